namespace Lanesplit.Engine;

/// <summary>
/// What a layer plays: the state's name hashes, its normalized time (the integer part counts
/// the passes: 2.5 is halfway through the third; a one-shot state keeps counting past 1 while it
/// holds its last pose), its length in seconds and speed.
/// </summary>
public readonly record struct AnimatorStateInfo(int FullPathHash, int ShortNameHash, float NormalizedTime, float Length, float Speed, bool Loop, int TagHash)
{
    /// <summary>True for the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == ShortNameHash || h == FullPathHash;
    }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == TagHash;
}
