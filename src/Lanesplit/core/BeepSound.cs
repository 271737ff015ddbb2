using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.Core;

/// <summary>The countdown beep and "go" sounds, played by animation or interface events.</summary>
public sealed class BeepSound : Component
{
    public AudioSource? _audioSource;
    public AudioSource? _GoSound;

    public void PlayBeepSound() => _audioSource?.Play();
    public void PlayGoSound() => _GoSound?.Play();
}
