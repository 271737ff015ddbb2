namespace Lanesplit.Core;

/// <summary>The player's settings, declared here so the state dump, --set and the scripts know them;
/// the settings screen reads and writes them (the audio switches through <c>Menu.Settings</c>, the
/// quality level through <see cref="GraphicManager"/>).</summary>
public static partial class GameState
{
    private const string SettingsGroup = "settings";
    internal static readonly StateKey kMusicOn = StateKey.Int("IsMusicOn", 1, "Settings.IsBackgroundMusicOn", SettingsGroup);
    internal static readonly StateKey kSfxOn = StateKey.Int("IsSFXOn", 1, "Settings.IsSFXOn", SettingsGroup);
    internal static readonly StateKey kGameplayMusicOn = StateKey.Int("IsGameplayMusicOn", 0, "Settings.IsGameplayMusicOn", SettingsGroup);
    internal static readonly StateKey kQuality = StateKey.Int(GraphicManager.QualityKey, 0, nameof(GraphicManager.GameQualitySettings), SettingsGroup);
}
