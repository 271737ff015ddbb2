namespace Lanesplit.Engine;

/// <summary>
/// Blends motions by one float parameter: each child sits at a threshold, and a value between two
/// thresholds weighs the two neighbours linearly (below the first or above the last, that one
/// alone). Children play in step: they share the state's normalized time.
/// </summary>
public sealed class BlendTree(string name, string parameter) : Motion
{
    private readonly List<(Motion motion, float threshold)> children = new();

    public override string Name { get; } = name;
    public string BlendParameter { get; set; } = parameter;

    // The parameter's hash, worked out again only when the name is replaced.
    private string? hashedParameter;
    private int parameterHash;
    private bool hashed;

    private float ValueIn(Animator animator)
    {
        var name = BlendParameter;
        if (!hashed || !ReferenceEquals(name, hashedParameter))
        {
            parameterHash = Animator.StringToHash(name);
            hashedParameter = name;
            hashed = true;
        }
        return animator.GetFloatQuiet(parameterHash, name);
    }

    public IReadOnlyList<(Motion motion, float threshold)> Children => children;

    public BlendTree AddChild(Motion motion, float threshold)
    {
        children.Add((motion, threshold));
        children.Sort(static (a, b) => a.threshold.CompareTo(b.threshold));
        return this;
    }

    /// <summary>The children's weights at a parameter value, in threshold order.</summary>
    public float[] WeightsAt(float value)
    {
        var w = new float[children.Count];
        Weigh(value, w);
        return w;
    }

    // Played every frame: the weights go in a span on the stack, not a new array.
    private const int StackChildren = 32;

    private void Weigh(float value, Span<float> w)
    {
        w.Clear();
        int n = children.Count;
        if (n == 0) return;
        if (!float.IsFinite(value) || value <= children[0].threshold) { w[0] = 1f; return; }
        if (value >= children[n - 1].threshold) { w[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = children[i].threshold, b = children[i + 1].threshold;
            if (value > b) continue;
            float f = b > a ? (value - a) / (b - a) : 1f;
            w[i] = 1f - f;
            w[i + 1] = f;
            break;
        }
    }

    /// <summary>The weighted mean of the children's lengths at the animator's current value.</summary>
    public override float Length => LengthFor(null);

    internal float LengthFor(Animator? animator)
    {
        if (children.Count == 0) return 1f;
        float value = animator is null ? children[0].threshold : ValueIn(animator);
        Span<float> w = children.Count <= StackChildren ? stackalloc float[children.Count] : new float[children.Count];
        Weigh(value, w);
        float len = 0f;
        for (int i = 0; i < w.Length; i++) len += w[i] * (children[i].motion is BlendTree bt ? bt.LengthFor(animator) : children[i].motion.Length);
        return MathF.Max(len, 1f / 60f);
    }

    internal override void CollectLeaves(Animator animator, float weight, List<(AnimationClip clip, float weight)> into)
    {
        if (children.Count == 0 || weight <= 0f) return;
        Span<float> w = children.Count <= StackChildren ? stackalloc float[children.Count] : new float[children.Count];
        Weigh(ValueIn(animator), w);
        for (int i = 0; i < w.Length; i++)
            if (w[i] > 0f) children[i].motion.CollectLeaves(animator, weight * w[i], into);
    }
}
