using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>
/// The time trial's controller, as far as the run, the bike and the revive offer call on it: its
/// instance, the game-over state, the time left to the next checkpoint and the end of the run.
/// </summary>
public sealed class TimeTrialModeController : Component
{
    private static TimeTrialModeController? registered;

    /// <summary>The time-trial controller of the loaded scene.</summary>
    public static TimeTrialModeController? insance => registered.IsAlive() ? registered : null;

    public static event Action? OnTimeTrialGameStart;
    /// <summary>The run ended: the bike, checkpoints collected, won.</summary>
    public static event Action<HR_PlayerHandler, int, bool>? OnTimeTrialGameOver;
    /// <summary>A checkpoint was crossed: the count so far, seconds since the previous one.</summary>
    public static event Action<int, float>? OnCheckpointCollected;

    /// <summary>Seconds left to reach the next checkpoint.</summary>
    public float _timeLeftToReachNextCheckpoint = 60f;
    public bool _isGameOver;
    public int checkpointsCollected;
    /// <summary>The time label (turned white again after a revive).</summary>
    public Label? timeLeft;

    /// <summary>True once the time-trial run has ended.</summary>
    public bool isGameOver => _isGameOver;

    static TimeTrialModeController()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            registered = null;
            OnTimeTrialGameStart = null;
            OnTimeTrialGameOver = null;
            OnCheckpointCollected = null;
        });
    }

    protected override void Awake() => registered = this;

    protected override void Start() => OnTimeTrialGameStart?.Invoke();

    /// <summary>Counts a checkpoint crossed while the run goes on.</summary>
    public void CheckpointCrossed(float secondsSincePrevious)
    {
        if (_isGameOver) return;
        checkpointsCollected++;
        OnCheckpointCollected?.Invoke(checkpointsCollected, secondsSincePrevious);
    }

    /// <summary>Ends the run: the bike is switched off and the end is announced.</summary>
    public void TimeOver(bool won)
    {
        if (_isGameOver) return;
        _isGameOver = true;
        var bike = HR_PlayerHandler.instance;
        if (bike is null) return;
        bike.DisableBike();
        OnTimeTrialGameOver?.Invoke(bike, checkpointsCollected, won);
        RunEnd.Raise(bike, won ? RunOutcome.Won : RunOutcome.Over);
    }
}
