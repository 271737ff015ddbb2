using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// A stunt ramp's take-off volume (tag "JumpStunt"): a car leaving it at <see cref="SpeedThreshold"/>
/// or faster spins through a stunt lasting between <see cref="Min_StuntTime"/> and
/// <see cref="Max_StuntTime"/> seconds, longer the faster it left. On an angle-jump level
/// (<see cref="isJumpAngleLevel"/>) it starts the jump measurement instead.
/// </summary>
public class StuntTrigger : Component
{
    /// <summary>The speed (game unit) at which the stunt lasts longest.</summary>
    public const float TopStuntSpeed = 220f;

    public float SpeedThreshold = 40f;
    public float StuntSpeed = 1f;
    public float Min_StuntTime = 0.4f;
    public float Max_StuntTime = 0.9f;
    public bool isJumpAngleLevel;

    /// <summary>Seconds of the stunt for a car leaving at <paramref name="speed"/>. A threshold at or
    /// above <see cref="TopStuntSpeed"/> has no range to spread over and gives the shortest stunt.</summary>
    public float StuntDuration(float speed)
    {
        float range = TopStuntSpeed - SpeedThreshold;
        if (range <= 1e-3f) return Min_StuntTime;
        float t = MathX.Clamp01((speed - SpeedThreshold) / range);
        return Min_StuntTime + (Max_StuntTime - Min_StuntTime) * t;
    }

    /// <summary>Called when a car starts its stunt off this ramp.</summary>
    public virtual void OnStuntTrigger() { }
}
