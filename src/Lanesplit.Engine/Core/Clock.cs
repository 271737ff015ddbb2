using System.Diagnostics;

namespace Lanesplit.Engine;

/// <summary>A source of real (wall) seconds since some start; tests drive a manual one.</summary>
public interface IRealClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to: deterministic frames for tests and headless runs.</summary>
public sealed class ManualClock : IRealClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>The engine's one clock: scaled and unscaled frame time and fixed steps.</summary>
public sealed class Clock
{
    private readonly IRealClock real;
    private readonly double startReal;
    private double lastReal;
    private double fixedAccumulator;
    private float timeScale = 1f;

    internal Clock(IRealClock real)
    {
        this.real = real;
        startReal = lastReal = real.Now;
    }

    public IRealClock Source => real;

    /// <summary>0 pauses scaled time, delayed calls and fixed steps; 0.3 is slow motion.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    /// <summary>Seconds of game time per physics step (default 0.02 s, 50 Hz).</summary>
    public float FixedDelta { get; set; } = 0.02f;

    /// <summary>Longest scaled frame step; a long stall is not replayed in full.</summary>
    public float MaxDelta { get; set; } = 1f / 3f;

    /// <summary>Cap of fixed steps in one frame, so a slow frame does not spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float Delta { get; private set; }
    public float UnscaledDelta { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }
    private double sceneLoadedAt;

    public double RealtimeSinceStartup => real.Now - startReal;
    public double TimeSinceSceneLoad => Time - sceneLoadedAt;

    internal void MarkSceneLoaded() => sceneLoadedAt = Time;

    /// <summary>Starts a frame; returns how many fixed steps it holds.</summary>
    internal int BeginFrame()
    {
        double now = real.Now;
        double ud = Math.Max(0.0, now - lastReal);
        lastReal = now;
        UnscaledDelta = (float)ud;
        UnscaledTime += ud;
        float d = (float)Math.Min(ud, MaxDelta) * timeScale;
        Delta = d;
        Time += d;
        FrameCount++;

        fixedAccumulator += d;
        int steps = 0;
        while (fixedAccumulator >= FixedDelta - 1e-9 && FixedDelta > 0f)
        {
            fixedAccumulator -= FixedDelta;
            if (++steps >= MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
        }
        return steps;
    }

    internal void AdvanceFixed() => FixedTime += FixedDelta;
}

/// <summary>Frame time for game code. During a fixed step <see cref="Delta"/> is the fixed delta.</summary>
public static class Time
{
    private static Clock? C => Engine.Current?.Clock;

    public static float Delta => C is { } c ? (c.InFixedStep ? c.FixedDelta : c.Delta) : 0f;
    public static float UnscaledDelta => C?.UnscaledDelta ?? 0f;
    public static float FixedDelta
    {
        get => C?.FixedDelta ?? 0.02f;
        set { if (C is { } c) c.FixedDelta = value; }
    }
    /// <summary>Scaled seconds since start.</summary>
    public static float Now => (float)(C?.Time ?? 0);
    public static double NowPrecise => C?.Time ?? 0;
    public static float Unscaled => (float)(C?.UnscaledTime ?? 0);
    public static float RealtimeSinceStartup => (float)(C?.RealtimeSinceStartup ?? 0);
    public static float TimeSinceSceneLoad => (float)(C?.TimeSinceSceneLoad ?? 0);
    public static int FrameCount => C?.FrameCount ?? 0;
    public static float TimeScale
    {
        get => C?.TimeScale ?? 1f;
        set { if (C is { } c) c.TimeScale = value; }
    }
}

/// <summary>Local and UTC dates for game code; tests set a fixed time or an offset.</summary>
public static class WallClock
{
    private static Func<DateTime>? fixedUtc;
    private static TimeSpan offset;

    public static DateTime UtcNow => (fixedUtc?.Invoke() ?? DateTime.UtcNow) + offset;
    public static DateTime Now => UtcNow.ToLocalTime();
    public static DateTime Today => Now.Date;

    /// <summary>Pins the clock (tests) or releases it with null.</summary>
    public static void SetFixed(DateTime? utc) => fixedUtc = utc is { } u ? () => DateTime.SpecifyKind(u, DateTimeKind.Utc) : null;

    /// <summary>Moves the clock by an offset (debug tools skipping days).</summary>
    public static TimeSpan Offset { get => offset; set => offset = value; }

    internal static void Reset()
    {
        fixedUtc = null;
        offset = TimeSpan.Zero;
    }
}
