/*
 * Reads the current engine's clock afresh at each access. With no engine running, reads give
 * neutral defaults and writes are dropped.
 */
using System.Diagnostics;

namespace Lanesplit.Engine;

/// <summary>Frame time for game code. During a fixed step <see cref="Delta"/> is the fixed delta.</summary>
public static class Time
{
    private static Clock? C => Engine.Current?.Clock;

    public static float Delta => C is { } c ? (c.InFixedStep ? c.FixedDelta : c.Delta) : 0f;
    public static float UnscaledDelta => C?.UnscaledDelta ?? 0f;
    public static float FixedDelta
    {
        // Without an engine this is 0.02 s, or 50 steps a second, so dividing by it stays finite.
        get => C?.FixedDelta ?? 0.02f;
        set { if (C is { } c) c.FixedDelta = value; }
    }
    /// <summary>Scaled seconds since start.</summary>
    public static float Now => (float)(C?.Time ?? 0);
    /// <summary>
    /// Skips the float cast of Now, whose steps near 100,000 s are about 0.008 s.
    /// </summary>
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
