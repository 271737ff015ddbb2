using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>A link button's action: opens the address given to it with the platform's link opener.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "bound to link buttons through the component")]
public sealed class OpenLinks : Component
{
    public void OpenLink(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("Link is null or empty.");
            return;
        }
        App.OpenURL(url);
    }
}
