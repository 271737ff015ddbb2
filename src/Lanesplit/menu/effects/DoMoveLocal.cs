using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>A slow drift: the object's local position goes to <see cref="target"/>'s and back without
/// end while enabled; disabling stops the tweens of this object only.</summary>
public sealed class DoMoveLocal : Component
{
    public Transform? target;
    public float moveDur = 30f;
    public LoopType loopType = LoopType.Yoyo;
    public Ease easeType = Ease.Linear;

    protected override void OnEnable()
    {
        if (target is null) return;
        Transform.TweenLocalMove(target.LocalPosition, moveDur).SetLoops(-1, loopType).SetEase(easeType);
    }

    protected override void OnDisable() => Tween.Kill(Transform);
}
