namespace Lanesplit.Engine;

/// <summary>How a path tween orients its target when orientation is on (<see cref="Tweener.SetOrientToPath"/>).</summary>
public enum PathMode
{
    /// <summary>The rotation is left alone.</summary>
    Ignore,
    /// <summary>Forward follows the path in 3D.</summary>
    Full3D,
    /// <summary>Only the heading (rotation about Y) follows the path.</summary>
    TopDown2D,
    /// <summary>Only the roll (rotation about Z) follows the path in the XY plane.</summary>
    Sidescroller2D,
}
