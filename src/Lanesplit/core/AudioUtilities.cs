using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.Core;

/// <summary>
/// Factory of positioned audio sources: each new source lives on its own child of the target's
/// "All Audio Sources" object (created on first need), placed at the target's position and rotation.
/// Also plays the configuration asset's interface clips on the main camera.
/// </summary>
public static class HR_CreateAudioSource
{
    public const string ContainerName = "All Audio Sources";

    public static AudioSource NewAudioSource(GameObject go, string audioName, float minDistance, float maxDistance, float volume,
        AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished)
        => NewAudioSource(null, go, audioName, minDistance, maxDistance, volume, audioClip, loop, playNow, destroyAfterFinished);

    public static AudioSource NewAudioSource(AudioMixerGroup? audioMixer, GameObject go, string audioName, float minDistance, float maxDistance,
        float volume, AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        var obj = new GameObject(audioName);
        var container = go.Transform.Find(ContainerName);
        if (container is null)
        {
            container = new GameObject(ContainerName).Transform;
            container.SetParent(go.Transform, false);
        }
        obj.Transform.SetParent(container, true);
        obj.Transform.SetPositionAndRotation(go.Transform.Position, go.Transform.Rotation);

        var source = obj.AddComponent<AudioSource>();
        if (audioMixer is not null) source.OutputGroup = audioMixer;
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.Volume = volume;
        source.Clip = audioClip;
        source.Loop = loop;
        source.DopplerLevel = 0.5f;
        source.SpatialBlend = minDistance == 0f && maxDistance == 0f ? 0f : 1f;
        if (playNow)
        {
            source.PlayOnEnable = true;
            source.Play();
        }
        else
        {
            source.PlayOnEnable = false;
        }
        if (destroyAfterFinished)
        {
            if (audioClip is not null) EngineObject.Destroy(obj, audioClip.Length);
            else EngineObject.Destroy(obj);
        }
        return source;
    }

    /// <summary>Adds a high-pass filter to the source's object (nothing without a source).</summary>
    public static void NewHighPassFilter(AudioSource? source, float freq, int level)
    {
        if (source is null) return;
        var f = source.GameObject.AddComponent<HighPassFilter>();
        f.CutoffFrequency = freq;
        f.Resonance = level;
    }

    /// <summary>Adds a low-pass filter to the source's object (nothing without a source).</summary>
    public static void NewLowPassFilter(AudioSource? source, float freq)
    {
        if (source is null) return;
        source.GameObject.AddComponent<LowPassFilter>().CutoffFrequency = freq;
    }

    /// <summary>Plays a clip once on the main camera, audible while the listener is paused; the object stays.</summary>
    public static AudioSource? NewAudioSourceForListnerOff(AudioClip? clip)
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        var s = NewAudioSource(cam.GameObject, "ListnerOff Sound", 0f, 0f, 1f, clip, false, true, false);
        s.IgnoreListenerPause = true;
        return s;
    }

    /// <summary>As <see cref="NewAudioSourceForListnerOff"/>, on an object named after the clip; the source is returned.</summary>
    public static AudioSource? AudioSource(AudioClip? clip)
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        var s = NewAudioSource(cam.GameObject, clip?.Name ?? "Audio Source", 0f, 0f, 1f, clip, false, true, false);
        s.IgnoreListenerPause = true;
        return s;
    }

    /// <summary>The start-of-run sound: startGameplay for a choice of 1 or less, startGameplay2 above 1.</summary>
    public static void PlayGameplaySound(int n)
    {
        var clips = GameProperties.Instance?.audioClips;
        if (clips is null) return;
        PlayInterfaceClip(n <= 1 ? clips.startGameplay : clips.startGameplay2);
    }

    /// <summary>Plays a clip once on the main camera, ignoring the listener pause and volume; destroyed when done.</summary>
    internal static AudioSource? PlayInterfaceClip(AudioClip? clip)
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        var s = NewAudioSource(cam.GameObject, clip?.Name ?? "Interface Sound", 0f, 0f, 1f, clip, false, true, true);
        s.IgnoreListenerPause = true;
        s.IgnoreListenerVolume = true;
        return s;
    }
}

/// <summary>The click sound of a button: its own clip, or the configuration asset's button click;
/// silent while sound effects are off or there is no main camera.</summary>
public sealed class ButtonClickSound : Component, IPointerClickHandler
{
    public AudioClip? audioClip;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Settings.IsSFXOn || Camera.Main is null) return;
        HR_CreateAudioSource.PlayInterfaceClip(audioClip ?? GameProperties.Instance?.buttonClickAudioClip);
    }
}

/// <summary>A sound when the object is enabled: its own clip, else the panel sound its type names.</summary>
public sealed class OnEnableSound : Component
{
    public enum _audioClip
    {
        _Null = 0,
        PanelComing = 1,
        PanelClose = 2,
    }

    public AudioClip? enableAudioClip;
    public _audioClip audioClipType = _audioClip._Null;

    protected override void OnEnable()
    {
        if (enableAudioClip is not null)
        {
            HR_CreateAudioSource.PlayInterfaceClip(enableAudioClip);
            return;
        }
        var clips = audioClipType == _audioClip._Null ? null : GameProperties.Instance?.audioClips;
        if (clips is null) return;
        HR_CreateAudioSource.NewAudioSourceForListnerOff(audioClipType == _audioClip.PanelComing ? clips.panelComing : clips.panelClose);
    }
}

/// <summary>The countdown beep and "go" sounds, played by animation or interface events.</summary>
public sealed class BeepSound : Component
{
    public AudioSource? _audioSource;
    public AudioSource? _GoSound;

    public void PlayBeepSound() => _audioSource?.Play();
    public void PlayGoSound() => _GoSound?.Play();
}

/// <summary>One exposed mixer parameter with its normal and helmet-view values.</summary>
public sealed class HelmetSetting
{
    public string name = "";
    public float defaultValue;
    public float HelmetValue;
}

/// <summary>The helmet-view preset of the audio mixer, switched by the gameplay camera.</summary>
public sealed class HelmetSoundSetting : Component
{
    public AudioMixer? Mixer;
    public HelmetSetting[] AllHelmetEffectValues = Array.Empty<HelmetSetting>();

    protected override void Start() => SetDefaultValues();

    public void SetDefaultValues() => Apply(helmet: false);

    public void SetHelmetValues() => Apply(helmet: true);

    private void Apply(bool helmet)
    {
        var mixer = Mixer ?? AudioMixer.Default;
        foreach (var e in AllHelmetEffectValues)
        {
            if (e is null) continue;
            if (!mixer.SetFloat(e.name, helmet ? e.HelmetValue : e.defaultValue))
                Log.Warn("HelmetSoundSetting: the mixer exposes no parameter '" + e.name + "'");
        }
    }
}

/// <summary>Developer helper: sets a list of exposed mixer parameters to 0 or to 22000.</summary>
public sealed class TempCode : Component
{
    public AudioMixer? mixer;
    public string[] effectParameter = Array.Empty<string>();

    public void ToggleEffectBypass() => SetAll(0f);

    public void ToggleEffectBypassOff() => SetAll(22000f);

    private void SetAll(float value)
    {
        var m = mixer ?? AudioMixer.Default;
        foreach (var name in effectParameter)
        {
            m.SetFloat(name, value);
            Log.Info(name + " " + value.ToString(CultureInfo.InvariantCulture));
        }
    }
}
