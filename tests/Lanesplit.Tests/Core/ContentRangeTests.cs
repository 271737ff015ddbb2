/*
 * Checks that the loader refuses single out-of-range values in the content assets. Each theory row
 * takes a shipped asset, replaces one value, writes the result to a content folder of the test's
 * own and points Assets at it. Reading the field then triggers the load, which must give the
 * default and log exactly one error naming the asset and the field. A last test loads the shipped
 * assets unchanged and expects no error, so the ranges cannot be tighter than the real data.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;

namespace Lanesplit.Tests.Core;

/// <summary>Content values outside what the game can use are refused at load, one field at a time.</summary>
public sealed partial class ContentRangeTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Each row holds the asset, the path of the field, the bad value as JSON text, a getter and
    /// the expected default. The getter is a delegate because touching Instance loads the asset,
    /// which must wait until the changed file is in place. NaN and the infinities are quoted, as
    /// JSON has no literals for them. For example, coins of -5 must read as 0.
    /// </summary>
    public static TheoryData<string, string, string, Func<object>, object> BadValues => new()
    {
        { PlayerBikes.ResourceName, "bikes[3].speeds[0].speed", "2147483647", () => PlayerBikes.Instance!.bikes[3].speeds[0].speed, 200 },
        { PlayerBikes.ResourceName, "bikes[3].speeds[1].speed", "0", () => PlayerBikes.Instance!.bikes[3].speeds[1].speed, 200 },
        { PlayerBikes.ResourceName, "bikes[1].coins", "-5", () => PlayerBikes.Instance!.bikes[1].coins, 0 },
        { PlayerBikes.ResourceName, "bikes[2].handlings[1].handling", "\"NaN\"", () => PlayerBikes.Instance!.bikes[2].handlings[1].handling, 9f },
        { PlayerBikes.ResourceName, "bikes[0].accelerations[0].acceleration", "0", () => PlayerBikes.Instance!.bikes[0].accelerations[0].acceleration, 350 },
        { PlayerBikes.ResourceName, "bikes[0].brakes[3].brakes", "-2147483648", () => PlayerBikes.Instance!.bikes[0].brakes[3].brakes, 4000 },
        { PlayerBikes.ResourceName, "bikes[4].garageBtn1Condition", "4", () => PlayerBikes.Instance!.bikes[4].garageBtn1Condition, PlayerBikes.GarageBtnEnum.None },
        { GameProperties.ResourceName, "_minimumSpeedForGainScore", "2147483647", () => GameProperties.Instance!._minimumSpeedForGainScore, 50 },
        { GameProperties.ResourceName, "_minimumSpeedForHighSpeed", "10", () => GameProperties.Instance!._minimumSpeedForHighSpeed, 100 },
        { GameProperties.ResourceName, "_distanceForNearMiss", "-1", () => GameProperties.Instance!._distanceForNearMiss, 3.5f },
        { GameProperties.ResourceName, "_totalNearMissMoneyMP", "-2147483648", () => GameProperties.Instance!._totalNearMissMoneyMP, 10 },
        { GameProperties.ResourceName, "trafficCarsLayer", "3", () => GameProperties.Instance!.trafficCarsLayer, 512 },
        { RacingDatabase.ResourceName, "Levels[0].Levelno", "9", () => RacingDatabase.Instance!.Levels[0].Levelno, 1 },
        { RacingDatabase.ResourceName, "Levels[0].BikerInformationn[0].CrashProbability", "2", () => RacingDatabase.Instance!.Levels[0].BikerInformationn[0].CrashProbability, 0f },
        { RacingDatabase.ResourceName, "Levels[1].BikerInformationn[0].maxSpeed", "\"Infinity\"", () => RacingDatabase.Instance!.Levels[1].BikerInformationn[0].maxSpeed, 50f },
        { ChallengeModeLevels.ResourceName, "levels[2].speedToMaintain", "1e30", () => ChallengeModeLevels.Instance!.levels[2].speedToMaintain, 0f },
        { ChallengeModeLevels.ResourceName, "levels[3].levelKeys", "-1", () => ChallengeModeLevels.Instance!.levels[3].levelKeys, 0 },
        { IslandModeLevels.ResourceName, "levels[0].spawnLocation[1]", "\"-Infinity\"", () => IslandModeLevels.Instance!.levels[0].spawnLocation[1], 0f },
        { AngleDangleModeLevels.ResourceName, "levels[0].slopePivotRotation", "400", () => AngleDangleModeLevels.Instance!.levels[0].slopePivotRotation, 0f },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_out_of_range_is_refused_naming_asset_and_field_and_takes_its_default(string asset, string field, string bad, Func<object> read, object fallback)
    {
        // The shipped asset with one value replaced, in a content folder of the test's own.
        var shipped = JsonNode.Parse(File.ReadAllText(Assets.PathOf(asset)!), null, new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // Only this one value changes, so an error about another field would point to the loader.
        Set(shipped, field, JsonNode.Parse(bad));
        var root = Path.Combine(t.DataPath, "content");
        // Asset names use forward slashes and may contain folders, hence the replacement and the
        // directory made below.
        var file = Path.Combine(root, asset.Replace('/', Path.DirectorySeparatorChar) + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, shipped.ToJsonString());
        // Has to come after the shipped text was read through the old root, and before read()
        // loads the asset from the new one.
        Assets.ContentRoot = root;

        // The load happens inside read(), so the log is worth checking only after this line.
        Assert.Equal(fallback, read());
        var refused = Assert.Single(t.Logs.Lines, l => l.level == LogLevel.Error && l.text.StartsWith($"Assets: {asset}: {field}: ", StringComparison.Ordinal));
        // Formatted without regard to the machine's culture, so 3.5 is looked for with a point
        // everywhere.
        Assert.Contains("using " + Convert.ToString(fallback, System.Globalization.CultureInfo.InvariantCulture), refused.text);
        // No second error of any kind: one bad field must not make others fail.
        Assert.Single(t.Logs.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void The_shipped_content_is_inside_every_range()
    {
        // Each access loads its asset and with it runs the range checks; the log is examined once
        // all have been loaded.
        Assert.NotNull(GameProperties.Instance);
        Assert.NotNull(PlayerBikes.Instance);
        Assert.NotNull(RacingDatabase.Instance);
        Assert.NotNull(ChallengeModeLevels.Instance);
        Assert.NotNull(IslandModeLevels.Instance);
        Assert.NotNull(AngleDangleModeLevels.Instance);
        Assert.DoesNotContain(t.Logs.Lines, l => l.level == LogLevel.Error);
    }

    /// <summary>Replaces the value at a path such as "bikes[3].speeds[0].speed".</summary>
    private static void Set(JsonNode root, string path, JsonNode? value)
    {
        // Splits the path into names (strings) and indices (ints): "bikes[3].speeds[0].speed"
        // gives "bikes", 3, "speeds", 0, "speed".
        var steps = Step().Matches(path).Select(m => m.Groups["name"].Success ? (object)m.Groups["name"].Value : int.Parse(m.Groups["index"].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var node = root;
        // Stops one step before the end, because a value is replaced through its parent node. A
        // path that does not exist in the asset fails with an exception instead of adding anything
        // on the way.
        for (int i = 0; i < steps.Count - 1; i++)
            node = steps[i] is string name ? node[name]! : node[(int)steps[i]]!;
        // A path may end in a name or in an index, as "levels[0].spawnLocation[1]" does.
        if (steps[^1] is string last) node[last] = value;
        else node[(int)steps[^1]] = value;
    }

    /// <summary>
    /// Matches either an identifier or a number in brackets. The dots match neither and are
    /// skipped, and the group that succeeded tells Set which kind of step it has.
    /// </summary>
    [GeneratedRegex(@"(?<name>[A-Za-z_][A-Za-z0-9_]*)|\[(?<index>\d+)\]")]
    private static partial Regex Step();
}
