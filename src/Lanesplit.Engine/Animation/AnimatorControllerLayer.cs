namespace Lanesplit.Engine;

/// <summary>
/// One layer of a controller: a state machine whose pose overrides the layers below it by
/// <see cref="DefaultWeight"/> (the first layer always counts fully). Only the properties its clips
/// animate are overridden.
/// </summary>
public sealed class AnimatorControllerLayer(string name)
{
    public string Name { get; } = name;
    public float DefaultWeight { get; set; } = 1f;
    public List<AnimatorState> States { get; } = new();
    /// <summary>Transitions checked from whatever state is playing, before its own.</summary>
    public List<AnimatorStateTransition> AnyStateTransitions { get; } = new();
    /// <summary>The state the layer starts in (the first one added, unless set).</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        var s = new AnimatorState(name, motion);
        s.fullPath = Name + "." + name;
        s.fullPathHash = Animator.StringToHash(s.fullPath);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in States)
            if (s.NameHash == hash || s.fullPathHash == hash) return s;
        return null;
    }
}
