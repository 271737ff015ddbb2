/*
 * Guards the JSON reading of the game's data assets, which uses generated metadata instead of
 * reflection. The theory reads each listed asset both ways and compares the results written out as
 * text; ShippedAssets supplies the names and types. A second test feeds a deliberately untidy text
 * to the same reader and checks the values that come out.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ads;
using Lanesplit.Ads.Utm;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.SceneSetup;
using Lanesplit.Stunt;

namespace Lanesplit.Tests.Core;

public sealed class ContentJsonTests
{
    /// <summary>Every data asset the game ships, with the type it is read as.</summary>
    public static TheoryData<string, Type> ShippedAssets()
    {
        var data = new TheoryData<string, Type>
        {
            { GameProperties.ResourceName, typeof(GameProperties) },
            { GameData.ResourceName, typeof(GameData) },
            { RemoteConfigDefaults.ResourceName, typeof(RemoteConfigDefaults) },
            { PlayerBikes.ResourceName, typeof(PlayerBikes) },
            { PlayerLevelProgress.ResourceName, typeof(PlayerLevelProgress) },
            { DailyReward_Data.ResourceName, typeof(DailyReward_Data) },
            { DailyGoals.ResourceName, typeof(DailyGoals) },
            { DailyChallenges.ResourceName, typeof(DailyChallenges) },
            { ChallengeModeLevels.ResourceName, typeof(ChallengeModeLevels) },
            { RacingDatabase.ResourceName, typeof(RacingDatabase) },
            { IslandModeLevels.ResourceName, typeof(IslandModeLevels) },
            { AngleDangleModeLevels.ResourceName, typeof(AngleDangleModeLevels) },
            { GameURL_SO.ResourceName, typeof(GameURL_SO) },
            { PreDefineData.AssetName, typeof(PreDefineData) },
            { StuntAssets.CataloguePath, typeof(StuntCatalogue) },
        };
        // Stunt scenes and tracks are found on disk, so a new file is tested without being listed.
        // Folder and file name are joined as they are, so the folder constants have to end with a
        // separator.
        foreach (var (folder, type) in new[] { (StuntSceneBuilder.ScenesFolder, typeof(StuntSceneDescription)), (StuntSceneBuilder.TracksFolder, typeof(StuntTrack)) })
            foreach (var file in Directory.GetFiles(Path.Combine(Assets.ContentRoot, folder), "*.json"))
                data.Add(folder + Path.GetFileNameWithoutExtension(file), type);
        return data;
    }

    // The reading options with reflection in place of the generated metadata, and one writer for both reads.
    private static readonly JsonSerializerOptions Reflection = new(Json.ReadOptions) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
    /// <summary>
    /// Fields are included because the assets keep their data in public fields; without that,
    /// differences in them would not show in the text.
    /// </summary>
    private static readonly JsonSerializerOptions Writer = new() { IncludeFields = true, TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    [Theory]
    [MemberData(nameof(ShippedAssets))]
    public void Generated_metadata_reads_each_shipped_asset_exactly_as_reflection_does(string name, Type type)
    {
        var text = File.ReadAllText(Assets.PathOf(name)!);
        var generated = Json.ReadOptions.GetTypeInfo(type);
        // Makes sure that the game's options really use the generated metadata. If they fell back
        // to reflection, the comparison below would match and prove nothing.
        Assert.Same(ContentJson.Default, generated.OriginatingResolver);

        // Both objects go through the same writer, so a difference in the text can come only from
        // the reading, and the asset types need no equality of their own.
        string viaReflection = JsonSerializer.Serialize(JsonSerializer.Deserialize(text, type, Reflection), type, Writer);
        string viaGenerated = JsonSerializer.Serialize(JsonSerializer.Deserialize(text, type, Json.ReadOptions), type, Writer);
        Assert.Equal(viaReflection, viaGenerated);
    }

    [Fact]
    public void Generated_metadata_keeps_the_lenient_reading()
    {
        // Holds a comment, names in the wrong case, enums as name and as number, a quoted NaN, an
        // unknown field and trailing commas, which strict reading would refuse or miss.
        const string text = """
            // a hand-edited level table
            { "LEVELS": [
                { "LevelNumer": "7", "weathertype": "Rain", "challengeType": 1, "distance": "NaN",
                  "bikeUnLockRule": 2, "bikeUnlock": 3, "unknownField": true, },
                { "weathertype": 4 },
            ], }
            """;
        var levels = Json.ToRecord<ChallengeModeLevels>(text, "test")!.levels;
        Assert.Equal(2, levels.Length);
        var first = levels[0];
        // bikeUnLock and bikeUnlock differ only in case, which a case-insensitive read cannot tell
        // apart. The first is therefore read from bikeUnLockRule: 2 goes to the rule and 3 to the
        // other field.
        Assert.Equal(("7", ChallengeModeLevels.WeatherType.Rain, (ChallengeType)1, (BikeUnLock)2, 3),
            (first.levelNumer, first.weathertype, first.challengeType, first.bikeUnLock, first.bikeUnlock));
        Assert.True(float.IsNaN(first.distance));
        // The second level gives the weather as the number 4, the first as a name; both forms must
        // work.
        Assert.Equal(ChallengeModeLevels.WeatherType.SlowRain, levels[1].weathertype);
        // A field missing from the text comes out as an empty string, not null.
        Assert.Equal("", levels[1].levelNumer);
    }
}
