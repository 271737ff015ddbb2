using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>
/// The endless run's rule keeper (also placed in the world-tour scene for its run end): it
/// announces the start, counts the play for the daily goals and turns the crash that ends the run
/// into the mode's game-over event, one frame later so every crash listener has run first.
/// </summary>
public sealed class EndlessModeController : Component
{
    public static event Action? OnEndlessModeGameStart;
    public static event Action<HR_PlayerHandler>? OnEndlessModeGameOver;

    /// <summary>The daily goals count an endless play when the bike spawns.</summary>
    public static Action? PlayedEndless;

    public HR_PlayerHandler? _playerHandler;

    static EndlessModeController()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            OnEndlessModeGameStart = null;
            OnEndlessModeGameOver = null;
            PlayedEndless = null;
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
        PlayedEndless?.Invoke();
    }

    private void OnCrashed() => Invoke(nameof(EndlessGameOverInvoked), 0f);

    private void EndlessGameOverInvoked()
    {
        GameState.EndlessBikeCrash = 1;
        if (_playerHandler is null) return;
        OnEndlessModeGameOver?.Invoke(_playerHandler);
        // The world tour's scene runs this controller too; its own controller's event stays its own.
        RunEnd.Raise(_playerHandler, RunOutcome.Over);
    }
}

/// <summary>The world tour's own controller: the same shape as the endless one, with events of its own.</summary>
public sealed class WorlTourModeController : Component
{
    public static event Action? OnEndlessModeGameStart;
    public static event Action<HR_PlayerHandler>? OnEndlessModeGameOver;

    public HR_PlayerHandler? _playerHandler;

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
        EndlessModeController.PlayedEndless?.Invoke();
    }

    private void OnCrashed() => Invoke(nameof(EndlessGameOverInvoked), 0f);

    private void EndlessGameOverInvoked()
    {
        if (_playerHandler is not null) OnEndlessModeGameOver?.Invoke(_playerHandler);
    }
}
