using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>When enabled, plays the object's tween animation forward, then after its length plus
/// <see cref="delay"/> seconds of real time plays it back.</summary>
public sealed class TweenPlayThenDelayedRewind : Component
{
    public float delay;
    private Routine? running;

    protected override void OnEnable()
    {
        if (running is not null) StopRoutine(running);
        running = StartRoutine(PlayThenRewind());
    }

    private System.Collections.IEnumerator PlayThenRewind()
    {
        yield return null;
        yield return null;
        var anim = GetComponent<TweenAnimation>();
        if (anim is null) yield break;
        anim.PlayForward();
        yield return Wait.Realtime(anim.Duration + delay);
        anim.PlayBackwards();
        running = null;
    }
}
