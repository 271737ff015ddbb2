using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// An optional frame limiter: it turns vertical sync off, lets the engine run unthrottled and then
/// holds the main thread at the end of every frame until the frame's deadline (a sleep up to 10 ms
/// before it, then a short spin). When a frame ends later than its deadline (a hitch) the schedule is
/// re-based on the current time instead of racing the next frames to catch up.
/// </summary>
public sealed class FrameRateManager : Component
{
    public int MaxRate = 9999;
    public float TargetFrameRate = 60f;

    /// <summary>Seconds of real time since start-up at which the current frame is due to end.</summary>
    public double currentFrameTime;

    /// <summary>The last computed pacing: milliseconds slept and whether the schedule was re-based.</summary>
    public int LastSleepMs { get; private set; }
    public bool LastRebased { get; private set; }

    private static double RealNow => Engine.Engine.Current?.Clock.RealtimeSinceStartup ?? 0.0;

    /// <summary>Blocking only makes sense on a clock that moves by itself (not a test's manual clock).</summary>
    private static bool CanBlock => Engine.Engine.Current?.Clock.Source is { } s && s is not ManualClock;

    protected override void Awake()
    {
        App.VSyncCount = 0;
        App.TargetFrameRate = MaxRate;
        currentFrameTime = RealNow;
        StartRoutine(WaitForNextFrame());
    }

    public IEnumerator WaitForNextFrame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Pace(RealNow);
        }
    }

    /// <summary>Moves the schedule one frame on and waits for its deadline; returns the milliseconds slept.</summary>
    internal int Pace(double now)
    {
        double frame = TargetFrameRate > 0f ? 1.0 / TargetFrameRate : 0.0;
        currentFrameTime += frame;
        LastRebased = false;
        LastSleepMs = 0;
        if (now > currentFrameTime)
        {
            // Behind schedule: start again from now so the next frames are paced, not rushed.
            currentFrameTime = now;
            LastRebased = true;
            return 0;
        }
        double sleep = currentFrameTime - now - 0.01;
        if (sleep > 0) LastSleepMs = (int)(sleep * 1000.0);
        if (!CanBlock) return LastSleepMs;
        // The limiter's design blocks the main thread until just before the deadline; nothing else in the game may.
#pragma warning disable RS0030
        if (LastSleepMs > 0) Thread.Sleep(LastSleepMs);
#pragma warning restore RS0030
        var spin = new SpinWait();
        while (RealNow < currentFrameTime) spin.SpinOnce(-1);
        return LastSleepMs;
    }
}

/// <summary>
/// A frame-rate label for debugging: every 0.6 s of real time it shows the last frame's rate rounded to a whole
/// number ("60"), or "Pause" while the time scale is not 1, at x 10, y 80 on the debug overlay.
/// </summary>
public sealed class Fps : OverlayBehaviour
{
    public string label = "";
    public float count;

    public static readonly Rect LabelRect = new(10f, 80f, 200f, 50f);

    protected override void Start()
    {
        OverlayDepth = 2;
        StartRoutine(Measure());
    }

    private IEnumerator Measure()
    {
        while (true)
        {
            if (Time.TimeScale != 1f)
            {
                label = "Pause";
                yield return Wait.Realtime(0.5f);
                continue;
            }
            // Real-time waits: a scaled wait would stall at time scale 0 and never show "Pause".
            yield return Wait.Realtime(0.1f);
            float dt = Time.UnscaledDelta;
            count = dt > 0f ? 1f / dt : 0f;
            label = MathF.Round(count, MidpointRounding.ToEven).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
            yield return Wait.Realtime(0.5f);
        }
    }

    protected override void OnOverlay()
    {
        if (label.Length > 0) DebugOverlay.Label(LabelRect, label);
    }
}
