/*
 * Checks the log sink against real files: lines lost on a full disk are counted and reported
 * later, rich text tags are stripped, and the file is rotated at a size cap. Each test works in a
 * temporary folder of its own, created in the constructor and deleted in Dispose. Files are read
 * back after the sink has written or been disposed.
 */
using System.Globalization;

namespace Lanesplit.Engine.Tests.Logging;

/// <summary>A test over /dev/full, a device whose every write fails as on a full disk (Linux).</summary>
public sealed class FullDeviceFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped, so systems without the device
    /// neither run nor fail it.
    /// </summary>
    public FullDeviceFactAttribute()
    {
        if (!File.Exists("/dev/full")) Skip = "needs /dev/full";
    }
}

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the new Guid keeps cases from sharing a
    /// log file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lanesplit-logsink-" + Guid.NewGuid().ToString("N"));

    public FileLogSinkTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    private string LogPath => Path.Combine(folder, "log.txt");

    [FullDeviceFact]
    public void A_full_disk_loses_lines_without_throwing_and_the_next_line_that_gets_through_says_how_many()
    {
        // The link lets the sink open its usual path while every write ends in "no space left".
        File.CreateSymbolicLink(LogPath, "/dev/full");
        var sink = new FileLogSink(LogPath);
        Log.AddSink(sink);
        try
        {
            // One line goes through Log and two go straight to the sink. All three must be
            // counted, which gives the 3 in the message.
            Log.Info("through the log");
            sink.Write(LogLevel.Error, "straight to the sink");
            sink.Write(LogLevel.Info, "and one more");
            Assert.Equal($"3 log line(s) could not be written to {LogPath} (No space left on device)", sink.Unwritten);

            // Removes the link, not the device behind it.
            File.Delete(LogPath);   // space again: the next line opens a real file
            sink.Write(LogLevel.Info, "back");
            var lines = File.ReadAllLines(LogPath);
            // The report of the loss comes first and the line that got through second.
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("Warning 3 line(s) before this one could not be written (No space left on device)", lines[0], StringComparison.Ordinal);
            Assert.EndsWith("Info back", lines[1], StringComparison.Ordinal);
        }
        finally
        {
            // Log is global, so a sink left registered would go on receiving lines from later
            // tests.
            Log.RemoveSink(sink);
        }
        sink.Dispose();
        sink.Dispose();
        sink.Write(LogLevel.Info, "after the end");   // ignored, not thrown
    }

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("<color=green>Log:</color> sent", "Log: sent")]
    [InlineData("a <b>bold</b> and <i>leaning</i> word <size=20>", "a bold and leaning word ")]
    [InlineData("1 < 2 and <unknown> stays", "1 < 2 and <unknown> stays")]
    public void Lines_reach_the_file_without_their_rich_text_tags(string text, string written)
    {
        // The using statement closes the file before it is read. The check looks at the end of the
        // line because other text stands before the level.
        using (var sink = new FileLogSink(LogPath)) sink.Write(LogLevel.Info, text);
        Assert.EndsWith(" Info " + written, File.ReadAllLines(LogPath)[0], StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_is_rotated_at_its_cap_and_the_two_files_hold_the_latest_lines_across_restarts()
    {
        const long cap = 300;
        // Not reset between runs, so the three runs of 17 lines are numbered 0 to 50 without a
        // break.
        int next = 0;
        for (int run = 0; run < 3; run++)
        {
            // Disposed at the end of each run; the next run opens the same path again, as a
            // restarted program would.
            using var sink = new FileLogSink(LogPath, cap);
            Assert.Equal(Path.Combine(folder, "log.1.txt"), sink.RotatedPath);
            for (int i = 0; i < 17; i++, next++) sink.Write(LogLevel.Info, "<b>line</b> " + next.ToString(CultureInfo.InvariantCulture));
        }

        Assert.Equal(["log.1.txt", "log.txt"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var older = Path.Combine(folder, "log.1.txt");
        Assert.InRange(new FileInfo(LogPath).Length, 1, cap);
        // At least half the cap shows that rotation waits until the file has filled up: here 150
        // to 300 bytes.
        Assert.InRange(new FileInfo(older).Length, cap / 2, cap);
        static int Number(string line) => int.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
        var numbers = File.ReadAllLines(older).Concat(File.ReadAllLines(LogPath)).Select(Number).ToArray();
        Assert.Equal(next - 1, numbers[^1]);
        // The oldest lines may be gone, but from the first number kept to 50 each must follow the
        // one before.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);   // no gap at a rotation
        Assert.All(File.ReadAllLines(LogPath), l => Assert.Contains(" Info line ", l, StringComparison.Ordinal));
    }
}
