namespace Lanesplit.Engine;

/// <summary>What a clip curve drives on its transform.</summary>
public enum AnimatedProperty { LocalPosition, LocalRotation, LocalScale }

/// <summary>
/// Keyframed local poses of an object's children, built in code: each curve drives the local
/// position, rotation or scale of the transform at a path below the animator ("" is the animator's
/// own object, "Hips/Spine" a grandchild). Keys are interpolated linearly (rotations by slerp) and
/// held before the first and after the last key. A looping clip wraps its time; a one-shot clip
/// holds its last pose.
/// </summary>
public sealed class AnimationClip : Motion
{
    internal readonly List<ClipCurve> curves = new();
    internal readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public override string Name { get; }
    public bool Loop { get; set; }

    /// <summary>Bumped by every change of the curves (animators re-map their bindings).</summary>
    internal int version;

    /// <summary>Seconds: the time of the last key of any curve (at least 1/60 s).</summary>
    public override float Length
    {
        get
        {
            // Read several times a frame by every animator playing the clip: kept until the curves change.
            if (lengthVersion == version) return length;
            float end = 0f;
            foreach (var c in curves) end = MathF.Max(end, c.times[^1]);
            length = MathF.Max(end, 1f / 60f);
            lengthVersion = version;
            return length;
        }
    }

    private float length;
    private int lengthVersion = -1;

    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip SetPosition(string path, params (float time, Vector3 value)[] keys)
        => Add(path, AnimatedProperty.LocalPosition, keys.Select(k => (k.time, new Vector4(k.value, 0f))));

    public AnimationClip SetScale(string path, params (float time, Vector3 value)[] keys)
        => Add(path, AnimatedProperty.LocalScale, keys.Select(k => (k.time, new Vector4(k.value, 0f))));

    public AnimationClip SetRotation(string path, params (float time, Quaternion value)[] keys)
        => Add(path, AnimatedProperty.LocalRotation, keys.Select(k =>
        {
            var q = Quaternion.Normalize(k.value);
            return (k.time, new Vector4(q.X, q.Y, q.Z, q.W));
        }));

    /// <summary>Local rotations given as Euler degrees (Z, then X, then Y, as transforms take them).</summary>
    public AnimationClip SetEuler(string path, params (float time, Vector3 degrees)[] keys)
        => SetRotation(path, keys.Select(k => (k.time, Quat.Euler(k.degrees))).ToArray());

    /// <summary>Calls <paramref name="functionName"/> by message on the animator's object when the
    /// clip's time passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string functionName, object? argument = null)
    {
        events.Add(new AnimationEvent(time, functionName, argument));
        events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    private AnimationClip Add(string path, AnimatedProperty property, IEnumerable<(float time, Vector4 value)> keys)
    {
        var sorted = keys.Where(k => float.IsFinite(k.time)).OrderBy(k => k.time).ToArray();
        if (sorted.Length == 0)
        {
            Log.Error($"AnimationClip '{Name}': the {property} curve of '{path}' has no keys; ignored");
            return this;
        }
        curves.RemoveAll(c => c.path == path && c.property == property);
        version++;
        curves.Add(new ClipCurve(path ?? "", property, sorted.Select(k => k.time).ToArray(), sorted.Select(k => k.value).ToArray()));
        return this;
    }

    internal override void CollectLeaves(Animator animator, float weight, List<(AnimationClip clip, float weight)> into)
    {
        if (weight > 0f) into.Add((this, weight));
    }

    /// <summary>The clip's local time for a state time: wrapped when looping, held at the end otherwise.</summary>
    internal float LocalTime(float stateTime)
    {
        float len = Length;
        return Loop ? MathX.Repeat(stateTime, len) : Math.Clamp(stateTime, 0f, len);
    }
}

internal sealed class ClipCurve(string path, AnimatedProperty property, float[] times, Vector4[] values)
{
    internal readonly string path = path;
    internal readonly AnimatedProperty property = property;
    internal readonly float[] times = times;
    internal readonly Vector4[] values = values;

    /// <summary>The index of <paramref name="t"/> in the sorted <paramref name="times"/>, or the
    /// complement of the first later key's, as <see cref="Array.BinarySearch{T}(T[], T)"/> answers
    /// (which makes the runtime's comparer helper for floats at its first call, mid-ride).</summary>
    internal static int Search(float[] times, float t)
    {
        int lo = 0, hi = times.Length - 1;
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            int order = times[mid].CompareTo(t);
            if (order == 0) return mid;
            if (order < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    internal Vector4 Sample(float t)
    {
        int n = times.Length;
        if (n == 1 || t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        int hi = Search(times, t);
        if (hi >= 0) return values[hi];
        hi = ~hi;
        int lo = hi - 1;
        float span = times[hi] - times[lo];
        float f = span > 0f ? (t - times[lo]) / span : 0f;
        if (property != AnimatedProperty.LocalRotation) return Vector4.Lerp(values[lo], values[hi], f);
        var a = values[lo];
        var b = values[hi];
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), f);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
