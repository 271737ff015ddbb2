using Lanesplit.Engine;
using QRV.Currency;
using QRV.LevelManager;

namespace Lanesplit.Stunt;

/// <summary>
/// The stunt race screen: its panels, gauges and labels, pause and resume, and the flow from the
/// start signal to the end of the level (completion with its reward, fail, skip, next, restart,
/// back to the menu) and the loading screen between scenes.
/// </summary>
public sealed partial class GP_UIManager : Component
{
    /// <summary>Raised with true when the race pauses and false when it resumes.</summary>
    public OnDidPause onDidPause = new();

    // Panels.
    public GameObject? GamePlay, ActualGamePlayPanel, StuntComplete, Stunt_Fail, Pause, Loading;
    // Race timer.
    public GameObject? TimerPanel;
    public Label? Min, Sec;
    /// <summary>The speed read-out, handed to the player's car as its speed label.</summary>
    public Label? Speed_Text;
    /// <summary>The race's settings panel (volumes), opened from the pause panel.</summary>
    public Settings_Manager? PauseSettings;
    // Nitro.
    public Image? Nos_Filler, Nos_Filler2;
    public Button? Nos_btn, Nos2_btn;
    public Color Noscolor1 = new(0.2f, 0.8f, 1f), Noscolor2 = new(1f, 0.45f, 0.1f), DisableNoscolor = new(0.5f, 0.5f, 0.5f);
    // Angle jump.
    public GameObject? AngleJumpPanel;
    public Label? AngleValue, DistanceValue, HeightValue;
    public Image? DistanceFill, HeightFill;
    // Wrong way and respawn.
    public GameObject? wrongWay;
    public Image? FadeImage;
    // Coins, completion and loading.
    public Label? CoinsTxt, rewardAmountTxt, loading_LevelNO, lbl_Loading;
    public Image? loadingbar_img;
    public GameObject? BlackScreenAfterAd;
    /// <summary>The intro's skip button, shown while the intro plays.</summary>
    public GameObject? SkipIntro;

    public RaceManager_QJ? Race;
    public GlobalManager GlblManger = null!;
    public LevelSelectionManager? selectionManager;
    public UserDataJason_SO? UserData_SO;
    public ModeObjectiveAnimTween? targetObectiveTween;
    public SceneLoadOperation? asyncOpration;

    /// <summary>The completion was shown in this scene (it pays once).</summary>
    public bool OnlyOnce;
    public int levelLimit;

    // Kept on the screen object; nothing decides on them.
    public GameObject? PauseBtn, JugadiComplete, CoinsPanel;
    public int totalreward = 500, countDownSec, spriteIndex, type;
    public bool IsLevelCompleteCall, pauseAdTry;

    /// <summary>The reward the completion paid in this scene (0 until then).</summary>
    public int PaidReward { get; private set; }

    protected override void Awake()
    {
        GlblManger ??= GlobalManager.Shared;
        selectionManager ??= StuntAssets.Levels;
        UserData_SO ??= StuntAssets.UserData;
        StuntBackgroundSave.Prepare();
        QRV.LevelManager.LevelDataJason.PrepareFinish();
    }

    protected override void OnEnable()
    {
        OnlyOnce = false;
        countDownSec = 4;
        spriteIndex = 3;
    }

    protected override void Start() => UpdateCoins();

    /// <summary>Escape or P pauses a race under way and resumes a paused one; from the settings
    /// panel it goes back to the pause panel.</summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetKeyDown(Key.P)) return;
        if (PauseSettings.IsAlive() && PauseSettings!.GameObject.ActiveSelf)
        {
            PauseSettings.GameObject.SetActive(false);
            Pause?.SetActive(true);
        }
        else if (Pause is { ActiveSelf: true }) ResumeGame();
        else if (GM is { IsGamePlayHalted: false } && !OnlyOnce) PauseGame();
    }

    private static GameManager? GM => GameManager.Instance;

    // ---- pause ----

    public void PauseGame()
    {
        Time.TimeScale = 0f;
        onDidPause.Invoke(true);
        Pause?.SetActive(true);
        GamePlay?.SetActive(false);
        GlblManger.PFlow = PanelFlow.Pause;
    }

    public void ResumeGame()
    {
        Time.TimeScale = 1f;
        onDidPause.Invoke(false);
        Pause?.SetActive(false);
        GamePlay?.SetActive(true);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "bound to a button of the race screen")]
    public void ResumeGame_2() => Time.TimeScale = 1f;

    // ---- coins ----

    /// <summary>The balance texts the race's pickups can bring, made at the start signal, so a pickup
    /// makes no text of its own.</summary>
    private readonly Dictionary<int, string> balanceTexts = new();

    internal void PrepareBalanceTexts()
    {
        if (UserData_SO is not { } u) return;
        int pickups = GameObject.FindAllWithTag(StuntTags.Pickup).Count;
        int balance = u.Balance;
        for (int i = 0; i <= pickups; i++)
        {
            int value = balance + i * CarController_QJ.PickupCoins;
            balanceTexts.TryAdd(value, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void UpdateCoins()
    {
        if (CoinsTxt is not { } t || UserData_SO is not { } u) return;
        int balance = u.Balance;
        t.Text = balanceTexts.TryGetValue(balance, out var text) ? text : balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A coin pickup: adds to the stunt currency and refreshes the label.</summary>
    public void AddCoins(int amount)
    {
        UserData_SO?.AddPickedUpAmount(amount);
        UpdateCoins();
    }

    /// <summary>Asks the car's wrong-way component to put the car back on the track.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "bound to a button of the race screen")]
    public void ReviveThePlayer()
    {
        if (GM?.PlayerCar is { } car && car.IsAlive() && car.GetComponent<WrongTurnAlert>() is { } alert) alert.SendMessage("RespawnCar");
    }
}
