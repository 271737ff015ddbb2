using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>A loaded patch template (declared with the others; the spawner keeps loaded templates in
/// <see cref="LoadedPatcheDictionary"/>).</summary>
public sealed class EnviornmentPatchLoadedAsset
{
    public EnviornmentPatchLoadedAsset(Prefab envPatch) => EnvPatch = envPatch;
    public Prefab EnvPatch;
}

/// <summary>Patch name to loaded patch template.</summary>
public sealed class LoadedPatcheDictionary : Dictionary<string, Prefab>
{
    public LoadedPatcheDictionary() : base(StringComparer.Ordinal) { }
}

/// <summary>
/// The data of the patch road: per environment, patch name to catalogue reference and the patch
/// order; and the templates the spawner has loaded with their load handles. One instance serves the
/// whole app: loaded patches outlive a run scene, so a restarted run finds them, until the return to
/// the main menu releases them (<see cref="ReleaseLoadedPatches"/>).
/// </summary>
public sealed class EnviornmentSpawningData
{
    private static EnviornmentSpawningData? instance;

    static EnviornmentSpawningData()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    /// <summary>The game's data asset (the catalogue keys of the published patches).</summary>
    public static EnviornmentSpawningData Instance => instance ??= Content.WorldCatalogue.CreateSpawningData();

    public EnvironmentDictionary HighwayEnvironmentData = new();
    public EnvironmentDictionary SnowEnvironmentData = new();
    public EnvironmentDictionary WorldTourEnvironmentData = new();
    public EnvironmentDictionary DesertEnvironmentData = new();
    public EnvironmentDictionary SciFiEnvironmentData = new();
    /// <summary>Loaded templates of every environment by name (despite the name).</summary>
    public LoadedPatcheDictionary HighwayLoadedPatches = new();
    public SpawnSequenceDataArray[] SpawnSequenceEndlessHighway = [];
    public SpawnSequenceDataArray[] SpawnSequenceEndlessSnow = [];
    public SpawnSequenceDataArray[] SpawnSequenceChallenges = [];
    public SpawnSequenceDataArray[] SpawnSequenceTimeTrial = [];
    public SpawnSequenceDataArray[] SpawnSequenceWorldTour = [];
    public SpawnSequenceDataArray[] SpawnSequenceDesert = [];
    public SpawnSequenceDataArray[] SpawnSequenceSciFi = [];
    /// <summary>One handle per patch the spawner loaded.</summary>
    public List<AsyncHandle> _AllEnvRelease = new();

    /// <summary>The return to the main menu: every valid handle is released and the loaded patches are
    /// forgotten. The list itself keeps the released handles, which the next release skips.</summary>
    public void ReleaseLoadedPatches()
    {
        foreach (var h in _AllEnvRelease)
            if (h.IsValid()) Catalogue.Release(h);
        HighwayLoadedPatches.Clear();
    }
}
