using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Modes;

/// <summary>
/// A label that counts up to its value with a ticking sound, as the results screens show their
/// figures. <see cref="Count"/> prepares the sound and starts counting; <see cref="actNow"/> says
/// counting was requested.
/// </summary>
public sealed class HR_CountAnimation : Component
{
    public Label? label;
    /// <summary>The figure counted to.</summary>
    public float value;
    /// <summary>Seconds the count takes.</summary>
    public float duration = 1f;
    public string format = "N0";
    /// <summary>Counting was requested.</summary>
    public bool actNow;
    /// <summary>The count reached its value.</summary>
    public bool finished;
    public AudioSource? countingSound;

    private float shown;

    protected override void Awake() => label ??= GetComponent<Label>();

    /// <summary>Prepares the counting sound and starts counting from 0.</summary>
    public void Count()
    {
        if (countingSound is null && AudioClips.Get("Click") is { } clip)
            countingSound = HR_CreateAudioSource.NewAudioSource(GameObject, "Counting", 0f, 0f, 0.5f, clip, true, false, false);
        shown = 0f;
        finished = false;
        actNow = true;
        if (countingSound is not null && Menu.Settings.IsSFXOn) countingSound.Play();
    }

    protected override void Update()
    {
        if (!actNow || finished) return;
        float step = duration > 0f ? value / duration * Time.UnscaledDelta : value;
        shown = MathF.Min(value, shown + step);
        if (label is not null) label.Text = shown.ToString(format, CultureInfo.InvariantCulture);
        if (shown < value) return;
        finished = true;
        countingSound?.Stop();
    }
}
