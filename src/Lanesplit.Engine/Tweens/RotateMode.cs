namespace Lanesplit.Engine;

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180° per axis).</summary>
    Fast,
    /// <summary>Euler angles interpolated as numbers, so 720 turns twice.</summary>
    FastBeyond360,
    /// <summary>The angles are added to the start rotation about the parent's (world) axes.</summary>
    WorldAxisAdd,
    /// <summary>The angles are added to the start rotation about the object's own axes.</summary>
    LocalAxisAdd,
}
