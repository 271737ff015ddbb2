using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>Hides its object when it is enabled while the integer key named <see cref="PREF"/> holds anything but 0.</summary>
public sealed class HideWhenPrefMeet : Component
{
    public string PREF = "";

    protected override void OnEnable()
    {
        if (!string.IsNullOrEmpty(PREF) && Prefs.GetInt(PREF, 0) != 0) GameObject.SetActive(false);
    }
}
