using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>Pops its object in when enabled (scale 0 to 1) and shrinks it away on <see cref="Close"/>.</summary>
public sealed class ShowHideAnims : Component
{
    public float duration = 0.5f;

    protected override void OnEnable()
    {
        Tween.Kill(Transform);
        Transform.LocalScale = Vector3.Zero;
        Transform.TweenScale(1f, duration).SetEase(Ease.InCubic).SetUpdate(true);
    }

    public void Close()
    {
        Tween.Kill(Transform);
        Transform.TweenScale(0f, duration).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
        {
            if (GameObject.IsAlive()) GameObject.SetActive(false);
        });
    }
}
