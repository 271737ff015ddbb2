using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>
/// Slides its objects in one after another when enabled: each moves from <see cref="animFrom"/> to
/// its resting place (anchored (0, 0)), <see cref="eachAnimDelay"/> after the one before. While
/// <see cref="isStop"/> is set nothing moves and <see cref="endAnimEvent"/> is not raised.
/// </summary>
public sealed class AnimateChilds : Component
{
    public static bool isStop;

    static AnimateChilds() => Engine.Engine.RegisterStaticReset(static () => isStop = false);

    public Vector2 animFrom = new(-600f, 0f);
    public float eachAnimDur = 0.5f;
    public float eachAnimDelay = 0.03f;
    public List<RectTransform> objsToAnimate = new();
    public Ease easeType = Ease.OutBack;
    public readonly UiEvent endAnimEvent = new();
    public float tempDelay;

    protected override void OnEnable()
    {
        tempDelay = eachAnimDelay;
        for (int i = 0; i < objsToAnimate.Count; i++)
        {
            if (isStop) break;
            var rect = objsToAnimate[i];
            if (rect is null) continue;
            rect.AnchoredPosition = animFrom;
            var t = rect.TweenAnchorPos(Vector2.Zero, eachAnimDur).SetEase(easeType).SetDelay(tempDelay).SetUpdate(true);
            if (i == objsToAnimate.Count - 1) t.OnComplete(endAnimEvent.Invoke);
            tempDelay += eachAnimDelay;
        }
    }
}
