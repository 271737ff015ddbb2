namespace Lanesplit.Stunt;

/// <summary>
/// One race's track in data: its timer, spawn points, the path's nodes in driving order, the
/// finish gate, the pieces (road, ramps, loops, props, boost pads) and the interactive props. Pieces tagged "BoostPad",
/// "NitroZone" or "Pickup" are triggers the car's code reacts to.
/// </summary>
public sealed class StuntTrack
{
    public string Name = "";
    public WinFactor winFactor = WinFactor.Timer;
    public bool isReverseTimer = true;
    public int TimeRequired = 90;
    public Point[] SpawnPoints = [];
    /// <summary>The path's nodes in driving order ([x, y, z] each).</summary>
    public float[][] Path = [];
    public Point Finish = new();
    /// <summary>The finish trigger's size (width, height, depth).</summary>
    public float[] FinishSize = [14f, 6f, 2f];
    /// <summary>Computer cars racing on this track (their code reads it).</summary>
    public int Opponents;
    public StuntSceneDescription.Piece[] Pieces = [];
    /// <summary>Interactive props: target boards, knock-away crates, moving obstacles, mega ramps, signs.</summary>
    public StuntProp[] Props = [];
    /// <summary>The angle-jump ramp, when the track has one: its foot on the road and its size
    /// (width, thickness, length). Each level's race tilts it to that level's angle.</summary>
    public Ramp? AngleRamp;

    public sealed class Ramp
    {
        public float[] Foot = [0f, 0f, 0f];
        public float[] Size = [14f, 0.6f, 26f];
        public float[] Color = [0.95f, 0.55f, 0.1f];
    }

    public sealed class Point
    {
        public float[] Position = [0f, 0f, 0f];
        public float[] Euler = [0f, 0f, 0f];
    }
}
