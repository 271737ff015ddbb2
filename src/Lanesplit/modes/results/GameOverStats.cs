using System.Collections;
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Hud;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Results;

/// <summary>
/// The statistics block of the results: the run's coins, keys and score (refreshed every frame, so
/// the offers that double them show at once), the stored high score with its celebration when the
/// run beats it, and the extra coins of two-way traffic or the time of day. It says when its entry
/// animation has finished (<see cref="IsStatAnimFinnished"/>) so the results can wait for it.
/// </summary>
public sealed class GameOverStats : Component
{
    public const string HighScoreKey = "highscore";
    /// <summary>Real seconds between the statistics starting and the high-score celebration.</summary>
    public const float CelebrationDelay = 5f;

    public int totalEarnedCoins, totalEarnedKeys, totalEarnedScore;
    public Label? totalCoinTxt, totalKeysTxt, totalScoreTxt;
    public Label? highestScoreTxt, currentScoreTxt;
    public Label? txtEvening;
    public GameMode gameMode;
    public HR_GamePlayHandler.TrafficMode trafficMode;
    public TweenAnimation? lastStatAnim;
    public AudioClip? statsPanelAudClip, highestScoreAudClip;

    /// <summary>Set when the entry animation has finished; cleared when the component is disabled.</summary>
    public static bool statAnimFinnished;

    /// <summary>A new high score is being celebrated.</summary>
    public bool NewHighScore { get; private set; }

    private bool begun;
    private HudText? coinsWriter, keysWriter, scoreWriter;

    static GameOverStats()
    {
        Engine.Engine.RegisterStaticReset(static () => statAnimFinnished = false);
    }

    /// <summary>Completes when the entry animation has finished, checking every 100 ms, or after about 10 s.</summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(GameTaskBuilder))]
    public static async Task IsStatAnimFinnished()
    {
        for (int i = 0; i < 100 && !statAnimFinnished; i++) await EngineTask.Delay(100);
    }

    protected override void Awake()
    {
        gameMode = GameState.GameMode;
        trafficMode = GameState.TrafficMode;
        txtEvening?.GameObject.SetActive(false);
        if (totalCoinTxt is not null) coinsWriter = new HudText(totalCoinTxt);
        if (totalKeysTxt is not null) keysWriter = new HudText(totalKeysTxt);
        if (totalScoreTxt is not null) scoreWriter = new HudText(totalScoreTxt);
    }

    protected override void OnEnable()
    {
        if (begun) return;
        begun = true;
        StatAnimation();
        StartRoutine(Begin());
    }

    protected override void OnDisable() => statAnimFinnished = false;

    private void StatAnimation()
    {
        if (lastStatAnim is not null)
        {
            lastStatAnim.OnCompleteEvent += static () => statAnimFinnished = true;
            return;
        }
        statAnimFinnished = true;
        Log.Error("Last Stat Anim Not Found");
    }

    private IEnumerator Begin()
    {
        yield return Wait.Realtime(0.1f);
        if (statsPanelAudClip is not null) HR_CreateAudioSource.NewAudioSourceForListnerOff(statsPanelAudClip);
        var panel = HR_GameOverPanel.Instance;
        totalEarnedCoins = panel is null ? 0 : (int)panel._totalCoinsEarned;
        totalEarnedScore = (int)(HR_PlayerHandler.instance?.Score ?? 0f);
        totalEarnedKeys = gameMode switch
        {
            GameMode.ChallengeMode => panel?._totalkeysChallenging ?? 0,
            GameMode.RacingMode => ResultsPayout.RacingReward(GameState.CurrentRacingLevel).keys,
            _ => 0,
        };
        StartRoutine(Scores());
        ExtraRewardConditions();
    }

    protected override void Update()
    {
        coinsWriter?.SetNumber(totalEarnedCoins);
        keysWriter?.SetNumber(totalEarnedKeys);
        scoreWriter?.SetNumber(totalEarnedScore);
    }

    private IEnumerator Scores()
    {
        float stored = Prefs.GetFloat(HighScoreKey, 0f);
        float score = HR_PlayerHandler.instance?.Score ?? 0f;
        if (highestScoreTxt is not null) highestScoreTxt.Text = MathF.Floor(stored).ToString(CultureInfo.InvariantCulture);
        if (currentScoreTxt is not null) currentScoreTxt.Text = MathF.Floor(score).ToString("F0", CultureInfo.InvariantCulture);
        if (score <= stored) yield break;
        Prefs.SetFloat(HighScoreKey, score);
        NewHighScore = true;
        yield return Wait.Realtime(CelebrationDelay);
        if (highestScoreTxt is null) yield break;
        var t = highestScoreTxt.Transform;
        t.TweenScale(2f, 0.4f).SetEase(Ease.OutBounce).SetUpdate(true).OnComplete(() =>
        {
            if (!t.GameObject.IsAlive()) return;
            t.TweenScale(1.5f, 0.4f).SetLoops(7, LoopType.Restart).SetUpdate(true).OnComplete(() =>
            {
                if (!t.GameObject.IsAlive()) return;
                t.LocalScale = new Vector3(2f, 2f, 2f);
                t.TweenScale(1f, 0.4f).SetEase(Ease.InBounce).SetDelay(0.2f).SetUpdate(true);
            });
        });
        highestScoreTxt.Text = MathF.Floor(score).ToString(CultureInfo.InvariantCulture);
        if (highestScoreAudClip is not null) HR_CreateAudioSource.NewAudioSourceForListnerOff(highestScoreAudClip);
    }

    /// <summary>Pays the extra coins of two-way traffic or the time of day, once per run.</summary>
    private void ExtraRewardConditions()
    {
        var bonus = ResultsPayout.ExtraReward(gameMode, trafficMode, Prefs.GetInt(GameState.TimesOfDayKey, 0));
        if (bonus.Format is null) return;
        if (txtEvening is not null)
        {
            txtEvening.Text = string.Format(CultureInfo.InvariantCulture, bonus.Format, bonus.Percent);
            txtEvening.GameObject.SetActive(true);
        }
        int coins = bonus.On(totalEarnedCoins);
        ResultsWallet.PayCoins(coins, countsForGoals: false);
        totalEarnedCoins += coins;
        Log.Info("Reward Per " + coins.ToString(CultureInfo.InvariantCulture) + " tot " + totalEarnedCoins.ToString(CultureInfo.InvariantCulture));
    }
}
