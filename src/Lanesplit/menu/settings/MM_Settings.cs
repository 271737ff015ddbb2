using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// The settings screen: a tab bar over its pages, the three audio switches as on/off marks and the
/// three-way quality choice. A switch flips and applies in one step (music restarts or stops, the
/// sound-effects switch sets the listener volume); a quality choice applies, is saved and is marked
/// at once, and the marks always show the saved level when the screen opens.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "bound to the screen's buttons through the instance")]
public sealed class MM_Settings : Component
{
    public sealed class SettingType
    {
        public string type = "";
        public Button? btn;
        public GameObject? showObj;
    }

    public sealed class ControlsType
    {
        public string type = "";
        public GameObject? selectedObj;
        public GameObject? unSelectedObj;
    }

    public static readonly Color SelectedTabColor = MainMenuScene.AccentColor;
    public static readonly Color UnselectedTabColor = UiFactory.ButtonColor;

    public SettingType[] settingTypes = Array.Empty<SettingType>();
    public ControlsType music = new(), sfx = new(), gamePlayMusic = new();
    public ControlsType[] graphics = Array.Empty<ControlsType>();
    public int currentSettingIndex;

    protected override void Awake() => ShowAll();

    protected override void OnEnable()
    {
        ShowAll();
        SetSettingSelection(0);
    }

    /// <summary>Shows every switch and the saved quality level.</summary>
    public void ShowAll()
    {
        Show(music, Settings.IsBackgroundMusicOn);
        Show(sfx, Settings.IsSFXOn);
        Show(gamePlayMusic, Settings.IsGameplayMusicOn);
        MarkQuality(GraphicManager.GameQualitySettings);
    }

    private static void Show(ControlsType c, bool on)
    {
        c.selectedObj?.SetActive(on);
        c.unSelectedObj?.SetActive(!on);
    }

    private void MarkQuality(int level)
    {
        for (int i = 0; i < graphics.Length; i++) graphics[i].selectedObj?.SetActive(i == level);
    }

    public void SetSettingSelection(int indexOfBtn)
    {
        if (indexOfBtn < 0 || indexOfBtn >= settingTypes.Length) return;
        if (currentSettingIndex >= 0 && currentSettingIndex < settingTypes.Length) Tab(settingTypes[currentSettingIndex], false);
        for (int i = 0; i < settingTypes.Length; i++) if (i != indexOfBtn) Tab(settingTypes[i], false);
        currentSettingIndex = indexOfBtn;
        Tab(settingTypes[indexOfBtn], true);
    }

    private static void Tab(SettingType t, bool current)
    {
        if (t.btn?.Image is { } img) img.Color = current ? SelectedTabColor : UnselectedTabColor;
        t.showObj?.SetActive(current);
    }

    /// <summary>Applies and saves quality level 0, 1 or 2; anything else is refused.</summary>
    public void SetGraphicQuaility(int indexOfGQ)
    {
        if (indexOfGQ is < 0 or > 2)
        {
            Log.Error("Quality Not Set");
            return;
        }
        GraphicManager.ChangeQualitySettings((GraphicManager.QualityLevel)indexOfGQ);
        MarkQuality(indexOfGQ);
    }

    public void SetMusic()
    {
        Settings.IsBackgroundMusicOn = !Settings.IsBackgroundMusicOn;
        HR_MainMenuHandler.Instance?.SetBGM();
        Show(music, Settings.IsBackgroundMusicOn);
    }

    public void SetSFX()
    {
        Settings.IsSFXOn = !Settings.IsSFXOn;
        ApplySfx();
        Show(sfx, Settings.IsSFXOn);
    }

    /// <summary>The whole audio output follows the sound-effects switch.</summary>
    public static void ApplySfx()
    {
        if (HR_MainMenuHandler.Instance is { } menu) menu.SetSFX();
        else
        {
            AudioListener.Volume = Settings.IsSFXOn ? 1f : 0f;
            AudioListener.Pause = !Settings.IsSFXOn;
        }
    }

    public void SetGamePlayMusic()
    {
        Settings.IsGameplayMusicOn = !Settings.IsGameplayMusicOn;
        Show(gamePlayMusic, Settings.IsGameplayMusicOn);
    }

    /// <summary>Opens a link of the settings page (only https links are opened).</summary>
    public void GoOnLink(string str) => SocialMediaHandler.OpenExternal(str, "url");
}
