using System.Diagnostics;

namespace Lanesplit.Engine;

/// <summary>
/// The real pace of a window: the time from one presented frame to the next (what the player
/// sees), kept after a warm-up, as mean, 99th percentile and worst interval.
/// </summary>
public sealed class FrameIntervals
{
    private readonly double warmupSeconds;
    private readonly List<double> intervals = new(8192);
    private long first, last;

    public FrameIntervals(double warmupSeconds = 2.0) => this.warmupSeconds = warmupSeconds;

    /// <summary>Call right after each present.</summary>
    public void Presented() => Presented(Stopwatch.GetTimestamp());

    /// <summary>Call right after each present, with its time stamp (<see cref="Stopwatch"/> ticks).</summary>
    public void Presented(long timestamp)
    {
        if (first == 0) first = timestamp;
        if (last != 0 && (timestamp - first) / (double)Stopwatch.Frequency > warmupSeconds)
            intervals.Add((timestamp - last) * 1000.0 / Stopwatch.Frequency);
        last = timestamp;
    }

    /// <summary>Intervals measured after the warm-up.</summary>
    public int Count => intervals.Count;

    public double MeanMs => intervals.Count == 0 ? 0 : intervals.Average();

    public double WorstMs => intervals.Count == 0 ? 0 : intervals.Max();

    /// <summary>The interval that 99 % of the measured ones do not exceed.</summary>
    public double Percentile99Ms => Percentile(0.99);

    /// <summary>Frames per second over the measured intervals.</summary>
    public double Fps => MeanMs > 0 ? 1000.0 / MeanMs : 0;

    public double Percentile(double p)
    {
        if (intervals.Count == 0) return 0;
        var sorted = intervals.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(Math.Clamp(p, 0, 1) * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}
