using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>Switches its object off <see cref="time"/> seconds of game time after it was switched on; switching it off earlier cancels that.</summary>
public sealed class DisableAfterTime : Component
{
    public float time = 6f;

    protected override void OnEnable() => StartRoutine(Disable());

    protected override void OnDisable() => StopAllRoutines();

    public IEnumerator Disable()
    {
        yield return Wait.Seconds(time);
        GameObject.SetActive(false);
    }
}
