using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>A marker on the first level's objects; its waypoint number is not read.</summary>
public sealed class FirstlevelEVent : Component
{
    public static int Waypoint;
}
