using System.Diagnostics;
using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Bench;

/// <summary>
/// The per-frame measuring of the ride benchmarks: each frame is stepped as the game's headless
/// loop steps it and timed, and its bytes (main thread and all threads) are counted. A riding
/// frame starts and ends with the run riding on the same bike (no countdown, pause, ad, crash or
/// restart); a steady one is a riding frame at least <see cref="SettleFrames"/> after the last
/// riding event (<see cref="RideBench.EventStamp"/>) or an event the caller names.
/// </summary>
internal sealed class RideMeter
{
    /// <summary>Frames after a riding event that are not counted as steady riding.</summary>
    public const int SettleFrames = 60;

    private readonly HeadlessHost host;
    private readonly Func<long> stamp;
    private readonly Func<bool> riding;
    private long lastStamp;
    private int sinceEvent;
    private readonly long started = Stopwatch.GetTimestamp();

    /// <param name="stamp">A number that changes with each riding event (default <see cref="RideBench.EventStamp"/>).</param>
    /// <param name="riding">Whether the frame counts as riding at its start and end (default: the run's state is riding).</param>
    public RideMeter(HeadlessHost host, Func<long>? stamp = null, Func<bool>? riding = null)
    {
        this.host = host;
        this.stamp = stamp ?? RideBench.EventStamp;
        this.riding = riding ?? (static () => RunTally.State == "riding");
        lastStamp = this.stamp();
    }

    public int Frames { get; private set; }
    public long AllBytes { get; private set; }
    public int RidingFrames { get; private set; }
    public long RidingTicks { get; private set; }
    public long RidingBytes { get; private set; }
    public int SteadyFrames { get; private set; }
    public long SteadyTicks { get; private set; }
    public long SteadyBytes { get; private set; }
    public long SteadyAllThreadsBytes { get; private set; }

    /// <summary>What the last frame was.</summary>
    public readonly record struct Frame(long Ticks, long Bytes, bool Riding, bool Steady);

    /// <summary>Steps one frame; <paramref name="otherEvent"/> marks it as an event of the caller's
    /// (it and the settling frames after it are not steady).</summary>
    public Frame Step(bool otherEvent = false)
    {
        bool ridingBefore = riding();
        var bikeBefore = HR_PlayerHandler.instance;
        BackgroundWork.WaitIdle(TimeSpan.FromSeconds(30));
        long all0 = GC.GetTotalAllocatedBytes(precise: true);
        long a = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        long ticks = Stopwatch.GetTimestamp() - t0;
        long d = GC.GetAllocatedBytesForCurrentThread() - a;
        long dAll = GC.GetTotalAllocatedBytes(precise: true) - all0;
        Frames++;
        AllBytes += d;
        long now = stamp();
        sinceEvent = now == lastStamp && !otherEvent ? sinceEvent + 1 : 0;
        lastStamp = now;
        if (!ridingBefore || !riding() || !ReferenceEquals(bikeBefore, HR_PlayerHandler.instance))
        {
            sinceEvent = 0;
            return new Frame(ticks, d, false, false);
        }
        RidingFrames++;
        RidingTicks += ticks;
        RidingBytes += d;
        if (sinceEvent < SettleFrames) return new Frame(ticks, d, true, false);
        SteadyFrames++;
        SteadyTicks += ticks;
        SteadyBytes += d;
        SteadyAllThreadsBytes += dAll;
        return new Frame(ticks, d, true, true);
    }

    /// <summary>Steps <paramref name="frames"/> frames, running <paramref name="before"/> ahead of each
    /// and <paramref name="after"/> after each.</summary>
    public RideMeter Run(int frames, Action? before = null, Action<Frame>? after = null)
    {
        for (int i = 0; i < frames; i++)
        {
            before?.Invoke();
            var f = Step();
            after?.Invoke(f);
        }
        return this;
    }

    private static double Ms(long ticks, int frames) => frames > 0 ? ticks * 1000.0 / Stopwatch.Frequency / frames : double.NaN;
    private static double Per(long bytes, int frames) => frames > 0 ? bytes / (double)frames : double.NaN;

    public double RidingMs => Ms(RidingTicks, RidingFrames);
    public double SteadyMs => Ms(SteadyTicks, SteadyFrames);
    /// <summary>Wall time per frame since the meter was made, every frame included.</summary>
    public double AllMs => Frames > 0 ? Stopwatch.GetElapsedTime(started).TotalMilliseconds / Frames : double.NaN;
    public double AllBytesPerFrame => Per(AllBytes, Frames);
    public double RidingBytesPerFrame => Per(RidingBytes, RidingFrames);
    /// <summary>Main-thread bytes per steady riding frame.</summary>
    public double SteadyBytesPerFrame => Per(SteadyBytes, SteadyFrames);
    /// <summary>Every thread's bytes per steady riding frame.</summary>
    public double SteadyAllThreadsBytesPerFrame => Per(SteadyAllThreadsBytes, SteadyFrames);
}
