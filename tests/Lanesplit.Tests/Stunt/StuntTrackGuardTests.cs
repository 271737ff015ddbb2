/*
 * Checks the rule that decides whether a level has a track, and then the menu that obeys it. The
 * theory calls StuntTrackIndex.HasTrack on a small hand-made description. The menu test finds a
 * level without a track in the shipped description, opens all levels by progress, and walks the
 * real menu by pressing its buttons. Progress has to be written before the menu scene is loaded,
 * and the scenes are registered in the constructor so that they can be loaded at all.
 */
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Stunt;
using Lanesplit.Tests.Core;
using QRV.LevelManager;

namespace Lanesplit.Tests.Stunt;

/// <summary>A level whose mode has no track for it is never started from the menu.</summary>
public sealed class StuntTrackGuardTests : IDisposable
{
    private readonly GameTestHost t = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists here.
    /// </summary>
    public StuntTrackGuardTests() => StuntScenes.RegisterAll(t.Host.Engine.SceneSystem);

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(GameModeType.Stunt, 0, false)]
    [InlineData(GameModeType.Stunt, 1, true)]
    [InlineData(GameModeType.Stunt, 2, true)]
    [InlineData(GameModeType.Stunt, 3, false)]
    [InlineData(GameModeType.MegaRamp, 1, false)]
    [InlineData(GameModeType.Island, 1, true)]
    [InlineData(GameModeType.Angle, 4, false)]
    [InlineData((GameModeType)9, 1, false)]
    public void A_level_is_playable_only_with_a_track(GameModeType mode, int level, bool playable)
    {
        // Levels count from 1: Stunt level 1 is "A" and level 2 is "B", while 0 and 3 fall outside
        // the list. A mode with no list, or an undefined mode value such as 9, has no track and
        // does not throw.
        var race = new StuntSceneDescription { StuntRaces = ["A", "B"], IslandRaces = ["C"], AngleRace = "" };
        Assert.Equal(playable, StuntTrackIndex.HasTrack(race, mode, level));
        // The angle mode has one track for its levels and not a list, so level 4 becomes playable
        // as soon as AngleRace is named.
        race.AngleRace = "D";
        Assert.True(StuntTrackIndex.HasTrack(race, GameModeType.Angle, 4));
    }

    private static void Progress(string file, int lastCompleted)
    {
        var f = new LevelDataJason(file);
        // Reads the record first and changes one member, so the rest of the file is kept.
        var d = f.GetLevelsData();
        d.LastCompletedLevel = lastCompleted;
        f.PushDataToJson(d);
    }

    private void Press(string button)
    {
        t.Host.PressButton(button);
        // Gives the menu time to react before the next press or check.
        t.Host.Advance(0.3f);
    }

    [Fact]
    public void A_level_without_a_track_shows_coming_soon_and_stays_in_the_menu()
    {
        var race = StuntSceneBuilder.LoadScene(StuntRaceScene.DescriptionName);
        var global = GlobalManager.Shared;
        // The first race-mode level of the shipped data that has no track (the level buttons are shared).
        var (mode, name, file, level) = new[]
            {
                (GameModeType.MegaRamp, "Mode MegaRamp", "MegaRampLevelData"),
                (GameModeType.Island, "Mode Island", "IslandLevelData"),
            }
            .SelectMany(m => Enumerable.Range(1, global.TotalLevels).Select(l => (m.Item1, m.Item2, m.Item3, l)))
            .First(c => !StuntTrackIndex.HasTrack(race, c.Item1, c.l));
        Progress("StuntLevelData", global.TotalLevels);
        Progress(file, global.TotalLevels); // every level open by progress
        t.Host.LoadScene((int)ActiveScene.MainMenu);
        t.Step(12);
        Press("Start");
        Press(name);
        var levels = EngineObject.FindFirstOfType<LevelManagerUI>()!;
        var menu = levels.menuManager!;
        Assert.Equal(mode, levels.currentModeType);
        Assert.Equal(StuntMenuScene.LevelsPanel, menu.currentPanel);

        var button = levels.levels[level - 1].levelTransform!.Transform;
        Assert.True(button.Find("Coming Soon")!.GameObject.ActiveSelf);
        // The lock is hidden because progress opened the level, so only the missing track can stop
        // the press below.
        Assert.False(levels.levels[level - 1].LockIcon!.ActiveSelf);
        int before = global.LevelNo;
        // Clearing the log ties the message checked below to this press.
        t.Logs.Clear();
        Press("Level " + level);
        Assert.Equal(StuntMenuScene.LevelsPanel, menu.currentPanel);
        // A refused press must not select the level either, or a later start could load a level
        // without a track.
        Assert.Equal(before, global.LevelNo);
        Assert.Contains(t.Logs.Lines, l => l.level == LogLevel.Info && l.text.Contains($"{mode} level {level} has no track", StringComparison.Ordinal));
        // Inactive objects are searched too, and the filter then asks for a text object that is
        // itself switched on.
        Assert.Contains(EngineObject.FindAllOfType<ComingSoonTween>(includeInactive: true), b => b.comingSoontext is { GameObject.ActiveSelf: true, Text: "COMING SOON" });

        // A level of the same list that has a track goes on to the garage.
        if (level > 1)
        {
            // The pick was the lowest trackless level, so when it is above 1, level 1 is known to
            // have a track.
            Assert.False(button.Parent!.Find("Level 1")!.Find("Coming Soon")!.GameObject.ActiveSelf);
            Press("Level 1");
            Assert.Equal(SMainMenuManager.GaragePanel, menu.currentPanel);
        }
    }
}
