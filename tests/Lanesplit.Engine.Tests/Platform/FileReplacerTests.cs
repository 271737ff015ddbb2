/*
 * Exercises FileReplacer against a real temporary folder: repeated writes, a write that is
 * blocked, and the memory a write costs. The class writes through a neighbouring ".tmp" file,
 * which the tests use both as evidence of clean-up and as a way to force a failure. The folder is
 * unique to each test instance and is removed afterwards.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Platform;

public sealed class FileReplacerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanesplit-replacer-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink log = new();

    public FileReplacerTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void Each_write_replaces_the_whole_file_in_a_new_folder_too_and_leaves_no_temporary_file()
    {
        var file = new FileReplacer(Path.Combine(dir, "sub", "User.json"));
        Assert.True(file.Write("{ \"currency\": 12345 }"u8));
        // Shorter than the first text, so leftover bytes would show if the file were overwritten
        // in place.
        Assert.True(file.Write("{ \"currency\": 7 }"u8));
        Assert.Equal("{ \"currency\": 7 }", File.ReadAllText(file.Path));
        Assert.False(File.Exists(file.Path + ".tmp"));
    }

    [Fact]
    public void A_write_that_cannot_be_made_answers_false_is_logged_and_keeps_the_last_file()
    {
        var file = new FileReplacer(Path.Combine(dir, "User.json"));
        Assert.True(file.Write("old"u8));
        // A folder of that name stops the temporary file from being opened, so the write fails
        // before "old" is touched.
        Directory.CreateDirectory(file.Path + ".tmp"); // the temporary file's place is taken
        Assert.False(file.Write("new"u8));
        Assert.Equal("old", File.ReadAllText(file.Path));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("User.json", StringComparison.Ordinal));
    }

    [Fact]
    public void On_linux_a_write_allocates_nothing()
    {
        if (!OperatingSystem.IsLinux()) return;
        var file = new FileReplacer(Path.Combine(dir, "User.json"));
        Directory.CreateDirectory(dir);
        // The u8 literal is a span over constant data, so the argument adds no allocation of its
        // own to the measured figure.
        Assert.Equal(0, AllocationProbe.Steady(() => file.Write("{ \"currency\": 1 }"u8), repeats: 5, windows: 10));
    }
}
