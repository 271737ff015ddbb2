using System.Diagnostics;

namespace Lanesplit.Engine;

/// <summary>A source of real (wall) seconds since some start; tests drive a manual one.</summary>
public interface IRealClock
{
    double Now { get; }
}
