namespace Lanesplit.Stunt;

/// <summary>
/// Which levels of each mode the race scene can play: a level without a track is never started
/// (the menu shows it as coming soon). The angle mode's one track serves all its levels.
/// </summary>
public static class StuntTrackIndex
{
    public static bool HasTrack(StuntSceneDescription race, GameModeType mode, int levelNo)
    {
        if (levelNo < 1) return false;
        if (mode == GameModeType.Angle) return !string.IsNullOrEmpty(race.AngleRace);
        return levelNo <= LevelCount(race, mode);
    }

    /// <summary>The number of tracked levels of a race mode (the angle mode: <see cref="int.MaxValue"/>
    /// when it has its track, as its levels are counted by the catalogue).</summary>
    public static int LevelCount(StuntSceneDescription race, GameModeType mode) => mode switch
    {
        GameModeType.Stunt => race.StuntRaces.Length,
        GameModeType.MegaRamp => race.MegaRampRaces.Length,
        GameModeType.Island => race.IslandRaces.Length,
        GameModeType.Angle => string.IsNullOrEmpty(race.AngleRace) ? 0 : int.MaxValue,
        _ => 0,
    };
}
