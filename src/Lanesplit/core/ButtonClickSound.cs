using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.Core;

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
