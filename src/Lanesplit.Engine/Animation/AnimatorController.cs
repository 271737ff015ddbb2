namespace Lanesplit.Engine;

/// <summary>
/// The state machines an <see cref="Animator"/> runs, built in code: parameters (floats,
/// integers, booleans, triggers) and layers of states joined by transitions. One controller may
/// drive many animators; each keeps its own parameter values and playing states.
/// </summary>
public sealed class AnimatorController(string name)
{
    public string Name { get; } = name;
    public List<AnimatorControllerParameter> Parameters { get; } = new();
    public List<AnimatorControllerLayer> Layers { get; } = new();

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        if (Parameters.Any(p => p.Name == name))
        {
            Log.Warn($"AnimatorController '{Name}': parameter '{name}' is already defined; the first one stays");
            return this;
        }
        Parameters.Add(new AnimatorControllerParameter(name, type, defaultValue, (int)defaultValue, defaultValue != 0f));
        return this;
    }

    public AnimatorControllerLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorControllerLayer(name) { DefaultWeight = weight };
        Layers.Add(layer);
        return layer;
    }

    /// <summary>Every clip any state of any layer may play.</summary>
    public IEnumerable<AnimationClip> AnimationClips
    {
        get
        {
            var seen = new HashSet<AnimationClip>();
            foreach (var layer in Layers)
                foreach (var s in layer.States)
                    foreach (var c in ClipsOf(s.Motion))
                        if (seen.Add(c)) yield return c;
        }
    }

    private static IEnumerable<AnimationClip> ClipsOf(Motion? m)
    {
        if (m is AnimationClip c) yield return c;
        else if (m is BlendTree bt)
            foreach (var (child, _) in bt.Children)
                foreach (var x in ClipsOf(child)) yield return x;
    }
}
