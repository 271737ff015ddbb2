using Xunit.Abstractions;

namespace Lanesplit.Tests.Scenes;

/// <summary>
/// The scene census: every scene built by its build index, awake, holds the components placed there
/// and has its hooks joined up, and every component type of the game is placed by some scene (or
/// listed with the reason no scene places it). A test that raises an event itself proves its
/// handler; the census proves the game joins them.
/// </summary>
public sealed class SceneCensusTests(SceneCensus census, ITestOutputHelper output) : IClassFixture<SceneCensus>
{
    public static TheoryData<string> SceneNames => new(SceneCensus.Scenes.Select(s => s.Name));

    private CensusTake Take(string scene)
    {
        var take = census.Takes[scene];
        Assert.True(take.Failure is null, $"the scene '{scene}' failed to wake: {take.Failure}");
        return take;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Each_scene_wakes_and_holds_its_components(string scene)
    {
        var take = Take(scene);
        var pending = CensusTables.PendingHolds.Where(p => p.scene == scene).ToList();
        var missing = CensusTables.Holds.GetValueOrDefault(scene, []).Where(n => !take.Types.Contains(SceneCensus.Component(n))).ToList();
        var placedNow = pending.Where(p => take.Types.Contains(SceneCensus.Component(p.type))).Select(p => p.type).ToList();
        foreach (var p in pending.Where(p => !placedNow.Contains(p.type))) output.WriteLine($"pending: {p.type}: {p.fault}");
        Assert.True(missing.Count == 0, $"'{scene}' lacks: {string.Join(", ", missing)}");
        Assert.True(placedNow.Count == 0, $"'{scene}' holds now (move them from the pending placements to its row): {string.Join(", ", placedNow)}");
    }

    [Fact]
    public void The_hooks_are_joined_up()
    {
        var apart = CensusTables.ConnectedHooks.Where(h => !Take(h.Scene).Hooks[h.Name]).Select(h => $"{h.Scene}: {h.Name}").ToList();
        var joinedNow = new List<string>();
        foreach (var h in CensusTables.PendingHooks)
        {
            if (Take(h.Scene).Hooks[h.Name]) joinedNow.Add($"{h.Scene}: {h.Name}");
            else output.WriteLine($"pending: {h.Scene}: {h.Name}: {h.Fault}");
        }
        Assert.True(apart.Count == 0, "hooks not joined:\n" + string.Join("\n", apart));
        Assert.True(joinedNow.Count == 0, "pending hooks joined now (move them to the connected table):\n" + string.Join("\n", joinedNow));
    }

    [Fact]
    public void Every_component_type_is_placed_by_a_scene_or_listed_with_its_reason()
    {
        var placed = census.Takes.Values.SelectMany(t => t.Types).ToHashSet();
        var listed = CensusTables.NoSceneUses.Keys.Concat(CensusTables.PendingUnplaced.Keys).Select(SceneCensus.Component).ToHashSet();
        var unplaced = SceneCensus.ComponentTypes.Where(t => !placed.Contains(t) && !listed.Contains(t)).Select(t => t.FullName).Order().ToList();
        var stale = listed.Where(placed.Contains).Select(t => t.Name).Order().ToList();
        foreach (var (type, fault) in CensusTables.PendingUnplaced) output.WriteLine($"pending: {type}: {fault}");
        Assert.True(unplaced.Count == 0, "placed by no scene (place them, or list them with the reason):\n" + string.Join("\n", unplaced));
        Assert.True(stale.Count == 0, "listed as unplaced but a scene places them (drop their entries):\n" + string.Join("\n", stale));
    }
}
