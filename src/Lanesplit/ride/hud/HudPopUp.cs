using Lanesplit.Engine;

namespace Lanesplit.Ride.Hud;

/// <summary>
/// A pop-up that plays each time it is shown: it pops from a larger size, holds, fades out and
/// hides itself. Showing it again restarts it.
/// </summary>
public sealed class HudPopUp : Component
{
    public float popScale = 1.35f;
    public float hold = 0.8f;
    public float fadeOut = 0.3f;

    private CanvasGroup? group;
    private Action? hide; // made once: a method group makes a delegate on every show

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        hide = Hide;
    }

    protected override void OnEnable()
    {
        Tween.Kill(Transform);
        if (group is not null)
        {
            Tween.Kill(group);
            group.Alpha = 1f;
            Tween.Sequence().AppendInterval(hold).Append(group.TweenFade(0f, fadeOut)).AppendCallback(hide ??= Hide).SetTarget(group);
        }
        Transform.LocalScale = new Vector3(popScale, popScale, 1f);
        Transform.TweenScale(1f, 0.18f).SetTarget(Transform);
    }

    private void Hide() => GameObject.SetActive(false);
}
