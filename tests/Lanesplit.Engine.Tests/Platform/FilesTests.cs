using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Platform;

public sealed class FilesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanesplit-files-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink log = new();

    public FilesTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Text_round_trips_through_a_new_folder_and_failures_are_logged_not_thrown()
    {
        var path = Files.Combine(dir, "/sub/TimerData.json");
        Assert.Equal(dir + "/sub/TimerData.json", path);
        Assert.True(Files.WriteAllText(path, "{\"t\":1}"));
        Assert.True(Files.WriteAllText(path, "{\"t\":2}"));
        Assert.Equal("{\"t\":2}", Files.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));

        Assert.Null(Files.ReadAllText(Files.Combine(dir, "missing.json")));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("missing.json", StringComparison.Ordinal));
    }
}
