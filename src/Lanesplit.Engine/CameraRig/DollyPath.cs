namespace Lanesplit.Engine;

/// <summary>
/// A smooth path (Catmull-Rom through its waypoints, in the object's local space) that dolly cameras
/// and carts ride. Positions along it are normalised by length: 0 is the first waypoint, 1 the last
/// (or, for a looped path, the first again after the loop).
/// </summary>
public sealed class DollyPath : Component
{
    private Vector3[] waypoints = Array.Empty<Vector3>();
    private float[] lengths = Array.Empty<float>();
    private bool dirty = true;
    private bool looped;
    private int resolution = 20;

    /// <summary>Waypoints in local space (a copy is kept; set again after changing).</summary>
    public Vector3[] Waypoints
    {
        get => (Vector3[])waypoints.Clone();
        set { waypoints = value is null ? Array.Empty<Vector3>() : (Vector3[])value.Clone(); dirty = true; }
    }

    public int WaypointCount => waypoints.Length;

    /// <summary>The path closes from the last waypoint back to the first.</summary>
    public bool Looped { get => looped; set { looped = value; dirty = true; } }

    /// <summary>Samples per segment for measuring length.</summary>
    public int Resolution { get => resolution; set { resolution = Math.Clamp(value, 1, 200); dirty = true; } }

    /// <summary>Length in local units.</summary>
    public float PathLength
    {
        get
        {
            Build();
            return lengths.Length == 0 ? 0f : lengths[^1];
        }
    }

    private int SegmentCount => waypoints.Length < 2 ? 0 : (looped ? waypoints.Length : waypoints.Length - 1);

    /// <summary>0..1 for a path, wrapped for a looped one.</summary>
    public float Normalize(float t)
    {
        if (!float.IsFinite(t)) return 0f;
        if (!looped) return MathX.Clamp01(t);
        if (t >= 0f && t <= 1f) return t;
        return t - MathF.Floor(t);
    }

    /// <summary>World position at normalised position <paramref name="t"/>.</summary>
    public Vector3 EvaluatePosition(float t) => Transform.TransformPoint(EvaluateLocalPosition(t));

    /// <summary>World direction of travel at <paramref name="t"/> (unit length).</summary>
    public Vector3 EvaluateTangent(float t)
    {
        var d = Transform.TransformDirection(LocalTangent(t));
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Transform.Forward;
    }

    /// <summary>World rotation facing along the path at <paramref name="t"/>.</summary>
    public Quaternion EvaluateOrientation(float t) => Quat.LookRotation(EvaluateTangent(t), Transform.Up);

    public Vector3 EvaluateLocalPosition(float t)
    {
        if (waypoints.Length == 0) return Vector3.Zero;
        if (waypoints.Length == 1) return waypoints[0];
        Locate(t, out int seg, out float u);
        return SegmentPoint(seg, u);
    }

    /// <summary>The normalised position of the path point nearest a world point.</summary>
    public float FindClosestPosition(Vector3 world, int samplesPerSegment = 20)
    {
        int segs = SegmentCount;
        if (segs == 0) return 0f;
        var local = Transform.InverseTransformPoint(world);
        int n = segs * Math.Max(2, samplesPerSegment);
        float best = 0f, bestD = float.MaxValue;
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            float d = Vector3.DistanceSquared(EvaluateLocalPosition(t), local);
            if (d < bestD) { bestD = d; best = t; }
        }
        return looped && best >= 1f ? 0f : best;
    }

    private void Build()
    {
        if (!dirty) return;
        dirty = false;
        int segs = SegmentCount;
        if (segs == 0) { lengths = Array.Empty<float>(); return; }
        int n = segs * resolution + 1;
        if (lengths.Length != n) lengths = new float[n];
        lengths[0] = 0f;
        var prev = waypoints[0];
        int k = 1;
        for (int s = 0; s < segs; s++)
            for (int j = 1; j <= resolution; j++)
            {
                var p = SegmentPoint(s, j / (float)resolution);
                lengths[k] = lengths[k - 1] + Vector3.Distance(prev, p);
                prev = p;
                k++;
            }
    }

    private void Locate(float t, out int seg, out float u)
    {
        Build();
        int segs = SegmentCount;
        t = Normalize(t);
        float total = lengths[^1];
        if (total <= 0f)
        {
            seg = Math.Min(segs - 1, (int)(t * segs));
            u = t * segs - seg;
            return;
        }
        if (t >= 1f) { seg = segs - 1; u = 1f; return; }
        float d = t * total;
        int lo = 0, hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= d) lo = mid; else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float f = span > 0f ? (d - lengths[lo]) / span : 0f;
        seg = Math.Min(lo / resolution, segs - 1);
        u = ((lo - seg * resolution) + f) / resolution;
    }

    private Vector3 Point(int i)
    {
        int n = waypoints.Length;
        if (looped) return waypoints[((i % n) + n) % n];
        if (i < 0) return waypoints[0] - (waypoints[1] - waypoints[0]);
        if (i >= n) return waypoints[n - 1] + (waypoints[n - 1] - waypoints[n - 2]);
        return waypoints[i];
    }

    private Vector3 SegmentPoint(int seg, float u)
        => TweenCore.CatmullRom(Point(seg - 1), Point(seg), Point(seg + 1), Point(seg + 2), u);

    private Vector3 LocalTangent(float t)
    {
        if (waypoints.Length < 2) return Vector3.UnitZ;
        Locate(t, out int seg, out float u);
        var p0 = Point(seg - 1); var p1 = Point(seg); var p2 = Point(seg + 1); var p3 = Point(seg + 2);
        float u2 = u * u;
        return 0.5f * ((p2 - p0) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * u + 3f * (3f * p1 - p0 - 3f * p2 + p3) * u2);
    }
}

/// <summary>Moves its object along a <see cref="DollyPath"/> at a normalised <see cref="Position"/>.</summary>
public sealed class DollyCart : Component
{
    public DollyPath? Path { get; set; }
    /// <summary>Normalised place on the path.</summary>
    public float Position { get; set; }
    /// <summary>Change of <see cref="Position"/> per second (normalised units).</summary>
    public float Speed { get; set; }
    /// <summary>Turn the object along the path.</summary>
    public bool FollowOrientation { get; set; } = true;
    public bool Unscaled { get; set; }

    protected internal override void Update()
    {
        if (Path is not { } path || !path.IsAlive()) return;
        if (Speed != 0f) Position = path.Normalize(Position + Speed * (Unscaled ? Time.UnscaledDelta : Time.Delta));
        Place();
    }

    /// <summary>Puts the object at the path point now.</summary>
    public void Place()
    {
        if (Path is not { } path || !path.IsAlive()) return;
        Transform.Position = path.EvaluatePosition(Position);
        if (FollowOrientation) Transform.Rotation = path.EvaluateOrientation(Position);
    }
}
