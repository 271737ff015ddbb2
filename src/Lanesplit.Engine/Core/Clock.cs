using System.Diagnostics;

namespace Lanesplit.Engine;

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
