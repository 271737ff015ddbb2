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
