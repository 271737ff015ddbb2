/*
 * Checks that wheel colliders carry, drive and brake a rigid body, and that they report no ground
 * when there is none. Car builds a 1000 kg box on four wheels, and each test steps the host before
 * reading the wheels.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.PhysicsTests;

public sealed class WheelTests : PhysicsFixture
{
    private static (Rigidbody body, WheelCollider[] wheels) Car()
    {
        var root = new GameObject("Car");
        // Wheel centres start at 1.5 - 0.3 = 1.2, so with a radius of 0.35 the car drops onto its
        // suspension.
        root.Transform.Position = new Vector3(0f, 1.5f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        root.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 4f);
        var wheels = new WheelCollider[4];
        int i = 0;
        foreach (var (x, z) in new[] { (-0.8f, 1.5f), (0.8f, 1.5f), (-0.8f, -1.5f), (0.8f, -1.5f) })
        {
            var w = new GameObject("Wheel" + i, root.Transform);
            w.Transform.LocalPosition = new Vector3(x, -0.3f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wheels[i++] = wc;
        }
        return (rb, wheels);
    }

    [Fact]
    public void Suspension_holds_the_body_up_and_motor_and_brake_drive_it()
    {
        Floor();
        var (body, wheels) = Car();
        Host.Step(150);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        // Each wheel carries a quarter of the weight: compression 1000 × 9.81 / 4 / 35000 ≈ 0.07 m.
        Assert.InRange(body.Transform.Position.Y, 0.83f, 0.93f);
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.True(wheels[0].GetGroundHit(out var hit));
        // An even share of the weight is 1000 × 9.81 / 4 ≈ 2453 N, near the middle of this range.
        Assert.InRange(hit.Force, 2000f, 2900f);
        Assert.Equal("Floor", hit.Collider.Name);

        foreach (var w in wheels) w.MotorTorque = 400f;
        Host.Step(100);
        float speed = body.Velocity.Z;
        Assert.True(speed > 1.5f, $"speed {speed}");
        Assert.True(MathF.Abs(body.Velocity.X) < 0.1f);
        Assert.True(wheels[0].RPM > 0f);

        // Motor torque is cleared so that the brakes do not work against it.
        foreach (var w in wheels) { w.MotorTorque = 0f; w.BrakeTorque = 3000f; }
        Host.Step(100);
        Assert.True(body.Velocity.Length() < 0.1f, $"still moving {body.Velocity}");
    }

    [Fact]
    public void A_wheel_in_the_air_is_not_grounded()
    {
        // No floor is made, and with gravity off the body does not fall while the wheels look for
        // ground.
        var (body, wheels) = Car();
        body.UseGravity = false;
        Host.Step(5);
        Assert.All(wheels, w => Assert.False(w.IsGrounded));
        Assert.False(wheels[0].GetGroundHit(out _));
    }
}
