using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>Plays the object's tween animation forward and backward in turn (the daily-goals widget's open and close).</summary>
public sealed class TweenPlayToggleForwardBackward : Component
{
    public bool _playedForward;

    /// <summary>The other direction from the last one; nothing while the animation still plays.</summary>
    public void ToggleForwardBackward()
    {
        var anim = GetComponent<TweenAnimation>();
        if (anim is null || anim.Tween.IsPlaying) return;
        if (_playedForward) anim.PlayBackwards();
        else anim.PlayForward();
        _playedForward = !_playedForward;
    }

    public void ToggleForwardBackward(bool forward)
    {
        var anim = GetComponent<TweenAnimation>();
        if (anim is null) return;
        if (forward) anim.PlayForward();
        else anim.PlayBackwards();
        _playedForward = forward;
    }
}
