namespace Lanesplit.Engine;

/// <summary>
/// Runs the engine with no window and a manual clock: tests and benchmarks step frames and time
/// deterministically. Dispose it to unload everything and clear static state.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    private readonly bool ownsDataPath;

    /// <param name="seed">Seed of the shared random source.</param>
    /// <param name="setup">Runs once the engine exists (register scenes, systems).</param>
    /// <param name="dataPath">The persistent data folder; null makes a fresh temporary one that is
    /// deleted with the host, so tests never touch the user's saves.</param>
    public HeadlessHost(int seed = 1, Action<Engine>? setup = null, string? dataPath = null)
    {
        Clock = new ManualClock();
        Engine = new Engine(new EngineOptions { Clock = Clock, Backend = new HeadlessBackend(), Seed = seed });
        ownsDataPath = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "lanesplit-host", Guid.NewGuid().ToString("N"));
        App.Configure(DataPath, offline: false);
        setup?.Invoke(Engine);
    }

    /// <summary>The persistent data folder of this host.</summary>
    public string DataPath { get; }

    public Engine Engine { get; }
    public ManualClock Clock { get; }
    public float FrameSeconds { get; set; } = DefaultFrameSeconds;

    /// <summary>When set, each frame first waits (up to this long) for the work running off the main
    /// thread whose answer is posted to the frame loop (<see cref="BackgroundWork"/>: catalogue loads,
    /// requests), as the game's headless run does, so an answer lands in the frame after its request
    /// however busy the machine is. Null (the default) steps at once.</summary>
    public TimeSpan? SettleBackgroundWork { get; set; }

    public int Frame => Engine.Clock.FrameCount;

    /// <summary>Registers a scene in the build list.</summary>
    public HeadlessHost Scene(int buildIndex, string name, Action<Scene> build)
    {
        Engine.SceneSystem.Register(buildIndex, name, build);
        return this;
    }

    /// <summary>Builds a scene now, replacing the active one.</summary>
    public void LoadScene(int buildIndex) => Engine.SceneSystem.LoadNow(buildIndex);

    /// <summary>Advances the clock by one frame's time and runs the frame.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (SettleBackgroundWork is { } wait) BackgroundWork.WaitIdle(wait);
            Clock.Advance(FrameSeconds);
            Engine.Tick();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        Step(Math.Max(1, frames));
    }

    /// <summary>Steps until the condition holds; false when the frame limit came first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs test code as if it were game code on the frame loop: <c>await</c> inside it
    /// continues in later frames of this host.</summary>
    public T Call<T>(Func<T> code)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Engine.LoopContext);
        try { return code(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    public void Call(Action code) => Call(() => { code(); return 0; });

    public void Dispose()
    {
        Engine.Dispose();
        if (!ownsDataPath) return;
        try
        {
            if (Directory.Exists(DataPath)) Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException) { /* a file still open elsewhere; the temp folder is cleaned by the OS */ }
        catch (UnauthorizedAccessException) { }
    }
}
