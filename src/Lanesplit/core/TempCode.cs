/*
 * Both public methods go through SetAll, which writes one value to each mixer parameter named in
 * effectParameter and logs it; an empty list does nothing.
 */
using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.Core;

/// <summary>Developer helper: sets a list of exposed mixer parameters to 0 or to 22000.</summary>
public sealed class TempCode : Component
{
    public AudioMixer? mixer;
    public string[] effectParameter = Array.Empty<string>();

    public void ToggleEffectBypass() => SetAll(0f);

    public void ToggleEffectBypassOff() => SetAll(22000f);

    private void SetAll(float value)
    {
        // With no mixer assigned, the writes go to AudioMixer.Default.
        var m = mixer ?? AudioMixer.Default;
        foreach (var name in effectParameter)
        {
            m.SetFloat(name, value);
            Log.Info(name + " " + value.ToString(CultureInfo.InvariantCulture));
        }
    }
}
