using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// The singleton rule of the SDK wrappers and the ads managers: the first copy registers itself and is
/// kept across scene loads; later copies stay alive but unregistered; when none is registered, the
/// instance is the live copy found in the loaded scenes (which is then registered and kept).
/// </summary>
public static class LiveInstance
{
    /// <summary>The registered copy, else the live one found in the loaded scenes.</summary>
    public static T? Get<T>(ref T? registered) where T : Component
    {
        if (registered.IsAlive()) return registered;
        var found = EngineObject.FindFirstOfType<T>();
        if (found is not null)
        {
            registered = found;
            EngineObject.KeepAcrossLoads(found);
        }
        return found;
    }

    /// <summary>Registers <paramref name="self"/> and keeps it across loads when no live copy is registered.</summary>
    public static void Register<T>(ref T? registered, T self) where T : Component
    {
        if (registered.IsAlive()) return;
        registered = self;
        EngineObject.KeepAcrossLoads(self);
    }
}
