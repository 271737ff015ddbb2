namespace Lanesplit.Engine;

/// <summary>A clip playing in a layer's state and its share of that state's pose.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);
