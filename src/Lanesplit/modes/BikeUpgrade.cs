using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>Speed gate of a level (Upgrade and MustUpgrade gate alike).</summary>
public enum BikeUpgrade
{
    None = 0,
    Upgrade = 1,
    MustUpgrade = 2,
}
