using Vector2 = System.Numerics.Vector2;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Plain panels laid one inside the other in the interface's draw list (a screen-wide dim with a
/// dialog on it): the software renderer blends every pixel of each, so the inner panel is drawn
/// once in the colour the two blends leave together, and the outer one only as the frame around it.
/// </summary>
internal static class StackedPanels
{
    /// <summary>The quad of the six indices at <paramref name="at"/> when they are two triangles over
    /// four corners of one colour, square to the screen; false for anything else.</summary>
    public static bool TryRect(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, int at, out Rect rect, out Color32 color)
    {
        rect = default;
        color = default;
        if (at + 6 > indices.Length) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = at; i < at + 6; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length) return false;
            var p = vertices[indices[i]].Position;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        if (!(x1 > x0 && y1 > y0)) return false;
        color = vertices[indices[at]].Color;
        // Every corner on the box's corners and all four present: the two triangles are the box.
        int seen = 0;
        for (int i = at; i < at + 6; i++)
        {
            ref readonly var v = ref vertices[indices[i]];
            if (v.Color != color) return false;
            bool left = v.Position.X == x0, top = v.Position.Y == y0;
            if (!(left || v.Position.X == x1) || !(top || v.Position.Y == y1)) return false;
            seen |= 1 << ((left ? 0 : 1) + (top ? 0 : 2));
        }
        if (seen != 15 || !TwoHalves(vertices, indices, at)) return false;
        rect = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>Each triangle has three corners of the box and the two share a diagonal, so they
    /// cover the box once (not a corner twice and another not at all).</summary>
    private static bool TwoHalves(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, int at)
    {
        Span<Vector2> a = stackalloc Vector2[3];
        Span<Vector2> b = stackalloc Vector2[3];
        for (int k = 0; k < 3; k++)
        {
            a[k] = vertices[indices[at + k]].Position;
            b[k] = vertices[indices[at + 3 + k]].Position;
        }
        if (a[0] == a[1] || a[1] == a[2] || a[0] == a[2] || b[0] == b[1] || b[1] == b[2] || b[0] == b[2]) return false;
        Span<Vector2> shared = stackalloc Vector2[3];
        int n = 0;
        foreach (var p in a)
            if (b.Contains(p)) shared[n++] = p;
        return n == 2 && shared[0].X != shared[1].X && shared[0].Y != shared[1].Y;
    }

    /// <summary><paramref name="inner"/> lies within <paramref name="outer"/>.</summary>
    public static bool Holds(Rect outer, Rect inner)
        => inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    /// <summary>
    /// The colour whose one blend (source alpha over what lies beneath) leaves what blending
    /// <paramref name="under"/> and then <paramref name="over"/> leaves: alpha 1 - (1 - a1)(1 - a2), and the
    /// two colours weighted by what each adds. The same when <paramref name="over"/> is opaque; else
    /// within a step of the 8-bit channels.
    /// </summary>
    public static Color32 Composite(Color32 under, Color32 over)
    {
        if (over.A == 255) return over;
        float a1 = under.A / 255f, a2 = over.A / 255f;
        float a = 1f - (1f - a1) * (1f - a2);
        if (a <= 0f) return new Color32(0, 0, 0, 0);
        byte Mix(byte c1, byte c2) => (byte)Math.Clamp(MathF.Round((c2 * a2 + c1 * a1 * (1f - a2)) / a), 0f, 255f);
        return new Color32(Mix(under.R, over.R), Mix(under.G, over.G), Mix(under.B, over.B), (byte)Math.Clamp(MathF.Round(a * 255f), 0f, 255f));
    }
}
