using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>The catalogue reference of one patch template.</summary>
public sealed class EnviornmentPatchInformation
{
    public EnviornmentPatchInformation(AssetReference envPatch) => EnvPatch = envPatch;
    public AssetReference EnvPatch;
}
