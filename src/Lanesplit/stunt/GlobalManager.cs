using Lanesplit.Engine;
using QRV.LevelManager;

namespace Lanesplit.Stunt;

/// <summary>
/// The settings carried across the stunt game's scenes: the chosen mode and level, the device's
/// quality class and the panel state (for the life of the process, not saved), the per-mode level
/// files, and the progress rules over them. <see cref="Shared"/> is the one instance every scene uses.
/// </summary>
public sealed class GlobalManager
{
    public const string GameSoundKey = "GameSound";
    public const string GameCompletedKey = "Gamecompleted";
    /// <summary>The progress key of older installs; the first read of the stunt mode's progress moves it into its file.</summary>
    public const string LegacyProgressKey = "LevelUnlocked";

    private static GlobalManager? shared;

    static GlobalManager()
    {
        Engine.Engine.RegisterStaticReset(static () => shared = null);
    }

    /// <summary>The one instance, built from the stunt catalogue on first use.</summary>
    public static GlobalManager Shared => shared ??= StuntAssets.CreateGlobalManager();

    public QualitySetting Quality = QualitySetting.High;
    public ActiveScene activeScene;
    public PanelFlow PFlow;
    public GameModeType mode;
    /// <summary>The menu's mode entry; also the index of the mode's level file (4 is free mode).</summary>
    public int SelectedModeIndex;
    /// <summary>The level of the next race, from 1.</summary>
    public int LevelNo = 1;
    public int TotalLevels = 5;
    public GameModesData_SO gameModes = new();
    /// <summary>The index of the stunt mode's level file: the only file the legacy progress key moves into.</summary>
    public int StuntModeIndex;

    // Carried for the menus of a later screen; nothing decides on them.
    public int RewardTypeIndex, AdTurn, AdTurn_Pause, AdTurn_Back, Car;
    public bool AllowInterstitial, IsFirstSession, isRewardShow;

    public void SetSelectedLevel(int levelNo) => LevelNo = levelNo;
    public int GetSelectedlevel() => LevelNo;

    /// <summary>The mode's highest playable level. On the first read of the stunt mode's file a
    /// legacy progress key is moved into it (and deleted); other modes never take it.</summary>
    public int GetCompletedLevels(int modeIndex) => GetCompletedLevels(modeIndex, inBackground: false);

    private int GetCompletedLevels(int modeIndex, bool inBackground)
    {
        var file = gameModes.GetModeData(modeIndex);
        var d = file.GetLevelsData(inBackground);
        if (modeIndex == StuntModeIndex && Prefs.HasKey(LegacyProgressKey))
        {
            d.LastCompletedLevel = Math.Max(1, Prefs.GetInt(LegacyProgressKey, 1));
            Push(file, d, inBackground);
            Prefs.DeleteKey(LegacyProgressKey);
            Log.Info($"Stunt progress: the legacy key {LegacyProgressKey} moved into {file.fileName}.json (level {d.LastCompletedLevel})");
        }
        return d.LastCompletedLevel;
    }

    /// <summary>Marks level <paramref name="levelNo"/> completed and raises the playable level to it.</summary>
    public void SetCompletedLevels(int modeIndex, int levelNo) => SetCompleted(modeIndex, levelNo, null, inBackground: false);

    /// <summary>As <see cref="SetCompletedLevels(int, int)"/>, keeping the better distance in the slot's stars.</summary>
    public void SetCompletedLevels(int modeIndex, int levelNo, int distance) => SetCompleted(modeIndex, levelNo, distance, inBackground: false);

    private void SetCompleted(int modeIndex, int levelNo, int? distance, bool inBackground)
    {
        var file = gameModes.GetModeData(modeIndex);
        var d = file.GetLevelsData(inBackground);
        if (d.Slot(levelNo - 1) is { } slot)
        {
            slot.levelCompleted = true;
            if (distance is { } dist && slot.stars < dist) slot.stars = dist;
        }
        if (d.LastCompletedLevel < levelNo) d.LastCompletedLevel = levelNo;
        Push(file, d, inBackground);
    }

    private static void Push(LevelDataJason file, LevelManagerData d, bool inBackground)
    {
        if (inBackground) file.QueueDataToJson(d);
        else file.PushDataToJson(d);
    }

    /// <summary>The finish and skip rule: finishing (or skipping) the highest playable level unlocks
    /// the next one while it is below <see cref="TotalLevels"/>; the real last level marks the game
    /// completed; replaying a lower level changes nothing. True when a level was unlocked. Called
    /// from a race: the level file is written on the save worker (<see cref="StuntBackgroundSave"/>),
    /// so the race's last frame does not wait for the disk.</summary>
    public bool AdvanceProgress(bool markCompletedAtEnd)
    {
        int a = GetCompletedLevels(SelectedModeIndex, inBackground: true);
        if (a == LevelNo && a < TotalLevels)
        {
            SetCompleted(SelectedModeIndex, a + 1, null, inBackground: true);
            return true;
        }
        if (markCompletedAtEnd && LevelNo >= TotalLevels) SETGameCompleted(1);
        return false;
    }

#pragma warning disable CA1822 // the settings asset's keys, read through the instance the scenes hold
    public bool isBgMusicON() => Prefs.GetInt(GameSoundKey, 1) == 1;
    public void SetBgMusicStatus(int value) => Prefs.SetInt(GameSoundKey, value);
    public bool IsGameCompleted() => Prefs.GetInt(GameCompletedKey, 0) == 1;
    public void SETGameCompleted(int value) => Prefs.SetInt(GameCompletedKey, value);
#pragma warning restore CA1822
}
