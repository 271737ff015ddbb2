namespace Lanesplit.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: value at a time, with the slopes (value per
/// unit of time) arriving at and leaving the key. An infinite out-slope holds the value as a step
/// until the next key.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A curve through keys sorted by time, evaluated with cubic Hermite interpolation between keys
/// and clamped outside them (the first key's value before, the last key's value after). An empty
/// curve evaluates to 0. Can be read from a data asset: <c>{ "keys": [ { "time": 0, "value": 1 } ] }</c>.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;
    private int count;

    public AnimationCurve() => keys = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = Array.Empty<Keyframe>();
        Keys = keys;
    }

    /// <summary>A copy of the keys in time order; setting replaces them all (sorted by time).</summary>
    public Keyframe[] Keys
    {
        get
        {
            var copy = new Keyframe[count];
            Array.Copy(keys, copy, count);
            return copy;
        }
        set
        {
            var src = value ?? Array.Empty<Keyframe>();
            keys = new Keyframe[Math.Max(4, src.Length)];
            Array.Copy(src, keys, src.Length);
            count = src.Length;
            // Stable insertion sort: keys given in order stay as given.
            for (int i = 1; i < count; i++)
            {
                var k = keys[i];
                int j = i - 1;
                while (j >= 0 && keys[j].Time > k.Time) { keys[j + 1] = keys[j]; j--; }
                keys[j + 1] = k;
            }
        }
    }

    public int Length => count;

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return keys[index];
        }
    }

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Inserts a key in time order and returns its index; -1 (nothing added) when a key
    /// already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < count && keys[i].Time < key.Time) i++;
        if (i < count && keys[i].Time == key.Time) return -1;
        if (count == keys.Length) Array.Resize(ref keys, Math.Max(4, keys.Length * 2));
        Array.Copy(keys, i, keys, i + 1, count - i);
        keys[i] = key;
        count++;
        return i;
    }

    /// <summary>Replaces the key at <paramref name="index"/> and returns its new index (the keys stay
    /// sorted). When another key already sits at the new time the old key stays and its index is returned.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        var old = keys[index];
        RemoveKey(index);
        int at = AddKey(key);
        if (at < 0)
        {
            at = AddKey(old);
            return at;
        }
        return at;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(keys, index + 1, keys, index, count - index - 1);
        count--;
    }

    /// <summary>The curve's value at <paramref name="time"/>. Allocation-free.</summary>
    public float Evaluate(float time)
    {
        if (count == 0) return 0f;
        if (count == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[count - 1].Time) return keys[count - 1].Value;

        // Binary search for the segment [lo, lo+1] holding the time.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;

        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>Time of the first and last key (0, 0 when empty).</summary>
    public (float start, float end) TimeRange => count == 0 ? (0f, 0f) : (keys[0].Time, keys[count - 1].Time);

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>One value between two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => Linear(timeStart, value, timeEnd, value);

    /// <summary>An ease in and out (flat tangents) between two keys.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }
}
