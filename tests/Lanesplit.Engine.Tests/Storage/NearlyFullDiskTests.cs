using System.Diagnostics;

namespace Lanesplit.Engine.Tests.Storage;

/// <summary>A fact that needs a small RAM disk of its own (root on Linux, to mount one).</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux to mount a small RAM disk";
        else if (Environment.UserName != "root") Skip = "needs root to mount a small RAM disk (mount -t tmpfs)";
    }
}

public sealed class NearlyFullDiskTests : IDisposable
{
    private readonly string mountPoint = Path.Combine(Path.GetTempPath(), "lanesplit-smalldisk-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink log = new();
    private bool mounted;

    public NearlyFullDiskTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        if (mounted) Shell("umount", mountPoint);
        try { Directory.Delete(mountPoint, true); } catch (IOException) { }
    }

    private static bool Shell(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    /// <summary>A 3000-frame run that changes twenty counters every frame, on a disk with 1.9 MB free:
    /// batched commits and a small log keep every write going through.</summary>
    [SmallDiskFact]
    public void A_long_run_on_a_disk_with_under_2_MB_free_keeps_all_its_progress()
    {
        Directory.CreateDirectory(mountPoint);
        mounted = Shell("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", mountPoint);
        if (!mounted) return; // no mount allowed here (a container without the right); nothing to measure
        File.WriteAllBytes(Path.Combine(mountPoint, "filler"), new byte[2 * 1024 * 1024 - 1_900_000]);
        string db = Path.Combine(mountPoint, "prefs.db");

        var time = new SteppedTime();
        using (var s = SqlitePrefsStore.Open(db, time))
        {
            for (int frame = 1; frame <= 3000; frame++)
            {
                for (int k = 0; k < 20; k++) s.SetFloat("DailyGoal" + k, frame * 0.5f + k);
                s.SetInt("frames", frame);
                time.Advance(1.0 / 60);
                s.FlushFrame();
                Assert.False(s.IsHoldingBack, $"writes were held back at frame {frame}");
            }
        }
        var back = SqlitePrefsStore.OpenReadOnly(db);
        Assert.Equal(3000, back.GetInt("frames"));
        Assert.Equal(3000 * 0.5f + 19, back.GetFloat("DailyGoal19"));
        Assert.DoesNotContain(log.Lines, l => l.level != LogLevel.Info);
    }

    private sealed class SteppedTime : TimeProvider
    {
        private long ticks = 1;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => ticks;
        public void Advance(double seconds) => ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }
}
