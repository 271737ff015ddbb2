/*
 * Checks how the analytics and attribution writers behave when their file cannot be written and
 * when it can be again. The path is first a link to a device that refuses writes, then an ordinary
 * file, and the log is captured to count warnings and read the recovery message. Both writers get
 * the same path, but a case sends lines through the one it names.
 */
using Lanesplit.Engine;
using Lanesplit.Platform.Analytics;
using Lanesplit.Platform.Attribution;

namespace Lanesplit.Tests.Analytics;

/// <summary>The JSON-lines files of the SDK stand-ins when they cannot be written.</summary>
public sealed class SinkFailureTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lanesplit-sinks-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink logs = new();

    public SinkFailureTests()
    {
        Directory.CreateDirectory(folder);
        Log.AddSink(logs);
    }

    public void Dispose()
    {
        Log.RemoveSink(logs);
        Directory.Delete(folder, true);
    }

    public static TheoryData<string> Sinks => new() { "analytics", "attribution" };

    [Theory]
    [MemberData(nameof(Sinks))]
    public void An_unwritable_file_is_warned_about_once_per_episode_and_recovery_counts_the_lost_lines(string kind)
    {
        string path = Path.Combine(folder, kind + ".jsonl");
        using var analytics = new JsonLinesAnalytics(path);
        using var attribution = new JsonLinesAttribution(path);
        void Send(int n)
        {
            for (int i = 0; i < n; i++)
            {
                if (kind == "analytics") analytics.LogEvent("level_start", "level", i);
                else attribution.Event("level_start");
            }
        }
        int Warnings() => logs.Lines.Count(l => l.level == LogLevel.Warning && l.text.Contains("cannot append to", StringComparison.Ordinal));

        if (!File.Exists("/dev/full")) return;   // a device that is always full: not on every system
        // The device can be opened but fails each write as if the disk were full, so lines are
        // lost without any need to fill a disk.
        File.CreateSymbolicLink(path, "/dev/full");
        if (kind == "attribution") attribution.Initialize("key", "secret");   // its first line is lost too
        Send(500);
        Assert.Equal(1, Warnings());
        Assert.Contains("(lines are dropped until the file can be written again)", logs.Lines.Single(l => l.level == LogLevel.Warning).text);

        // Deletes the link and not the device, which leaves the path free for a new file.
        File.Delete(path);                        // space again: the next line opens a real file
        Send(1);
        // The attribution count is 501 because the line from Initialize is added to the 500 that
        // were sent.
        Assert.Contains(logs.Lines, l => l.level == LogLevel.Info && l.text.Contains($"is written again; {(kind == "attribution" ? 501 : 500)} line(s) could not be written", StringComparison.Ordinal));
        Assert.Single(File.ReadAllLines(path));   // the line after the failures, whole
        Assert.Equal(1, Warnings());
    }
}
