using System.Globalization;
using Lanesplit.Engine;
using QRV.Currency;

namespace Lanesplit.Stunt;

/// <summary>
/// The stunt menu: a stack of panels (0 the home panel, 3 the garage), the menu music, the button
/// and panel sounds and the free-coin acknowledgment. Opening a panel waits its delay and then
/// swaps it for the one shown; closing pops back to the panel below. One open runs at a time.
/// </summary>
public sealed class SMainMenuManager : Component
{
    public const int HomePanel = 0;
    public const int GaragePanel = 3;

    /// <summary>One panel of the stack: its canvas (may be null) and object, and the wait before it shows.</summary>
    public sealed class MainPanel
    {
        public Canvas? canvas;
        public GameObject? panel;
        public float delay;
    }

    /// <summary>A home-panel button: its looks and the action it runs.</summary>
    public sealed class ButtonAnimUI
    {
        public Image? ButtonBg, ButtonIcon;
        public Action? orvaneEvent;
    }

    /// <summary>The garage panel's object (it takes "CheckCarIsOwned" and "SwitchToSelectedCar" by message).</summary>
    public GameObject? garageSystemMono;
    public UserDataJason_SO? currencySystem;
    public MainPanel[] mainPanels = [];
    /// <summary>The panel stack, top last.</summary>
    public readonly List<int> PreviousPanels = new();
    public ButtonAnimUI[] MainMenuButton = [];
    public AudioSource? BgSoundSource, SFXSource;
    public AudioClip[] bgMusics = [];
    public AudioClip? ButtonClickClip, PanelSwitchClip, CoinsClip;
    public ArrowsFadeTweenAnim? arrowsTweenAnim;
    public GameObject? FreeGoldAcknowledgment;
    public Label? FreeGold_Text;
    public int currentPanel;
    public bool PanelInProgress;
    public int FreeGoldAmount;
    /// <summary>Raised with a panel's object each time it comes on top (the keyboard focus follows it).</summary>
    public event Action<GameObject>? PanelShown;

    protected override void Awake()
    {
        BgSoundSource ??= StuntSounds.AddSource(GameObject, loop: true);
        SFXSource ??= StuntSounds.AddSource(GameObject, loop: false);
        if (bgMusics.Length == 0) bgMusics = [StuntSounds.Music(0), StuntSounds.Music(1)];
        ButtonClickClip ??= StuntSounds.Click;
        PanelSwitchClip ??= StuntSounds.PanelSwitch;
        CoinsClip ??= StuntSounds.Coins;
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        OpenMainPanel(HomePanel);
        currencySystem?.CallBackUserUpdateEvent();
        PlayMusic();
        arrowsTweenAnim?.DoAnim();
    }

    /// <summary>A random one of the first two tunes.</summary>
    public void PlayMusic()
    {
        if (!BgSoundSource.IsAlive() || bgMusics.Length == 0) return;
        BgSoundSource!.Clip = bgMusics[Rng.Range(0, Math.Min(2, bgMusics.Length))];
        BgSoundSource.Volume = Settings_Manager.StoredVolume(Settings_Manager.MusicKey, Settings_Manager.DefaultMusic);
        BgSoundSource.Play();
    }

    // ---- the panel stack ----

    /// <summary>Shows panel <paramref name="panelIndex"/> over the stack; dropped while another panel opens.</summary>
    public void OpenMainPanel(int panelIndex)
    {
        if (PanelInProgress) return;
        if (panelIndex < 0 || panelIndex >= mainPanels.Length)
        {
            Log.Warn($"Stunt menu: no panel {panelIndex} ({mainPanels.Length} panels)");
            return;
        }
        if (mainPanels[panelIndex].panel is null)
        {
            Log.Info($"Stunt menu: panel {panelIndex} is not in this scene");
            return;
        }
        PanelInProgress = true;
        StartRoutine(Open(panelIndex));
    }

    private IEnumerator Open(int i)
    {
        int shown = PreviousPanels.Count > 0 ? PreviousPanels[^1] : -1;
        currentPanel = i;
        PreviousPanels.Add(i);
        float delay = mainPanels[i].delay;
        if (delay > 0f) yield return Wait.Seconds(delay);
        if (shown >= 0 && shown != i) Show(shown, false);
        Show(i, true);
        if (i == GaragePanel && garageSystemMono.IsAlive()) garageSystemMono!.SendMessage("CheckCarIsOwned");
        PanelInProgress = false;
    }

    /// <summary>Pops the top panel and shows the one below; nothing with one panel on the stack.</summary>
    public void CloseMainPanel(int panelIndex)
    {
        _ = panelIndex;
        if (PreviousPanels.Count <= 1) return;
        int top = PreviousPanels[^1];
        Show(top, false);
        PreviousPanels.RemoveAt(PreviousPanels.Count - 1);
        currentPanel = PreviousPanels[^1];
        Show(currentPanel, true);
        if (top == GaragePanel && garageSystemMono.IsAlive()) garageSystemMono!.SendMessage("SwitchToSelectedCar");
    }

    /// <summary>The panel below the top of the stack; 0 with fewer than two panels.</summary>
    public int GetPreviousPanelIndex() => PreviousPanels.Count < 2 ? 0 : PreviousPanels[^2];

    private void Show(int i, bool on)
    {
        if (i < 0 || i >= mainPanels.Length) return;
        var p = mainPanels[i];
        if (p.canvas is { } c) c.Enabled = on;
        p.panel?.SetActive(on);
        if (on && p.panel is { } shown) PanelShown?.Invoke(shown);
    }

    /// <summary>A home-panel button: runs its action (a frame later while a panel opens).</summary>
    public void PlayAnim(int Btnindex)
    {
        if (Btnindex < 0 || Btnindex >= MainMenuButton.Length)
        {
            Log.Warn($"Stunt menu: no menu button {Btnindex}");
            return;
        }
        StartRoutine(RunButton(Btnindex));
    }

    private IEnumerator RunButton(int b)
    {
        if (PanelInProgress) yield return null;
        MainMenuButton[b].orvaneEvent?.Invoke();
        PanelInProgress = false;
    }

#pragma warning disable CA1822 // a button's action
    public void Quit() => App.Quit();
#pragma warning restore CA1822

    // ---- sounds ----

    public void PlayButtonClip() => Once(ButtonClickClip);

    public void PlayPanelSwtchClip() => Once(PanelSwitchClip);

    private void Once(AudioClip? clip)
    {
        if (!SFXSource.IsAlive() || clip is null) return;
        SFXSource!.Loop = false;
        SFXSource.PlayOneShot(clip);
    }

    /// <summary>Loops the coins clip while coins are counted up; false stops it.</summary>
    public void ToggleCoinsCollected(bool flag)
    {
        if (!SFXSource.IsAlive()) return;
        if (flag)
        {
            SFXSource!.Clip = CoinsClip;
            SFXSource.Loop = true;
            SFXSource.Play();
        }
        else SFXSource!.Stop();
    }

    // ---- free coins ----

    /// <summary>The add-coins event: shows the acknowledgment with the amount.</summary>
    public void RewardedAdCallBackMethod(int amount)
    {
        FreeGoldAmount = amount;
        if (FreeGold_Text is { } t) t.Text = amount.ToString(CultureInfo.InvariantCulture);
        FreeGoldAcknowledgment?.SetActive(true);
    }

    /// <summary>Pays the acknowledged amount through the animated-coin event and hides it.</summary>
    public void ClaimFreeGold()
    {
        currencySystem?.CallBackAnimAddCoinEvent(FreeGoldAmount);
        FreeGoldAcknowledgment?.SetActive(false);
    }

#pragma warning disable CA1822 // kept for the buttons that name them; they do nothing here
    public void WatchFreeRewardedADS() { }
    public void SendEvent(string name) => _ = name;
    public void SendAnalytics() { }
#pragma warning restore CA1822
}
