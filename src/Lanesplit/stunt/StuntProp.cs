namespace Lanesplit.Stunt;

/// <summary>
/// One interactive prop of a track (the track's "Props" list). Kinds:
/// "Board" (a target board of <see cref="Columns"/> × <see cref="Rows"/> pieces that the player's car
/// breaks; Size = width, height, thickness), "KnockAway" (a loose crate tagged "Props" that flies off
/// when hit; Size, <see cref="Mass"/>), "Mover" (a block moved along <see cref="Points"/>, local to
/// the prop, when the car enters its trigger at <see cref="TriggerPosition"/>), "MegaRamp" (a long
/// ramp whose take-off starts the slow-motion shot from <see cref="ShotPosition"/>; Size = width,
/// thickness, length) and "LapDisplay" (a roadside sign showing the lap and the car's speed).
/// Vectors and colours are arrays: [x, y, z], [r, g, b(, a)].
/// </summary>
public sealed class StuntProp
{
    public string Kind = "KnockAway";
    public string Name = "";
    public float[] Position = [0f, 0f, 0f];
    public float[] Euler = [0f, 0f, 0f];
    public float[] Size = [1f, 1f, 1f];
    /// <summary>The prop's colour; none gives each kind its own.</summary>
    public float[]? Color;
    /// <summary>KnockAway: the crate's mass; Board: the mass of the whole board.</summary>
    public float Mass = 25f;

    /// <summary>Board: pieces across and up.</summary>
    public int Columns = 4;
    public int Rows = 3;

    /// <summary>Mover: the path's points, local to the prop (the block starts at the first).</summary>
    public float[][] Points = [];
    /// <summary>Mover: the local rotation (Euler) to turn to at each point; missing entries keep zero.</summary>
    public float[][] Rotations = [];
    /// <summary>Mover: seconds for the whole path, and for each turn at a point.</summary>
    public float Duration = 3f;
    public float RotationTime = 0.5f;
    public bool Loop;
    /// <summary>Mover: "Linear" or "CatmullRom"; the easing by name ("Linear", "InOutSine", ...).</summary>
    public string PathType = "Linear";
    public string Ease = "InOutSine";
    /// <summary>Mover: the block is hidden until its trigger is entered.</summary>
    public bool Hidden;
    /// <summary>Mover: the trigger's centre (local to the prop) and size.</summary>
    public float[] TriggerPosition = [0f, 2f, -30f];
    public float[] TriggerSize = [14f, 6f, 4f];

    /// <summary>MegaRamp: the stunt's numbers, and the shot's camera spot (local to the ramp).</summary>
    public float SpeedThreshold = 40f;
    public float StuntSpeed = 1f;
    public float[] ShotPosition = [14f, 8f, 12f];
}
