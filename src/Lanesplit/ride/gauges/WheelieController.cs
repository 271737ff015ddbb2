using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;

namespace Lanesplit.Ride.Gauges;

/// <summary>
/// In a wheelie-for-time challenge the wheelie button pulses once its gauge is full, until the button
/// is pressed again.
/// </summary>
public sealed class WheelieController : Component
{
    /// <summary>The pulse on the wheelie button.</summary>
    public TweenAnimation? OnCompleteAnim;
    /// <summary>The wheelie gauge.</summary>
    public NosImageFill? ImageFiller;
    public bool isWheelieChallenge;
    public bool animPlayed;

    protected override void Start()
    {
        isWheelieChallenge = false;
        if (GameState.GameMode != HR_GamePlayHandler.GameMode.ChallengeMode) return;
        var levels = ChallengeModeLevels.Instance?.levels;
        int i = GameState.CurrentChallengeLevel - 1;
        var row = levels is not null && i >= 0 && i < levels.Length ? levels[i] : null;
        isWheelieChallenge = row?.challengeType == ChallengeType.WheelieForTime;
    }

    protected override void Update()
    {
        if (!isWheelieChallenge || animPlayed || ImageFiller is null || ImageFiller.MainFill < 1f) return;
        OnCompleteAnim?.Restart();
        animPlayed = true;
    }

    /// <summary>The wheelie button was pressed: the pulse stops and goes back to its start.</summary>
    public void OnTrigDown()
    {
        if (OnCompleteAnim is not null)
        {
            OnCompleteAnim.Pause();
            OnCompleteAnim.Rewind();
        }
        animPlayed = false;
    }
}
