/*
 * Damages the shipped JSON assets and the catalogue manifest, then checks that each load ends in
 * one of its permitted ways. Asset texts are written under a private temporary root that the
 * constructor makes Assets.ContentRoot, and are loaded by name through the Loaders table. The
 * manifest text goes straight to CatalogueManifest.Parse, and its entries are counted against a
 * separate parse. Both tests judge failures by the captured log, which is cleared before each
 * input so that an earlier line cannot excuse a silent failure.
 */
using System.Text.Json;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;

namespace Lanesplit.Fuzz;

/// <summary>Damaged configuration assets and catalogue manifests: a load gives a usable record or null with a line naming the file, never an exception.</summary>
public sealed class ContentFuzz : IDisposable
{
    private readonly LogWatch log = new();
    private readonly string root = Fuzz.Temp("content");
    private int serial;

    public ContentFuzz() => Assets.ContentRoot = root;

    /// <summary>
    /// ContentRoot and the asset cache are static and outlive this object, so both are reset before
    /// the folder they refer to is deleted.
    /// </summary>
    public void Dispose()
    {
        Assets.ContentRoot = null!;
        Assets.ClearCache();
        log.Dispose();
        Fuzz.TryDelete(root);
    }

    /// <summary>
    /// Assets.Load needs its type at compile time, so this table ties each resource name to a typed
    /// call. Its keys also feed AssetNames, which makes a new entry a new test case.
    /// </summary>
    private static readonly Dictionary<string, Func<string, object?>> Loaders = new()
    {
        [PlayerBikes.ResourceName] = n => Assets.Load<PlayerBikes>(n),
        [RacingDatabase.ResourceName] = n => Assets.Load<RacingDatabase>(n),
        [IslandModeLevels.ResourceName] = n => Assets.Load<IslandModeLevels>(n),
        [AngleDangleModeLevels.ResourceName] = n => Assets.Load<AngleDangleModeLevels>(n),
        [ChallengeModeLevels.ResourceName] = n => Assets.Load<ChallengeModeLevels>(n),
        [RemoteConfigDefaults.ResourceName] = n => Assets.Load<RemoteConfigDefaults>(n),
        [GameProperties.ResourceName] = n => Assets.Load<GameProperties>(n),
        [GameData.ResourceName] = n => Assets.Load<GameData>(n),
    };

    public static TheoryData<string> AssetNames => new(Loaders.Keys);

    [Theory]
    [MemberData(nameof(AssetNames))]
    public void A_damaged_asset_loads_or_gives_null_with_a_line_naming_its_file(string asset)
    {
        string valid = File.ReadAllText(Path.Combine(Fuzz.ShippedContent, asset + ".json"));
        Assert.NotNull(LoadAs(asset, valid));   // the shipped file itself loads

        Fuzz.Check(Malformed.Json(valid), m =>
        {
            var value = LoadAs(asset, m.Text, out string file);
            if (value is null && !log.Any(LogLevel.Error, file))
                throw new Xunit.Sdk.XunitException($"{asset} failed to load without a line naming {file}:\n{log.Dump()}");
        }, iterations: 1000);
    }

    private object? LoadAs(string asset, string text) => LoadAs(asset, text, out _);

    /// <summary>Loads <paramref name="text"/> as the asset under a name of its own, so each failure is the first of its name.</summary>
    private object? LoadAs(string asset, string text, out string file)
    {
        string name = $"f{++serial}/{asset}";
        string path = Path.Combine(root, name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Encoding.UTF8 turns a lone surrogate into U+FFFD, where the default encoding of
        // File.WriteAllText would throw before the loader saw the file.
        File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
        // The log is searched for this form, the root's last folder name and then the asset's
        // path, for example "<root folder>/f3/<asset>.json" on the third call.
        file = Path.GetFileName(root) + "/" + name + ".json";
        log.Lines.Clear();
        return Loaders[asset](name);
    }

    [Fact]
    public void A_damaged_manifest_is_refused_whole_or_read_with_every_entry_kept_or_named()
    {
        string valid = File.ReadAllText(Path.Combine(Fuzz.ShippedContent, "catalogue", "catalogue.json"));
        Fuzz.Check(Malformed.Json(valid), m =>
        {
            log.Lines.Clear();
            string text = Malformed.AsRead(m.Text);
            CatalogueManifest manifest;
            // FormatException is the one permitted refusal; another exception type escapes and
            // fails the property.
            try { manifest = CatalogueManifest.Parse(text); }
            catch (FormatException) { return; }   // the caller's fallback: the cached manifest or the built-in patch

            foreach (var e in manifest.Entries)
            {
                // Hash and GUID are checked by length alone here: 64 characters for a SHA-256 in
                // hex, 32 for a GUID without dashes.
                if (e.Key.Length == 0 || !CatalogueManifest.IsSafeRelativePath(e.File) || e.Size < 0 || e.Sha256.Length != 64 || e.Guid.Length != 32)
                    throw new Xunit.Sdk.XunitException($"entry {e} kept with a bad field");
            }
            if (manifest.Entries.Select(e => e.Key).Distinct().Count() != manifest.Entries.Count)
                throw new Xunit.Sdk.XunitException("two entries share a key");

            // Every array element is either an entry or a warning line naming its index.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // With 5 elements listed and 4 entries kept, exactly one warning is required.
            // GetProperty and GetArrayLength throw if "entries" is missing or not an array, so
            // Parse must already have refused such a text.
            int listed = doc.RootElement.GetProperty("entries").GetArrayLength();
            int named = log.Lines.Lines.Count(l => l.level == LogLevel.Warning && l.text.StartsWith("Catalogue: manifest entry ", StringComparison.Ordinal));
            if (manifest.Entries.Count + named != listed)
                throw new Xunit.Sdk.XunitException($"{listed} listed, {manifest.Entries.Count} kept, {named} named:\n{log.Dump()}");
        }, iterations: 1000);
    }
}
