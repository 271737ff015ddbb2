using Brastin;
using Lanesplit.Engine;
using Lanesplit.Ride.World.Content;

namespace Lanesplit.Ride.World;

/// <summary>
/// The downloadable road batches of one batch environment (forest for the highway, snow, industry,
/// countryside). A batch's <see cref="AssetReferenceSO"/> holds its catalogue reference and, once
/// loaded by anyone, its template, which every user shares.
/// </summary>
public sealed class EnvironmentBatches
{
    public const string ForestResource = "Environment Batches/Forest Environment Batches";
    public const string SnowResource = "Environment Batches/Snow Environment Batches";
    public const string IndustryResource = "Environment Batches/Industry Environment Batches";
    public const string CountrySideResource = "Environment Batches/CountrySide Environment Batches";

    public sealed class EnvironmentBatch
    {
        public int environmentIndex;
        public int batchIndex;
        public bool isDownloadable;
        public AssetReferenceSO batch = new(new AssetReference(), null);
    }

    public EnvironmentBatch[] envBatches = [];

    private static EnvironmentBatches? _forestEnvBatches, _snowEnvBatches, _industryEnvBatches, _countrySideEnvBatches;

    static EnvironmentBatches()
    {
        Engine.Engine.RegisterStaticReset(static () => _forestEnvBatches = _snowEnvBatches = _industryEnvBatches = _countrySideEnvBatches = null);
    }

    public static EnvironmentBatches ForestEnvBatches => _forestEnvBatches ??= Load(ForestResource);
    public static EnvironmentBatches SnowEnvBatches => _snowEnvBatches ??= Load(SnowResource);
    public static EnvironmentBatches IndustryEnvBatches => _industryEnvBatches ??= Load(IndustryResource);
    public static EnvironmentBatches CountrySideEnvBatches => _countrySideEnvBatches ??= Load(CountrySideResource);

    /// <summary>A new list of the four sets: forest, snow, industry, countryside.</summary>
    public static List<EnvironmentBatches> GetAllEnvironments() => [ForestEnvBatches, SnowEnvBatches, IndustryEnvBatches, CountrySideEnvBatches];

    /// <summary>Set <paramref name="index"/> of <see cref="GetAllEnvironments"/>; outside 0..3 is an error.</summary>
    public static EnvironmentBatches GetEnvironment(int index)
    {
        var all = GetAllEnvironments();
        if (index < 0 || index >= all.Count) throw new ArgumentOutOfRangeException(nameof(index), index, "environment batch sets are 0 (forest) to 3 (countryside)");
        return all[index];
    }

    /// <summary>The built-in set of a resource name (empty when the name is unknown).</summary>
    private static EnvironmentBatches Load(string resource)
    {
        string? set = resource switch
        {
            ForestResource => "Forest",
            SnowResource => "Snow",
            IndustryResource => "Industry",
            CountrySideResource => "CountrySide",
            _ => null,
        };
        if (set is null)
        {
            Log.Error($"EnvironmentBatches: no built-in batch set '{resource}'");
            return new EnvironmentBatches();
        }
        int env = set switch { "Forest" => 0, "Snow" => 1, "Industry" => 2, _ => 3 };
        var list = new List<EnvironmentBatch>();
        for (int i = 1; WorldRecipes.Find($"{set} Batch {i.ToString(System.Globalization.CultureInfo.InvariantCulture)}") is not null; i++)
            list.Add(new EnvironmentBatch
            {
                environmentIndex = env,
                batchIndex = i - 1,
                isDownloadable = !(set == "Forest" && i == 1),
                batch = new AssetReferenceSO(new AssetReference(WorldCatalogue.BatchKey(set, i)), null),
            });
        return new EnvironmentBatches { envBatches = list.ToArray() };
    }
}
