/*
 * Runs the life cycle of game objects and their components, from registration through waking,
 * starting and per-frame calls to destruction. ComponentAdded or WakeObject leads a component
 * through Wake, which puts it in the phase lists, and Enable, which sets running; Run then calls
 * it once started is set too, by RunStarts or by Enable for a type without Start. While a
 * construction scope is open, objects are queued and wake when the outermost scope ends. Destroys
 * leave null slots in the phase lists and in the object list, and Compact closes them and
 * renumbers the slots kept on the objects, so it must not run while one of these lists is being
 * walked.
 */
namespace Lanesplit.Engine;

/// <summary>A phase list of components; removals leave holes that are compacted at the end of a frame,
/// so a component added or removed during iteration is neither skipped nor called twice.</summary>
internal sealed class PhaseList
{
    /// <summary>
    /// A component's index here is the slot it stores; null marks a removed entry, so every walk
    /// has to test for it.
    /// </summary>
    public readonly List<Component?> Items = new(256);
    private int holes;

    public int Add(Component c)
    {
        Items.Add(c);
        return Items.Count - 1;
    }

    /// <summary>
    /// Only blanks the slot, so a walk in progress keeps its indexes. Slot -1, which
    /// DestroyComponent writes back, is ignored.
    /// </summary>
    public void Remove(int slot)
    {
        if (slot < 0 || slot >= Items.Count) return;
        Items[slot] = null;
        holes++;
    }

    /// <summary>
    /// Moves live entries down in their old order and passes each new slot to reslot. [A, null, B,
    /// null, C] gives A 0, B 1, C 2, then the last two entries are cut off.
    /// </summary>
    public void Compact(Func<Component, int, int> reslot)
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < Items.Count; r++)
        {
            var c = Items[r];
            if (c is null) continue;
            Items[w] = c;
            reslot(c, w);
            w++;
        }
        Items.RemoveRange(w, Items.Count - w);
        holes = 0;
    }
}

/// <summary>Owns every live object: lifecycle callbacks, activation, destruction and look-ups.</summary>
internal sealed class ObjectRegistry
{
    private readonly Engine engine;
    /// <summary>
    /// In creation order; an object's index is its registryIndex, and destroyed objects leave null
    /// until Compact.
    /// </summary>
    internal readonly List<GameObject?> all = new(1024);
    private int allHoles;
    internal readonly PhaseList updaters = new(), lateUpdaters = new(), fixedUpdaters = new();
    /// <summary>
    /// Components enabled before their Start has run; startQueued on the component keeps each in
    /// here once.
    /// </summary>
    private readonly List<Component> pendingStart = new(64);
    private List<EngineObject> destroyQueue = new(32);
    // The batch being destroyed; the two lists swap, so a frame with destroys makes no copy.
    private List<EngineObject> destroying = new(32);
    private int constructionDepth;
    private readonly List<GameObject> constructed = new(64);

    public ObjectRegistry(Engine engine)
    {
        this.engine = engine;
        // The comparers a destroy's list removals use are made here, not at the first destroy of a ride.
        _ = EqualityComparer<Component>.Default;
        _ = EqualityComparer<EngineObject>.Default;
        _ = EqualityComparer<GameObject>.Default;
    }

    public int Count => all.Count - allHoles;

    // ---- construction mode: wake-up deferred until a template or scene builder is done ----

    public ConstructionScope Construction()
    {
        // Each call needs exactly one Dispose of the returned scope: one left open keeps later
        // wake-ups queued, and a second Dispose would end an outer scope early.
        constructionDepth++;
        return new ConstructionScope(this);
    }

    internal readonly struct ConstructionScope : IDisposable
    {
        private readonly ObjectRegistry registry;
        public ConstructionScope(ObjectRegistry r) => registry = r;
        public void Dispose() => registry.EndConstruction();
    }

    private void EndConstruction()
    {
        // With two nested scopes the depth goes 2 to 1 and nothing wakes, then 1 to 0 and the loop
        // runs. The depth is already 0 in the loop, so a component added by an Awake wakes at once
        // through ComponentAdded.
        if (--constructionDepth > 0) return;
        // Wake in creation order (parents are created before their children).
        for (int i = 0; i < constructed.Count; i++)
        {
            var go = constructed[i];
            // An earlier wake-up may have destroyed or deactivated this object. An inactive one
            // stays asleep until ApplyActive turns it on.
            if (go.destroyed || go.pendingDestroy || !go.activeInHierarchy) continue;
            WakeObject(go);
        }
        // A flag left set would make QueueToWake ignore the object in a later scope.
        foreach (var go in constructed) go.queuedToWake = false;
        constructed.Clear();
    }

    /// <summary>Queues an object built under construction to wake when it ends (once: a scene
    /// build queues thousands, so membership is a flag on the object, not a search of the list).</summary>
    private void QueueToWake(GameObject go)
    {
        if (go.queuedToWake) return;
        go.queuedToWake = true;
        constructed.Add(go);
    }

    public bool Constructing => constructionDepth > 0;

    // ---- registration ----

    public void Register(GameObject go, Transform? parent)
    {
        go.registryIndex = all.Count;
        all.Add(go);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }
        else
        {
            var scene = engine.SceneSystem.TargetScene;
            // Only a root stores its scene; objects under a parent find theirs through the root.
            go.scene = scene;
            scene.roots.Add(go);
            go.activeInHierarchy = go.activeSelf;
        }
        // Queued even when inactive, since the active flag is checked only when construction ends.
        if (Constructing) QueueToWake(go);
    }

    public void ComponentAdded(Component c)
    {
        // Must come first: Wake, Enable and DestroyComponent read these flags to choose lists and
        // callbacks.
        c.callbacks = TypeCallbacks.For(c.GetType());
        var go = c.gameObject;
        if (Constructing)
        {
            QueueToWake(go);
            return;
        }
        if (go.activeInHierarchy && !go.pendingDestroy)
        {
            Wake(c);
            // Checked after Wake because Awake may have disabled or destroyed the component.
            if (c.enabled && !c.pendingDestroy && !c.destroyed) Enable(c);
        }
    }

    /// <summary>
    /// Serves both the first wake and later reactivation: awoken keeps Awake from running twice,
    /// while OnEnable runs again for each component that is not running.
    /// </summary>
    private void WakeObject(GameObject go)
    {
        // Iterate by index: a callback may add components to this object.
        for (int i = 0; i < go.components.Count; i++)
        {
            var c = go.components[i];
            if (c.destroyed || c.pendingDestroy) continue;
            if (!c.awoken) Wake(c);
            // A callback may have turned the object off; going on would enable components on an
            // inactive object.
            if (!go.activeInHierarchy || go.pendingDestroy) return;
            if (c.enabled && !c.running && !c.pendingDestroy && !c.destroyed) Enable(c);
        }
    }

    private void Wake(Component c)
    {
        // Set before the call, so an Awake that throws is not repeated and OnDestroy still runs
        // later.
        c.awoken = true;
        var cb = c.callbacks;
        // Slots are taken at wake and kept while the component is disabled, when Run skips it by
        // its running flag. Calls in a phase thus follow wake order.
        if (cb.Update) c.updateSlot = updaters.Add(c);
        if (cb.LateUpdate) c.lateSlot = lateUpdaters.Add(c);
        if (cb.FixedUpdate) c.fixedSlot = fixedUpdaters.Add(c);
        if (cb.AppPause || cb.AppFocus || cb.AppQuit) engine.AppListeners.Add(c);
        Safe(c, static x => x.Awake(), "Awake");
    }

    private void Enable(Component c)
    {
        // Set before OnEnable, so a RefreshComponent made inside the callback does not enable the
        // component a second time.
        c.running = true;
        if (!c.started)
        {
            if (c.callbacks.Start)
            {
                // Disabling and enabling again before the next RunStarts must not queue the
                // component twice.
                if (!c.startQueued) { c.startQueued = true; pendingStart.Add(c); }
            }
            else c.started = true;
        }
        Safe(c, static x => x.OnEnable(), "OnEnable");
    }

    private void Disable(Component c)
    {
        c.running = false;
        Safe(c, static x => x.OnDisable(), "OnDisable");
    }

    // ---- activation ----

    public void RefreshActive(GameObject go)
    {
        // A root has no parent to hold it back, so only its own flag counts.
        bool parentActive = go.Transform.Parent?.GameObject.activeInHierarchy ?? true;
        ApplyActive(go, parentActive);
    }

    /// <summary>
    /// Sets the effective state of a branch. If A is active, B off and its child C on, turning B on
    /// makes both B and C active; turning A off makes both inactive though their own flags stay on.
    /// </summary>
    private void ApplyActive(GameObject go, bool parentActive)
    {
        bool now = go.activeSelf && parentActive && !go.destroyed;
        if (now != go.activeInHierarchy)
        {
            go.activeInHierarchy = now;
            if (Constructing)
            {
                if (now) QueueToWake(go);
            }
            else if (now)
            {
                if (!go.pendingDestroy) WakeObject(go);
            }
            else
            {
                for (int i = 0; i < go.components.Count; i++)
                {
                    var c = go.components[i];
                    if (c.running) Disable(c);
                    // Comes after Disable, so work scheduled by OnDisable is stopped as well.
                    // Disabling a single component through RefreshComponent does not stop its
                    // scheduled work.
                    engine.Scheduler.StopAll(c);
                }
            }
        }
        var kids = go.Transform.children;
        // Passes the stored flag, not the value computed above, because a callback may have
        // changed it meanwhile.
        for (int i = 0; i < kids.Count; i++) ApplyActive(kids[i].GameObject, go.activeInHierarchy);
    }

    public void RefreshComponent(Component c)
    {
        var go = c.gameObject;
        // A component not yet awake needs nothing here: WakeObject reads its enabled flag when the
        // time comes.
        if (!go.activeInHierarchy || Constructing || !c.awoken) return;
        if (c.enabled && !c.running && !c.pendingDestroy) Enable(c);
        else if (!c.enabled && c.running) Disable(c);
    }

    /// <summary>
    /// Expects the transform to hold its new parent already. Keeps the rule that only roots have a
    /// scene and stand in its root list.
    /// </summary>
    public void ParentChanged(GameObject go, Transform? oldParent)
    {
        if (oldParent is null && go.scene is { } oldScene)
        {
            oldScene.roots.Remove(go);
            go.scene = null;
        }
        if (go.Transform.Parent is null)
        {
            // An object detached from a parent stays in the scene of the tree it left; the target
            // scene is the fallback.
            var scene = oldParent?.Root.GameObject.scene ?? engine.SceneSystem.TargetScene;
            go.scene = scene;
            scene.roots.Add(go);
        }
        RefreshActive(go);
    }

    // ---- per-frame phases ----

    public void RunStarts()
    {
        for (int guard = 0; pendingStart.Count > 0 && guard < 64; guard++)
        {
            // Starts may create objects that queue starts of their own: run them in the same pass.
            for (int i = 0; i < pendingStart.Count; i++)
            {
                var c = pendingStart[i];
                c.startQueued = false;
                // A component skipped here has startQueued cleared, so Enable can queue it again
                // when it is next enabled.
                if (c.started || !c.running || c.destroyed || c.pendingDestroy) continue;
                c.started = true;
                Safe(c, static x => x.Start(), "Start");
            }
            pendingStart.Clear();
        }
    }

    public void RunUpdate() => Run(updaters, Phase.Update);
    public void RunLateUpdate() => Run(lateUpdaters, Phase.LateUpdate);
    public void RunFixedUpdate() => Run(fixedUpdaters, Phase.FixedUpdate);

    private enum Phase { Update, LateUpdate, FixedUpdate }

    private void Run(PhaseList list, Phase phase)
    {
        var items = list.Items;
        int n = items.Count; // components added during this phase wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            // A component enabled earlier in this phase may have a slot but no Start yet; it waits
            // until RunStarts has reached it.
            if (c is null || !c.running || !c.started || c.pendingDestroy) continue;
            // The phase's callback is called directly (no delegate per component).
            try
            {
                switch (phase)
                {
                    case Phase.Update: c.Update(); break;
                    case Phase.LateUpdate: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception e) { engine.ReportException(e, c, phase.ToString()); }
        }
    }

    /// <summary>
    /// Reports a callback's exception and returns normally, so the caller's remaining bookkeeping,
    /// such as marking a component destroyed, still happens.
    /// </summary>
    private void Safe(Component c, Action<Component> call, string phase)
    {
        try { call(c); }
        catch (Exception e) { engine.ReportException(e, c, phase); }
    }

    // ---- destruction ----

    public void MarkForDestroy(EngineObject obj)
    {
        // Anything under an already marked object is marked too, so it is not queued again. The
        // flags hide it from Run and the look-ups at once, before the destroy itself.
        if (obj.pendingDestroy || obj.destroyed) return;
        if (obj is GameObject go) MarkTree(go);
        else obj.pendingDestroy = true;
        destroyQueue.Add(obj);
    }

    private static void MarkTree(GameObject go)
    {
        go.pendingDestroy = true;
        foreach (var c in go.components) c.pendingDestroy = true;
        foreach (var child in go.Transform.children) MarkTree(child.GameObject);
    }

    public void ProcessDestroyQueue()
    {
        // Destroys requested by OnDisable or OnDestroy land in the other list and run in the next
        // pass. After 16 passes the rest waits for the next call.
        for (int guard = 0; destroyQueue.Count > 0 && guard < 16; guard++)
        {
            (destroying, destroyQueue) = (destroyQueue, destroying);
            try
            {
                for (int i = 0; i < destroying.Count; i++) DestroyNow(destroying[i]);
            }
            finally { destroying.Clear(); }
        }
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        if (obj is GameObject go)
        {
            // The marks keep callbacks from enabling parts of the tree again. For A with child B
            // the order is OnDisable A, OnDisable B, OnDestroy B, OnDestroy A, and only then is A
            // detached.
            MarkTree(go);
            DisableTree(go);
            DestroyTree(go);
            // Detach from the hierarchy without re-running activation.
            var parent = go.Transform.Parent;
            if (parent is not null) parent.RemoveChild(go.Transform);
            else go.scene?.roots.Remove(go);
            go.scene = null;
        }
        else if (obj is Component c)
        {
            c.pendingDestroy = true;
            if (c.running) Disable(c);
            DestroyComponent(c);
            c.gameObject.components.Remove(c);
            c.gameObject.ComponentsChanged();
        }
    }

    // Callbacks may add or remove components and children while a tree is walked, so each level
    // walks a copy; the copies are pooled (a scene switch walks thousands of objects).
    private static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return [];
        // The rented array may be longer than count, so callers loop to count, then hand it to
        // Return.
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    private static void Return<T>(T[] copy, int count)
    {
        if (count == 0) return;
        // Cleared so the pool does not keep destroyed objects reachable.
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    private void DisableTree(GameObject go)
    {
        var comps = Snapshot(go.components, out int nc);
        for (int i = 0; i < nc; i++)
            if (comps[i].running) Disable(comps[i]);
        Return(comps, nc);
        var kids = Snapshot(go.Transform.children, out int nk);
        for (int i = 0; i < nk; i++) DisableTree(kids[i].GameObject);
        Return(kids, nk);
        go.activeInHierarchy = false;
    }

    private void DestroyTree(GameObject go)
    {
        var kids = Snapshot(go.Transform.children, out int nk);
        for (int i = 0; i < nk; i++) DestroyTree(kids[i].GameObject);
        Return(kids, nk);
        var comps = Snapshot(go.components, out int nc);
        for (int i = 0; i < nc; i++) DestroyComponent(comps[i]);
        Return(comps, nc);
        go.destroyed = true;
        // Clears the slot only if it still holds this object, so allHoles counts it once.
        if (go.registryIndex >= 0 && go.registryIndex < all.Count && ReferenceEquals(all[go.registryIndex], go))
        {
            all[go.registryIndex] = null;
            allHoles++;
        }
        go.registryIndex = -1;
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        engine.Scheduler.RemoveOwner(c);
        // A component that never woke, as in a copy built inactive and never activated, gets no
        // OnDestroy.
        if (c.awoken) Safe(c, static x => x.OnDestroy(), "OnDestroy");
        c.destroyed = true;
        c.running = false;
        updaters.Remove(c.updateSlot);
        lateUpdaters.Remove(c.lateSlot);
        fixedUpdaters.Remove(c.fixedSlot);
        c.updateSlot = c.lateSlot = c.fixedSlot = -1;
        // Held there, a destroyed listener would keep its whole scene alive until the next focus change.
        var cb = c.callbacks;
        if (c.awoken && (cb.AppPause || cb.AppFocus || cb.AppQuit)) engine.AppListeners.Remove(c);
    }

    public void Compact()
    {
        updaters.Compact(static (c, i) => c.updateSlot = i);
        lateUpdaters.Compact(static (c, i) => c.lateSlot = i);
        fixedUpdaters.Compact(static (c, i) => c.fixedSlot = i);
        // Compacts only when more than a quarter is empty: of 1000 entries, 250 holes stay and 251
        // trigger it.
        if (allHoles > 0 && allHoles > all.Count / 4)
        {
            int w = 0;
            for (int r = 0; r < all.Count; r++)
            {
                var go = all[r];
                if (go is null) continue;
                all[w] = go;
                go.registryIndex = w;
                w++;
            }
            all.RemoveRange(w, all.Count - w);
            allHoles = 0;
        }
    }

    // ---- look-ups ----

    private static bool Visible(GameObject go, bool includeInactive)
        => !go.destroyed && !go.pendingDestroy && (includeInactive || go.activeInHierarchy);

    /// <summary>
    /// Returns the first match in creation order; includeInactive lets in disabled components as
    /// well as inactive objects.
    /// </summary>
    public T? FindFirstOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in all)
        {
            if (go is null || !Visible(go, includeInactive)) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && !c.pendingDestroy && (includeInactive || c.enabled)) return t;
        }
        return null;
    }

    public List<T> FindAllOfType<T>(bool includeInactive) where T : class
    {
        var r = new List<T>();
        foreach (var go in all)
        {
            if (go is null || !Visible(go, includeInactive)) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && !c.pendingDestroy && (includeInactive || c.enabled)) r.Add(t);
        }
        return r;
    }

    public GameObject? FindByName(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        // "Root/Child/Leaf" splits into "Root" and "Child/Leaf". Without a slash, or with one in
        // first place, the whole text is compared as a plain name.
        if (slash > 0)
        {
            string rootName = nameOrPath[..slash], rest = nameOrPath[(slash + 1)..];
            foreach (var go in all)
            {
                if (go is null || go.Transform.Parent is not null || go.Name != rootName || !Visible(go, false)) continue;
                // Roots may share a name, so a failed path moves on to the next one.
                var t = go.Transform.Find(rest);
                if (t is not null && Visible(t.GameObject, false)) return t.GameObject;
            }
            return null;
        }
        foreach (var go in all)
            if (go is not null && go.Name == nameOrPath && Visible(go, false)) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in all)
            if (go is not null && go.Tag == tag && Visible(go, false)) return go;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var r = new List<GameObject>();
        foreach (var go in all)
            if (go is not null && go.Tag == tag && Visible(go, false)) r.Add(go);
        return r;
    }

    /// <summary>Every live object, for systems (renderers, physics) that scan the world.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        // Walks the live list lazily and includes inactive objects; creating an object during the
        // walk makes the enumerator throw.
        foreach (var go in all)
            if (go is not null && !go.destroyed) yield return go;
    }
}
