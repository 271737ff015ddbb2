/*
 * Checks how keys and pad controls become the car's throttle and turn values. Car() builds a flat
 * track with a player car, points the static Input.Source at a test device and runs one step. The
 * tests then press controls on that device, step the host and read PlayerInput. Whoever calls
 * Car() owns the track and must dispose it.
 */
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.Tests.Stunt;

/// <summary>Keyboard and gamepad into the car's throttle and steering.</summary>
public sealed class PlayerInputTests
{
    private static (HoverTrack track, PlayerInput input, TestInputSource device) Car()
    {
        var device = new TestInputSource();
        CarController_QJ car = null!;
        var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 50f);
            car = HoverTrack.Player(new Vector3(0f, 1.4f, 0f));
        });
        Input.Source = device;
        track.Host.Step();
        return (track, car.GetComponent<PlayerInput>()!, device);
    }

    /// <summary>
    /// Columns are the label for failure messages, the action on the device, the exact throttle and
    /// the sign of the turn. A stick at 0.1 must give a turn of exactly zero, since MathF.Sign
    /// would report any leftover drift.
    /// </summary>
    public static TheoryData<string, Action<TestInputSource>, float, int> Controls => new()
    {
        { "up arrow", d => d.Press(Key.Up), 1f, 0 },
        { "W", d => d.Press(Key.W), 1f, 0 },
        { "pad trigger", d => d.PlugPad().SetPadAxis(PadAxis.RightTrigger, 1f), 1f, 0 },
        { "pad A", d => d.PlugPad().PressPad(PadButton.A), 1f, 0 },
        { "left arrow", d => d.Press(Key.Left), 0f, -1 },
        { "D", d => d.Press(Key.D), 0f, 1 },
        { "pad stick left", d => d.PlugPad().SetPadAxis(PadAxis.LeftStickX, -0.8f), 0f, -1 },
        { "pad d-pad right", d => d.PlugPad().PressPad(PadButton.DPadRight), 0f, 1 },
        { "a stick inside its dead zone", d => d.PlugPad().SetPadAxis(PadAxis.LeftStickX, 0.1f), 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Keys_and_pad_drive_and_steer(string control, Action<TestInputSource> press, float throttle, int steer)
    {
        var (track, input, device) = Car();
        using var _ = track;
        press(device);
        track.Host.Step(30);
        Assert.True(throttle == input.Acceleration, $"{control}: throttle {input.Acceleration}");
        Assert.True(MathF.Sign(input.Turn) == steer, $"{control}: turn {input.Turn}");
        if (steer != 0) Assert.InRange(MathF.Abs(input.Turn), 0.5f, 1.1f);
    }

    [Fact]
    public void Steering_back_across_the_centre_moves_at_the_centring_rate_both_ways()
    {
        var (track, input, device) = Car();
        using var _ = track;
        // The two rates differ so that the wrong one shows: at 5 instead of 20, two steps would
        // move the value a quarter as far.
        input.Turn_Sensitivity_Stable = 5f;
        input.Turn_Gravity_Stable = 20f;
        device.Press(Key.Right);
        track.Host.Step(40);
        float right = input._turn;
        device.Release(Key.Right).Press(Key.Left);
        track.Host.Step();
        track.Host.Step();
        // If right is 1, two steps at 0.2 each leave 0.6, so the value is still on its old side of
        // the centre.
        Assert.Equal(right - 2 * 0.2f, input._turn, 3);
        track.Host.Step(40);
        float left = input._turn;
        device.Release(Key.Left).Press(Key.Right);
        track.Host.Step();
        track.Host.Step();
        Assert.Equal(left + 2 * 0.2f, input._turn, 3);
    }
}
