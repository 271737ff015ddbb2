namespace Lanesplit.Modes;

/// <summary>The modes played from a level table, each with its own progress value.</summary>
public enum LevelMode
{
    Challenge,
    Racing,
    Island,
    AngleDangle,
}
