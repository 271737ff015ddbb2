using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The menu's play button: a light that runs while shown; a press blocks further touches,
/// plays its sound and runs the wheel and wall animations.</summary>
public sealed class PlayBtnAnim : Component
{
    /// <summary>The key of the stunt sound-effect volume (0 while missing).</summary>
    public const string SfxKey = "Sfx";

    public TweenAnimation? Wheel, Wall, Light;
    public AudioSource? Source;
    public AudioClip? sound;
    public Image? NoTouchArea;

    protected override void OnEnable()
    {
        if (Light is null) return;
        Light.GameObject.SetActive(true);
        Light.Restart();
    }

    public void PlayAnim()
    {
        if (NoTouchArea is { } block) block.Enabled = true;
        PlaySound();
        Light?.GameObject.SetActive(false);
        Wheel?.Restart();
        Wall?.Restart();
    }

    public void PlaySound()
    {
        if (Source is { } s && sound is { } clip) s.PlayOneShot(clip, Prefs.GetFloat(SfxKey, 0f));
    }
}
