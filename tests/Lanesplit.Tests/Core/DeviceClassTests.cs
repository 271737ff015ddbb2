/*
 * Checks how the game sizes up a device and what it sets from that: memory limits, the performance
 * group, the first graphics quality and the frame pacing, plus the frame rate label. The tests
 * replace static sources (TotalMemorySource, MemInfoPath, MachineSource) with fixed answers, so
 * results do not depend on the machine running them. These sources must be set before the call
 * that reads them, and disposing the GameTestHost clears them for the next test.
 */
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Tests.Core;

public sealed class DeviceClassTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Writes a small memory table in the Linux meminfo layout and points DeviceInfo at it. A null
    /// argument leaves the MemAvailable line out, which stands for a system that does not report
    /// it. A second call overwrites the first table, so a test can change the figure midway.
    /// </summary>
    private string MemInfo(string? availableLine)
    {
        var path = Path.Combine(t.DataPath, "meminfo");
        Directory.CreateDirectory(t.DataPath);
        var lines = new List<string> { "MemTotal:        3072000 kB", "MemFree:          100000 kB" };
        if (availableLine is not null) lines.Add(availableLine);
        lines.Add("Buffers:           20000 kB");
        File.WriteAllLines(path, lines);
        DeviceInfo.MemInfoPath = path;
        return path;
    }

    [Theory]
    [InlineData(2048, true)]
    [InlineData(2049, false)]
    public void Low_total_memory_is_below_2049_mb(int mb, bool low)
    {
        DeviceInfo.TotalMemorySource = () => mb;
        Assert.Equal(low, DeviceInfo.IsLowTotalRAM());
    }

    [Fact]
    public void Half_a_gigabyte_available_on_a_three_gigabyte_phone()
    {
        DeviceInfo.TotalMemorySource = () => 3072;
        // 524288 kB / 1024 is exactly 512 MB, so the pair of calls below shows that the limit
        // itself counts as low: 512 <= 512 holds, 512 <= 511 does not.
        MemInfo("MemAvailable:     524288 kB");
        Assert.False(DeviceInfo.IsLowDeviceAndLowRam());
        Assert.True(DeviceInfo.IsLowOnMemory(512));
        Assert.False(DeviceInfo.IsLowOnMemory(511));
        // One kB short of 500 MB: 511999 / 1024 = 499.999, which is cut to 499 and not rounded up,
        // as the logged figure shows.
        MemInfo("MemAvailable:     511999 kB");
        Assert.True(DeviceInfo.IsLowDeviceAndLowRam());
        Assert.True(t.Logs.Contains("Available RAM: 499"));
    }

    [Fact]
    public void Unknown_available_memory_is_not_low()
    {
        DeviceInfo.TotalMemorySource = () => 4096;
        MemInfo(null);
        Assert.False(DeviceInfo.IsLowOnMemory(500));
        Assert.False(DeviceInfo.IsLowDeviceAndLowRam());
        DeviceInfo.MemInfoPath = Path.Combine(t.DataPath, "no such file");
        Assert.False(DeviceInfo.IsLowOnMemory(500));
        Assert.False(DeviceInfo.IsLowDeviceAndLowRam());
    }

    /// <summary>
    /// The rows sit on both sides of each border. With 8 cores the groups change at 1425 and 2850
    /// MB, with 4 cores at 1900 and 3325 MB, so four more cores make up for 475 MB at either
    /// border. The 0, 0 row shows that an unknown machine lands in the lowest group.
    /// </summary>
    [Theory]
    [InlineData(2850, 8, 2)]
    [InlineData(2849, 8, 1)]
    [InlineData(1425, 8, 1)]
    [InlineData(1424, 8, 0)]
    [InlineData(3325, 4, 2)]
    [InlineData(3324, 4, 1)]
    [InlineData(1900, 4, 1)]
    [InlineData(1899, 4, 0)]
    [InlineData(3072, 8, 2)]
    [InlineData(1024, 4, 0)]
    [InlineData(16000, 32, 2)]
    [InlineData(0, 0, 0)]
    public void The_device_group_follows_the_weighted_score(int mb, int cores, int group)
    {
        Assert.Equal(group, EstimateDevicePerformance.GroupOf(mb, cores));
    }

    [Fact]
    public void A_first_start_on_a_weak_phone_picks_low_quality_and_thirty_frames()
    {
        EstimateDevicePerformance.MachineSource = () => (1024, 4);
        var seen = new List<GraphicManager.QualityLevel>();
        GraphicManager.GraphicsQualityChanged += seen.Add;
        // Added after the recording listener and throws on each event, so the test also proves
        // that a failing listener does not stop the start-up from setting the quality, frame rate
        // and orientation.
        GraphicManager.GraphicsQualityChanged += _ => throw new InvalidOperationException("listener failure is swallowed");
        t.Load(_ => new GameObject("Perf").AddComponent<SetPerformanceParameters>());
        t.Step();
        Assert.Equal(0, Quality.Level);
        Assert.Equal(0, Prefs.GetInt(GraphicManager.QualityKey, -1));
        Assert.Equal(30, App.TargetFrameRate);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.Equal(new[] { GraphicManager.QualityLevel.Low }, seen);

        GraphicManager.SetInitialQuality();              // once set, only the event repeats
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_stored_level_wins_over_the_device_group()
    {
        EstimateDevicePerformance.MachineSource = () => (1024, 4);
        // The machine alone would give group 0, as in the test above, so reading level 2 can come
        // from the stored value and not from the estimate.
        Prefs.SetInt(GraphicManager.QualityKey, 2);
        GraphicManager.SetInitialQuality();
        Assert.Equal(2, Quality.Level);
        Assert.True(GraphicManager.InitialGraphicsSet);
    }

    [Fact]
    public void The_frame_limiter_sleeps_until_ten_milliseconds_before_the_deadline_and_rebases_after_a_hitch()
    {
        FrameRateManager fr = null!;
        t.Load(_ => fr = new GameObject("Limiter").AddComponent<FrameRateManager>());
        Assert.Equal(0, App.VSyncCount);
        Assert.Equal(9999, App.TargetFrameRate);

        fr.currentFrameTime = 10.0;
        // The deadline is one 60 Hz frame after currentFrameTime, and 10 ms are held back from the
        // sleep: 10.0167 - 0.010 - 10.005 = 0.00167 s, returned as whole milliseconds.
        Assert.Equal(1, fr.Pace(10.005));               // deadline 10.0167: 1.67 ms of sleep, truncated
        Assert.False(fr.LastRebased);

        fr.currentFrameTime = 10.0;
        fr.Pace(10.5);                                   // half a second late
        Assert.True(fr.LastRebased);
        Assert.Equal(10.5, fr.currentFrameTime, 6);
        // From the new base the deadline is 10.5167, so the sleep is 16.67 - 10 = 6.67 ms, cut to
        // 6. Without the rebase the limiter would still be chasing the deadline it missed.
        Assert.Equal(6, fr.Pace(10.5));                  // the next frame is paced again from now
    }
}

public sealed class FpsLabelTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_label_shows_the_whole_frame_rate_or_pause()
    {
        Fps fps = null!;
        t.Load(_ => fps = new GameObject("Fps").AddComponent<Fps>());
        t.Step(12);
        Assert.Equal("60", fps.label);
        Time.TimeScale = 0f;
        // Frames still run at time scale zero, and the label must change during them, so its
        // refresh cannot depend on scaled time moving on.
        t.Step(40);
        Assert.Equal("Pause", fps.label);
    }
}
