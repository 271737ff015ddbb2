using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Lanesplit.Engine.Desktop;

/// <summary>Conversions between the engine's maths types and MonoGame's. Both use row vectors
/// (v * M) and the same element layout, so matrices copy element by element.</summary>
internal static class Conversions
{
    public static XMatrix ToXna(in System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static XVector3 ToXna(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Colour channels as a vector (may exceed 1 for bright lights).</summary>
    public static XVector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static XColor ToXna(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    public static XColor ToXna(Color32 c) => new(c.R, c.G, c.B, c.A);
}
