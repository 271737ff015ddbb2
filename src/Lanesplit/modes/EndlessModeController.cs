using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>
/// The endless run's rule keeper (also placed in the world-tour scene for its run end): it
/// announces the start, counts the play for the daily goals and turns the crash that ends the run
/// into the mode's game-over event, one frame later so every crash listener has run first. A run
/// has one game over at most.
/// </summary>
public sealed class EndlessModeController : Component
{
    public static event Action? OnEndlessModeGameStart;
    public static event Action<HR_PlayerHandler>? OnEndlessModeGameOver;

    public HR_PlayerHandler? _playerHandler;

    private bool gameOverDue;

    static EndlessModeController()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            OnEndlessModeGameStart = null;
            OnEndlessModeGameOver = null;
        });
    }

    protected override void OnEnable()
    {
        HR_PlayerHandler.OnPlayerSpawned += OnSpawned;
        HR_PlayerHandler.OnBikeCrashed += OnCrashed;
    }

    protected override void OnDisable()
    {
        HR_PlayerHandler.OnPlayerSpawned -= OnSpawned;
        HR_PlayerHandler.OnBikeCrashed -= OnCrashed;
    }

    protected override void Start() => OnEndlessModeGameStart?.Invoke();

    private void OnSpawned(HR_PlayerHandler bike)
    {
        _playerHandler = bike;
        DailyGoals.Instance?.playedEndless?.Invoke();
    }

    private void OnCrashed()
    {
        if (gameOverDue) return;
        gameOverDue = true;
        Invoke(nameof(EndlessGameOverInvoked), 0f);
    }

    private void EndlessGameOverInvoked()
    {
        GameState.EndlessBikeCrash = 1;
        var bike = _playerHandler ?? HR_PlayerHandler.instance;
        if (bike is null)
        {
            Log.Warn("EndlessModeController: the run ended before a bike was spawned; no game over to announce");
            return;
        }
        OnEndlessModeGameOver?.Invoke(bike);
        // The world tour's scene runs this controller too; its own controller's event stays its own.
        RunEnd.Raise(bike, RunOutcome.Over);
    }
}

/// <summary>
/// The world tour's own controller: the same shape as the endless one, with events of its own. The
/// world-tour scene also holds an <see cref="EndlessModeController"/>, which counts the play; this one
/// counts it only in a scene without one, so a world-tour spawn counts once.
/// </summary>
public sealed class WorlTourModeController : Component
{
    public static event Action? OnEndlessModeGameStart;
    public static event Action<HR_PlayerHandler>? OnEndlessModeGameOver;

    public HR_PlayerHandler? _playerHandler;

    private bool gameOverDue;

    static WorlTourModeController()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            OnEndlessModeGameStart = null;
            OnEndlessModeGameOver = null;
        });
    }

    protected override void OnEnable()
    {
        HR_PlayerHandler.OnPlayerSpawned += OnSpawned;
        HR_PlayerHandler.OnBikeCrashed += OnCrashed;
    }

    protected override void OnDisable()
    {
        HR_PlayerHandler.OnPlayerSpawned -= OnSpawned;
        HR_PlayerHandler.OnBikeCrashed -= OnCrashed;
    }

    protected override void Start() => OnEndlessModeGameStart?.Invoke();

    private void OnSpawned(HR_PlayerHandler bike)
    {
        _playerHandler = bike;
        if (FindFirstOfType<EndlessModeController>() is null) DailyGoals.Instance?.playedEndless?.Invoke();
    }

    private void OnCrashed()
    {
        if (gameOverDue) return;
        gameOverDue = true;
        Invoke(nameof(EndlessGameOverInvoked), 0f);
    }

    private void EndlessGameOverInvoked()
    {
        var bike = _playerHandler ?? HR_PlayerHandler.instance;
        if (bike is not null) OnEndlessModeGameOver?.Invoke(bike);
    }
}
