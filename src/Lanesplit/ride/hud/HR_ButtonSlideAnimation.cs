using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Modes.Results;

namespace Lanesplit.Ride.Hud;

/// <summary>
/// A label that slides into its place from off screen (left, right, top or bottom), optionally
/// after another label has arrived and with a sliding sound. A label that holds a counting text
/// hands over to it when it arrives: the count runs, and labels chained after this one slide in.
/// </summary>
public sealed class HR_ButtonSlideAnimation : Component
{
    public enum SlideFrom
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Buttom = 3,
    }

    /// <summary>Units per second of unscaled time.</summary>
    public const float SlideSpeed = 4000f;

    public SlideFrom slideFrom;
    public bool actWhenEnabled;
    public bool playSound;
    public RectTransform? getRect;
    public Vector2 originalPosition;
    public bool actNow;
    public bool endedAnimation;
    /// <summary>Slide only once this label has arrived.</summary>
    public HR_ButtonSlideAnimation? playWhenThisEnds;
    public AudioSource? slidingAudioSource;

    /// <summary>In its place: ended, or handed over to its counting text (which may count on).</summary>
    public bool HasArrived => endedAnimation || arrived;

    private bool arrived;

    protected override void Awake()
    {
        getRect = GetComponent<RectTransform>();
        originalPosition = getRect?.AnchoredPosition ?? Vector2.Zero;
        SetOffset();
    }

    protected override void OnEnable()
    {
        if (!actWhenEnabled) return;
        SetOffset();
        endedAnimation = false;
        Animate();
    }

    /// <summary>Moves the label off screen on its side.</summary>
    public void SetOffset()
    {
        if (getRect is null) return;
        arrived = false;
        var p = getRect.AnchoredPosition;
        getRect.AnchoredPosition = slideFrom switch
        {
            SlideFrom.Left => new Vector2(-2000f, p.Y),
            SlideFrom.Right => new Vector2(2000f, p.Y),
            SlideFrom.Top => new Vector2(p.X, 1000f),
            _ => new Vector2(p.X, -1000f),
        };
    }

    /// <summary>Finds or makes the sliding sound and starts the slide.</summary>
    public void Animate()
    {
        var clip = GameProperties.Instance?.labelSlideAudioClip;
        string name = clip?.Name ?? "LabelSlide";
        var existing = GameObject.Find(name);
        slidingAudioSource = existing?.GetComponent<AudioSource>();
        if (existing is null && Camera.Main is { } cam)
            slidingAudioSource = HR_CreateAudioSource.NewAudioSource(cam.GameObject, name, 0f, 0f, 1f, clip, false, false, true);
        if (slidingAudioSource is not null)
        {
            slidingAudioSource.IgnoreListenerPause = true;
            slidingAudioSource.IgnoreListenerVolume = true;
        }
        actNow = true;
    }

    protected override void Update()
    {
        if (!actNow || endedAnimation || getRect is null) return;
        if (playWhenThisEnds is not null && !playWhenThisEnds.HasArrived) return;
        if (arrived)
        {
            // In place: only the counting text may need starting again; the slide sound stays quiet.
            if (GetComponentInChildren<HR_CountAnimation>() is { actNow: false } again) again.Count();
            return;
        }
        var sound = slidingAudioSource.IsAlive() ? slidingAudioSource : null;
        if (playSound && Menu.Settings.IsSFXOn && sound is not null && !sound.IsPlaying) sound.Play();
        var at = getRect.AnchoredPosition;
        var gap = originalPosition - at;
        float len = gap.Length();
        float step = SlideSpeed * Time.UnscaledDelta;
        getRect.AnchoredPosition = len <= step ? originalPosition : at + gap / len * step;
        if (Vector2.Distance(getRect.AnchoredPosition, originalPosition) >= 0.05f) return;
        if (playSound && sound is not null && sound.IsPlaying) sound.Stop();
        getRect.AnchoredPosition = originalPosition;
        var counter = GetComponentInChildren<HR_CountAnimation>();
        if (counter is not null)
        {
            arrived = true;
            if (!counter.actNow) counter.Count();
            return;
        }
        endedAnimation = true;
        if (!actWhenEnabled) Enabled = false;
    }
}
