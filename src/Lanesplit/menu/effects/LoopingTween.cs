using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>
/// A pulse: the scale goes to <see cref="scaleFactor"/> and back without end while enabled (not on
/// devices low on memory). Disabling it stops its own pulse only; other objects' tweens go on.
/// </summary>
public sealed class LoopingTween : Component
{
    public float scaleFactor = 1.25f;
    public float duration = 1f;

    private Tweener pulse;

    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.One;
        if (DeviceInfo.IsLowTotalRAM() || DeviceInfo.IsLowOnMemory(500)) return;
        pulse = Transform.TweenScale(scaleFactor, duration).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        if (pulse.IsActive) pulse.Kill();
        pulse = default;
    }
}
