using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.Core;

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
