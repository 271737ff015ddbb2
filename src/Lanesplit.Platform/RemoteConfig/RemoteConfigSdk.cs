using System.Globalization;

namespace Lanesplit.Platform.RemoteConfig;

/// <summary>The SDK the game talks to: the stand-in by default; tests may put a fake in its place.
/// Reset to a fresh stand-in when an engine is disposed.</summary>
public static class RemoteConfigSdk
{
    private static IRemoteConfigSdk? current;

    static RemoteConfigSdk()
    {
        Engine.Engine.RegisterStaticReset(static () => current = null);
    }

    public static IRemoteConfigSdk Current
    {
        get => current ??= new RemoteConfigStandIn();
        set => current = value;
    }
}
