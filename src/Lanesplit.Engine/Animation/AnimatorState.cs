namespace Lanesplit.Engine;

/// <summary>A state of a layer: the motion it plays, its speed and its outgoing transitions.</summary>
public sealed class AnimatorState(string name, Motion? motion)
{
    public string Name { get; } = name;
    public int NameHash { get; } = Animator.StringToHash(name);
    public Motion? Motion { get; set; } = motion;
    public float Speed { get; set; } = 1f;
    public string Tag { get; set; } = "";
    public List<AnimatorStateTransition> Transitions { get; } = new();

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        Transitions.Add(t);
        return t;
    }

    internal int fullPathHash;
    internal string fullPath = "";
}
