/*
 * Pins the scalar helpers of MathX, the vector helpers Vec2 and Vec3, the seeded shuffle of Rng,
 * and the agreement between Quat.Yaw and Quat.ToEuler. The theories concentrate on wrap-around,
 * clamping and rounding, where a small change in a formula shows first. The damping tests feed
 * each result and its velocity back into the next call, as a frame loop would. The shuffle test
 * resets the shared generator before each run.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Maths;

public sealed class MathXTests
{
    /// <summary>
    /// The result lies above -180 and at most 180, so an exact half turn comes out as +180 from
    /// either side. For 181 the short way is -179.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(720f, 45f, 45f)]
    [InlineData(-90f, 90f, 180f)]
    public void DeltaAngle_takes_the_short_way(float a, float b, float expected)
        => Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);

    /// <summary>
    /// The result is not wrapped back into a circle: 350 to 10 is a turn of +20, and half of it
    /// gives 360, not 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]   // t clamped
    [InlineData(0f, 90f, -1f, 0f)]
    public void LerpAngle_wraps_and_clamps(float a, float b, float t, float expected)
        => Assert.Equal(expected, MathX.LerpAngle(a, b, t), 3);

    /// <summary>
    /// A step larger than the remaining 20 degrees returns the target as passed, 10 and not 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngle_steps_the_short_way_and_lands_on_target(float a, float b, float step, float expected)
        => Assert.Equal(expected, MathX.MoveTowardsAngle(a, b, step), 3);

    /// <summary>
    /// Negative input wraps upwards, -1 to 4, and a full multiple of the length gives 0, never the
    /// length itself.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f, 2f)]
    [InlineData(-1f, 5f, 4f)]
    [InlineData(10f, 5f, 0f)]
    public void Repeat_wraps_into_the_length(float t, float len, float expected)
        => Assert.Equal(expected, MathX.Repeat(t, len), 4);

    /// <summary>
    /// With length 2 the cycle is 4 long: t = 3 is on the way down, at 4 - 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 0f)]
    [InlineData(5f, 1f)]
    public void PingPong_goes_up_and_down(float t, float expected)
        => Assert.Equal(expected, MathX.PingPong(t, 2f), 4);

    /// <summary>
    /// Exact halves go to the even neighbour, so 2.5 falls to 2 while 3.5 rises to 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    public void RoundToInt_rounds_halves_to_even(float f, int expected) => Assert.Equal(expected, MathX.RoundToInt(f));

    [Fact]
    public void Small_helpers_behave_at_their_edges()
    {
        // Zero counts as positive here, unlike Math.Sign, which returns 0.
        Assert.Equal(1f, MathX.Sign(0f));
        Assert.Equal(-1f, MathX.Sign(-0.001f));
        Assert.Equal((-3, -2), (MathX.FloorToInt(-2.5f), MathX.CeilToInt(-2.5f)));
        Assert.True(MathX.Approximately(1f, 1f + 1e-7f));
        Assert.False(MathX.Approximately(1f, 1.001f));
        Assert.True(MathX.Approximately(0f, 0f));
        // A step longer than the distance stops at the target instead of passing it.
        Assert.Equal(5f, MathX.MoveTowards(0f, 5f, 10f));
        Assert.Equal(-2f, MathX.MoveTowards(0f, -5f, 2f));
        Assert.Equal(0.5f, MathX.SmoothStep(0f, 1f, 0.5f), 5);
        // 3 * 0.25² - 2 * 0.25³ = 0.1875 - 0.03125.
        Assert.Equal(0.15625f, MathX.SmoothStep(0f, 1f, 0.25f), 5);
        Assert.Equal(1f, MathX.SmoothStep(0f, 1f, 3f));
    }

    [Fact]
    public void SmoothDamp_approaches_without_overshoot_and_respects_max_speed()
    {
        // v carries the velocity from one call to the next, so each damped value needs a variable
        // of its own.
        float x = 0f, v = 0f;
        float last = 0f;
        for (int i = 0; i < 600; i++)
        {
            x = MathX.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.True(x <= 10f);
            // Together with the upper limit this proves a steady approach, with no swing past 10
            // and back.
            Assert.True(x >= last);
            last = x;
        }
        Assert.Equal(10f, x, 3);
        // After about smoothTime the spring has covered most of the way.
        float y = 0f, vy = 0f;
        // 18 steps of 1/60 s make 0.3 s, exactly one smoothTime.
        for (int i = 0; i < 18; i++) y = MathX.SmoothDamp(y, 10f, ref vy, 0.3f, float.PositiveInfinity, 1f / 60f);
        Assert.InRange(y, 5f, 8f);

        float z = 0f, vz = 0f;
        // At a top speed of 5, one second may cover at most 5 of the 100 units; the limit below
        // leaves a little room for rounding.
        z = MathX.SmoothDamp(z, 100f, ref vz, 0.1f, 5f, 1f);
        Assert.True(z <= 5.0001f);
        Assert.Equal(3f, MathX.SmoothDamp(3f, 10f, ref vz, 0.1f, 5f, 0f)); // no time, no move
    }

    [Fact]
    public void Vector_helpers()
    {
        Assert.Equal(new Vector3(0, 0, 2), Vec3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 2f));
        Assert.Equal(new Vector3(0, 0, 5), Vec3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 5), 9f));
        Assert.Equal(2f, Vec3.ClampMagnitude(new Vector3(3, 4, 0), 2f).Length(), 5);
        Assert.Equal(new Vector3(3, 0, 0), Vec3.Project(new Vector3(3, 4, 0), new Vector3(2, 0, 0)));
        Assert.Equal(new Vector3(3, 0, 5), Vec3.ProjectOnPlane(new Vector3(3, 4, 5), Vector3.UnitY));
        // Projecting onto a zero vector yields zero rather than NaN from a division by its length.
        Assert.Equal(Vector3.Zero, Vec3.Project(Vector3.One, Vector3.Zero));
        Assert.Equal(90f, Vec3.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
        Assert.Equal(0f, Vec3.Angle(Vector3.Zero, Vector3.UnitZ));
        // Turning forward to right about up is +90, as Quat.AngleAxis(90, up) does.
        Assert.Equal(90f, Vec3.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, Vec3.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
        var turned = Vector3.Transform(Vector3.UnitZ, Quat.AngleAxis(90f, Vector3.UnitY));
        Assert.Equal(1f, turned.X, 4);
        // A vector too short to have a reliable direction becomes zero instead of a unit vector.
        Assert.Equal(Vector3.Zero, Vec3.NormalizedSafe(new Vector3(1e-12f, 0, 0)));
        Assert.Equal(new Vector3(1, 1, 1), Vec3.Lerp(Vector3.Zero, Vector3.One, 4f));
        Assert.Equal(90f, Vec2.SignedAngle(Vector2.UnitX, Vector2.UnitY), 3);

        Vector3 vel = default;
        var p = Vector3.Zero;
        for (int i = 0; i < 300; i++) p = Vec3.SmoothDamp(p, new Vector3(4, 0, -3), ref vel, 0.2f, float.PositiveInfinity, 1f / 60f);
        Assert.Equal(0f, Vector3.Distance(p, new Vector3(4, 0, -3)), 3);
    }

    [Fact]
    public void Shuffle_is_a_seeded_permutation()
    {
        int[] Run()
        {
            // Resetting inside Run gives both runs the same starting state, so equal results prove
            // that the seed alone decides the order.
            Rng.Reset(7);
            var list = Enumerable.Range(0, 20).ToArray();
            Rng.Shuffle(list);
            return list;
        }
        var a = Run();
        Assert.Equal(a, Run());
        // Sorting back to 0..19 proves nothing was lost or doubled; the next check proves that the
        // order did change.
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), a);
    }

    [Fact]
    public void Yaw_is_the_yaw_of_ToEuler_bit_for_bit()
    {
        // Random turns, the wheels' spin about x at every angle (past 90 the decomposition flips the
        // yaw), turns at and near the pitch lock, and unnormalised quaternions.
        var rng = new Random(3);
        // The cases are collected first, then both methods run on identical inputs.
        var cases = new List<Quaternion>();
        for (int i = 0; i < 20000; i++)
            cases.Add(new Quaternion((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f));
        // The spin covers two full turns each way while the yaw drifts from -42 to 102 degrees, so
        // the two angles meet in many combinations.
        for (float a = -720f; a <= 720f; a += 0.37f) cases.Add(Quat.Euler(a, 30f + a * 0.1f, 0f));
        foreach (float x in (float[])[89.7f, 89.9f, 89.99f, 90f, -90f, 90.01f, 270f])
            for (float y = 0f; y < 360f; y += 7.3f) cases.Add(Quat.Euler(x, y, 15f));
        cases.Add(new Quaternion(0.2f, 0.4f, -0.1f, 3f));
        // Comparing bit patterns is stricter than comparing floats: it also tells -0 from 0. A
        // change to the arithmetic in either method must keep the other in step.
        foreach (var q in cases)
            Assert.Equal(BitConverter.SingleToInt32Bits(Quat.ToEuler(q).Y), BitConverter.SingleToInt32Bits(Quat.Yaw(q)));
    }
}
