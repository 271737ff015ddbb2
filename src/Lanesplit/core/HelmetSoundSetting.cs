/*
 * Writes one of two values per listed parameter to the mixer, starting with the normal set;
 * SetHelmetValues and SetDefaultValues then switch between them through Apply.
 */
using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.Core;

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
            // A name the mixer refuses is only logged, so the remaining entries are still applied.
            if (!mixer.SetFloat(e.name, helmet ? e.HelmetValue : e.defaultValue))
                Log.Warn("HelmetSoundSetting: the mixer exposes no parameter '" + e.name + "'");
        }
    }
}
