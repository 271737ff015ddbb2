using System.Diagnostics;

namespace Lanesplit.Engine;

/// <summary>A clock that only moves when told to: deterministic frames for tests and headless runs.</summary>
public sealed class ManualClock : IRealClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}
