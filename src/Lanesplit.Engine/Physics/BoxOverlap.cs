using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lanesplit.Engine;

/// <summary>
/// Whether two box colliders' shapes overlap, told by the separating axes of two oriented boxes
/// (their 3 + 3 faces and 9 edge pairs), worked in doubles. Only a clear answer is given: boxes
/// apart by more than <see cref="Margin"/> along some axis, or overlapping by more than it along
/// every axis (then the least of those overlaps is their penetration depth); the others, touching or
/// nearly so, are left to the solver's own test, so the answer is always the one it would give.
/// </summary>
internal static class BoxOverlap
{
    public enum Answer : sbyte { Apart = -1, Unsure = 0, Overlap = 1 }

    /// <summary>Least clearance (m) of an answer, and its share of the coordinates' size (floats
    /// far from the origin lose their last digits).</summary>
    internal const double Margin = 0.01, RelativeMargin = 4e-6;

    /// <summary>The world pose and half size of a box collider's shape; false for any other shape.</summary>
    public static bool TryGet(RigidBodyShape shape, JBody body, out Box box)
    {
        box = default;
        if (shape is not ColliderShape { OriginalShape: BoxShape inner } cs) return false;
        var q = body.Orientation;
        var m = cs.Transformation;
        var p = body.Position;
        var t = cs.Translation;
        var c = p + JVector.Transform(t, q);
        box.Center = new Vec(c.X, c.Y, c.Z);
        box.Axis0 = WorldAxis(JVector.UnitX, m, q);
        box.Axis1 = WorldAxis(JVector.UnitY, m, q);
        box.Axis2 = WorldAxis(JVector.UnitZ, m, q);
        var size = inner.Size;
        box.Half = new Vec(0.5 * size.X, 0.5 * size.Y, 0.5 * size.Z);
        return true;
    }

    private static Vec WorldAxis(JVector local, in JMatrix m, in JQuaternion q)
    {
        var v = JVector.Transform(JVector.Transform(local, m), q);
        return new Vec(v.X, v.Y, v.Z);
    }

    public static Answer Test(in Box a, in Box b)
    {
        var d = b.Center - a.Center;
        double scale = Math.Max(MaxAbs(a.Center), MaxAbs(b.Center));
        double margin = Margin + RelativeMargin * scale;
        // A box whose centre lies inside the other one, clear of its faces by more than twice the
        // margin, overlaps it by more than the margin along every axis (a ball that wide about the
        // centre is inside the other box, so along any axis the boxes' shadows overlap by at least
        // its radius): the answer the axes below would give (a car inside a road's trigger volume).
        if (CentreInside(in b, d, margin) || CentreInside(in a, d, margin)) return Answer.Overlap;
        double least = double.MaxValue;
        // Faces of a, faces of b, then each edge of a with each edge of b.
        if (!Axis(a.Axis0, in a, in b, d, margin, ref least)) return Answer.Apart;
        if (!Axis(a.Axis1, in a, in b, d, margin, ref least)) return Answer.Apart;
        if (!Axis(a.Axis2, in a, in b, d, margin, ref least)) return Answer.Apart;
        if (!Axis(b.Axis0, in a, in b, d, margin, ref least)) return Answer.Apart;
        if (!Axis(b.Axis1, in a, in b, d, margin, ref least)) return Answer.Apart;
        if (!Axis(b.Axis2, in a, in b, d, margin, ref least)) return Answer.Apart;
        for (int i = 0; i < 3; i++)
        {
            var ai = i == 0 ? a.Axis0 : i == 1 ? a.Axis1 : a.Axis2;
            if (!Axis(Vec.Cross(ai, b.Axis0), in a, in b, d, margin, ref least)) return Answer.Apart;
            if (!Axis(Vec.Cross(ai, b.Axis1), in a, in b, d, margin, ref least)) return Answer.Apart;
            if (!Axis(Vec.Cross(ai, b.Axis2), in a, in b, d, margin, ref least)) return Answer.Apart;
        }
        return least > margin ? Answer.Overlap : Answer.Unsure;
    }

    /// <summary>Whether a point <paramref name="d"/> (or −d) from the centre of a box lies inside it more
    /// than twice the margin from each of its faces.</summary>
    private static bool CentreInside(in Box box, Vec d, double margin)
    {
        double clear = 2.0 * margin;
        return Math.Abs(Vec.Dot(d, box.Axis0)) < (box.Half.X - clear) * Math.Sqrt(Vec.Dot(box.Axis0, box.Axis0))
            && Math.Abs(Vec.Dot(d, box.Axis1)) < (box.Half.Y - clear) * Math.Sqrt(Vec.Dot(box.Axis1, box.Axis1))
            && Math.Abs(Vec.Dot(d, box.Axis2)) < (box.Half.Z - clear) * Math.Sqrt(Vec.Dot(box.Axis2, box.Axis2));
    }

    /// <summary>False when the boxes are apart by more than the margin along the axis; otherwise
    /// lowers <paramref name="least"/> to their overlap along it. An edge pair nearly parallel
    /// spans no face of the boxes' difference and is passed over.</summary>
    private static bool Axis(Vec l, in Box a, in Box b, Vec d, double margin, ref double least)
    {
        double len2 = Vec.Dot(l, l);
        if (len2 < 1e-12) return true;
        double len = Math.Sqrt(len2);
        double ra = a.Half.X * Math.Abs(Vec.Dot(a.Axis0, l)) + a.Half.Y * Math.Abs(Vec.Dot(a.Axis1, l)) + a.Half.Z * Math.Abs(Vec.Dot(a.Axis2, l));
        double rb = b.Half.X * Math.Abs(Vec.Dot(b.Axis0, l)) + b.Half.Y * Math.Abs(Vec.Dot(b.Axis1, l)) + b.Half.Z * Math.Abs(Vec.Dot(b.Axis2, l));
        double overlap = (ra + rb - Math.Abs(Vec.Dot(d, l))) / len;
        if (overlap < -margin) return false;
        if (overlap < least) least = overlap;
        return true;
    }

    private static double MaxAbs(Vec v) => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z)));

    internal struct Box
    {
        public Vec Center, Axis0, Axis1, Axis2, Half;
    }

    internal readonly record struct Vec(double X, double Y, double Z)
    {
        public static Vec operator -(Vec a, Vec b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static double Dot(Vec a, Vec b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        public static Vec Cross(Vec a, Vec b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    }
}
