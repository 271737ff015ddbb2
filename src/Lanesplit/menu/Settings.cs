using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// The player's three audio switches over integer keys (1 on, 0 off). Reading a switch whose key
/// is missing first writes its default; a switch is on exactly when its key holds 1.
/// </summary>
public static class Settings
{
    public const string MusicKey = "IsMusicOn";
    public const string SfxKey = "IsSFXOn";
    public const string GameplayMusicKey = "IsGameplayMusicOn";

    public static bool IsBackgroundMusicOn
    {
        get => Read(MusicKey, 1);
        set => Prefs.SetInt(MusicKey, value ? 1 : 0);
    }

    public static bool IsSFXOn
    {
        get => Read(SfxKey, 1);
        set => Prefs.SetInt(SfxKey, value ? 1 : 0);
    }

    public static bool IsGameplayMusicOn
    {
        get => Read(GameplayMusicKey, 0);
        set => Prefs.SetInt(GameplayMusicKey, value ? 1 : 0);
    }

    private static bool Read(string key, int def)
    {
        if (!Prefs.HasKey(key)) Prefs.SetInt(key, def);
        return Prefs.GetInt(key, def) == 1;
    }
}
