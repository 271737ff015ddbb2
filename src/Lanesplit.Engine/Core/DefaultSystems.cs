namespace Lanesplit.Engine;

/// <summary>The engine services every engine starts with. Each service adds its line here.</summary>
internal static class DefaultSystems
{
    internal static void Install(Engine engine)
    {
        // engine.AddSystem(new SomeSystem());
        _ = engine;
    }
}
