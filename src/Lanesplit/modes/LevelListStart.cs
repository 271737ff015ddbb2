namespace Lanesplit.Modes;

/// <summary>The start step the level lists share: select the next level of the mode, or the last one
/// once it has been reached.</summary>
internal static class LevelListStart
{
    public static void SelectNext(LevelMode mode, Action<int> select)
    {
        int rows = LevelProgress.Rows(mode);
        if (rows == 0) return; // the table reported itself missing; there is nothing to select
        select(LevelProgress.NextLevel(LevelProgress.Last(mode), rows));
    }
}
