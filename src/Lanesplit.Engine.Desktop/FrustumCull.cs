using Microsoft.Xna.Framework;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Culling of placed bounding boxes against a camera frustum. The box is the mesh's local bounds
/// carried by its world matrix (rotation and scale included), so it stays tight: a long scenery
/// patch's bounding sphere reaches far behind the camera, its box does not.
/// </summary>
internal static class FrustumCull
{
    /// <summary>True when the box of local <paramref name="centre"/> and half size
    /// <paramref name="extents"/>, placed by <paramref name="world"/>, lies wholly outside one of the
    /// frustum's planes (so nothing of it can show).</summary>
    public static bool IsOutside(BoundingFrustum frustum, in System.Numerics.Matrix4x4 world,
        System.Numerics.Vector3 centre, System.Numerics.Vector3 extents)
    {
        var c = Conversions.ToXna(System.Numerics.Vector3.Transform(centre, world));
        var ax = new XVector3(world.M11, world.M12, world.M13) * extents.X;
        var ay = new XVector3(world.M21, world.M22, world.M23) * extents.Y;
        var az = new XVector3(world.M31, world.M32, world.M33) * extents.Z;
        return Outside(frustum.Near, c, ax, ay, az) || Outside(frustum.Far, c, ax, ay, az)
            || Outside(frustum.Left, c, ax, ay, az) || Outside(frustum.Right, c, ax, ay, az)
            || Outside(frustum.Top, c, ax, ay, az) || Outside(frustum.Bottom, c, ax, ay, az);
    }

    /// <summary>
    /// A lower bound of the distance from <paramref name="point"/> to the box of local
    /// <paramref name="centre"/> and half size <paramref name="extents"/> placed by
    /// <paramref name="world"/>: exact when the placed axes are square to each other (rotation and
    /// scale), else the distance to the centre less the three half axes' lengths. 0 inside the box.
    /// </summary>
    public static float NearestDistance(in System.Numerics.Matrix4x4 world, System.Numerics.Vector3 centre,
        System.Numerics.Vector3 extents, System.Numerics.Vector3 point)
    {
        var c = System.Numerics.Vector3.Transform(centre, world);
        var ax = new System.Numerics.Vector3(world.M11, world.M12, world.M13);
        var ay = new System.Numerics.Vector3(world.M21, world.M22, world.M23);
        var az = new System.Numerics.Vector3(world.M31, world.M32, world.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        var d = point - c;
        const float square = 1e-3f;
        if (lx > 0f && ly > 0f && lz > 0f
            && MathF.Abs(System.Numerics.Vector3.Dot(ax, ay)) <= square * lx * ly
            && MathF.Abs(System.Numerics.Vector3.Dot(ay, az)) <= square * ly * lz
            && MathF.Abs(System.Numerics.Vector3.Dot(az, ax)) <= square * lz * lx)
        {
            // Outside distance along each of the box's own axes.
            float ox = MathF.Max(0f, MathF.Abs(System.Numerics.Vector3.Dot(d, ax) / lx) - extents.X * lx);
            float oy = MathF.Max(0f, MathF.Abs(System.Numerics.Vector3.Dot(d, ay) / ly) - extents.Y * ly);
            float oz = MathF.Max(0f, MathF.Abs(System.Numerics.Vector3.Dot(d, az) / lz) - extents.Z * lz);
            return MathF.Sqrt(ox * ox + oy * oy + oz * oz);
        }
        return MathF.Max(0f, d.Length() - (extents.X * lx + extents.Y * ly + extents.Z * lz));
    }

    /// <summary>The least depth along the camera's unit <paramref name="forward"/> axis, from
    /// <paramref name="eye"/>, of any point of the box of local <paramref name="centre"/> and half
    /// size <paramref name="extents"/> placed by <paramref name="world"/> (negative when the box
    /// reaches behind the eye).</summary>
    public static float NearestDepth(in System.Numerics.Matrix4x4 world, System.Numerics.Vector3 centre,
        System.Numerics.Vector3 extents, System.Numerics.Vector3 eye, System.Numerics.Vector3 forward)
    {
        var c = System.Numerics.Vector3.Transform(centre, world);
        float reach = MathF.Abs(System.Numerics.Vector3.Dot(forward, new System.Numerics.Vector3(world.M11, world.M12, world.M13))) * extents.X
            + MathF.Abs(System.Numerics.Vector3.Dot(forward, new System.Numerics.Vector3(world.M21, world.M22, world.M23))) * extents.Y
            + MathF.Abs(System.Numerics.Vector3.Dot(forward, new System.Numerics.Vector3(world.M31, world.M32, world.M33))) * extents.Z;
        return System.Numerics.Vector3.Dot(c - eye, forward) - reach;
    }

    /// <summary>The box (centre and three half axes) lies wholly on the plane's positive side, which
    /// for MonoGame's frustum planes is outside.</summary>
    private static bool Outside(in Plane p, XVector3 centre, XVector3 ax, XVector3 ay, XVector3 az)
    {
        var n = p.Normal;
        float reach = MathF.Abs(XVector3.Dot(n, ax)) + MathF.Abs(XVector3.Dot(n, ay)) + MathF.Abs(XVector3.Dot(n, az));
        return XVector3.Dot(n, centre) + p.D > reach;
    }
}
