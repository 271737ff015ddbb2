namespace Lanesplit.Engine;

/// <summary>The engine services every engine starts with. Each service adds its line here.</summary>
internal static class DefaultSystems
{
    internal static void Install(Engine engine)
    {
        // engine.AddSystem(new SomeSystem());
        engine.AddSystem(new RenderWorld());
        engine.AddSystem(new AudioSystem());
        engine.AddSystem(new PhysicsSystem());
        engine.AddSystem(new TweenSystem());
        engine.AddSystem(new AnimatorSystem());
        engine.AddSystem(new CameraRigSystem());
        engine.AddSystem(new OverlaySystem());
        engine.AddSystem(new UiSystem());
        engine.AddSystem(new ParticleSystems());
        _ = engine;
    }
}
