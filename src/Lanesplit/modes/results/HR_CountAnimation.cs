using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Hud;

namespace Lanesplit.Modes.Results;

/// <summary>
/// A number label that counts up to its own text: when it wakes it shows "0", and while
/// <see cref="actNow"/> is set it climbs to the figure in about <see cref="duration"/> seconds of
/// real time (so it runs on the frozen results screen) with a looping counting sound shared by all
/// the labels of the scene. The figure is read again when counting starts, and whenever something
/// else writes the label, so a label woken before its figure was written still counts to it.
/// </summary>
public sealed class HR_CountAnimation : Component
{
    public Label? text;
    /// <summary>The figure counted to.</summary>
    public float originalValue;
    /// <summary>While set, one count step runs each frame.</summary>
    public bool actNow;
    public AudioSource? countingAudioSource;
    /// <summary>The shown value.</summary>
    public float _current = 1f;
    /// <summary>Seconds a count takes, whatever the figure.</summary>
    public float duration = 1f;

    private const float CloseEnough = 0.05f;
    private HudText? writer;
    /// <summary>The string this component last put on the label: any other one was written by someone else.</summary>
    private string? written;
    private bool readable;
    private bool started;

    /// <summary>The shown value has reached the figure.</summary>
    public bool finished => started && MathF.Abs(originalValue - _current) <= CloseEnough;

    protected override void Awake()
    {
        text ??= GetComponent<Label>();
        GetNumber();
        PrepareSound();
    }

    /// <summary>Reads the figure from the label and shows "0".</summary>
    public void GetNumber()
    {
        if (text is null)
        {
            Log.Error("HR_CountAnimation on '" + GameObject.Name + "': no label to count on");
            return;
        }
        ReadTarget();
        // A string of our own, so a later "0" written by anyone else is told apart from it.
        written = new string('0', 1);
        text.Text = written;
    }

    /// <summary>Prepares the counting sound and starts counting (a slide-in label calls it when it arrives).</summary>
    public void Count()
    {
        PrepareSound();
        actNow = true;
    }

    private void ReadTarget()
    {
        var raw = text!.Text;
        readable = float.TryParse(raw, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float v);
        if (readable) originalValue = v;
        else Log.Error("HR_CountAnimation on '" + GameObject.Name + "': '" + raw + "' is not a number; the label does not count");
    }

    private void PrepareSound()
    {
        if (countingAudioSource.IsAlive()) return;
        var clip = GameProperties.Instance?.countingPointsAudioClip;
        string name = clip?.Name ?? "Counting";
        countingAudioSource = GameObject.Find(name)?.GetComponent<AudioSource>();
        if (countingAudioSource is null && Camera.Main is { } cam)
            countingAudioSource = HR_CreateAudioSource.NewAudioSource(cam.GameObject, name, 0f, 0f, 1f, clip, true, false, false);
        if (countingAudioSource is null) return;
        countingAudioSource.IgnoreListenerPause = true;
        countingAudioSource.IgnoreListenerVolume = true;
        countingAudioSource.Stop();
    }

    protected override void Update()
    {
        if (actNow) Step(Time.UnscaledDelta);
    }

    /// <summary>One count step over <paramref name="seconds"/> of real time.</summary>
    public void Step(float seconds)
    {
        if (text is null) return;
        if (!ReferenceEquals(text.Text, written))
        {
            // The label was written since this component last wrote it: the figure is what it says now.
            ReadTarget();
            written = text.Text; // an unreadable text is not read again until it changes
        }
        if (!started && readable)
        {
            _current = MathF.CopySign(MathF.Min(1f, MathF.Abs(originalValue)), originalValue);
            started = true;
        }
        if (!readable) return;
        var sound = countingAudioSource.IsAlive() ? countingAudioSource : null;
        if (sound is not null && !sound.IsPlaying && Menu.Settings.IsSFXOn) sound.Play();
        float rate = duration > 0f ? MathF.Abs(originalValue) / duration : float.PositiveInfinity;
        _current = MoveTowards(_current, originalValue, rate * seconds);
        writer ??= new HudText(text);
        writer.SetNumber((long)MathF.Round(_current, MidpointRounding.AwayFromZero));
        written = text.Text;
        if (MathF.Abs(originalValue - _current) <= CloseEnough && sound is not null && sound.IsPlaying) sound.Stop();
    }

    private static float MoveTowards(float from, float to, float maxStep)
    {
        float gap = to - from;
        return MathF.Abs(gap) <= maxStep ? to : from + MathF.CopySign(maxStep, gap);
    }
}
