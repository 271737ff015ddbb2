namespace Lanesplit.Engine;

/// <summary>
/// Conversions between screen pixels (origin top-left, like <see cref="Input.PointerPosition"/>)
/// and UI rectangles. Screen-space canvases map world units to pixels directly; world-space canvases
/// go through their camera (or the main camera).
/// </summary>
public static class RectUtility
{
    /// <summary>The camera that shows a rectangle's canvas (world-space canvases), else null.</summary>
    public static Camera? CameraFor(RectTransform rect)
    {
        var canvas = rect.Canvas;
        if (canvas is null || canvas.RenderMode != RenderMode.WorldSpace) return null;
        return canvas.WorldCamera ?? Camera.Main;
    }

    /// <summary>A screen point in the rectangle's local space (the plane of the rectangle); false when the
    /// point's ray misses that plane.</summary>
    public static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
        => ScreenPointToLocalPoint(rect, screenPoint, CameraFor(rect), out localPoint);

    /// <summary>As above with an explicit camera (null: screen-space mapping).</summary>
    public static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (rect is null || !rect.IsAlive()) return false;
        rect.EnsureUpToDate();
        var inv = rect.WorldToLocal;
        if (camera is null)
        {
            var world = new Vector2(screenPoint.X, Screen.Height - screenPoint.Y);
            localPoint = Vector2.Transform(world, inv);
            return true;
        }
        var ray = camera.ScreenPointToRay(screenPoint);
        return RayToLocal(ray, inv, out localPoint, out _);
    }

    /// <summary>Where a world ray meets the local z = 0 plane; <paramref name="reversed"/> when it
    /// comes from behind (the element faces away from the ray's origin).</summary>
    internal static bool RayToLocal(Ray ray, in Matrix4x4 worldToLocal, out Vector2 local, out bool reversed)
    {
        local = default;
        var o = Vector3.Transform(ray.Origin, worldToLocal);
        var d = Vector3.TransformNormal(ray.Direction, worldToLocal);
        reversed = d.Z < 0f;
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        float t = -o.Z / d.Z;
        if (t < 0f) return false;
        var p = o + d * t;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>A screen point in world space on the rectangle's plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (!ScreenPointToLocalPoint(rect, screenPoint, out var local)) return false;
        worldPoint = rect.Transform.TransformPoint(new Vector3(local, 0f));
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
        => ScreenPointToLocalPoint(rect, screenPoint, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point in screen pixels (origin top-left) as the rectangle's canvas shows it.</summary>
    public static Vector2 WorldToScreenPoint(RectTransform rect, Vector3 world) => WorldToScreenPoint(CameraFor(rect), world);

    /// <summary>As above with the canvas's camera looked up (null: screen-space mapping).</summary>
    private static Vector2 WorldToScreenPoint(Camera? cam, Vector3 world)
    {
        if (cam is null) return new Vector2(world.X, Screen.Height - world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The rectangle on screen (origin top-left): the bounds of its four corners.</summary>
    public static Rect GetScreenRect(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        // One look up the hierarchy for the canvas's camera serves the four corners.
        var cam = CameraFor(rect);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var s = WorldToScreenPoint(cam, c[i]);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The centre of the rectangle in screen pixels (origin top-left).</summary>
    public static Vector2 ScreenCenter(RectTransform rect)
    {
        var r = rect.Rect;
        var world = rect.Transform.TransformPoint(new Vector3(r.Center, 0f));
        return WorldToScreenPoint(rect, world);
    }

    /// <summary>
    /// The rectangle in screen pixels as size × world scale placed from the transform's world
    /// position (x, screen height − y) shifted by the pivot; the result has its origin at the top-left.
    /// This is what native overlays placed over a UI rectangle use.
    /// </summary>
    public static Rect RectTransformToScreenSpace(RectTransform rect)
    {
        var size = rect.Size * new Vector2(rect.Transform.LossyScale.X, rect.Transform.LossyScale.Y);
        var p = rect.Transform.Position;
        float x = p.X - size.X * rect.Pivot.X;
        float y = Screen.Height - p.Y - size.Y * (1f - rect.Pivot.Y);
        return new Rect(x, y, size.X, size.Y);
    }
}
