using System.Globalization;

namespace Lanesplit.Platform.Analytics;

/// <summary>The SDK the game talks to: the JSON-lines stand-in by default; tests may put a fake in
/// its place. Reset when an engine is disposed.</summary>
public static class AnalyticsSdk
{
    private static IAnalyticsSdk? current;

    static AnalyticsSdk()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            (current as IDisposable)?.Dispose();
            current = null;
        });
    }

    public static IAnalyticsSdk Current
    {
        get => current ??= new JsonLinesAnalytics();
        set => current = value;
    }
}
