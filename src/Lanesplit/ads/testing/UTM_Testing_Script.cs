using Lanesplit.Engine;

namespace Lanesplit.Ads.Testing;

/// <summary>Switches a given object on when it is off and off when it is on.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "button operations bound to the panel in the scene")]
public sealed class UTM_Testing_Script : Component
{
    public void InverseGameObect(GameObject? obj)
    {
        if (!obj.IsAlive())
        {
            Log.Warn("UTM_Testing_Script: no object to switch");
            return;
        }
        obj!.SetActive(!obj.ActiveSelf);
    }
}
