namespace QRV.LevelManager;

/// <summary>The record of one mode's level file.</summary>
public sealed class LevelManagerData
{
    /// <summary>Slots a new file holds.</summary>
    public const int NewFileSlots = 10;

    /// <summary>One slot per level: slot i is level i + 1.</summary>
    public LevelData[] levels = NewSlots();
    /// <summary>The highest level the player may play.</summary>
    public int LastCompletedLevel = 1;
    /// <summary>Unlock videos counted for this mode.</summary>
    public int VideosWatched;

    private static LevelData[] NewSlots()
    {
        var slots = new LevelData[NewFileSlots];
        for (int i = 0; i < slots.Length; i++) slots[i] = new LevelData();
        return slots;
    }

    /// <summary>A read file may hold no slot list or holes in it (null slots): they become default
    /// slots, so every reader can walk the list.</summary>
    public LevelManagerData Repaired()
    {
        levels ??= [];
        for (int i = 0; i < levels.Length; i++) levels[i] ??= new LevelData();
        return this;
    }

    /// <summary>Slot <paramref name="slot"/> (from 0), grown into a file that holds fewer slots (or a
    /// hole in its array) so a caller can always mark it; null for a negative slot.</summary>
    public LevelData? Slot(int slot)
    {
        if (slot < 0) return null;
        if (levels is null || slot >= levels.Length) Array.Resize(ref levels, Math.Max(slot + 1, levels?.Length ?? 0));
        return levels[slot] ??= new LevelData();
    }
}
