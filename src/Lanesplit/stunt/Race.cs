using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>One level's race: the race template to instantiate and its kind.</summary>
public sealed class Race
{
    /// <summary>Builds the race instance (an object with a <see cref="RaceManager_QJ"/>).</summary>
    public Prefab? race;
    /// <summary>The race kind as the reward cards number it (stunt 0, angle ramp 1, mega ramp 2, island 3, free mode 4).</summary>
    public int RaceType;
}
