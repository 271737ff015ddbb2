namespace Lanesplit.Platform.Attribution;

/// <summary>The attribution SDK the game talks to: the JSON-lines stand-in by default; tests may put a
/// fake in its place. Reset when an engine is disposed.</summary>
public static class AttributionSdk
{
    private static IAttributionSdk? current;

    static AttributionSdk()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            (current as IDisposable)?.Dispose();
            current = null;
        });
    }

    public static IAttributionSdk Current
    {
        get => current ??= new JsonLinesAttribution();
        set => current = value;
    }
}
