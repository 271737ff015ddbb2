using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>
/// A read-only table of experience figures per player level, loaded on first use from the built-in
/// resource "Island Mode Levels/Island Mode Levels" and kept only when that resource holds such a
/// table (<see cref="PlayerLvl"/>); otherwise it stays null and the next use looks again.
/// </summary>
public sealed class PlayerLevelProgress
{
    public const string ResourceName = "Island Mode Levels/Island Mode Levels";

    private static PlayerLevelProgress? instance;

    static PlayerLevelProgress() => Engine.Engine.RegisterStaticReset(static () => instance = null);

    public int[]? PlayerLvl;

    public static PlayerLevelProgress? Instance
    {
        get
        {
            if (instance is not null) return instance;
            var loaded = Assets.Load<PlayerLevelProgress>(ResourceName);
            return instance = loaded?.PlayerLvl is not null ? loaded : null;
        }
    }
}
