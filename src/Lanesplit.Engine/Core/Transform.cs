using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lanesplit.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the hierarchy.
/// Axes: +X right, +Y up, +Z forward (left-handed); rotations are quaternions, Euler angles are
/// degrees applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> children = new(0);
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    // The world matrix and the world rotation are each worked out when read: a read of the position
    // leaves the rotation for later and the other way round. When one is stale, so is it in every
    // descendant.
    private bool dirty = true, rotationDirty = true;

    /// <summary>Bumped whenever this transform or an ancestor moves; renderers and physics read it to skip work.</summary>
    public int Version => parent is null ? version : version + parent.childEpoch;

    // A move of this transform bumps its own count; a move reaching the children bumps the count
    // they all share, so a child's version changes with it without each child being visited.
    private int version, childEpoch;
    // The children a move must visit, by their place in the list: the others are stale in both
    // world matrix and rotation and, when watched, already on their physics world's list, so a
    // move has nothing to do in them but the shared count. A child read, listed out or watched
    // marks itself; one added, taken away or moved in the list makes the next move visit them all
    // (and so does a list past 64 children).
    private ulong childrenToVisit;
    private bool visitAllChildren = true;
    private int slot; // this transform's place in its parent's list, as of the parent's last full visit

    /// <summary>This child may no longer be stale or listed: the parent's next move visits it.</summary>
    private void NoteToParent()
    {
        var p = parent;
        if (p is null || p.visitAllChildren) return;
        var kids = p.children;
        if ((uint)slot < 64u && (uint)slot < (uint)kids.Count && ReferenceEquals(kids[slot], this)) p.childrenToVisit |= 1UL << slot;
        else p.visitAllChildren = true;
    }

    /// <summary>Takes a child out of the list (its destruction): the places of those after it move.</summary>
    internal void RemoveChild(Transform child)
    {
        if (!children.Remove(child)) return;
        visitAllChildren = true;
        childListVersion++;
        UiSystem.ChildrenChanged();
    }

    /// <summary>Bumped whenever a child joins, leaves or moves in the list (the UI walks keep lists of
    /// the children they visit and make them again when it changes).</summary>
    internal int childListVersion;

    // The physics world that holds a collider or body on this transform, and those components: a
    // change of Version puts the transform on that world's list to read, so the world reads only
    // the transforms that changed.
    internal PhysicsSystem? physicsWatch
    {
        get => watch;
        set
        {
            watch = value;
            if (value is not null && parent is not null)
            {
                parent.KeepInverse();
                NoteToParent();
            }
        }
    }
    private PhysicsSystem? watch;
    internal Component? physicsUserA, physicsUserB;   // most hold one or two (a body and its collider)
    internal List<Component>? physicsUsersMore;
    internal bool physicsQueued
    {
        get => queued;
        set
        {
            queued = value;
            if (!value) NoteToParent();
        }
    }
    private bool queued;

    // The first rectangle added to this object (the UI walks read it instead of searching the components).
    internal RectTransform? rect;

    // The animator that poses this bone: it may owe the bone this frame's pose, written before the
    // bone's pose is read or set.
    internal Animator? poseSource;

    // Read and set on every pose access: only a bone (a transform with an animator) goes further.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Settle()
    {
        if (poseSource is not null) SettleBone();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SettleBone()
    {
        if (poseSource is { PoseOwed: true } a) a.SettlePose();
    }

    /// <summary>The pose of this transform is about to change (an owed pose): its world pose and its children's are worked out again.</summary>
    internal void MarkMoved() => MarkDirty();

    internal Transform(GameObject go) { GameObject = go; }

    public GameObject GameObject { get; }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    /// <summary>Room for <paramref name="count"/> children before the list grows (a parent that
    /// takes children in while the game plays).</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    // ---- local pose ----
    // A pose set to the value it has is no move: the version stays, the world pose stays worked
    // out (here and in the children) and the physics world has nothing to read again.
    public Vector3 LocalPosition
    {
        get { Settle(); return localPosition; }
        set
        {
            Settle();
            if (localPosition == value) return;
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get { Settle(); return localRotation; }
        set
        {
            Settle();
            var q = Quaternion.Normalize(value);
            if (localRotation == q) return;
            localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get { Settle(); return localScale; }
        set
        {
            Settle();
            if (localScale == value) return;
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles { get => Quat.ToEuler(LocalRotation); set => LocalRotation = Quat.Euler(value); }

    // ---- world pose ----
    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return localToWorld; } }
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var world = LocalToWorldMatrix; // brought up to date first, so the version is current
            if (inverse is not { } kept)
            {
                Matrix4x4.Invert(world, out var inv);
                return inv;
            }
            if (!kept.Valid || kept.Version != Version)
            {
                Matrix4x4.Invert(world, out kept.Matrix);
                kept.Version = Version;
                kept.Valid = true;
            }
            return kept.Matrix;
        }
    }

    // The inverse of the world matrix, kept by a parent of physics bodies only: the step sets every
    // moving body's world pose, and a parent holding many of them (the traffic) would otherwise
    // invert its matrix for each. Made when such a child comes, never on a pose change.
    private sealed class KeptInverse
    {
        public Matrix4x4 Matrix;
        public int Version;
        public bool Valid;
    }
    private KeptInverse? inverse;

    private void KeepInverse() => inverse ??= new KeptInverse();

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { RefreshRotation(); return worldRotation; }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Quat.ToEuler(Rotation); set => Rotation = Quat.Euler(value); }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => parent is null ? LocalScale : parent.LossyScale * LocalScale;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Quat.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets the world pose in one write, so the transform and its children are marked
    /// changed once. A bone that an animator may owe a pose to goes through the two setters, which
    /// settle the pose before each part.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (poseSource is not null)
        {
            Position = position;
            Rotation = rotation;
            return;
        }
        if (parent is null) SetLocalPositionAndRotation(position, rotation);
        else SetLocalPositionAndRotation(parent.InverseTransformPoint(position), Quaternion.Inverse(parent.Rotation) * rotation);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Settle();
        var q = Quaternion.Normalize(rotation);
        if (localPosition == position && localRotation == q) return;
        localPosition = position;
        localRotation = q;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>A direction with scale applied, no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees around local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quat.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = LocalRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- hierarchy ----

    /// <summary>Reparents; with <paramref name="keepWorldPose"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        Settle();
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }
        var engine = Engine.Current;
        parent?.RemoveChild(this);
        var old = parent;
        int was = Version;
        parent = newParent;
        // The version goes on from where it was under the old parent.
        version = newParent is null ? was : was - newParent.childEpoch;
        newParent?.children.Add(this);
        if (newParent is not null)
        {
            newParent.visitAllChildren = true;
            newParent.childListVersion++;
            if (watch is not null) newParent.KeepInverse();
        }
        UiSystem.ChildrenChanged();
        if (rect is not null) UiSystem.TreeGrew();
        engine?.Objects.ParentChanged(GameObject, old);
        if (keepWorldPose)
        {
            localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
            localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * wr);
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        var scene = GameObject.scene;
        return scene?.roots.IndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list is not null)
        {
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
            parent!.visitAllChildren = true;
            parent.childListVersion++;
            UiSystem.ChildrenChanged();
        }
        else if (GameObject.scene is { } scene)
        {
            scene.roots.Remove(GameObject);
            scene.roots.Insert(Math.Clamp(index, 0, scene.roots.Count), GameObject);
        }
        version++;
        if (watch is not null && !queued) watch.TransformChanged(this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string nameOrPath)
    {
        // Walked part by part over the path itself: a lookup makes no strings.
        var t = this;
        var rest = nameOrPath.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t.children)
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>A descendant at any depth by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Path from the root, names joined with '/'.</summary>
    public string Path => parent is null ? Name : parent.Path + "/" + Name;

    private void MarkDirty()
    {
        if (watch is not null && !queued) watch.TransformChanged(this);
        version++;
        if (rect is not null) UiSystem.RectMoved(rect);
        if (dirty && rotationDirty) return;
        dirty = rotationDirty = true;
        if (children.Count > 0) MarkChildrenDirty();
    }

    /// <summary>The children's part of <see cref="MarkDirty"/>, each child taken in place (most are
    /// leaves: a car's wheels, lamps and meshes), in the same order and with the same effects as a
    /// call per child. When nothing in the children was read, listed out or added since the last
    /// walk, only their shared version moves.</summary>
    private void MarkChildrenDirty()
    {
        childEpoch++;
        var kids = CollectionsMarshal.AsSpan(children);
        if (visitAllChildren)
        {
            ulong again = 0;
            for (int i = 0; i < kids.Length; i++)
            {
                var c = kids[i];
                c.slot = i;
                if (VisitChild(c) && i < 64) again |= 1UL << i;
            }
            childrenToVisit = again;
            visitAllChildren = kids.Length > 64;
            return;
        }
        // In the list's order, as a full visit would take them.
        ulong marks = childrenToVisit, kept = 0;
        while (marks != 0)
        {
            int i = System.Numerics.BitOperations.TrailingZeroCount(marks);
            marks &= marks - 1;
            if (VisitChild(kids[i])) kept |= 1UL << i;
        }
        childrenToVisit = kept;
    }

    /// <summary>One child's part of a move above it; true while it is watched and not listed.</summary>
    private static bool VisitChild(Transform c)
    {
        bool unlisted = false;
        if (c.watch is not null && !c.queued)
        {
            c.watch.TransformChanged(c);
            unlisted = !c.queued;
        }
        if (c.dirty && c.rotationDirty) return unlisted;
        c.dirty = c.rotationDirty = true;
        if (c.children.Count > 0) c.MarkChildrenDirty();
        return unlisted;
    }

    private void Refresh()
    {
        Settle();
        if (!dirty) return;
        var local = LocalMatrix(localScale, localRotation, localPosition);
        var p = parent;
        if (p is null) localToWorld = local;
        else
        {
            p.Refresh();
            localToWorld = local * p.localToWorld;
            NoteToParent();
        }
        dirty = false;
    }

    private void RefreshRotation()
    {
        Settle();
        if (!rotationDirty) return;
        var p = parent;
        if (p is null) worldRotation = localRotation;
        else
        {
            p.RefreshRotation();
            worldRotation = Quaternion.Normalize(p.worldRotation * localRotation);
            NoteToParent();
        }
        rotationDirty = false;
    }

    /// <summary>Scale, then rotation, then translation, built in place: the rotation's rows scaled and
    /// the translation set give the product of the three matrices bit for bit (adding 0 turns the
    /// zeros the products would have summed to +0, as the product gives them).</summary>
    internal static Matrix4x4 LocalMatrix(Vector3 s, Quaternion q, Vector3 p)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        m.M11 = m.M11 * s.X + 0f; m.M12 = m.M12 * s.X + 0f; m.M13 = m.M13 * s.X + 0f;
        m.M21 = m.M21 * s.Y + 0f; m.M22 = m.M22 * s.Y + 0f; m.M23 = m.M23 * s.Y + 0f;
        m.M31 = m.M31 * s.Z + 0f; m.M32 = m.M32 * s.Z + 0f; m.M33 = m.M33 * s.Z + 0f;
        m.M41 = p.X + 0f; m.M42 = p.Y + 0f; m.M43 = p.Z + 0f;
        return m;
    }
}
