namespace Lanesplit.Engine;

/// <summary>
/// The distance between a segment and a triangle, worked out in doubles (the float inputs' rounding
/// is far below any margin a caller keeps). For a segment that does not pass through the triangle the
/// nearest pair lies at one of the segment's ends or between the segment and one of the edges; one
/// that passes through meets the plane inside the triangle, which the point where it meets the plane
/// gives. Every term is the distance of a point of the segment to a point of the triangle, so their
/// least is the distance, never more.
/// </summary>
internal static class SegmentTriangle
{
    public static double DistanceSquared(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c)
    {
        D3 P = new(p), Q = new(q), A = new(a), B = new(b), C = new(c);
        double best = Math.Min(PointTriangle(P, A, B, C), PointTriangle(Q, A, B, C));
        best = Math.Min(best, SegmentSegment(P, Q, A, B));
        best = Math.Min(best, SegmentSegment(P, Q, B, C));
        best = Math.Min(best, SegmentSegment(P, Q, C, A));
        if (best == 0d) return 0d;
        var n = D3.Cross(B - A, C - A);
        double dp = D3.Dot(n, P - A), dq = D3.Dot(n, Q - A);
        // The ends on opposite sides of the plane: the crossing point (a degenerate triangle has no
        // plane, and its edges above already hold the answer).
        if (D3.Dot(n, n) > 0d && ((dp < 0d && dq > 0d) || (dp > 0d && dq < 0d)))
        {
            double t = dp / (dp - dq);
            best = Math.Min(best, PointTriangle(P + (Q - P) * t, A, B, C));
        }
        return best;
    }

    /// <summary>Squared distance from a point to the nearest point of a triangle (by the triangle's
    /// regions: the vertices, the edges, the face).</summary>
    private static double PointTriangle(D3 p, D3 a, D3 b, D3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        double d1 = D3.Dot(ab, ap), d2 = D3.Dot(ac, ap);
        if (d1 <= 0d && d2 <= 0d) return ap.LengthSquared;
        var bp = p - b;
        double d3 = D3.Dot(ab, bp), d4 = D3.Dot(ac, bp);
        if (d3 >= 0d && d4 <= d3) return bp.LengthSquared;
        double vc = d1 * d4 - d3 * d2;
        if (vc <= 0d && d1 >= 0d && d3 <= 0d) return (p - (a + ab * (d1 / (d1 - d3)))).LengthSquared;
        var cp = p - c;
        double d5 = D3.Dot(ab, cp), d6 = D3.Dot(ac, cp);
        if (d6 >= 0d && d5 <= d6) return cp.LengthSquared;
        double vb = d5 * d2 - d1 * d6;
        if (vb <= 0d && d2 >= 0d && d6 <= 0d) return (p - (a + ac * (d2 / (d2 - d6)))).LengthSquared;
        double va = d3 * d6 - d5 * d4;
        if (va <= 0d && d4 - d3 >= 0d && d5 - d6 >= 0d)
            return (p - (b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))))).LengthSquared;
        double sum = va + vb + vc;
        if (!(sum > 0d))
        {
            // A triangle with no area: the nearest of its edges.
            return Math.Min(PointSegment(p, a, b), Math.Min(PointSegment(p, b, c), PointSegment(p, c, a)));
        }
        double v = vb / sum, w = vc / sum;
        return (p - (a + ab * v + ac * w)).LengthSquared;
    }

    private static double PointSegment(D3 p, D3 a, D3 b)
    {
        var ab = b - a;
        double len = ab.LengthSquared;
        double t = len > 0d ? Math.Clamp(D3.Dot(p - a, ab) / len, 0d, 1d) : 0d;
        return (p - (a + ab * t)).LengthSquared;
    }

    /// <summary>Squared distance between two segments (the nearest points clamped to both).</summary>
    private static double SegmentSegment(D3 p1, D3 q1, D3 p2, D3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        double a = d1.LengthSquared, e = d2.LengthSquared, f = D3.Dot(d2, r);
        double s, t;
        if (a <= 0d && e <= 0d) return r.LengthSquared;
        if (a <= 0d)
        {
            s = 0d;
            t = Math.Clamp(f / e, 0d, 1d);
        }
        else
        {
            double c = D3.Dot(d1, r);
            if (e <= 0d)
            {
                t = 0d;
                s = Math.Clamp(-c / a, 0d, 1d);
            }
            else
            {
                double b = D3.Dot(d1, d2);
                double denom = a * e - b * b;
                s = denom > 0d ? Math.Clamp((b * f - c * e) / denom, 0d, 1d) : 0d;
                t = (b * s + f) / e;
                if (t < 0d)
                {
                    t = 0d;
                    s = Math.Clamp(-c / a, 0d, 1d);
                }
                else if (t > 1d)
                {
                    t = 1d;
                    s = Math.Clamp((b - c) / a, 0d, 1d);
                }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared;
    }

    private readonly struct D3(double x, double y, double z)
    {
        public readonly double X = x, Y = y, Z = z;

        public D3(Vector3 v) : this(v.X, v.Y, v.Z) { }

        public double LengthSquared => X * X + Y * Y + Z * Z;

        public static D3 operator +(D3 a, D3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static D3 operator -(D3 a, D3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static D3 operator *(D3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);
        public static double Dot(D3 a, D3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        public static D3 Cross(D3 a, D3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    }
}
