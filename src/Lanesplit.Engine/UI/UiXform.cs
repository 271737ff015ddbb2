namespace Lanesplit.Engine;

/// <summary>
/// Maps an element's local points to screen pixels (origin top-left): exactly affine for screen-space
/// canvases, through the camera for world-space ones.
/// </summary>
public readonly struct UiXform
{
    private readonly Vector2 origin, ex, ey;
    private readonly Matrix4x4 localToClip;
    private readonly float px, py, pw, ph;
    private readonly bool projected;

    private UiXform(Vector2 o, Vector2 ex, Vector2 ey)
    {
        origin = o;
        this.ex = ex;
        this.ey = ey;
        localToClip = default;
        px = py = pw = ph = 0f;
        projected = false;
    }

    private UiXform(Matrix4x4 localToClip, float px, float py, float pw, float ph)
    {
        this.localToClip = localToClip;
        this.px = px;
        this.py = py;
        this.pw = pw;
        this.ph = ph;
        projected = true;
        origin = ex = ey = default;
        var o = Map(Vector2.Zero);
        origin = o;
        ex = Map(Vector2.UnitX) - o;
        ey = Map(Vector2.UnitY) - o;
    }

    /// <summary>For a screen-space canvas: world units are pixels with y up from the bottom.</summary>
    public static UiXform Flat(in Matrix4x4 localToWorld, float screenHeight)
    {
        var o = new Vector2(localToWorld.M41, screenHeight - localToWorld.M42);
        return new UiXform(o, new Vector2(localToWorld.M11, -localToWorld.M12), new Vector2(localToWorld.M21, -localToWorld.M22));
    }

    /// <summary>For a world-space canvas seen through a camera's view-projection and pixel rectangle.</summary>
    public static UiXform Projected(in Matrix4x4 localToWorld, in Matrix4x4 viewProjection, float px, float py, float pw, float ph)
        => new(localToWorld * viewProjection, px, py, pw, ph);

    public bool IsProjected => projected;

    /// <summary>Screen pixels per local unit along x (the element's on-screen scale).</summary>
    public float ScaleX => ex.Length();

    public Vector2 AxisX => ex;
    public Vector2 AxisY => ey;

    public Vector2 Map(Vector2 p)
    {
        if (!projected) return origin + p.X * ex + p.Y * ey;
        var c = Vector4.Transform(new Vector4(p.X, p.Y, 0f, 1f), localToClip);
        float w = c.W;
        if (MathF.Abs(w) < 1e-6f) w = w < 0f ? -1e-6f : 1e-6f;
        float nx = c.X / w, ny = c.Y / w;
        return new Vector2(px + (nx * 0.5f + 0.5f) * pw, py + (0.5f - ny * 0.5f) * ph);
    }

    /// <summary>False when a world-space point lies behind the camera.</summary>
    public bool InFront(Vector2 p)
    {
        if (!projected) return true;
        var c = Vector4.Transform(new Vector4(p.X, p.Y, 0f, 1f), localToClip);
        return c.W > 1e-4f;
    }
}
