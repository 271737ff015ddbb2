using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>
/// The one owner of the run's time scale and the listener's pause and volume: pausing, resuming,
/// the objective's silent real-time freeze and the reset on every way out of a run go through here,
/// so no two places disagree about what a frozen or paused run looks like.
/// </summary>
public static class RunClock
{
    /// <summary>The player paused: time stops and the sound pauses.</summary>
    public static void Pause()
    {
        AudioListener.Pause = true;
        Time.TimeScale = 0f;
    }

    /// <summary>The resume countdown ended: the sound comes back and time runs, unless a freeze
    /// still holds the run.</summary>
    public static void Resume(bool stillFrozen)
    {
        AudioListener.Pause = false;
        Time.TimeScale = stillFrozen ? 0f : 1f;
    }

    /// <summary>The objective shows: time stops and the sound goes quiet (waits use real time).</summary>
    public static void FreezeSilently()
    {
        AudioListener.Volume = 0f;
        Time.TimeScale = 0f;
    }

    /// <summary>The objective's freeze ended; <paramref name="runTime"/> false when a pause now
    /// holds the run (its resume gives the time back).</summary>
    public static void Thaw(bool runTime)
    {
        if (runTime) Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
    }

    /// <summary>Time runs at its normal pace (a revive, a scene that starts a run).</summary>
    public static void RunTime() => Time.TimeScale = 1f;

    /// <summary>Every way out of a paused or frozen run (restart, menu, a scene load): time runs and
    /// the sound is not paused.</summary>
    public static void Reset()
    {
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
    }

    /// <summary>A run scene wakes with the gameplay music on: silent and unpaused until it fades in.</summary>
    public static void StartSilent()
    {
        AudioListener.Volume = 0f;
        AudioListener.Pause = false;
    }

    /// <summary>Brings the volume towards full by <paramref name="step"/>.</summary>
    public static void FadeIn(float step) => AudioListener.Volume = MathF.Min(1f, AudioListener.Volume + step);
}
