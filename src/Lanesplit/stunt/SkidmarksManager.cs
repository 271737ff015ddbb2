using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The race's skid marks: one mesh of dark strips on the ground. <see cref="AddSkidMark"/> adds a
/// mark at a ground point, joined to the strip's previous mark by a quad across the mark's width,
/// and returns the new mark's index for the next call. The marks live in a ring of
/// <see cref="MaxMarks"/>: the oldest make way for new ones. The mesh is rebuilt at most once a
/// frame, into arrays made once, so laying marks allocates nothing.
/// </summary>
public sealed class SkidmarksManager : Component
{
    public const int MaxMarks = 1024;
    /// <summary>Width of a strip (metres).</summary>
    public float MarkWidth = 0.3f;
    /// <summary>Height of the strips above the ground they lie on, so the road does not cover them.</summary>
    public float GroundOffset = 0.02f;
    /// <summary>A mark closer than this to the strip's previous one is not added (the previous index comes back).</summary>
    public float MinDistance = 0.1f;
    /// <summary>A mark further than this from the previous one starts a new strip instead of bridging the gap.</summary>
    public float MaxJoinDistance = 4f;
    public Color MarkColor = new(0.06f, 0.06f, 0.07f, 1f);

    private struct Mark
    {
        public Vector3 Position, Normal, Left, Right;
        public float Intensity;
        public int Previous;
    }

    private readonly Mark[] marks = new Mark[MaxMarks];
    private int next;
    private int count;
    private bool dirty;
    private bool warned;
    private Mesh? mesh;
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Color[] colours = [];

    /// <summary>Marks alive (at most <see cref="MaxMarks"/>).</summary>
    public int MarkCount => count;

    /// <summary>Where a live mark lies (world space) and the index of the mark it joins (−1: a strip's first).</summary>
    public Vector3 MarkPosition(int index) => Transform.TransformPoint(marks[Checked(index)].Position);
    public int MarkPrevious(int index) => marks[Checked(index)].Previous;

    private int Checked(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{count} marks are alive");
        return index;
    }

    protected override void Awake() => EnsureMesh();

    private void EnsureMesh()
    {
        if (mesh is not null) return;
        vertices = new Vector3[MaxMarks * 4];
        normals = new Vector3[MaxMarks * 4];
        colours = new Color[MaxMarks * 4];
        var indices = new int[MaxMarks * 6];
        for (int i = 0; i < MaxMarks; i++)
        {
            int v = i * 4, k = i * 6;
            // 0, 1: the previous mark's left and right edge; 2, 3: this mark's.
            indices[k] = v; indices[k + 1] = v + 2; indices[k + 2] = v + 3;
            indices[k + 3] = v; indices[k + 4] = v + 3; indices[k + 5] = v + 1;
        }
        Array.Fill(normals, Vector3.UnitY);
        mesh = new Mesh("Skid Marks") { Vertices = vertices, Normals = normals, Colors = colours, Indices = indices };
        var renderer = GameObject.GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(Color.White, "Skid Marks") { Transparent = true };
        renderer.CastShadows = false;
    }

    /// <summary>Adds a mark at <paramref name="position"/> on ground facing <paramref name="normal"/>,
    /// as dark as <paramref name="intensity"/> (0..1), joined to the mark <paramref name="lastIndex"/>
    /// (−1 starts a strip). Returns the new mark's index, or <paramref name="lastIndex"/> when the
    /// point is too close to that mark to add one.</summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex)
    {
        if (!Finite(position) || !Finite(normal) || normal.LengthSquared() < 1e-8f)
        {
            if (!warned)
            {
                warned = true;
                Log.Warn($"Skid marks: a mark at {position} with normal {normal} is not a ground point; it and any like it are left out");
            }
            return -1;
        }
        EnsureMesh();
        var up = Vector3.Normalize(Transform.InverseTransformDirection(normal));
        var at = Transform.InverseTransformPoint(position) + up * GroundOffset;
        bool joined = (uint)lastIndex < (uint)count;
        if (joined)
        {
            float d = Vector3.Distance(at, marks[lastIndex].Position);
            if (d < MinDistance) return lastIndex;
            if (d > MaxJoinDistance) joined = false;
        }

        int i = next;
        next = (next + 1) % MaxMarks;
        if (count < MaxMarks) count++;
        ref var m = ref marks[i];
        m.Position = at;
        m.Normal = up;
        m.Intensity = MathX.Clamp01(float.IsFinite(intensity) ? intensity : 0f);
        m.Previous = joined ? lastIndex : -1;

        int v = i * 4;
        if (!joined)
        {
            // A strip's first mark draws nothing: its quad has no length.
            m.Left = m.Right = at;
            vertices[v] = vertices[v + 1] = vertices[v + 2] = vertices[v + 3] = at;
            colours[v] = colours[v + 1] = colours[v + 2] = colours[v + 3] = default;
            dirty = true;
            return i;
        }

        ref var prev = ref marks[lastIndex];
        var across = Vector3.Cross(up, at - prev.Position);
        across = across.LengthSquared() > 1e-10f ? Vector3.Normalize(across) * (MarkWidth * 0.5f) : Vector3.Zero;
        m.Left = at - across;
        m.Right = at + across;
        if (prev.Previous < 0)
        {
            // The strip's first mark takes its edges from the first direction of travel.
            prev.Left = prev.Position - across;
            prev.Right = prev.Position + across;
        }
        vertices[v] = prev.Left;
        vertices[v + 1] = prev.Right;
        vertices[v + 2] = m.Left;
        vertices[v + 3] = m.Right;
        normals[v] = normals[v + 1] = prev.Normal;
        normals[v + 2] = normals[v + 3] = up;
        colours[v] = colours[v + 1] = Shade(prev.Intensity);
        colours[v + 2] = colours[v + 3] = Shade(m.Intensity);
        dirty = true;
        return i;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private Color Shade(float intensity) => new(MarkColor.R, MarkColor.G, MarkColor.B, MarkColor.A * intensity);

    /// <summary>Removes every mark.</summary>
    public void Clear()
    {
        count = next = 0;
        Array.Clear(vertices);
        Array.Clear(colours);
        dirty = true;
    }

    protected override void LateUpdate()
    {
        if (!dirty || mesh is null) return;
        dirty = false;
        mesh.MarkChanged();
    }
}
