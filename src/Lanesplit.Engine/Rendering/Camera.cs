namespace Lanesplit.Engine;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClearFlags { Sky, SolidColor, DepthOnly, Nothing }

/// <summary>A part of the screen in fractions 0..1, origin at the top-left like screen pixels.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static ViewportRect Full => new(0f, 0f, 1f, 1f);
}

/// <summary>
/// A view of the scene from the object's position along its forward axis (+Z). Enabled cameras on
/// active objects are drawn in ascending <see cref="Depth"/>; later cameras draw over earlier ones.
/// <para>Screen points are in pixels with the origin at the top-left of the window; their z is
/// the distance in front of the camera along its forward axis (negative behind it).</para>
/// <para>The matrices follow the row-vector convention of System.Numerics (v * M).
/// <see cref="ViewMatrix"/> maps world space (left-handed, +Z forward) into a right-handed view
/// space looking down -Z by flipping Z, so <see cref="ProjectionMatrix"/> is a standard
/// right-handed projection with depth 0..1 and screen winding is kept (front faces stay clockwise).</para>
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    internal int worldSlot = -1;
    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = MathX.Clamp(value, 1f, 179f); }
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Draw order among cameras; the highest depth draws last, on top.</summary>
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Sky;
    /// <summary>Background of <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Layers this camera draws (bit mask of 1 &lt;&lt; layer).</summary>
    public int CullingMask { get; set; } = Layers.Everything;
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Width over height; 0 follows the viewport's pixels.</summary>
    public float AspectOverride { get; set; }

    // ---- finding cameras ----

    /// <summary>The enabled camera tagged "MainCamera", or else the enabled camera with the highest depth
    /// (the first one found among equals); null when no camera is enabled.</summary>
    public static Camera? Main
    {
        get
        {
            var world = RenderWorld.Current;
            if (world is null) return null;
            var list = world.Cameras;
            Camera? tagged = null, deepest = null;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.destroyed) continue;
                if (c.CompareTag(MainCameraTag) && (tagged is null || c.Depth > tagged.Depth)) tagged = c;
                if (deepest is null || c.Depth > deepest.Depth) deepest = c;
            }
            return tagged ?? deepest;
        }
    }

    /// <summary>Enabled cameras (read with an index loop).</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current?.Cameras ?? Array.Empty<Camera>();

    public static int AllCamerasCount => RenderWorld.Current?.Cameras.Count ?? 0;

    // ---- size ----

    // ---- render texture ----

    /// <summary>The picture this camera draws into instead of the screen (null: the screen). Such
    /// cameras draw before the screen cameras; <see cref="Viewport"/> and the pixel sizes are then
    /// parts of the texture.</summary>
    public RenderTexture? TargetTexture { get; set; }

    private int ScreenW => Math.Max(1, TargetTexture?.Width ?? Engine.Current?.Backend.ScreenWidth ?? 1280);
    private int ScreenH => Math.Max(1, TargetTexture?.Height ?? Engine.Current?.Backend.ScreenHeight ?? 720);

    /// <summary>The viewport in pixels: x, y (top-left), width, height.</summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            float sw = ScreenW, sh = ScreenH;
            var v = Viewport;
            float x0 = MathX.Clamp01(v.X) * sw, y0 = MathX.Clamp01(v.Y) * sh;
            float x1 = MathX.Clamp01(v.X + v.Width) * sw, y1 = MathX.Clamp01(v.Y + v.Height) * sh;
            return (x0, y0, MathF.Max(1f, x1 - x0), MathF.Max(1f, y1 - y0));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect
    {
        get
        {
            if (AspectOverride > 0f) return AspectOverride;
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    // ---- matrices ----

    /// <summary>World to a left-handed camera space: x right, y up, z the distance ahead.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>World to the right-handed view space the projection expects (Z flipped).</summary>
    public Matrix4x4 ViewMatrix => WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);

    public Matrix4x4 ProjectionMatrix => ProjectionTo(FarClip);

    /// <summary>The projection with another far clip (the renderer's shortened draw distance).</summary>
    public Matrix4x4 ProjectionTo(float farClip)
    {
        float near = MathF.Max(1e-4f, NearClip);
        float far = MathF.Max(near + 1e-3f, farClip);
        if (Orthographic)
        {
            float h = MathF.Max(1e-4f, OrthographicSize) * 2f;
            return Matrix4x4.CreateOrthographic(h * Aspect, h, near, far);
        }
        return Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathX.Deg2Rad, Aspect, near, far);
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    // ---- conversions ----

    /// <summary>A world point in screen pixels (origin top-left); z is its distance ahead of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>A world point in viewport fractions (0..1 from the top-left); z is its distance ahead.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        float distance = Vector3.Transform(world, WorldToCameraMatrix).Z;
        float w = clip.W;
        if (MathF.Abs(w) < 1e-9f) w = w < 0f ? -1e-9f : 1e-9f;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3(nx * 0.5f + 0.5f, 0.5f - ny * 0.5f, distance);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z ahead of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        float along = Vector3.Dot(ray.Direction, forward);
        var camPos = Transform.Position;
        if (Orthographic)
        {
            float back = Vector3.Dot(ray.Origin - camPos, forward);
            return ray.Origin + forward * (screen.Z - back);
        }
        return camPos + ray.Direction * (screen.Z / MathF.Max(1e-6f, along));
    }

    /// <summary>The ray from the camera through a screen pixel (origin top-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        return ViewportPointToRay(new Vector2((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height));
    }

    /// <summary>The ray through a viewport point (0..1 from the top-left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = 1f - viewport.Y * 2f;
        Matrix4x4.Invert(ViewProjectionMatrix, out var inv);
        var n = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inv);
        var f = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var near = new Vector3(n.X, n.Y, n.Z) / n.W;
        var far = new Vector3(f.X, f.Y, f.Z) / f.W;
        return new Ray(near, far - near);
    }

    protected internal override void OnEnable() => RenderWorld.Current?.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current?.Remove(this);
}
