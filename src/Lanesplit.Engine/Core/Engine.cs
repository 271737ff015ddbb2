using System.Collections.Concurrent;
using System.Reflection;

namespace Lanesplit.Engine;

public sealed class EngineOptions
{
    public IRealClock? Clock { get; init; }
    public IBackend? Backend { get; init; }
    /// <summary>Seed of the shared random source (null: time-based).</summary>
    public int? Seed { get; init; }
}

/// <summary>
/// One running engine: the clock, the objects, the scenes, the scheduler and the systems, stepped
/// one frame at a time by a host. Only one engine runs per process at a time; static facades
/// (<see cref="Time"/>, <see cref="Scenes"/>, <see cref="MainThread"/>) reach it through <see cref="Current"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? current;
    private static readonly List<Action> staticResets = new();

    public static Engine? Current => current;

    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> queue = new();
    private readonly MainThreadContext syncContext;
    private readonly SynchronizationContext? previousContext;
    private readonly List<IEngineSystem> systems = new();
    internal readonly List<Component> AppListeners = new();
    private bool disposed;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (current is not null && !current.disposed)
            throw new InvalidOperationException("An engine is already running in this process; dispose it first");
        MainThreadId = Environment.CurrentManagedThreadId;
        Clock = new Clock(options.Clock ?? new StopwatchClock());
        // Published once its clock exists: other threads (the ads watchdog) read the frame count.
        current = this;
        Backend = options.Backend ?? new HeadlessBackend();
        Objects = new ObjectRegistry(this);
        SceneSystem = new SceneSystem(this);
        Scheduler = new Scheduler(this);
        syncContext = new MainThreadContext(queue, MainThreadId);
        previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(syncContext);
        Rng.Reset(options.Seed);
        DefaultSystems.Install(this);
        EngineHooks.RaiseCreated(this);
    }

    public Clock Clock { get; }
    public IBackend Backend { get; }
    internal ObjectRegistry Objects { get; }
    public SceneSystem SceneSystem { get; }
    public Scheduler Scheduler { get; }
    public int MainThreadId { get; }
    /// <summary>The synchronisation context of the frame loop.</summary>
    public SynchronizationContext LoopContext => syncContext;
    public bool QuitRequested { get; private set; }
    public int ObjectCount => Objects.Count;

    /// <summary>Raised for every exception that escapes a component callback or queued action (crash reports listen).</summary>
    public event Action<Exception, string>? CallbackException;

    // ---- systems ----

    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        systems.Add(system);
        systemPhases[system] = PhasesOf(system.GetType());
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        earlySystems = Having<Action>(SystemPhase.EarlyUpdate, static s => s.EarlyUpdate);
        fixedSystems = Having<Action<float>>(SystemPhase.FixedStep, static s => s.FixedStep);
        updateSystems = Having<Action>(SystemPhase.Update, static s => s.Update);
        lateSystems = Having<Action>(SystemPhase.LateUpdate, static s => s.LateUpdate);
        endSystems = Having<Action>(SystemPhase.EndFrame, static s => s.EndFrame);
        return system;
    }

    // Each phase calls only the systems that do something in it, in their order (most systems
    // leave most phases to the interface's empty body). Each call is bound once to the system's own
    // method: an interface call site shared by a dozen system types would look its target up on
    // every call.
    private PhaseCalls<Action> earlySystems = PhaseCalls<Action>.Empty, updateSystems = PhaseCalls<Action>.Empty,
        lateSystems = PhaseCalls<Action>.Empty, endSystems = PhaseCalls<Action>.Empty;
    private PhaseCalls<Action<float>> fixedSystems = PhaseCalls<Action<float>>.Empty;
    private readonly Dictionary<IEngineSystem, int> systemPhases = new(ReferenceEqualityComparer.Instance);

    private readonly struct PhaseCalls<T>(IEngineSystem[] systems, T[] calls) where T : Delegate
    {
        public static PhaseCalls<T> Empty => new([], []);
        public readonly IEngineSystem[] Systems = systems;
        public readonly T[] Calls = calls;
    }

    private PhaseCalls<T> Having<T>(SystemPhase phase, Func<IEngineSystem, T> bind) where T : Delegate
    {
        var list = new List<IEngineSystem>(systems.Count);
        foreach (var s in systems)
            if ((systemPhases[s] & (1 << (int)phase)) != 0) list.Add(s);
        var owners = list.ToArray();
        var calls = new T[owners.Length];
        for (int i = 0; i < owners.Length; i++) calls[i] = bind(owners[i]);
        return new PhaseCalls<T>(owners, calls);
    }

    /// <summary>The phases (bits by <see cref="SystemPhase"/>) a system's type has a method for: one
    /// of the phase's name, or its explicit implementation, on the type or a base class. A phase
    /// without one is left to the interface's empty body.</summary>
    private static int PhasesOf(Type type)
    {
        int phases = 0;
        for (var p = SystemPhase.EarlyUpdate; p <= SystemPhase.EndFrame; p++)
            if (Implements(type, p.ToString())) phases |= 1 << (int)p;
        return phases;
    }

    /// <summary>Whether a system's type has its own body for a phase.</summary>
    internal static bool Implements(Type type, string phase)
    {
        // Looked up by name: reflection builds only the methods of that name, not the type's list.
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        string qualified = typeof(IEngineSystem).FullName + "." + phase;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetMember(phase, MemberTypes.Method, Flags).Length > 0) return true;
            if (t.GetMember(qualified, MemberTypes.Method, Flags).Length > 0) return true;
        }
        return false;
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    // ---- threads ----

    internal void Post(Action action) => queue.Enqueue((static s => ((Action)s!)(), action));

    private void DrainQueue()
    {
        // Only what was queued before this drain runs now; later posts wait for the next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { ReportException(e, null, "main-thread callback"); }
        }
    }

    internal void ReportException(Exception e, Component? c, string phase)
    {
        string where = c is null ? phase : $"{c.GetType().Name}.{phase} on '{(c.gameObject?.Name ?? "?")}'";
        Log.Error($"Exception in {where}: {e}");
        try { CallbackException?.Invoke(e, where); } catch { /* reporting must not throw */ }
    }

    // ---- the frame ----

    /// <summary>Runs one frame. The order is documented in docs/architecture.md.</summary>
    public void Tick()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (SynchronizationContext.Current != syncContext) SynchronizationContext.SetSynchronizationContext(syncContext);

        int fixedSteps = Clock.BeginFrame();
        DrainQueue();
        Scheduler.RunAwaited();
        SceneSystem.Pump();

        Input.BeginFrame();
        RunSystems(earlySystems, SystemPhase.EarlyUpdate);

        Objects.RunStarts();
        for (int step = 0; step < fixedSteps; step++)
        {
            Clock.InFixedStep = true;
            Clock.AdvanceFixed();
            try
            {
                Objects.RunFixedUpdate();
                RunFixedSystems(Clock.FixedDelta);
                Scheduler.RunFixedWaiters();
            }
            finally { Clock.InFixedStep = false; }
            Objects.RunStarts();
        }

        Objects.RunUpdate();
        Scheduler.RunRoutines();
        Scheduler.RunInvokes();
        Scheduler.RunDelayedDestroys();
        RunSystems(updateSystems, SystemPhase.Update);

        Objects.RunLateUpdate();
        RunSystems(lateSystems, SystemPhase.LateUpdate);

        try { Backend.Render(this); }
        catch (Exception e) { ReportException(e, null, "render"); }

        Scheduler.RunEndOfFrame();
        Objects.ProcessDestroyQueue();
        Objects.Compact();
        RunSystems(endSystems, SystemPhase.EndFrame);
        Prefs.FlushFrame();
    }

    private enum SystemPhase { EarlyUpdate, FixedStep, Update, LateUpdate, EndFrame }

    private void RunSystems(PhaseCalls<Action> phase, SystemPhase name)
    {
        var calls = phase.Calls;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](); }
            catch (Exception e) { ReportException(e, null, $"{phase.Systems[i].GetType().Name}.{name}"); }
        }
    }

    private void RunFixedSystems(float dt)
    {
        var phase = fixedSystems;
        var calls = phase.Calls;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](dt); }
            catch (Exception e) { ReportException(e, null, $"{phase.Systems[i].GetType().Name}.{SystemPhase.FixedStep}"); }
        }
    }

    // ---- application events ----

    public void Pause(bool paused)
    {
        ForApp(c => { if (c.callbacks.AppPause) c.OnAppPause(paused); }, "OnAppPause");
        if (paused) Prefs.Checkpoint();
    }

    public void Focus(bool focused)
    {
        ForApp(c => { if (c.callbacks.AppFocus) c.OnAppFocus(focused); }, "OnAppFocus");
        if (!focused) Prefs.Checkpoint();
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Sends the quit callback to every live component and checkpoints the store.</summary>
    public void Quit()
    {
        ForApp(c => { if (c.callbacks.AppQuit) c.OnAppQuit(); }, "OnAppQuit");
        Prefs.Checkpoint();
    }

    private void ForApp(Action<Component> call, string phase)
    {
        AppListeners.RemoveAll(static c => c.destroyed);
        foreach (var c in AppListeners.ToArray())
        {
            if (c.destroyed || !c.awoken) continue;
            try { call(c); }
            catch (Exception e) { ReportException(e, c, phase); }
        }
    }

    // ---- static state of the game, cleared between hosts ----

    /// <summary>Registers a reset of static state (singleton fields, static events) run when an engine is disposed.</summary>
    public static void RegisterStaticReset(Action reset)
    {
        lock (staticResets) staticResets.Add(reset);
    }

    public void Dispose()
    {
        if (disposed) return;
        // Unload everything so components see disable and destroy.
        try
        {
            foreach (var scene in SceneSystem.LoadedScenes.ToArray())
                foreach (var root in scene.roots.ToArray()) Objects.DestroyNow(root);
        }
        catch (Exception e) { Log.Exception(e); }
        foreach (var s in systems)
        {
            try { s.Shutdown(); } catch (Exception e) { Log.Exception(e); }
        }
        Scheduler.CancelAwaited();
        try { Prefs.Save(); } catch (Exception e) { Log.Exception(e); }
        disposed = true;
        if (current == this) current = null;
        if (SynchronizationContext.Current == syncContext) SynchronizationContext.SetSynchronizationContext(previousContext);
        Action[] resets;
        lock (staticResets) resets = staticResets.ToArray();
        foreach (var r in resets)
        {
            try { r(); } catch (Exception e) { Log.Exception(e); }
        }
        WallClock.Reset();
        EngineHooks.RaiseDisposed(this);
        try { Backend.Dispose(); } catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>Lets engine services attach themselves to every new engine (input, physics, UI).</summary>
public static class EngineHooks
{
    private static readonly List<Action<Engine>> created = new();
    private static readonly List<Action<Engine>> disposed = new();

    public static void OnCreated(Action<Engine> a) { lock (created) created.Add(a); }
    public static void OnDisposed(Action<Engine> a) { lock (disposed) disposed.Add(a); }

    internal static void RaiseCreated(Engine e)
    {
        Action<Engine>[] list;
        lock (created) list = created.ToArray();
        foreach (var a in list) a(e);
    }

    internal static void RaiseDisposed(Engine e)
    {
        Action<Engine>[] list;
        lock (disposed) list = disposed.ToArray();
        foreach (var a in list) a(e);
    }
}
