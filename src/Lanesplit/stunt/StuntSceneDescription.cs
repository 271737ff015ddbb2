namespace Lanesplit.Stunt;

/// <summary>
/// One stunt scene described in data (content/stunt/scenes/NAME.json): its sky, fog and sun, the
/// camera's pose, its static scenery pieces and, for the race scene, the tracks of each mode's
/// levels (content/stunt/tracks/NAME.json). The scene builder lays it out; a developer tool may
/// reorder or edit the pieces and tracks. Vectors and colours are arrays: [x, y, z], [r, g, b(, a)].
/// </summary>
public sealed class StuntSceneDescription
{
    public string Name = "";
    public Look Environment = new();
    public CameraPose Camera = new();
    public Piece[] Pieces = [];
    /// <summary>Race scene: the track of each level, in level order.</summary>
    public string[] StuntRaces = [];
    public string[] MegaRampRaces = [];
    public string[] IslandRaces = [];
    /// <summary>Race scene: the one track of every angle-jump level.</summary>
    public string? AngleRace;

    /// <summary>Sky gradient, fog and sun.</summary>
    public sealed class Look
    {
        public float[] SkyTop = [0.18f, 0.4f, 0.78f];
        public float[] SkyHorizon = [0.8f, 0.85f, 0.9f];
        public float[] SkyBottom = [0.62f, 0.66f, 0.64f];
        public float SkyBlend = 0.32f;
        public bool Fog = true;
        public float[] FogColor = [0.8f, 0.85f, 0.9f];
        public float FogStart = 80f;
        public float FogEnd = 650f;
        public float[] Ambient = [0.4f, 0.42f, 0.48f];
        public float[] SunEuler = [40f, -30f, 0f];
        public float[] SunColor = [1f, 0.95f, 0.86f];
        public float SunIntensity = 0.9f;
    }

    public sealed class CameraPose
    {
        public float[] Position = [0f, 4f, -10f];
        public float[] Euler = [12f, 0f, 0f];
        public float FieldOfView = 60f;
        public float[] Clear = [0.5f, 0.6f, 0.75f];
    }

    /// <summary>
    /// One piece of scenery or track. Kinds: "Box" (Size), "Ramp" (a tilted slab, Size = width,
    /// thickness, length), "Loop" (a ring of Segments slabs of Radius around Position, Size[0] wide),
    /// "Cylinder" and "Cone" (Radius, Size[1] high), "Tree" (trunk and crown, Size[1] high).
    /// Pieces with a <see cref="Mass"/> are loose bodies, <see cref="Separate"/> ones objects of their
    /// own; the rest are static and drawn batched
    /// per group. <see cref="Group"/>: "Track" (default), "PhysicalProps" or "Dynamics" (both
    /// switched off at low quality).
    /// </summary>
    public sealed class Piece
    {
        public string Kind = "Box";
        public string Name = "";
        public string Group = "Track";
        public float[] Position = [0f, 0f, 0f];
        public float[] Euler = [0f, 0f, 0f];
        public float[] Size = [1f, 1f, 1f];
        public float[] Color = [0.7f, 0.7f, 0.7f];
        public float Radius = 1f;
        public int Segments = 16;
        public bool Collider = true;
        public bool Trigger;
        public string? Tag;
        public int Layer = StuntLayers.Track;
        public float Mass;
        /// <summary>Drawn as an object of its own (a pickup that hides, a prop that moves) instead of batched.</summary>
        public bool Separate;
    }
}
