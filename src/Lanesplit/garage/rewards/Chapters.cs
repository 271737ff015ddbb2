using Lanesplit.Stunt;

namespace Lanesplit.Garage.Rewards;

/// <summary>A chapter's races (read-only data): their names and kinds, by position.</summary>
public sealed class Chapters
{
    public string[] raceTypeNames = Array.Empty<string>();
    public RaceTypes[] raceType = Array.Empty<RaceTypes>();
}
