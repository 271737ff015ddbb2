namespace Lanesplit.Engine;

/// <summary>
/// Throws its material's texture (the cookie, tinted by the material colour) onto the ground ahead,
/// added to the light already there, like a headlight's pool of light. The ground is the surface a
/// ray straight down from the projector meets (looked for after the updates, ignoring
/// <see cref="IgnoreLayers"/>); the picture is the part of the projector's frustum that lies on that
/// ground plane, out to <see cref="FarClipPlane"/>, fading towards it.
/// </summary>
public sealed class Projector : Component
{
    /// <summary>Cells per side of the grid the ground patch is drawn with.</summary>
    public const int GridCells = 6;
    public const int GridVertices = (GridCells + 1) * (GridCells + 1);

    private float fieldOfView = 40f;

    /// <summary>The cookie (main texture) and its tint (colour). Nothing is drawn without it.</summary>
    public Material? Material { get; set; }
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 20f;
    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = MathX.Clamp(value, 1f, 179f); }
    /// <summary>Width over height of the projected picture.</summary>
    public float AspectRatio { get; set; } = 1f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 2f;
    /// <summary>Layers the ground ray passes through (the vehicle carrying the projector, say).</summary>
    public int IgnoreLayers { get; set; }
    /// <summary>How far down the ground is looked for, in metres.</summary>
    public float GroundSearch { get; set; } = 20f;

    /// <summary>Whether ground was found under the projector after the last update.</summary>
    public bool HasGround { get; private set; }
    /// <summary>The ground plane's height found after the last update.</summary>
    public float GroundY { get; private set; }

    // ---- the enabled ones (the backend draws these) ----

    private static readonly List<Projector> active = new(4);

    static Projector() => Engine.RegisterStaticReset(static () =>
    {
        active.Clear();
        FindGround = true;
    });

    /// <summary>Whether the projectors look for their ground each late update (on by default). A
    /// run whose frames nothing draws turns it off: they then keep their last ground and cast no rays.</summary>
    public static bool FindGround { get; set; } = true;

    /// <summary>The enabled Projectors on active objects (read with an index loop).</summary>
    public static IReadOnlyList<Projector> Active => active;

    protected internal override void OnEnable() { if (!active.Contains(this)) active.Add(this); }
    protected internal override void OnDisable() => active.Remove(this);

    /// <summary>Sets the ground by hand (content without colliders, tests); the next update looks again.</summary>
    public void SetGround(float y) { GroundY = y; HasGround = float.IsFinite(y); }

    protected internal override void LateUpdate()
    {
        if (!FindGround) return;
        var p = Transform.Position;
        if (Physics.Raycast(p, -Vector3.UnitY, out var hit, MathF.Max(0.1f, GroundSearch), ~IgnoreLayers, QueryTriggerInteraction.Ignore))
        {
            GroundY = hit.Point.Y;
            HasGround = true;
        }
        else HasGround = false;
    }

    /// <summary>Whether the projector draws this frame: enabled on an active object, with a material,
    /// ground under it and some of its frustum on that ground.</summary>
    public bool IsVisible => Enabled && GameObject.ActiveInHierarchy && Material is not null && HasGround
                             && BuildGroundGrid(GroundY, null, null, null);

    /// <summary>
    /// The ground patch as a grid of <see cref="GridVertices"/> points (row by row from the bottom of
    /// the picture), their cookie coordinates and a fade (1 at the projector, 0 at the far plane).
    /// Rays that miss the ground before the far plane end at the far plane, dropped onto the ground.
    /// Returns false when no ray meets the ground inside the far plane (pointing up, ground above).
    /// Null arrays are skipped (a visibility test).
    /// </summary>
    public bool BuildGroundGrid(float groundY, Vector3[]? positions, Vector2[]? uvs, float[]? fade)
    {
        var t = Transform;
        var p = t.Position;
        var rot = t.Rotation;
        float far = MathF.Max(NearClipPlane + 0.01f, FarClipPlane);
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        float aspect = AspectRatio > 0f && float.IsFinite(AspectRatio) ? AspectRatio : 1f;
        bool any = false;
        int k = 0;
        for (int j = 0; j <= GridCells; j++)
        {
            float v = (float)j / GridCells;
            for (int i = 0; i <= GridCells; i++, k++)
            {
                float u = (float)i / GridCells;
                float sx = 2f * u - 1f, sy = 2f * v - 1f;
                Vector3 origin, dir;
                if (Orthographic)
                {
                    float h = MathF.Max(1e-3f, OrthographicSize);
                    origin = p + Vector3.Transform(new Vector3(sx * h * aspect, sy * h, 0f), rot);
                    dir = Vector3.Transform(Vector3.UnitZ, rot);
                }
                else
                {
                    origin = p;
                    dir = Vector3.Transform(new Vector3(sx * tanHalf * aspect, sy * tanHalf, 1f), rot);
                }
                // dir has unit depth along the projector's axis, so the ray parameter is the depth.
                float depth = far;
                if (dir.Y < -1e-5f)
                {
                    float d = (groundY - origin.Y) / dir.Y;
                    if (d > 0f && d <= far) { depth = MathF.Max(d, NearClipPlane); any = true; }
                }
                if (positions is not null)
                {
                    var q = origin + dir * depth;
                    positions[k] = new Vector3(q.X, groundY, q.Z);
                }
                if (uvs is not null) uvs[k] = new Vector2(u, v);
                if (fade is not null)
                {
                    float f = depth / far;
                    fade[k] = MathX.Clamp01(1f - f * f);
                }
            }
        }
        return any;
    }
}
