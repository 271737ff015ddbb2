/*
 * Gives the spawner each patch's loadable reference by name.
 */
using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>Patch name to catalogue reference.</summary>
public sealed class EnvironmentDictionary : Dictionary<string, EnviornmentPatchInformation>
{
    /// <summary>
    /// Case matters: "forest" does not find "Forest".
    /// </summary>
    public EnvironmentDictionary() : base(StringComparer.Ordinal) { }
}
