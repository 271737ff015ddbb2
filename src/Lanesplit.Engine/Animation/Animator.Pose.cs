/*
 * Gives each animated path and property one slot in a shared bindings list, then blends the
 * playing clips into those slots and writes the result to the transforms. Evaluate calls
 * EnsureBound first, then GatherPose to record clips, times and weights. ApplyPose turns that
 * record into a pose, either at once or later through SettlePose, so it works from the gathered
 * lists and not from the layers' live state. Layers blend in order, each over the result of those
 * before it, starting from the values read at binding.
 */
namespace Lanesplit.Engine;

// Binding clip curves to the transforms below the animator, and blending the layers' poses.
public sealed partial class Animator
{
    /// <summary>
    /// Clips that animate the same path and property share one binding, which lets their values be
    /// summed. Default holds the value read at binding, packed as clip keys are: XYZ with W zero
    /// for position and scale, all four components for a rotation.
    /// </summary>
    private struct Binding
    {
        public Transform? Target;
        public AnimatedProperty Property;
        public Vector4 Default;
    }

    private readonly List<Binding> bindings = new();
    private readonly Dictionary<(string, AnimatedProperty), int> bindingIndex = new();
    /// <summary>
    /// Each map runs parallel to its clip's curves and gives binding indices, with -1 for a path
    /// that was not found.
    /// </summary>
    private readonly Dictionary<AnimationClip, (int version, int[] map)> clipMaps = new();
    /// <summary>
    /// The pose holds the blend of the layers so far; acc and touchWeight hold the current layer's
    /// weighted sum and total weight per binding.
    /// </summary>
    private Vector4[] pose = Array.Empty<Vector4>(), acc = Array.Empty<Vector4>();
    private float[] touchWeight = Array.Empty<float>();
    private bool bound;

    /// <summary>Finds the animated transforms again and takes their current poses as the rest pose
    /// (after bones were added, renamed or re-posed).</summary>
    public void Rebind()
    {
        Unbind();
        EnsureBound();
    }

    /// <summary>
    /// The owed pose must be settled before the bindings it is written through are cleared. Only
    /// links to this animator are cut, since another animator may have claimed the bone since.
    /// </summary>
    private void Unbind()
    {
        SettlePose();
        foreach (var b in bindings)
            if (b.Target is { } t && ReferenceEquals(t.poseSource, this)) t.poseSource = null;
        bound = false;
        bindings.Clear();
        bindingIndex.Clear();
        clipMaps.Clear();
    }

    private void EnsureBound()
    {
        if (bound || controller is null) return;
        bound = true;
        int clips = 0;
        foreach (var clip in controller.AnimationClips)
        {
            // Called for its side effect: every curve gets its binding, and its default is read,
            // before this animator writes a pose through it.
            MapOf(clip);
            clips++;
        }
        // Each layer gathers at most every clip twice (its state and the one it blends into).
        gatheredClips.EnsureCapacity(2 * layers.Length * Math.Max(1, clips));
        // Limbs come after the clips, so a rotation some clip already drives keeps its binding.
        foreach (var limb in limbs) BindLimbBones(limb);
        // Sized with the bindings: an animator whose pose nobody read until then (a headless one)
        // would otherwise make them at its first settle, mid-ride (a respawn's blink).
        SizePose(bindings.Count);
    }

    /// <summary>
    /// Old contents are not copied, because ApplyPose refills the pose and clears the sums. Growth
    /// at least doubles: 10 slots asked for 11 become 20.
    /// </summary>
    private void SizePose(int n)
    {
        if (pose.Length >= n) return;
        int size = Math.Max(n, pose.Length * 2);
        pose = new Vector4[size];
        acc = new Vector4[size];
        touchWeight = new float[size];
    }

    /// <summary>Keeps a bone's local rotation under the pose even when no clip animates it.</summary>
    private void BindRotation(Transform bone)
    {
        if (!bone.IsChildOf(Transform)) return;
        // The path is made relative so that its key matches a curve's: below "Rider" (5
        // characters), "Rider/Hips" cut at 6 gives "Hips".
        var path = bone == Transform ? "" : bone.Path.Substring(Transform.Path.Length + 1);
        var key = (path, AnimatedProperty.LocalRotation);
        if (bindingIndex.TryGetValue(key, out int existing) && existing >= 0) return;
        var r = bone.LocalRotation;
        bindingIndex[key] = bindings.Count;
        bindings.Add(new Binding { Target = bone, Property = AnimatedProperty.LocalRotation, Default = new Vector4(r.X, r.Y, r.Z, r.W) });
        bone.poseSource = this;
    }

    private int[] MapOf(AnimationClip clip)
    {
        if (clipMaps.TryGetValue(clip, out var m) && m.version == clip.version) return m.map;
        var map = new int[clip.curves.Count];
        for (int i = 0; i < map.Length; i++) map[i] = BindingFor(clip, clip.curves[i]);
        clipMaps[clip] = (clip.version, map);
        return map;
    }

    private int BindingFor(AnimationClip clip, ClipCurve curve)
    {
        var key = (curve.path, curve.property);
        if (bindingIndex.TryGetValue(key, out int index)) return index;
        var t = curve.path.Length == 0 ? Transform : Transform.Find(curve.path);
        if (t is null)
        {
            WarnOnce("path:" + curve.path, $"Animator on '{Name}': clip '{clip.Name}' animates '{curve.path}', which is not below it");
            // Remembering the miss spares another search when a further clip has the same curve.
            bindingIndex[key] = -1;
            return -1;
        }
        var def = curve.property switch
        {
            AnimatedProperty.LocalPosition => new Vector4(t.LocalPosition, 0f),
            AnimatedProperty.LocalScale => new Vector4(t.LocalScale, 0f),
            _ => new Vector4(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
        };
        index = bindings.Count;
        bindings.Add(new Binding { Target = t, Property = curve.property, Default = def });
        bindingIndex[key] = index;
        // This link lets reads and writes of the bone settle a deferred pose first.
        t.poseSource = this;
        return index;
    }

    // The clips each layer plays this frame, gathered when the animator advances (the parameters and
    // layer states of that moment) and sampled when the pose is written.
    private struct GatheredLayer
    {
        /// <summary>
        /// First and Count mark the layer's run in gatheredClips.
        /// </summary>
        public float Weight;
        public int First, Count;
    }

    private struct GatheredClip
    {
        public AnimationClip Clip;
        public float NormalizedTime, Weight;
    }

    private GatheredLayer[] gatheredLayers = Array.Empty<GatheredLayer>();
    private int gatheredLayerCount;
    private readonly List<GatheredClip> gatheredClips = new();

    private void GatherPose()
    {
        if (gatheredLayers.Length < layers.Length) gatheredLayers = new GatheredLayer[layers.Length];
        gatheredLayerCount = 0;
        gatheredClips.Clear();
        for (int li = 0; li < layers.Length; li++)
        {
            var ls = layers[li];
            // The base layer counts in full whatever its stored weight, as GetLayerWeight reports.
            float layerWeight = li == 0 ? 1f : ls.Weight;
            if (layerWeight <= 0f || ls.Current is null) continue;
            // With 0.1 s elapsed of 0.25 s, blend is 0.4: the next state's clips share 0.4 and the
            // current one's 0.6.
            float blend = ls.Next is null ? 0f : MathX.Clamp01(ls.Duration > 0f ? ls.Elapsed / ls.Duration : 1f);
            int first = gatheredClips.Count;
            Gather(ls.Current, ls.Time, 1f - blend);
            if (ls.Next is { } next) Gather(next, ls.NextTime, blend);
            gatheredLayers[gatheredLayerCount++] = new GatheredLayer { Weight = layerWeight, First = first, Count = gatheredClips.Count - first };
        }
    }

    private void Gather(AnimatorState state, float normalizedTime, float weight)
    {
        if (weight <= 0f || state.Motion is null) return;
        leaves.Clear();
        state.Motion.CollectLeaves(this, weight, leaves);
        foreach (var (clip, w) in leaves) gatheredClips.Add(new GatheredClip { Clip = clip, NormalizedTime = normalizedTime, Weight = w });
        leaves.Clear();
    }

    private void ApplyPose()
    {
        int n = bindings.Count;
        SizePose(n);
        // Starting from the defaults returns a property to rest once no playing clip touches it.
        for (int b = 0; b < n; b++) pose[b] = bindings[b].Default;

        for (int gi = 0; gi < gatheredLayerCount; gi++)
        {
            var layer = gatheredLayers[gi];
            float layerWeight = layer.Weight;
            Array.Clear(acc, 0, n);
            Array.Clear(touchWeight, 0, n);
            for (int c = layer.First; c < layer.First + layer.Count; c++) Accumulate(gatheredClips[c]);
            for (int b = 0; b < n; b++)
            {
                float tw = touchWeight[b];
                if (tw <= 0f) continue;
                var below = pose[b];
                // Weight the layer's clips leave unused goes to the pose below, or the value would
                // sink toward zero. With 5 below and one clip giving 10 at weight 0.6, mine is 6 +
                // 5 * 0.4 = 8; a layer weight of 0.5 then gives 6.5.
                var mine = acc[b] + below * MathF.Max(0f, 1f - tw);
                var v = Vector4.Lerp(below, mine, layerWeight);
                pose[b] = bindings[b].Property == AnimatedProperty.LocalRotation ? NormalizeRotation(v) : v;
            }
        }

        for (int b = 0; b < n; b++) Write(bindings[b], pose[b]);
    }

    private void Accumulate(in GatheredClip g)
    {
        var clip = g.Clip;
        float w = g.Weight;
        var map = MapOf(clip);
        // Normalized time is scaled by each clip's own length, keeping blended clips of different
        // lengths in phase. At 1.25, a 2 s clip is at 2.5 s: 0.5 s when looping, held at 2 s
        // otherwise.
        float t = clip.LocalTime(g.NormalizedTime * clip.Length);
        for (int k = 0; k < map.Length; k++)
        {
            int b = map[k];
            if (b < 0) continue;
            var curve = clip.curves[k];
            var v = curve.Sample(t);
            // Rotations are summed on the same side as the pose below (q and -q are one rotation).
            if (curve.property == AnimatedProperty.LocalRotation && Vector4.Dot(v, pose[b]) < 0f) v = -v;
            acc[b] += v * w;
            touchWeight[b] += w;
        }
    }

    /// <summary>
    /// Weighted sums of quaternions are not unit length. Opposed rotations can cancel to almost
    /// nothing, and identity then avoids dividing by zero.
    /// </summary>
    private static Vector4 NormalizeRotation(Vector4 v)
    {
        float len = v.Length();
        return len > 1e-8f ? v / len : new Vector4(0f, 0f, 0f, 1f);
    }

    /// <summary>
    /// A value equal to the bone's present one is not assigned, so its setter does not run for a
    /// bone that stays still.
    /// </summary>
    private static void Write(in Binding b, Vector4 v)
    {
        var t = b.Target;
        if (t is null || !t.GameObject.IsAlive()) return;
        switch (b.Property)
        {
            case AnimatedProperty.LocalPosition:
            {
                var p = new Vector3(v.X, v.Y, v.Z);
                if (t.LocalPosition != p) t.LocalPosition = p;
                break;
            }
            case AnimatedProperty.LocalScale:
            {
                var s = new Vector3(v.X, v.Y, v.Z);
                if (t.LocalScale != s) t.LocalScale = s;
                break;
            }
            default:
            {
                var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                if (t.LocalRotation != q) t.LocalRotation = q;
                break;
            }
        }
    }
}
