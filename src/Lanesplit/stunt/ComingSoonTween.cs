/*
 * Runs the badge as a chain of callbacks: DoAnimationOnEnable starts the slide, its completion
 * calls HideStep, and the end of the fade-out calls ResetPosition. The state stays isPlaying along
 * the whole chain, which is what blocks a second trigger. Both positions must be set beforehand,
 * as the slide reads one and the reset the other.
 */
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// A sliding notice badge (coming soon, not enough currency): it slides in and fades up, and half a
/// second after arriving fades out and goes back. A trigger while it plays is ignored.
/// </summary>
public sealed class ComingSoonTween : Component
{
    public enum animationState
    {
        isStoped = 0,
        isPlaying = 1,
    }

    public const float HideAfterSeconds = 0.5f;

    public Image? comingSoonImage, BorderImage;
    public Label? comingSoontext;
    /// <summary>The menu whose panel-switch sound plays with the badge (reached by message).</summary>
    public Component? menuManager;
    public float fadeEndValue = 1f;
    public float fadeDuration = 0.3f;
    public Transform? comingNoficationHolder;
    public Vector3 notifationEndPosition, notifiactionStartPosition;
    public float NotificationMoveDuration = 0.4f;
    public animationState animState;

    public void DoAnimationOnEnable()
    {
        if (animState != animationState.isStoped) return;
        animState = animationState.isPlaying;
        if (menuManager.IsAlive()) menuManager!.SendMessage("PlayPanelSwtchClip");
        Show(true);
        comingSoonImage?.TweenFade(fadeEndValue, fadeDuration);
        BorderImage?.TweenFade(fadeEndValue, fadeDuration);
        comingSoontext?.TweenFade(fadeEndValue, fadeDuration);
        // With the default times the reset comes about 0.4 + 0.5 + 0.3 = 1.2 s after the trigger;
        // with no holder there is no slide to wait for, so about 0.8 s.
        if (comingNoficationHolder is { } h) h.TweenLocalMove(notifationEndPosition, NotificationMoveDuration).OnComplete(HideStep);
        else HideStep();
    }

    private void HideStep()
    {
        // The image's fade carries the reset; without an image a timer of the same length does, so
        // the state still returns to isStoped.
        if (comingSoonImage is { } img) img.TweenFade(0f, fadeDuration).SetDelay(HideAfterSeconds).OnComplete(ResetPosition);
        else Invoke(nameof(ResetPosition), HideAfterSeconds + fadeDuration);
        BorderImage?.TweenFade(0f, fadeDuration).SetDelay(HideAfterSeconds);
        comingSoontext?.TweenFade(0f, fadeDuration).SetDelay(HideAfterSeconds);
    }

    public void ResetPosition()
    {
        // Hidden before the holder jumps back, so the jump isn't seen.
        Show(false);
        animState = animationState.isStoped;
        if (comingNoficationHolder is { } h) h.LocalPosition = notifiactionStartPosition;
    }

    /// <summary>
    /// Takes the holder's current place, or keeps the stored value without a holder.
    /// </summary>
    public void SetNotificationStartPosition() => notifiactionStartPosition = comingNoficationHolder?.LocalPosition ?? notifiactionStartPosition;
    public void SetNotificationEndPosition() => notifationEndPosition = comingNoficationHolder?.LocalPosition ?? notifationEndPosition;

    private void Show(bool on)
    {
        BorderImage?.GameObject.SetActive(on);
        comingSoontext?.GameObject.SetActive(on);
        comingSoonImage?.GameObject.SetActive(on);
    }
}
