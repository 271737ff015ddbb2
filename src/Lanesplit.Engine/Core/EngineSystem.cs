namespace Lanesplit.Engine;

/// <summary>
/// An engine service that runs at fixed points of the frame (input, physics, tweens, camera rig,
/// UI, audio). Systems run in ascending <see cref="Order"/> within each phase.
/// </summary>
public interface IEngineSystem
{
    int Order => 0;
    /// <summary>Before any component callback of the frame (input snapshot, UI pointer events).</summary>
    void EarlyUpdate() { }
    /// <summary>After the components' FixedUpdate of one fixed step (physics step and contacts).</summary>
    void FixedStep(float dt) { }
    /// <summary>After Update, routines and delayed calls (tweens).</summary>
    void Update() { }
    /// <summary>After LateUpdate (camera rig, UI layout), before rendering.</summary>
    void LateUpdate() { }
    /// <summary>At the end of the frame, after end-of-frame routines and destroys.</summary>
    void EndFrame() { }
    /// <summary>When the engine is disposed.</summary>
    void Shutdown() { }
}

/// <summary>What draws the frame: a window backend or nothing (headless).</summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Draws the current state of the engine.</summary>
    void Render(Engine engine);
    /// <summary>Saves the last drawn frame as PNG; false when nothing can be captured.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>The backend of tests, benchmarks and servers: draws nothing.</summary>
public sealed class HeadlessBackend : IBackend
{
    public string Name => "headless";
    public bool IsHeadless => true;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public int FramesRendered { get; private set; }
    public void Render(Engine engine) => FramesRendered++;
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
