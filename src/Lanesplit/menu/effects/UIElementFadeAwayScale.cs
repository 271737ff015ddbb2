using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>Fades away like <see cref="UIElementFadeAway"/> while growing toward <see cref="scaleFactor"/>
/// times its scale; the start scale comes back when it hides.</summary>
public sealed class UIElementFadeAwayScale : UIElementFadeAway
{
    public float scaleFactor = 1.5f;
    private Vector3 startLocalScale;

    protected override void Awake()
    {
        base.Awake();
        startLocalScale = Transform.LocalScale;
    }

    protected override void Fading()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = s + (s * scaleFactor - s) * MathF.Min(1f, Time.Delta);
    }

    protected override void Finished() => Transform.LocalScale = startLocalScale;
}
