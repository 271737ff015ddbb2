/*
 * Pins the curve evaluation and key handling of AnimationCurve, and the box, ray and plane queries
 * of Bounds, Ray and PlaneX. The curve tests build small key sets whose values can be worked out
 * by hand, then edit keys and check that time order holds. The geometry tests reuse one box or ray
 * through several checks, so later expectations depend on earlier steps.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Maths;

public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(-5f, 0f)]   // clamped before the first key
    [InlineData(0f, 0f)]
    [InlineData(1f, 10f)]   // at keys: their values
    [InlineData(3f, 4f)]
    [InlineData(9f, 4f)]    // clamped after the last key
    [InlineData(0.5f, 5f)]  // linear segment: straight line
    [InlineData(2f, 7f)]    // flat tangents: symmetric ease, midpoint exact
    [InlineData(1.5f, 9.0625f)] // Hermite at s = 0.25: 10 h00 + 4 h01
    public void Evaluates_keys_segments_and_ends(float t, float expected)
    {
        // Keyframe takes time, value, in tangent and out tangent. The first segment rises 10 per
        // unit with both tangents at 10, hence a straight line. The second falls from 10 to 4 with
        // zero tangents: at t = 1.5, s is 0.25, h00 is 0.84375 and h01 is 0.15625, giving 8.4375 +
        // 0.625 = 9.0625.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 10f, 10f), new Keyframe(1f, 10f, 10f, 0f), new Keyframe(3f, 4f));
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Factories_match_their_shape()
    {
        var lin = AnimationCurve.Linear(0f, 2f, 4f, 10f);
        // The slope is (10 - 2) / 4 = 2, so t = 1 gives 2 + 2 = 4.
        Assert.Equal(4f, lin.Evaluate(1f), 4);
        Assert.Equal(8f, lin.Evaluate(3f), 4);
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.Equal(MathX.SmoothStep(0f, 1f, 0.25f), ease.Evaluate(0.25f), 4);
        Assert.Equal(3f, AnimationCurve.Constant(0f, 1f, 3f).Evaluate(0.7f));
        // A curve without keys evaluates to 0 instead of throwing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }

    [Fact]
    public void Keys_stay_sorted_through_add_move_and_remove()
    {
        var c = new AnimationCurve();
        // AddKey returns the index at which the key lands after sorting, so the key at 1 also gets
        // 0 by going in front of the key at 2.
        Assert.Equal(0, c.AddKey(2f, 20f));
        Assert.Equal(0, c.AddKey(1f, 10f));
        Assert.Equal(2, c.AddKey(3f, 30f));
        Assert.Equal(-1, c.AddKey(2f, 99f)); // a key already sits at t=2
        // Moving the key from time 1 to 5 puts it last, and MoveKey returns its new index.
        Assert.Equal(2, c.MoveKey(0, new Keyframe(5f, 50f)));
        Assert.Equal(new[] { 2f, 3f, 5f }, c.Keys.Select(k => k.Time));
        Assert.Equal(0, c.MoveKey(0, new Keyframe(3f, 0f))); // clash: the old key stays where it was
        Assert.Equal(new[] { 2f, 3f, 5f }, c.Keys.Select(k => k.Time));
        c.RemoveKey(1);
        // The 20 shows that the refused move changed neither the time nor the value of key 0.
        Assert.Equal(new[] { 20f, 50f }, c.Keys.Select(k => k.Value));
        // Assigning Keys sorts them too: the key at time 0, given second, becomes c[0].
        c.Keys = new[] { new Keyframe(4f, 1f), new Keyframe(0f, 2f) };
        Assert.Equal(2f, c[0].Value);
        Assert.Equal(2, c.Length);
    }

    [Fact]
    public void Evaluate_allocates_nothing()
    {
        var c = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        c.AddKey(0.5f, 0.2f);
        // One call before the measurement keeps first-call costs out of the count.
        c.Evaluate(0.3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0f;
        for (int i = 0; i < 1000; i++) sum += c.Evaluate(i / 1000f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0f);
    }
}

public sealed class GeometryTests
{
    [Fact]
    public void Bounds_contain_clamp_grow_and_overlap()
    {
        // The second argument is the full size, so a depth of 4 reaches 2 to each side of the
        // centre.
        var b = new Bounds(new Vector3(0, 1, 0), new Vector3(2, 2, 4));
        Assert.Equal(new Vector3(-1, 0, -2), b.Min);
        Assert.Equal(new Vector3(1, 2, 2), b.Max);
        Assert.True(b.Contains(new Vector3(1, 2, 2)));
        Assert.False(b.Contains(new Vector3(1.01f, 1, 0)));
        Assert.Equal(new Vector3(1, 2, 0.5f), b.ClosestPoint(new Vector3(5, 9, 0.5f)));
        Assert.Equal(new Vector3(0.5f, 1, 0), b.ClosestPoint(new Vector3(0.5f, 1, 0)));

        // Encapsulate changes b itself: the maximum x goes from 1 to 3, and the checks below use
        // the larger box.
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(-1, 0, -2), b.Min);
        Assert.Equal(new Vector3(3, 2, 2), b.Max);
        Assert.True(b.Intersects(new Bounds(new Vector3(4, 1, 0), new Vector3(2, 2, 2)))); // touching
        Assert.False(b.Intersects(new Bounds(new Vector3(5, 1, 0), new Vector3(2, 2, 2))));

        Assert.True(b.IntersectRay(new Ray(new Vector3(-10, 1, 0), Vector3.UnitX), out float d));
        // The ray starts at x = -10 and enters at the minimum face x = -1, 9 units on.
        Assert.Equal(9f, d, 4);
        Assert.False(b.IntersectRay(new Ray(new Vector3(-10, 5, 0), Vector3.UnitX), out _));
    }

    [Fact]
    public void Rays_are_normalized_and_planes_are_hit_in_front_only()
    {
        var r = new Ray(new Vector3(0, 5, 0), new Vector3(0, -10, 0));
        // The direction of length 10 becomes a unit vector, so GetPoint measures in world units: 3
        // along it from y = 5 is y = 2.
        Assert.Equal(-Vector3.UnitY, r.Direction);
        Assert.Equal(new Vector3(0, 2, 0), r.GetPoint(3f));

        var ground = PlaneX.FromNormalAndPoint(Vector3.UnitY, new Vector3(0, 1, 0));
        Assert.True(ground.Raycast(r, out float enter));
        Assert.Equal(4f, enter, 4);
        // A ray pointing away from the plane misses, and so does the parallel one below.
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitY), out _));
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitX), out _));
        Assert.Equal(new Vector3(3, 1, 4), ground.ClosestPointOnPlane(new Vector3(3, 7, 4)));
        Assert.True(ground.GetSide(new Vector3(0, 2, 0)));
    }
}
