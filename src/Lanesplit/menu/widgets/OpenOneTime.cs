using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>Hides its object when it is enabled once the integer key "Tutorial" is above 0.</summary>
public sealed class OpenOneTime : Component
{
    public const string Key = "Tutorial";

    /// <summary>The value read at the last enable.</summary>
    public int temp;

    protected override void OnEnable()
    {
        temp = Prefs.GetInt(Key, 0);
        if (temp > 0) GameObject.SetActive(false);
    }
}
