using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// Unattended stunt races (<c>--autoplay</c>). The car's bot is attached through
/// <see cref="AttachBot"/> when the race starts; without one, a stand-in reports the finish
/// <see cref="StandInSeconds"/> after the start signal, so the flow can be run end to end.
/// </summary>
public static class StuntAutoplay
{
    public const float StandInSeconds = 3f;

    /// <summary>Set by <c>--autoplay</c>.</summary>
    public static bool IsEnabled;

    /// <summary>Puts a bot on the player's car (installed by the car's code).</summary>
    public static Action<CarController_QJ>? AttachBot;

    /// <summary>An unattended race has ended: the game quits a moment later, so the run report is written.</summary>
    internal static void RaceEnded(GameManager gm)
    {
        if (!IsEnabled || gm.GetComponent<QuitAfterEnd>() is not null) return;
        gm.GameObject.AddComponent<QuitAfterEnd>();
    }

    internal static void RaceStarted(GameManager gm)
    {
        if (!IsEnabled) return;
        if (AttachBot is { } attach && gm.PlayerCar.IsAlive())
        {
            attach(gm.PlayerCar!);
            gm.PrepareMessages();
            return;
        }
        if (gm.GetComponent<StandInFinish>() is null)
        {
            Log.Info($"Stunt autoplay: no bot drives the car; the stand-in finishes the level after {StandInSeconds} s");
            gm.GameObject.AddComponent<StandInFinish>();
        }
    }

    /// <summary>The angle jump has landed: an unattended run goes on to the results and then the completion.</summary>
    internal static void AngleLanded(AngleDangleResults results)
    {
        if (!IsEnabled || results.GetComponent<ResultsClicker>() is not null) return;
        results.GameObject.AddComponent<ResultsClicker>();
    }

    /// <summary>Presses the landing panel's results button, then the results' continue button.</summary>
    private sealed class ResultsClicker : Component
    {
        public const float PressAfterSeconds = 1.5f;
        private float waited;
        private int pressed;

        protected override void Update()
        {
            waited += Time.UnscaledDelta;
            if (waited < PressAfterSeconds || GetComponent<AngleDangleResults>() is not { } results) return;
            waited = 0f;
            if (pressed++ == 0) results.ProceedToResults();
            else
            {
                Enabled = false;
                results.ShowCompleteLevel();
            }
        }
    }

    /// <summary>Reports the finish a few seconds of race time after the start (the angle mode lands a 500 m jump).</summary>
    internal sealed class StandInFinish : Component
    {
        private float raced;

        protected override void Update()
        {
            var gm = GameManager.Instance;
            if (gm is null || gm.IsGamePlayHalted) return;
            raced += Time.Delta;
            if (raced < StandInSeconds) return;
            Enabled = false;
            if (gm.globalManager.mode == GameModeType.Angle) gm.UI?.StopGame(500f);
            else
            {
                gm.isCompleted = true;
                gm.FinishLineReached();
            }
        }
    }

    private sealed class QuitAfterEnd : Component
    {
        private float waited;

        protected override void Update()
        {
            waited += Time.UnscaledDelta;
            if (waited < StuntLaunch.QuitAfterEndSeconds) return;
            Enabled = false;
            Log.Info($"Stunt autoplay: the race ended ({GameManager.Instance?.Outcome}); quitting");
            App.Quit();
        }
    }
}
