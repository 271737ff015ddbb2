/*
 * Plays a timed banner as a chain of tween callbacks: DoAnimationOnEnable starts the slide in,
 * whose completion runs WaitStep, whose slide out runs HideStep, which ends in ResetPosition. The
 * holder's moves carry the chain, so without a holder only the first fade runs. The three
 * positions are in the holder's local space and must be set before a run.
 */
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The mega-ramp races' objective banner: it slides in and fades to its shown alpha, waits 2 s,
/// slides on while fading, waits 1.5 s more, then hides and goes back to its start.
/// </summary>
public sealed class ModeObjectiveAnimTween : Component
{
    public const float WaitSeconds = 2f;
    public const float HideAfterSeconds = 1.5f;

    public Image? NotificationImage, BorderImage;
    public Label? Objectivetext;
    public float fadeEndValue = 1f;
    public float fadeDuration = 0.4f;
    public Transform? comingNoficationHolder;
    public Vector3 notifiactionStartPosition, NotificationWaitPosition, notifationEndPosition;
    public float NotificationMoveDuration = 0.5f;

    public void DoAnimationOnEnable()
    {
        GameObject.SetActive(true);
        Show(true);
        Fade(fadeEndValue);
        // The slide starts from wherever the holder stands, since the start position is applied
        // only by ResetPosition at the end of a run.
        comingNoficationHolder?.TweenLocalMove(NotificationWaitPosition, NotificationMoveDuration).OnComplete(WaitStep);
    }

    private void WaitStep()
    {
        // The delays count from the end of the slide in, so move and fades start together; with
        // the default 0.5 s move, HideStep runs 2.5 s from here.
        comingNoficationHolder?.TweenLocalMove(notifationEndPosition, NotificationMoveDuration).SetDelay(WaitSeconds).OnComplete(HideStep);
        if (NotificationImage is { } img) img.TweenFade(1f, fadeDuration).SetDelay(WaitSeconds);
        if (BorderImage is { } b) b.TweenFade(1f, fadeDuration).SetDelay(WaitSeconds);
        if (Objectivetext is { } t) t.TweenFade(1f, fadeDuration).SetDelay(WaitSeconds);
    }

    private void HideStep()
    {
        // The image's fade doubles as the hide timer: with the defaults ResetPosition runs 1.5 +
        // 0.4 = 1.9 s later. Without an image there is no completion to wait for, so the banner
        // resets at once.
        if (NotificationImage is { } img) img.TweenFade(1f, fadeDuration).SetDelay(HideAfterSeconds).OnComplete(ResetPosition);
        else ResetPosition();
        if (BorderImage is { } b) b.TweenFade(1f, fadeDuration).SetDelay(HideAfterSeconds);
        if (Objectivetext is { } t) t.TweenFade(1f, fadeDuration).SetDelay(HideAfterSeconds);
    }

    public void ResetPosition()
    {
        Show(false);
        if (comingNoficationHolder is { } h) h.LocalPosition = notifiactionStartPosition;
    }

    /// <summary>
    /// A missing holder leaves the stored position as it was.
    /// </summary>
    public void SetNotificationStartPosition() => notifiactionStartPosition = comingNoficationHolder?.LocalPosition ?? notifiactionStartPosition;
    public void SetNotificationWaitPosition() => NotificationWaitPosition = comingNoficationHolder?.LocalPosition ?? NotificationWaitPosition;
    public void SetNotificationEndPosition() => notifationEndPosition = comingNoficationHolder?.LocalPosition ?? notifationEndPosition;

    private void Show(bool on)
    {
        BorderImage?.GameObject.SetActive(on);
        Objectivetext?.GameObject.SetActive(on);
        NotificationImage?.GameObject.SetActive(on);
    }

    private void Fade(float alpha)
    {
        NotificationImage?.TweenFade(alpha, fadeDuration);
        BorderImage?.TweenFade(alpha, fadeDuration);
        Objectivetext?.TweenFade(alpha, fadeDuration);
    }
}
