using System.Runtime;

namespace Lanesplit.Engine;

/// <summary>A scene in the build list: an index, a name and the code that builds its objects.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);

/// <summary>The build list and the loaded scenes of one engine.</summary>
public sealed class SceneSystem
{
    /// <summary>Frames an asynchronous load takes before it may activate.</summary>
    public const int AsyncLoadFrames = 4;

    private readonly Engine engine;
    private readonly Dictionary<int, SceneDefinition> definitions = new();
    private readonly List<SceneLoadOperation> loads = new();

    internal SceneSystem(Engine engine)
    {
        this.engine = engine;
        ActiveScene = new Scene(-1, "Untitled");
        Kept = new Scene(-2, "KeepAcrossLoads");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Objects kept across loads live here.</summary>
    public Scene Kept { get; }

    /// <summary>Where newly created root objects go (the scene being built, or the active one).</summary>
    internal Scene TargetScene => building ?? ActiveScene;
    private Scene? building;

    public event Action<Scene>? Loaded;

    /// <summary>
    /// Asks for a full garbage collection at the next scene change, once the old scene is gone and
    /// before the new one is built: collected then, the heap holds little but what is kept across
    /// scenes, so the pause is short and the old scene's memory really comes back.
    /// </summary>
    public bool CollectAtNextChange { get; set; }
    public event Action<Scene>? Unloaded;

    public void Register(SceneDefinition def) => definitions[def.BuildIndex] = def;
    public void Register(int buildIndex, string name, Action<Scene> build) => Register(new SceneDefinition(buildIndex, name, build));
    public bool IsRegistered(int buildIndex) => definitions.ContainsKey(buildIndex);
    public IReadOnlyCollection<SceneDefinition> Definitions => definitions.Values;
    public SceneDefinition? Definition(int buildIndex) => definitions.TryGetValue(buildIndex, out var d) ? d : null;

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return Kept;
        }
    }

    /// <summary>Loads a scene in single mode at the start of the next frame.</summary>
    public SceneLoadOperation? Load(int buildIndex)
    {
        var op = Begin(buildIndex);
        if (op is not null) op.framesLoading = AsyncLoadFrames; // no waiting frames
        return op;
    }

    /// <summary>Loads over a few frames with progress; activates when allowed.</summary>
    public SceneLoadOperation? LoadAsync(int buildIndex) => Begin(buildIndex);

    public SceneLoadOperation? ReloadActive() => Load(ActiveScene.BuildIndex);

    private SceneLoadOperation? Begin(int buildIndex)
    {
        if (!definitions.TryGetValue(buildIndex, out var def))
        {
            Log.Error($"Scene with build index {buildIndex} is not in the build list");
            return null;
        }
        var op = new SceneLoadOperation(def);
        loads.Add(op);
        return op;
    }

    /// <summary>Builds a scene now (hosts use it for the first scene and tests for a direct start).</summary>
    public void LoadNow(int buildIndex)
    {
        if (!definitions.TryGetValue(buildIndex, out var def))
            throw new ArgumentException($"Scene with build index {buildIndex} is not in the build list", nameof(buildIndex));
        Activate(def);
    }

    internal void Pump()
    {
        // A change that collects garbage takes three frames: the old scene goes, then the
        // collection starts, then the new scene is built, so no one frame holds two of them. Where
        // the runtime collects in the background (the game's setting), the full collection marks
        // and sweeps on the collector's thread while the next frames run; elsewhere it blocks.
        // A small heap is compacted instead, large objects too, in the same frame: swept in the
        // background, the old scene's gaps stayed committed beside the new scene's objects (the
        // young generation's collections during the sweep cannot move them into the gaps), which
        // raised resident memory by 3-5 MB at each change and left the large-object heap of a
        // run of races half empty. Compacting what a small heap keeps costs about as much as the
        // young collections a background collection brings with it (8-13 ms once); a large heap
        // (the world tour's pieces) would take twice that and is swept in the background.
        // The C heap's free pages (what the old scene's native buffers and the compiler freed) go
        // back to the system in the same frame: kept, they raised resident memory for good at the
        // first change of a long run (1-2 MB).
        if (staged is { } next)
        {
            if (stagedCollect)
            {
                stagedCollect = false;
                CollectBetweenScenes();
                NativeHeap.Trim();
                return;
            }
            staged = null;
            Activate(next.Definition, foldSoon: true);
            next.Finish();
            return;
        }
        if (loads.Count == 0) return;
        // Only the newest request in single mode matters once it activates; older ones complete with it.
        for (int i = 0; i < loads.Count; i++)
        {
            var op = loads[i];
            if (op.framesLoading < AsyncLoadFrames)
            {
                op.framesLoading++;
                op.Progress = 0.9f * op.framesLoading / AsyncLoadFrames;
                continue;
            }
            op.Progress = 0.9f;
            if (!op.AllowActivation) continue;
            loads.RemoveAt(i);
            if (CollectAtNextChange)
            {
                CollectAtNextChange = false;
                UnloadActive();
                staged = op;
                stagedCollect = true;
                return;
            }
            Activate(op.Definition, foldSoon: true);
            op.Finish();
            return; // one activation per frame
        }
    }

    /// <summary>Heaps that held at most this much at their last collection are compacted at a
    /// scene change that collects; larger ones are swept in the background.</summary>
    public const long CompactHeapBytes = 24L << 20;

    private static void CollectBetweenScenes()
    {
        var last = GC.GetGCMemoryInfo();
        if (last.HeapSizeBytes - last.FragmentedBytes <= CompactHeapBytes)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        else GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
    }

    private SceneLoadOperation? staged;
    private bool stagedCollect;

    /// <summary>Every object of the active scene gets disable and destroy; an empty scene takes its
    /// place (objects made before the next scene is built land there and go with it).</summary>
    private void UnloadActive()
    {
        var old = ActiveScene;
        // The physics world lets go of the old scene's bodies in one go at the end.
        var physics = Physics.System;
        physics?.BeginBulkUnload();
        try
        {
            foreach (var root in old.roots.ToArray()) engine.Objects.DestroyNow(root);
        }
        finally { physics?.EndBulkUnload(); }
        old.roots.Clear();
        old.IsLoaded = false;
        if (old.BuildIndex >= 0)
        {
            try { Unloaded?.Invoke(old); } catch (Exception e) { Log.Exception(e); }
        }
        ActiveScene = new Scene(-1, "Untitled");
    }

    /// <param name="foldSoon">The store's log is folded into its file off the frame (a load
    /// during the frame loop); a direct <see cref="LoadNow"/> folds it before returning.</param>
    private void Activate(SceneDefinition def, bool foldSoon = false)
    {
        UnloadActive();
        var scene = new Scene(def.BuildIndex, def.Name);
        ActiveScene = scene;
        engine.Clock.MarkSceneLoaded();
        building = scene;
        try
        {
            using (engine.Objects.Construction())
            {
                try { def.Build(scene); }
                catch (Exception e) { Log.Error($"Scene '{def.Name}' failed to build: {e}"); }
                StartupTimeline.Mark("scene built");
            }
            StartupTimeline.Mark("scene woken");
        }
        finally { building = null; }
        try { Loaded?.Invoke(scene); } catch (Exception e) { Log.Exception(e); }
        CastCacheFill.AfterLoad(engine.Objects.all);
        // A scene change is a natural save point: the store's file alone then holds the save.
        if (foldSoon) Prefs.CheckpointSoon();
        else Prefs.Checkpoint();
        StartupTimeline.Mark("scene loaded, store checkpointed");
    }

    internal void Keep(GameObject root)
    {
        if (root.scene == Kept || root.Transform.Parent is not null) return;
        root.scene?.roots.Remove(root);
        root.scene = Kept;
        Kept.roots.Add(root);
    }
}
