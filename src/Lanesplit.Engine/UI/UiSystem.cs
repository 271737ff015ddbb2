using System.Runtime.InteropServices;

namespace Lanesplit.Engine;

/// <summary>
/// The engine service behind the UI: pointer events at the start of each frame (before any component
/// update), and after the late updates the canvases' screen rectangles, the layouts that changed and
/// the draw list the renderer reads. Canvases, layout groups and controls register themselves when
/// they are enabled; nothing scans the scene, and a steady frame allocates nothing.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private static UiSystem? current;

    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    // The root canvases (in registration order) that the sorted list was made from, and the version
    // of the canvases' sort keys (mode, sort order) it was made at.
    private readonly List<Canvas> roots = new();
    private int sortedKeysVersion = -1;
    private static int sortKeysVersion;
    private readonly List<LayoutGroup> layoutGroups = new();
    private readonly List<RectTransform> dirtyLayouts = new();
    private readonly List<RectTransform> rebuildRoots = new();
    // Sized for a deep stack of screens under the pointer, so a hit test never grows them mid-ride.
    private readonly List<UiRaycastResult> hitScratch = new(64);
    private int canvasOrder;
    private int rebuildStamp;

    public UiSystem()
    {
        current = this;
        Events = new EventSystem(this);
        // The handlers' shared callbacks are made with the system, not at the first pointer event.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(UiEvents).TypeHandle);
    }

    /// <summary>The UI system of the running engine.</summary>
    public static UiSystem? Current => current;

    /// <summary>After the game's late updates and the camera rig (which world-space canvases follow).</summary>
    public int Order => 900;

    public EventSystem Events { get; }

    /// <summary>This frame's draw list (rebuilt in the late-update phase).</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Root canvases enabled now (nested canvases are drawn by their root).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Skip filling the draw list with the graphics (nothing draws it): the list stays empty;
    /// hit testing, layout and the buttons' group states and colour fades still run.</summary>
    public bool DrawListEnabled { get; set; } = true;

    internal bool InLayout { get; set; }

    // ---- registration ----

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registrationOrder = canvasOrder++;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c)
    {
        canvases.Remove(c);
        // What the walks kept can hold the canvas, and through it a scene being unloaded.
        ForgetKept();
    }

    private void ForgetKept()
    {
        hitsKept = groupsKept = false;
        keptRoots.Clear();
        groupRoots.Clear();
        walkedControls.Clear();
        ForgetMoves();
    }

    /// <summary>A canvas's render mode or sort order changed: the draw order is sorted again.</summary>
    internal static void CanvasOrderChanged()
    {
        sortKeysVersion++;
        hitEpoch++;
    }

    internal void AddLayoutGroup(LayoutGroup g)
    {
        if (!layoutGroups.Contains(g)) layoutGroups.Add(g);
    }

    internal void RemoveLayoutGroup(LayoutGroup g) => layoutGroups.Remove(g);

    /// <summary>Queues the layout that contains this rectangle for a rebuild this frame.</summary>
    internal void MarkLayoutDirty(RectTransform rect)
    {
        // Changes made by a layout pass itself do not queue another one.
        if (InLayout) return;
        if (rect.dirtyStamp == rebuildStamp) return;
        rect.dirtyStamp = rebuildStamp;
        dirtyLayouts.Add(rect);
    }

    // ---- frame phases ----

    public void EarlyUpdate() => Events.Process();

    public void LateUpdate()
    {
        UpdateCanvases();
        UpdateLayouts();
        BuildDrawList();
    }

    /// <summary>Sizes the canvases and runs pending layouts now, without drawing.</summary>
    public void Settle()
    {
        UpdateCanvases();
        UpdateLayouts();
    }

    public void Shutdown()
    {
        if (ReferenceEquals(current, this)) current = null;
        canvases.Clear();
        roots.Clear();
        sorted.Clear();
        layoutGroups.Clear();
        dirtyLayouts.Clear();
        ForgetKept();
    }

    /// <summary>Sorted root canvases in draw order (world space, then screen-space camera, then overlay; by sort order).</summary>
    internal List<Canvas> SortedCanvases()
    {
        // Roots can change when canvases are re-parented, so the check runs every time; it is cheap.
        // The sort runs again only when the roots or a canvas's mode or sort order changed since the
        // last: the hit test and the drawing each ask once a frame.
        bool same = sortKeysVersion == sortedKeysVersion;
        int n = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            if (same && (n >= roots.Count || !ReferenceEquals(roots[n], c))) same = false;
            n++;
        }
        if (same && n == roots.Count) return sorted;
        roots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) roots.Add(c);
        }
        sortedKeysVersion = sortKeysVersion;
        sorted.Clear();
        sorted.AddRange(roots);
        // Insertion sort: stable, no allocation; a canvas already after its neighbour costs one
        // comparison and no writes.
        var span = CollectionsMarshal.AsSpan(sorted);
        for (int i = 1; i < span.Length; i++)
        {
            var x = span[i];
            if (Compare(span[i - 1], x) <= 0) continue;
            int j = i - 1;
            while (j >= 0 && Compare(span[j], x) > 0)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = x;
        }
        return sorted;
    }

    private static int ModeRank(RenderMode m) => m switch
    {
        RenderMode.WorldSpace => 0,
        RenderMode.ScreenSpaceCamera => 1,
        _ => 2,
    };

    private static int Compare(Canvas a, Canvas b)
    {
        int c = ModeRank(a.RenderMode).CompareTo(ModeRank(b.RenderMode));
        if (c != 0) return c;
        c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.registrationOrder.CompareTo(b.registrationOrder);
    }

    private void UpdateCanvases()
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) c.UpdateScreenRect();
        }
    }

    /// <summary>Rebuilds every layout that changed since the last pass (children added, removed,
    /// reordered or switched, sizes or texts changed, groups switched).</summary>
    public void UpdateLayouts()
    {
        for (int i = 0; i < layoutGroups.Count; i++)
        {
            var g = layoutGroups[i];
            if (!g.IsActiveAndEnabled) continue;
            var rt = g.RectTransform;
            int sig = g.ComputeSignature();
            if (sig != rt.layoutSignature)
            {
                rt.layoutSignature = sig;
                MarkLayoutDirty(rt);
            }
        }
        if (dirtyLayouts.Count == 0) return;
        rebuildRoots.Clear();
        for (int i = 0; i < dirtyLayouts.Count; i++)
        {
            var rt = dirtyLayouts[i];
            if (!rt.IsAlive() || !rt.GameObject.ActiveInHierarchy) continue;
            var root = LayoutRoot(rt);
            if (root is not null && !rebuildRoots.Contains(root)) rebuildRoots.Add(root);
        }
        dirtyLayouts.Clear();
        rebuildStamp++;
        // Outer roots first; a root inside another root is rebuilt as part of it.
        for (int i = 0; i < rebuildRoots.Count; i++)
        {
            var root = rebuildRoots[i];
            bool nested = false;
            for (int j = 0; j < rebuildRoots.Count && !nested; j++)
                if (j != i && root.Transform.IsChildOf(rebuildRoots[j].Transform) && !ReferenceEquals(root, rebuildRoots[j])) nested = true;
            if (!nested) LayoutRebuilder.ForceRebuild(root);
        }
        rebuildRoots.Clear();
        dirtyLayouts.Clear();
        rebuildStamp++;
    }

    /// <summary>The top of the chain of layout controllers that decide this rectangle, or null.</summary>
    private static RectTransform? LayoutRoot(RectTransform rt)
    {
        RectTransform? root = rt.layoutControllers > 0 ? rt : null;
        var cur = rt;
        while (true)
        {
            var p = cur.ParentRect;
            if (p is null || p.layoutGroup is null || !p.layoutGroup.IsActiveAndEnabled) break;
            cur = p;
            root = cur;
        }
        return root;
    }

    // ---- what the walks can leave out ----

    private static int treeVersion;

    /// <summary>Something that can be hit or pressed may have joined a UI tree (a rectangle, graphic or
    /// control added, a rectangle re-parented, a graphic made a raycast target): the walks look at
    /// every branch again. Losses need no call; a branch kept that no longer matters costs only time.</summary>
    internal static void TreeGrew()
    {
        treeVersion++;
        hitEpoch++;
        groupEpoch++;
    }

    /// <summary>A child joined, left or moved in a child list: both walks go over the tree again.</summary>
    internal static void ChildrenChanged()
    {
        hitEpoch++;
        groupEpoch++;
    }

    // ---- what the pointer's hit test can keep ----

    private static int hitEpoch;

    /// <summary>Something the pointer's hit test reads may have changed (a child list reordered, a
    /// canvas's or group's ray switches, a graphic's hit settings): the next test walks again.</summary>
    internal static void HitsMayChange() => hitEpoch++;

    /// <summary>This rectangle moved, was resized, switched on or off, or had its components change:
    /// only a branch that holds a raycast target (or one not looked at since the tree last grew) can
    /// change what the pointer hits.</summary>
    internal static void RectChanged(RectTransform rt)
    {
        bool known = rt.reachVersion == treeVersion;
        if (rt.reachesTarget || !known) hitEpoch++;
        if (rt.reachesSelectable || !known) groupEpoch++;
    }

    // Rectangles holding a raycast target that only moved or resized since the last hit test (a HUD
    // badge sliding in): the kept answer stands unless one of them holds what was hit or now lies
    // under the pointer. Past the room here any further move walks again.
    private static readonly RectTransform?[] moved = new RectTransform?[16];
    private static int movedCount, movedMark;

    /// <summary>This rectangle moved or was resized (its world pose or its rectangle changed).</summary>
    internal static void RectMoved(RectTransform rt)
    {
        bool known = rt.reachVersion == treeVersion;
        // The controls' walk reads places on screen only for the masks' clips.
        if ((rt.reachesSelectable && rt.reachesMask) || !known) groupEpoch++;
        if (!rt.reachesTarget && known) return;
        if (rt.movedMark == movedMark) return;
        if (rt.reachVersion != treeVersion || movedCount == moved.Length)
        {
            hitEpoch++;
            return;
        }
        rt.movedMark = movedMark;
        moved[movedCount++] = rt;
    }

    private static void ForgetMoves()
    {
        Array.Clear(moved, 0, movedCount);
        movedCount = 0;
        movedMark++;
    }

    /// <summary>Whether the moves listed since the last test leave its answer as it was: none of the
    /// rectangles holds an element that was hit, and no raycast target in them lies under the point.</summary>
    private static bool MovesMissed(Vector2 world, List<UiRaycastResult> results)
    {
        for (int i = 0; i < movedCount; i++)
        {
            var m = moved[i]!;
            if (m.destroyed) return false;
            var t = m.Transform;
            for (int r = 0; r < results.Count; r++)
                if (results[r].GameObject.Transform.IsChildOf(t)) return false;
            if (!m.GameObject.ActiveInHierarchy) continue;
            m.EnsureUpToDate();
            if (MayHit(m, world, parentDone: false)) return false;
        }
        return true;
    }

    /// <summary>A raycast target in the branch (itself included) has the point inside its rectangle;
    /// groups and masks above are not asked, so this errs towards yes.</summary>
    private static bool MayHit(RectTransform rt, Vector2 world, bool parentDone)
    {
        rt.EnsureUpToDate(parentDone);
        var g = rt.graphic;
        if (g is not null && g.IsActiveAndEnabled && g.RaycastTarget && rt.CurrentRect.Contains(Vector2.Transform(world, rt.WorldToLocal)))
            return true;
        KidsOf(rt);
        var kids = CollectionsMarshal.AsSpan(rt.targetKids);
        for (int i = 0; i < kids.Length; i++)
        {
            var child = kids[i];
            if (child.destroyed) return true;
            if (child.GameObject.ActiveInHierarchy && MayHit(child, world, parentDone: true)) return true;
        }
        return false;
    }

    // The hit test the event system made last and what it was made at: the point, the change count,
    // the screen's height and the root canvases with their transforms' versions (a root can sit
    // under an object that is not a rectangle). A walk that met a world-space canvas or a graphic
    // hit by its texels keeps nothing.
    private bool hitsKept;
    private Vector2 keptPoint;
    private int keptEpoch, keptHeight;
    private readonly List<Canvas> keptRoots = new(16);
    private readonly List<int> keptRootVersions = new(16);
    private bool walkUnkeepable;

    /// <summary><see cref="Raycast"/> for the event system's own list, which nothing else writes: when
    /// neither the point nor anything the test reads changed since the last call, the list holds the
    /// answer already and the walk is left out.</summary>
    internal int RaycastKept(Vector2 screenPoint, List<UiRaycastResult> results)
    {
        var roots = SortedCanvases();
        int height = Screen.Height;
        if (hitsKept && screenPoint == keptPoint && hitEpoch == keptEpoch && height == keptHeight && SameRoots(roots, keptRoots, keptRootVersions))
        {
            bool missed = movedCount == 0 || MovesMissed(new Vector2(screenPoint.X, height - screenPoint.Y), results);
            ForgetMoves();
            if (missed && hitEpoch == keptEpoch) return results.Count;
        }
        ForgetMoves();
        int epoch = hitEpoch;
        walkUnkeepable = false;
        int n = Raycast(screenPoint, results);
        // A walk that brought rectangles up to date as it went changed what it read itself: the
        // next test walks once more, over the settled tree.
        hitsKept = !walkUnkeepable && hitEpoch == epoch && movedCount == 0;
        keptPoint = screenPoint;
        keptEpoch = epoch;
        keptHeight = height;
        KeepRoots(roots, keptRoots, keptRootVersions);
        return n;
    }

    private static void KeepRoots(List<Canvas> roots, List<Canvas> kept, List<int> versions)
    {
        kept.Clear();
        versions.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            kept.Add(roots[i]);
            versions.Add(roots[i].Transform.Version);
        }
    }

    private static bool SameRoots(List<Canvas> roots, List<Canvas> kept, List<int> versions)
    {
        if (roots.Count != kept.Count) return false;
        for (int i = 0; i < roots.Count; i++)
            if (!ReferenceEquals(roots[i], kept[i]) || roots[i].Transform.Version != versions[i]) return false;
        return true;
    }

    /// <summary>Brings the branch's flags up to the tree version: does it hold a raycast-target
    /// graphic, a control, a mask (each enabled or not, active or not).</summary>
    private static void Reach(RectTransform rt)
    {
        if (rt.reachVersion == treeVersion) return;
        bool target = false, selectable = false, mask = false;
        var comps = rt.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Graphic g && g.RaycastTarget) target = true;
            else if (c is Selectable) selectable = true;
            else if (c is RectMask) mask = true;
        }
        var kids = rt.Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = RectOf(kids[i]);
            if (child is null) continue;
            Reach(child);
            target |= child.reachesTarget;
            selectable |= child.reachesSelectable;
            mask |= child.reachesMask;
        }
        rt.reachesTarget = target;
        rt.reachesSelectable = selectable;
        rt.reachesMask = mask;
        rt.reachVersion = treeVersion;
    }

    /// <summary>Brings the lists of the children the walks visit up to date (the tree version and
    /// the child list as they are now); <see cref="Reach"/> has run on the branch. The lists keep
    /// their room, so a tree that changes mid-ride makes them again without allocating.</summary>
    private static void KidsOf(RectTransform rt)
    {
        var t = rt.Transform;
        if (rt.kidsTreeVersion == treeVersion && rt.kidsListVersion == t.childListVersion) return;
        if (rt.rectKids is null) Presize(rt);
        var all = rt.rectKids!;
        var targets = rt.targetKids!;
        var selectables = rt.selectableKids!;
        all.Clear();
        targets.Clear();
        selectables.Clear();
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = RectOf(kids[i]);
            if (child is null) continue;
            Reach(child);
            if (child.rectKids is null) Presize(child);
            all.Add(child);
            if (child.reachesTarget) targets.Add(child);
            if (child.reachesSelectable) selectables.Add(child);
        }
        rt.kidsTreeVersion = treeVersion;
        rt.kidsListVersion = t.childListVersion;
    }

    /// <summary>Makes the walk lists of a branch, hidden parts too, each as long as its child list:
    /// a pop-up shown mid-ride then fills lists that are already there.</summary>
    private static void Presize(RectTransform rt)
    {
        var kids = rt.Transform.children;
        int room = kids.Count + 8;
        rt.rectKids ??= new List<RectTransform>(room);
        rt.targetKids ??= new List<RectTransform>(room);
        rt.selectableKids ??= new List<RectTransform>(room);
        for (int i = 0; i < kids.Count; i++)
        {
            var child = RectOf(kids[i]);
            if (child is not null && child.rectKids is null) Presize(child);
        }
    }

    // ---- drawing ----

    /// <summary>
    /// Calls <paramref name="glyphs"/> with every text run of the screen canvases' labels, shown or
    /// hidden (a ride's interface before the ride, pop-ups before they pop), at the glyph size each
    /// is drawn at when it rests where it stands (see <see cref="Label.ForEachGlyphRun"/>).
    /// </summary>
    public void ForEachGlyphRun(Action<string, int, int, UiFontStyle, float> glyphs)
    {
        int h = Screen.Height;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsRootCanvas || c.RenderMode == RenderMode.WorldSpace) continue;
            foreach (var label in c.GameObject.GetComponentsInChildren<Label>(includeInactive: true))
            {
                float scale = MathF.Abs(UiXform.Flat(label.Transform.LocalToWorldMatrix, h).ScaleX);
                label.ForEachGlyphRun(scale, glyphs);
            }
        }
    }

    /// <summary>
    /// Calls <paramref name="texture"/> with the texture of every graphic on the screen canvases,
    /// shown or hidden, so a renderer can upload them before they are first drawn.
    /// </summary>
    public void ForEachTexture(Action<Texture2D> texture)
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsRootCanvas || c.RenderMode == RenderMode.WorldSpace) continue;
            foreach (var graphic in c.GameObject.GetComponentsInChildren<Graphic>(includeInactive: true))
                if (graphic.MainTexture is { } t) texture(t);
        }
    }

    // ---- the controls' walk without drawing ----

    private static int groupEpoch;

    /// <summary>A canvas group's alpha, interactable switch or parent rule changed: the controls'
    /// walk goes over the tree again.</summary>
    internal static void GroupsMayChange() => groupEpoch++;

    // With the draw list off the walk is there for the controls' group states and colour fades only:
    // while nothing it reads changes (the change count, the screen, the root canvases and their
    // versions), the states stand and only the fades of the controls it reached last move on.
    private bool groupsKept;
    private int keptGroupEpoch, keptGroupWidth, keptGroupHeight;
    private readonly List<Canvas> groupRoots = new(16);
    private readonly List<int> groupRootVersions = new(16);
    private readonly List<Selectable> walkedControls = new(256);
    private bool groupWalkUnkeepable;

    private bool GroupsStand(List<Canvas> roots, int w, int h)
    {
        if (!groupsKept || groupEpoch != keptGroupEpoch || w != keptGroupWidth || h != keptGroupHeight) return false;
        return SameRoots(roots, groupRoots, groupRootVersions);
    }

    private void BuildDrawList()
    {
        int w = Screen.Width, h = Screen.Height;
        var list = DrawList;
        list.Clear(w, h);
        list.Frame = Time.FrameCount;
        var roots = SortedCanvases();
        bool draw = DrawListEnabled;
        if (!draw && GroupsStand(roots, w, h))
        {
            var walked = CollectionsMarshal.AsSpan(walkedControls);
            for (int i = 0; i < walked.Length; i++)
                if (!walked[i].destroyed) walked[i].TickFade();
            return;
        }
        int epoch = groupEpoch;
        var controls = draw ? null : walkedControls;
        groupWalkUnkeepable = false;
        walkedControls.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            var rt = c.RectTransform;
            Reach(rt);
            if (!draw && !rt.reachesSelectable) continue;
            if (c.RenderMode == RenderMode.WorldSpace)
            {
                var cam = c.WorldCamera ?? Camera.Main;
                if (cam is null || !cam.IsActiveAndEnabled) continue;
                // The camera moves without telling the interface.
                groupWalkUnkeepable = true;
                var vp = cam.ViewProjectionMatrix;
                var pr = cam.PixelRect;
                DrawNode(list, draw, rt, 1f, true, h, true, vp, pr.X, pr.Y, pr.Width, pr.Height, controls);
            }
            else DrawNode(list, draw, rt, 1f, true, h, false, default, 0f, 0f, 0f, 0f, controls);
        }
        // A walk that brought rectangles up to date as it went changed what it read itself: the
        // next frame walks once more, over the settled tree.
        groupsKept = !draw && !groupWalkUnkeepable && groupEpoch == epoch;
        keptGroupEpoch = epoch;
        keptGroupWidth = w;
        keptGroupHeight = h;
        KeepRoots(roots, groupRoots, groupRootVersions);
    }

    /// <summary>Walks one element and its children: the buttons' group states and fades, and with
    /// <paramref name="draw"/> the graphics into the list (masks clip the walk either way).</summary>
    private static void DrawNode(UiDrawList list, bool draw, RectTransform rt, float alpha, bool interactable, float screenH,
        bool projected, in Matrix4x4 vp, float px, float py, float pw, float ph, List<Selectable>? controls, bool parentDone = false)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchy) return;
        rt.EnsureUpToDate(parentDone);
        var g = rt.group;
        if (g is not null && g.IsActiveAndEnabled)
        {
            if (g.IgnoreParentGroups)
            {
                alpha = g.Alpha;
                interactable = g.Interactable;
            }
            else
            {
                alpha *= g.Alpha;
                interactable &= g.Interactable;
            }
        }
        var sel = rt.selectable;
        if (sel is not null)
        {
            sel.SetGroupsAllow(interactable);
            sel.TickFade();
            controls?.Add(sel);
        }
        if (alpha <= 0.0005f) return;
        var mask = rt.mask;
        bool masked = mask is not null && mask.IsActiveAndEnabled;
        var graphic = rt.graphic;
        bool populate = draw && graphic is not null && graphic.IsActiveAndEnabled && (!masked || mask!.ShowMaskGraphic);
        // The element's placement on screen is needed only to draw it or to clip its children.
        UiXform xf = default;
        if (populate || masked)
        {
            var m = rt.Transform.LocalToWorldMatrix;
            xf = projected ? UiXform.Projected(m, vp, px, py, pw, ph) : UiXform.Flat(m, screenH);
        }
        if (populate)
        {
            try { graphic!.Populate(list, xf, alpha); }
            catch (Exception e) { Engine.Current?.ReportException(e, graphic, "UI draw"); }
        }
        int prevClip = list.CurrentClip;
        if (masked)
        {
            var r = rt.CurrentRect;
            var a = xf.Map(new Vector2(r.X, r.Y));
            var b = xf.Map(new Vector2(r.X + r.Width, r.Y + r.Height));
            var c = xf.Map(new Vector2(r.X, r.Y + r.Height));
            var d = xf.Map(new Vector2(r.X + r.Width, r.Y));
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            var clip = Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
            if (prevClip >= 0) clip = Rect.Intersect(clip, list.GetClip(prevClip));
            if (clip.Width <= 0f || clip.Height <= 0f) return;
            list.CurrentClip = list.AddClip(clip);
        }
        // Without drawing, the walk is there for the controls' group states and fades only.
        KidsOf(rt);
        var kids = CollectionsMarshal.AsSpan(draw ? rt.rectKids : rt.selectableKids);
        for (int i = 0; i < kids.Length; i++)
        {
            var child = kids[i];
            if (child.destroyed)
            {
                // A rectangle taken off its object (the object stays): the list is made again next time.
                rt.kidsListVersion = -1;
                continue;
            }
            if (!child.GameObject.ActiveInHierarchy) continue;
            DrawNode(list, draw, child, alpha, interactable, screenH, projected, vp, px, py, pw, ph, controls, parentDone: true);
        }
        list.CurrentClip = prevClip;
    }

    /// <summary>The object's rectangle, as GetComponent would find it.</summary>
    private static RectTransform? RectOf(Transform t)
    {
        var r = t.rect;
        return r is not null && !r.destroyed ? r : t.GameObject.GetComponent<RectTransform>();
    }

    // ---- hit testing ----

    /// <summary>Every raycast-target element under a screen point (origin top-left), the topmost
    /// (last drawn) first. Elements under a canvas whose raycaster is off, under a canvas group that does
    /// not block raycasts, or clipped away by a mask, are not hit. Returns the count.</summary>
    public int Raycast(Vector2 screenPoint, List<UiRaycastResult> results)
    {
        results.Clear();
        var roots = SortedCanvases();
        int depth = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            if (!CanvasAcceptsRays(c)) continue;
            Ray ray = default;
            bool projected = false;
            var rt = c.RectTransform;
            if (c.RenderMode == RenderMode.WorldSpace)
            {
                // The camera moves without telling the interface.
                walkUnkeepable = true;
                var cam = c.WorldCamera ?? Camera.Main;
                if (cam is null || !cam.IsActiveAndEnabled) continue;
                ray = cam.ScreenPointToRay(screenPoint);
                projected = true;
            }
            Reach(rt);
            if (!rt.reachesTarget) continue;
            var world = new Vector2(screenPoint.X, Screen.Height - screenPoint.Y);
            bool ignoreReversed = projected && (c.Raycaster?.IgnoreReversedGraphics ?? true);
            HitNode(rt, c, screenPoint, world, projected, ignoreReversed, ray, false, results, ref depth, ref walkUnkeepable);
        }
        results.Reverse();
        return results.Count;
    }

    /// <summary>The topmost element under a screen point, or null.</summary>
    public GameObject? RaycastTop(Vector2 screenPoint, out UiRaycastResult hit)
    {
        Raycast(screenPoint, hitScratch);
        if (hitScratch.Count == 0)
        {
            hit = default;
            return null;
        }
        hit = hitScratch[0];
        return hit.GameObject;
    }

    private static bool CanvasAcceptsRays(Canvas c)
    {
        if (!c.RaycastEnabled) return false;
        var rc = c.Raycaster;
        return rc is null || rc.IsActiveAndEnabled;
    }

    private static void HitNode(RectTransform rt, Canvas root, Vector2 screenPoint, Vector2 world, bool projected, bool ignoreReversed, Ray ray,
        bool blocked, List<UiRaycastResult> results, ref int depth, ref bool unkeepable, bool parentDone = false)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchy) return;
        rt.EnsureUpToDate(parentDone);
        var g = rt.group;
        if (g is not null && g.IsActiveAndEnabled)
        {
            if (g.IgnoreParentGroups) blocked = !g.BlocksRaycasts;
            else if (!g.BlocksRaycasts) blocked = true;
        }
        var nested = rt.canvas;
        if (nested is not null && !ReferenceEquals(nested, root) && nested.IsActiveAndEnabled && !CanvasAcceptsRays(nested)) blocked = true;

        var graphic = rt.graphic;
        bool drawn = graphic is not null && graphic.IsActiveAndEnabled;
        var mask = rt.mask;
        bool masked = mask is not null && mask.IsActiveAndEnabled;
        // Where the point falls on the element matters only to a graphic that can be hit and to a
        // mask that clips the children: plain containers and other graphics are passed through.
        bool target = drawn && !blocked && graphic!.RaycastTarget;
        bool haveLocal = false, inside = false, reversed = false;
        Vector2 local = default;
        if (target || masked)
        {
            if (projected) haveLocal = RectUtility.RayToLocal(ray, rt.WorldToLocal, out local, out reversed);
            else
            {
                local = Vector2.Transform(world, rt.WorldToLocal);
                haveLocal = true;
            }
            inside = haveLocal && rt.CurrentRect.Contains(local);
        }

        if (drawn)
        {
            int d = depth++;
            bool candidate = target && inside && !(reversed && ignoreReversed);
            // A graphic hit by its texels reads its texture, fill and the like: nothing tells the
            // interface when those change.
            if (candidate && graphic is Image { AlphaHitTestMinimumThreshold: > 0f }) unkeepable = true;
            if (candidate && graphic!.IsRaycastLocationValid(local))
            {
                var wp = rt.Transform.TransformPoint(new Vector3(local, 0f));
                results.Add(new UiRaycastResult(go, graphic, root, screenPoint, wp, d));
            }
        }
        if (masked && !inside) return;
        // A branch without a raycast target has nothing to hit.
        KidsOf(rt);
        var kids = CollectionsMarshal.AsSpan(rt.targetKids);
        for (int i = 0; i < kids.Length; i++)
        {
            var child = kids[i];
            if (child.destroyed) rt.kidsListVersion = -1;
            else if (child.GameObject.ActiveInHierarchy) HitNode(child, root, screenPoint, world, projected, ignoreReversed, ray, blocked, results, ref depth, ref unkeepable, parentDone: true);
        }
    }
}

/// <summary>
/// Turns the pointer into UI events each frame: enter/exit as the element under the pointer changes,
/// down/up/click per button, drags (after <see cref="PixelDragThreshold"/> pixels) with begin/drag/end,
/// wheel scrolls, and the selected object (the focused input field). A press and release over the same
/// click handler is a click unless a drag took the press over. Events go to the first object up the
/// hierarchy from the element hit that has a handler.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem system;
    private readonly PointerEventData[] buttons = { new(), new(), new() };
    private readonly List<GameObject> hovered = new(16);
    private readonly List<UiRaycastResult> hits = new(64);
    private readonly PointerEventData hoverData = new();
    private GameObject? hoverTarget;
    private int lastRaycastFrame = -1;
    private Vector2 lastRaycastPoint;
    private GameObject? lastRaycastHit;

    internal EventSystem(UiSystem system) => this.system = system;

    public static EventSystem? Current => UiSystem.Current?.Events;

    /// <summary>Pixels the pointer must move with a button held before a drag starts.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>With this off no pointer events are sent.</summary>
    public bool Enabled { get; set; } = true;

    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>The element under the pointer at the start of this frame.</summary>
    public GameObject? HoveredObject => hoverTarget;

    public PointerEventData GetPointerData(int button) => buttons[Math.Clamp(button, 0, buttons.Length - 1)];

    /// <summary>The pointer is over an element that takes pointer hits.</summary>
    public bool IsPointerOverGameObject() => IsPointerOver(Input.PointerPosition);

    public bool IsPointerOver(Vector2 screenPoint) => ElementAt(screenPoint) is not null;

    /// <summary>The topmost element under a screen point (cached for the rest of the frame).</summary>
    public GameObject? ElementAt(Vector2 screenPoint)
    {
        int frame = Time.FrameCount;
        if (frame == lastRaycastFrame && screenPoint == lastRaycastPoint && (lastRaycastHit is null || lastRaycastHit.IsAlive()))
            return lastRaycastHit;
        lastRaycastFrame = frame;
        lastRaycastPoint = screenPoint;
        lastRaycastHit = system.RaycastTop(screenPoint, out _);
        return lastRaycastHit;
    }

    public void SetSelectedGameObject(GameObject? go)
    {
        var old = CurrentSelectedGameObject;
        if (ReferenceEquals(old, go)) return;
        CurrentSelectedGameObject = go;
        if (old is not null && old.IsAlive()) UiEvents.ExecuteSelect(old, false);
        if (go is not null && go.IsAlive()) UiEvents.ExecuteSelect(go, true);
    }

    internal void Process()
    {
        if (!Enabled) return;
        var pos = Input.PointerPosition;
        bool anyButton = false;
        for (int b = 0; b < buttons.Length; b++)
            if (Input.GetPointerButton(b) || Input.GetPointerButtonUp(b)) { anyButton = true; break; }
        if (system.Canvases.Count == 0 && hoverTarget is null && !anyButton && hovered.Count == 0) return;

        var top = system.RaycastKept(pos, hits) > 0 ? hits[0] : (UiRaycastResult?)null;
        var current = top?.GameObject;
        lastRaycastFrame = Time.FrameCount;
        lastRaycastPoint = pos;
        lastRaycastHit = current;

        UpdateHover(current, pos);

        for (int b = 0; b < buttons.Length; b++)
        {
            var data = buttons[b];
            data.Button = b;
            data.PointerEnter = current;
            data.PointerCurrentRaycast = top;
            var delta = pos - data.Position;
            data.Delta = data.PointerPress is null && data.PointerDrag is null ? Vector2.Zero : delta;
            data.Position = pos;
            data.Used = false;
            if (Input.GetPointerButtonDown(b)) Press(data, current, top, pos);
            else if (Input.GetPointerButton(b)) Move(data);
            if (Input.GetPointerButtonUp(b)) Release(data, current);
        }

        float wheel = Input.ScrollDelta;
        if (wheel != 0f && current is not null)
        {
            hoverData.Position = pos;
            hoverData.ScrollDelta = wheel;
            hoverData.PointerEnter = current;
            UiEvents.ExecuteHierarchy(current, hoverData, UiEvents.Scroll);
            hoverData.ScrollDelta = 0f;
        }

        if (CurrentSelectedGameObject is { } sel)
        {
            if (!sel.IsAlive() || !sel.ActiveInHierarchy) SetSelectedGameObject(null);
            else sel.GetComponent<InputField>()?.ProcessKeys();
        }
    }

    private void UpdateHover(GameObject? current, Vector2 pos)
    {
        // Drop entries that died.
        for (int i = hovered.Count - 1; i >= 0; i--)
            if (!hovered[i].IsAlive()) hovered.RemoveAt(i);
        if (ReferenceEquals(current, hoverTarget) && (current is null || current.IsAlive())) return;
        hoverData.Position = pos;
        hoverData.PointerEnter = current;
        // Exit everything on the old chain that is not on the new one (deepest first).
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            var o = hovered[i];
            if (current is not null && current.Transform.IsChildOf(o.Transform)) continue;
            hovered.RemoveAt(i);
            UiEvents.Execute(o, hoverData, UiEvents.Exit);
        }
        // Enter the new chain from the root down to the element, skipping those already entered.
        if (current is not null)
        {
            int insertAt = hovered.Count;
            for (var t = current.Transform; t is not null; t = t.Parent)
            {
                var o = t.GameObject;
                if (hovered.Contains(o)) break;
                hovered.Insert(insertAt, o);
            }
            for (int i = insertAt; i < hovered.Count; i++) UiEvents.Execute(hovered[i], hoverData, UiEvents.Enter);
        }
        hoverTarget = current;
    }

    private void Press(PointerEventData data, GameObject? current, UiRaycastResult? hit, Vector2 pos)
    {
        data.Reset();
        data.Position = pos;
        data.PressPosition = pos;
        data.EligibleForClick = true;
        data.PointerPressRaycast = hit;
        data.RawPointerPress = current;
        data.EventCamera = hit is { } h && h.Canvas.RenderMode == RenderMode.WorldSpace ? h.Canvas.WorldCamera ?? Camera.Main : null;

        // A press elsewhere takes the selection away from the focused field.
        var sel = CurrentSelectedGameObject;
        if (sel is not null && (current is null || !current.Transform.IsChildOf(sel.Transform))) SetSelectedGameObject(null);

        var press = UiEvents.ExecuteHierarchy(current, data, UiEvents.Down);
        press ??= UiEvents.GetEventHandler<IPointerClickHandler>(current);
        data.PointerPress = press;
        data.PointerDrag = UiEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null) UiEvents.Execute(data.PointerDrag, data, UiEvents.InitDrag);
    }

    private void Move(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.PointerDrag.IsAlive()) return;
        if (!data.Dragging)
        {
            if ((data.Position - data.PressPosition).LengthSquared() < (float)PixelDragThreshold * PixelDragThreshold) return;
            UiEvents.Execute(data.PointerDrag, data, UiEvents.BeginDrag);
            data.Dragging = true;
            // The drag takes over: the pressed control is released without a click.
            if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                UiEvents.Execute(data.PointerPress, data, UiEvents.Up);
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }
        if (data.Delta != Vector2.Zero) UiEvents.Execute(data.PointerDrag, data, UiEvents.Drag);
    }

    private static void Release(PointerEventData data, GameObject? current)
    {
        if (data.PointerPress is not null)
        {
            UiEvents.Execute(data.PointerPress, data, UiEvents.Up);
            var clickHandler = UiEvents.GetEventHandler<IPointerClickHandler>(current);
            if (data.EligibleForClick && ReferenceEquals(clickHandler, data.PointerPress))
            {
                float now = Time.Unscaled;
                data.ClickCount = now - data.ClickTime < 0.3f ? data.ClickCount + 1 : 1;
                data.ClickTime = now;
                UiEvents.Execute(data.PointerPress, data, UiEvents.Click);
            }
        }
        if (data.Dragging && data.PointerDrag is not null)
        {
            if (current is not null) UiEvents.ExecuteHierarchy(current, data, UiEvents.Drop);
            UiEvents.Execute(data.PointerDrag, data, UiEvents.EndDrag);
        }
        data.PointerPress = null;
        data.PointerDrag = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.EligibleForClick = false;
    }
}

/// <summary>UI queries for game code.</summary>
public static class UI
{
    public static UiSystem? System => UiSystem.Current;

    /// <summary>The pointer is over a UI element that takes pointer hits (game code ignores such touches).</summary>
    public static bool IsPointerOverUI => UiSystem.Current?.Events.IsPointerOverGameObject() ?? false;

    /// <summary>Whether a screen point (origin top-left) is over a UI element.</summary>
    public static bool IsPointOverUI(Vector2 screenPoint) => UiSystem.Current?.Events.IsPointerOver(screenPoint) ?? false;

    /// <summary>Every element under a screen point, topmost first; returns the count.</summary>
    public static int Raycast(Vector2 screenPoint, List<UiRaycastResult> results)
    {
        var s = UiSystem.Current;
        if (s is null)
        {
            results.Clear();
            return 0;
        }
        return s.Raycast(screenPoint, results);
    }

    /// <summary>The topmost element under a screen point, or null.</summary>
    public static GameObject? ElementAt(Vector2 screenPoint) => UiSystem.Current?.RaycastTop(screenPoint, out _);

    /// <summary>Runs the layout pass now (normally at the end of the frame's late updates).</summary>
    public static void UpdateLayouts() => UiSystem.Current?.UpdateLayouts();
}
