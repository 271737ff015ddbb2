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
        return mode switch
        {
            GameModeType.Stunt => levelNo <= race.StuntRaces.Length,
            GameModeType.MegaRamp => levelNo <= race.MegaRampRaces.Length,
            GameModeType.Island => levelNo <= race.IslandRaces.Length,
            GameModeType.Angle => !string.IsNullOrEmpty(race.AngleRace),
            _ => false,
        };
    }
}
