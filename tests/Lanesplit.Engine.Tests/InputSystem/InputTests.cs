/*
 * Drives the static Input class through a headless engine and checks what game code reads back per
 * frame. The constructor installs a scripted source in Input.Source. Each test queues key,
 * pointer, scroll or tilt changes on that source and calls host.Step, and the readings on Input
 * then describe the last frame stepped. Changes made between two steps wait for the next frame, so
 * the position of each Step call is part of what is tested. Input is global state, and disposing
 * the host resets it.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.InputSystem;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestInputSource src = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the source is put
    /// into the global Input.
    /// </summary>
    public InputTests() => Input.Source = src;

    public void Dispose() => host.Dispose();

    /// <summary>Records what game code sees in Update, frame by frame.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Gets one entry per Update, so an entry's index is the number of frames stepped before it
        /// since the probe was added or the list was cleared.
        /// </summary>
        public readonly List<(bool down, bool held, bool up)> Space = new();
        protected internal override void Update()
            => Space.Add((Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space)));
    }

    [Fact]
    public void Key_down_and_up_are_true_only_in_the_frame_of_the_change()
    {
        var probe = new GameObject("p").AddComponent<Probe>();
        host.Step();
        // The press waits until the next Step: the first of the three frames sees down and held,
        // the other two see held alone.
        src.Press(Key.Space);
        host.Step(3);
        src.Release(Key.Space);
        host.Step(2);
        // Press and release both fall before the next frame, yet neither is lost: the first frame
        // reports down and held, the second reports up.
        src.Tap(Key.Space);
        host.Step(2);

        Assert.Equal(new[]
        {
            (false, false, false),
            (true, true, false), (false, true, false), (false, true, false),
            (false, false, true), (false, false, false),
            (true, true, false), (false, false, true),
        }, probe.Space);
    }

    // Presses and releases made between two frames (letters: P press, R release), and what the next
    // frames' updates see as (down, held, up) of Space.
    public static TheoryData<string, bool, string> Bursts => new()
    {
        // a tap shorter than a frame: down for one frame, up the next
        { "PR", false, "DH. ..U ..." },
        // three taps between two frames: three presses, one per two frames, in order
        { "PRPRPR", false, "DH. ..U DH. ..U DH. ..U ..." },
        // a held key released and pressed again before the next frame: up, then down again
        { "RP", true, "..U DH. .H." },
        // a press, a release and a press: down, up, down (held at the end)
        { "PRP", false, "DH. ..U DH. .H." },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void Presses_between_frames_are_latched_one_change_per_frame(string burst, bool heldBefore, string expected)
    {
        var probe = new GameObject("p").AddComponent<Probe>();
        // An earlier press is consumed by the Step below and its entry cleared, so the recording
        // starts with the burst and not with the setup.
        if (heldBefore) src.Press(Key.Space);
        host.Step();
        probe.Space.Clear();
        foreach (char c in burst)
            if (c == 'P') src.Press(Key.Space); else src.Release(Key.Space);
        // One frame is stepped per word of the expected text: "DH. ..U ..." has three words, so
        // three frames run and must give three entries.
        host.Step(expected.Split(' ').Length);
        Assert.Equal(expected, string.Join(" ", probe.Space.Select(f => (f.down ? "D" : ".") + (f.held ? "H" : ".") + (f.up ? "U" : "."))));
    }

    [Fact]
    public void A_source_that_only_polls_is_read_by_its_held_state()
    {
        // Replaces the scripted source for this test. Nothing here announces a change, so Input
        // has to find the edges by comparing the held state with that of the frame before.
        var poll = new PollingSource();
        Input.Source = poll;
        poll.Down = true;
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Space));
        host.Step();
        Assert.True(Input.GetKey(Key.Space) && !Input.GetKeyDown(Key.Space));
        poll.Down = false;
        host.Step();
        Assert.True(Input.GetKeyUp(Key.Space));
    }

    private sealed class PollingSource : IInputSource
    {
        public bool Down;
        /// <summary>
        /// Reports the present level each time it is sampled. Two samples with Down true therefore
        /// give a down edge and then plain held.
        /// </summary>
        public void Sample(InputSample sample) => sample.SetKey(Key.Space, Down);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_gives_a_pointer_press_and_then_a_release()
    {
        // Button 0 goes down and up in separate calls and button 1 through Click, all before one
        // frame. Both buttons must still show a press in the first frame and a release in the
        // second.
        src.MovePointer(10, 10).PointerDown().PointerUp().Click(1);
        host.Step();
        Assert.True(Input.GetPointerButtonDown(0) && Input.GetPointerButtonDown(1));
        Assert.Equal((1, TouchPhase.Began), (Input.TouchCount, Input.GetTouch(0).Phase));
        host.Step();
        Assert.True(Input.GetPointerButtonUp(0) && Input.GetPointerButtonUp(1));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        // The ended touch is still counted in its release frame, so it takes one more frame for
        // the count to fall to 0.
        host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Horizontal_moves_at_three_units_per_second_while_raw_is_instant()
    {
        // 60 frames per second: 0.05 per frame.
        src.Press(Key.D);
        host.Step(1);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0.05f, Input.GetAxis("Horizontal"), 4);
        // Ten frames in all have now run with D held: 10 x 0.05 = 0.5.
        host.Step(9);
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 3);
        // The source has set no tilt here, so the tilt follows the horizontal axis.
        Assert.Equal(0.5f, Input.Tilt.X, 3);
        // Thirty frames would add up to 1.5, but the axis stops at 1.
        host.Step(20);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));

        // Reversing snaps through zero first.
        src.Release(Key.D).Press(Key.Left);
        // Without the snap the axis would go from 1 to 0.95. Starting again from zero gives -0.05
        // in the first frame.
        host.Step(1);
        Assert.Equal(-0.05f, Input.GetAxis("Horizontal"), 4);

        // Both directions cancel; letting go returns to 0 at the same rate.
        src.Press(Key.Right);
        // Left is still held, so the raw value is 1 - 1 = 0, and the smoothed one climbs from
        // -0.05 by 0.05 to reach 0.
        host.Step(1);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, Input.GetAxis("Horizontal"), 4);

        src.ReleaseAll().Press(Key.W);
        host.Step(1);
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Axes_keep_working_while_time_is_paused()
    {
        host.Engine.Clock.TimeScale = 0f;
        src.Press(Key.A);
        // Ten frames still move the axis by 10 x 0.05, so its rate must come from unscaled time.
        // With scaled time it would stay at 0.
        host.Step(10);
        Assert.Equal(-0.5f, Input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Pointer_drag_gives_delta_mouse_axes_and_one_touch_through_its_phases()
    {
        src.MovePointer(100, 200);
        // The first known position is no movement: the delta stays zero although the pointer is
        // now at (100, 200). With no button down there is no touch either.
        host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(Vector2.Zero, Input.PointerDelta);

        src.PointerDown(0);
        host.Step();
        Assert.True(Input.GetPointerButtonDown(0));
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);

        src.MovePointer(130, 180);
        host.Step();
        var t = Input.GetTouch(0);
        // The delta is the new position less the last: 130 - 100 = 30 and 180 - 200 = -20.
        Assert.Equal((TouchPhase.Moved, new Vector2(30, -20), new Vector2(130, 180)), (t.Phase, t.DeltaPosition, t.Position));
        // Mouse axes are a tenth of the pointer delta, with Y negated because pointer Y grows
        // downwards: 30 gives 3 and -20 gives 2.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 4); // up the screen is positive
        Assert.False(Input.GetPointerButtonDown(0));

        // Nothing moved since the last frame, so the touch that is still down turns stationary.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);

        src.PointerUp(0).Scroll(2f);
        host.Step();
        Assert.True(Input.GetPointerButtonUp(0));
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.Equal(2f, Input.ScrollDelta);

        // Scroll belongs to a single frame, so it is back to 0 without the source sending
        // anything.
        host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(0f, Input.ScrollDelta);
    }

    [Fact]
    public void A_source_tilt_wins_and_disposal_clears_the_state()
    {
        // D pushes the horizontal axis at the same time, which would otherwise set the tilt. The
        // vector from the source must come through unchanged.
        src.SetTilt(new Vector3(-0.3f, 0.1f, -0.9f)).Press(Key.D);
        host.Step(5);
        Assert.Equal(new Vector3(-0.3f, 0.1f, -0.9f), Input.Tilt);
        Assert.True(Input.GetKey(Key.D));

        // The test class disposes the host again afterwards, so a second Dispose must be harmless.
        host.Dispose();
        Assert.Null(Input.Source);
        Assert.False(Input.GetKey(Key.D));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(Vector3.Zero, Input.Tilt);
    }
}
