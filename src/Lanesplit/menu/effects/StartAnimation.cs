using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>
/// Puts <see cref="anim"/> back at its start (offsets, scale, its own image's opacity) each time the
/// object is enabled and restarts the tween animation set up on <see cref="anim"/>'s object.
/// </summary>
public sealed class StartAnimation : Component
{
    public RectTransform? anim;
    public Vector2 offsetMax_val, offsetMin_val, startScale_val;
    public float startFade_val;
    public bool isMove, isScale, isFade;

    protected override void OnEnable()
    {
        if (anim is not null && isMove)
        {
            anim.OffsetMax = offsetMax_val;
            anim.OffsetMin = -offsetMin_val;
        }
        if (isFade && GetComponent<Image>() is { } image) image.Color = image.Color with { A = startFade_val };
        ResetScale();
    }

    /// <summary>The start scale again (when <see cref="isScale"/>) and the animation from its start.</summary>
    public void ResetScale()
    {
        if (anim is null) return;
        if (isScale) anim.Transform.TweenScale(new Vector3(startScale_val.X, startScale_val.Y, 0f), 0.01f);
        anim.GameObject.GetComponent<TweenAnimation>()?.Restart();
    }
}
