/*
 * Checks the frame-time figures at two levels: FrameIntervals is fed invented timestamps, and
 * headless child processes write reports whose fields are read back. It also checks that
 * WindowSizeMemory keeps a window size between starts and ignores unusable content. Each test case
 * has its own temporary folder, made with the instance and removed by Dispose, which serves as the
 * place for the size file or as the game's data folder.
 */
using System.Diagnostics;
using Lanesplit.Engine;
using Lanesplit.Hosting;

namespace Lanesplit.Tests.Program;

public sealed class FrameFigureTests : IDisposable
{
    private readonly string dir = ExecutableRunner.TempDir("lanesplit-frames");

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so deletion errors
        // are swallowed.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Frame_intervals_skip_the_warm_up_and_give_mean_percentile_and_worst()
    {
        var f = new FrameIntervals(warmupSeconds: 1.0);
        long t = 1000;
        // Converts milliseconds to Stopwatch ticks, whose length depends on the platform; the cast
        // drops a fraction of a tick.
        long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);
        f.Presented(t);
        for (int i = 0; i < 24; i++) f.Presented(t += Ms(40));   // 0.96 s of slow warm-up frames
        for (int i = 0; i < 198; i++) f.Presented(t += Ms(16.667));
        f.Presented(t += Ms(30));                                 // two hitches
        f.Presented(t += Ms(50));
        // The warm-up frames end at 960 ms and the next two even ones at about 976.7 and 993.3 ms,
        // so those two are skipped as well. The third ends at about 1010 ms and is the first one
        // counted.
        Assert.Equal(198, f.Count); // from the first frame presented after 1 s: 196 even ones and the two hitches
        // Of 198 sorted intervals the two hitches are the top two. The range accepts an even frame
        // or the 30 ms hitch, depending on how the rank is rounded, but not the 50 ms worst.
        Assert.InRange(f.Percentile99Ms, 16.6, 30.1);
        Assert.Equal(50, f.WorstMs, 1);
        // 196 intervals of 16.667 ms plus 80 ms of hitches make about 3.35 s, and 198 frames over
        // that time are about 59 per second.
        Assert.InRange(f.Fps, 55, 60);
        // With no frames presented the figure is 0, not an exception or NaN.
        Assert.Equal(0, new FrameIntervals().Percentile99Ms);
    }

    /// <summary>
    /// A width of 0 in a row means that Read must return null: for a size out of range, a value of
    /// the wrong type or text that isn't JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"width\":1600,\"height\":900}", 1600, 900)]
    [InlineData("{\"width\":100000,\"height\":900}", 0, 0)]
    [InlineData("{\"width\":\"wide\"}", 0, 0)]
    [InlineData("not json", 0, 0)]
    public void The_remembered_window_size_comes_back_and_a_bad_file_is_ignored(string content, int w, int h)
    {
        File.WriteAllText(Path.Combine(dir, WindowSizeMemory.FileName), content);
        var size = WindowSizeMemory.Read(dir);
        if (w == 0) Assert.Null(size);
        else Assert.Equal((w, h), size);
    }

    [Fact]
    public void A_window_size_written_at_close_is_read_at_the_next_start()
    {
        // The folder is still empty, so a first start without a file gives null and doesn't throw.
        Assert.Null(WindowSizeMemory.Read(dir));
        WindowSizeMemory.Write(dir, (1000, 700));
        Assert.Equal((1000, 700), WindowSizeMemory.Read(dir));
        WindowSizeMemory.Write(dir, (10, 10)); // not a window: the last good size stays
        Assert.Equal((1000, 700), WindowSizeMemory.Read(dir));
    }

    [Fact]
    public void The_headless_report_tells_all_threads_and_steady_riding_apart_from_loads()
    {
        var report = Path.Combine(dir, "r.json");
        var r = ExecutableRunner.Run(["--headless", "--scene", "2", "--autoplay", "--seed", "4", "--frames", "1500", "--data", dir, "--report", report], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        // The count over all threads includes the one measured by allocatedBytesPerFrame, so it
        // can't be smaller.
        Assert.True(root.GetProperty("allThreadsBytesPerFrame").GetInt64() >= root.GetProperty("allocatedBytesPerFrame").GetInt64());
        Assert.True(root.GetProperty("ridingFrames").GetInt32() > 500, "the bot rode most of the run");
        Assert.Equal(System.Text.Json.JsonValueKind.Number, root.GetProperty("ridingBytesPerFrame").ValueKind);
        // A headless run reports its frame rate as null, which a reader can tell apart from a
        // measured zero.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, root.GetProperty("fps").ValueKind);
    }
    [Fact]
    public void A_challenge_report_carries_the_objective_and_its_progress()
    {
        var report = Path.Combine(dir, "c.json");
        var r = ExecutableRunner.Run(["--headless", "--scene", "3", "--autoplay", "--seed", "2", "--frames", "1500", "--data", dir, "--report", report], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("objective").GetString()));
        // Accepts forms such as "3 / 10" or "1.5 / 4". The anchors refuse a sign, a unit or a
        // decimal comma, so a culture-dependent number format would fail here.
        Assert.Matches(@"^\d+(\.\d+)? / \d+(\.\d+)?$", doc.RootElement.GetProperty("objectiveProgress").GetString()!);
    }
}
