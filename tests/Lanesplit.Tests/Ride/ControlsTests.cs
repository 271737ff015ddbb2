/*
 * Checks how the stored control type and side are read, shown and changed, and how keys, gamepad
 * and pointer end up in the bike's input record. The first class builds a bare settings screen in
 * `Open`, so stored values and static layout flags have to be set before that call. The second
 * class loads a run scene through `Race`, drives a `TestInputSource` and reads the control layer
 * and `rawInputs` after some frames have passed. Both share the static `Prefs` and
 * `BikeController.Settings` with the code under test.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Controls;
using Lanesplit.Ride.Vehicle;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Ride;

/// <summary>The control-type and side settings on a bare screen of their own.</summary>
public sealed class ControlSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each has its own host. The
    /// initializer runs before the test body, so prefs written by a test come after the host
    /// exists.
    /// </summary>
    private readonly GameTestHost game = new();
    /// <summary>
    /// Null until the load callback in `Open` has run; a test must call `Open` before it touches
    /// either controller.
    /// </summary>
    private ControlsTypeController type = null!;
    private ControlsSideController side = null!;

    /// <summary>
    /// Next free row, shared by the static helpers. `Open` sets it back to 0 so that rows start at
    /// the top again.
    /// </summary>
    private static int placed;

    /// <summary>A button in a row of its own, so none covers another.</summary>
    private static Button Placed(Transform parent, string name)
    {
        var b = UiFactory.Button(parent, name, name, new Vector2(200f, 60f));
        // Rows are 70 apart and buttons 60 high, which leaves a gap of 10: row 0 lies at y = -50,
        // row 1 at -120. The increment happens after the value is used.
        b.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f - 70f * placed++), new Vector2(200f, 60f));
        return b;
    }

    /// <summary>
    /// The name given here is also the button's name, which `Selected` returns and `PressButton`
    /// looks up, so it has to be unique on the screen.
    /// </summary>
    private static ControlsTypeController.Control Option(Transform parent, string name) => new()
    {
        btn = Placed(parent, name),
        selectedObj = new GameObject(name + " Selected", parent),
        UnSelectedObj = new GameObject(name + " Unselected", parent),
    };

    private void Open()
    {
        placed = 0;
        game.Load(_ =>
        {
            var canvas = UiFactory.Canvas().Transform;
            var go = new GameObject("Settings", canvas);
            // The options are created left to right, so Tilt takes row 0 and Joy row 4; Left and
            // Right then follow in rows 5 and 6.
            type = go.AddComponent<ControlsTypeController>();
            (type.tilt, type.button, type.tiltRigth, type.touchRight, type.Joystick)
                = (Option(canvas, "Tilt"), Option(canvas, "Touch"), Option(canvas, "TiltR"), Option(canvas, "TouchR"), Option(canvas, "Joy"));
            side = go.AddComponent<ControlsSideController>();
            side.leftSideButton = Placed(canvas, "Left");
            side.rightSideButton = Placed(canvas, "Right");
            // The two sprites are separate objects, which lets the tests tell a selected button
            // from an unselected one by reference.
            side.selectedSprite = UiFactory.RoundedSprite();
            side.unSelectedSprite = UiFactory.CircleSprite();
        });
        // One frame passes after the references are wired, so start-up work has been done before a
        // test reads the result.
        game.Step();
    }

    /// <summary>
    /// Finds the options whose selected marker is active and returns the button name of the single
    /// match; no match or two matches fail the calling test.
    /// </summary>
    private string Selected()
    {
        // The joystick has to stay last, because `Take(4)` below leaves it out of the check on the
        // marker pairs.
        var all = new[] { type.tilt, type.button, type.tiltRigth, type.touchRight, type.Joystick };
        var shown = all.Where(c => c.selectedObj!.ActiveSelf).Select(c => c.btn!.Name).ToArray();
        Assert.Single(shown);
        // Every left/right option shows its unselected marker exactly when it is not the selected one.
        foreach (var c in all.Take(4)) Assert.NotEqual(c.selectedObj!.ActiveSelf, c.UnSelectedObj!.ActiveSelf);
        return shown[0];
    }

    [Fact]
    public void A_first_start_writes_both_keys_as_zero_and_selects_tilt()
    {
        Open();
        // The fallback of -1 tells a key that was really written as 0 from one that is missing.
        Assert.Equal(0, Prefs.GetInt(ControlsTypeController.ControllerTypeKey, -1));
        Assert.Equal(0, Prefs.GetInt(ControlsSideController.ControlsSideKey, -1));
        Assert.Equal("Tilt", Selected());
        Assert.Equal(MobileController.Gyro, BikeController.Settings.mobileController);
        Assert.Same(side.selectedSprite, side.rightSideButton!.GameObject.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// 0 gives gyro and 2 the joystick, while the other values tried here, even 3 and -7, fall to
    /// touch. `tiltBol` picks the marker for gyro and `touchBol` the one for touch: -7 with
    /// `touchBol` set ends on "TouchR". The joystick row sets both flags and still gets "Joy".
    /// </summary>
    [Theory]
    [InlineData(0, false, false, "Tilt", MobileController.Gyro)]
    [InlineData(0, true, false, "TiltR", MobileController.Gyro)]
    [InlineData(2, true, true, "Joy", MobileController.Joystick)]
    [InlineData(1, false, false, "Touch", MobileController.TouchScreen)]
    [InlineData(3, false, false, "Touch", MobileController.TouchScreen)]
    [InlineData(-7, false, true, "TouchR", MobileController.TouchScreen)]
    [InlineData(1, false, true, "TouchR", MobileController.TouchScreen)]
    public void The_stored_type_and_the_layout_flags_choose_the_mode_and_one_marker(int stored, bool tiltBol, bool touchBol, string marker, MobileController mode)
    {
        Prefs.SetInt(ControlsTypeController.ControllerTypeKey, stored);
        ControlsTypeController.tiltBol = tiltBol;
        ControlsTypeController.touchBol = touchBol;
        Open();
        // Opening the screen leaves the stored number as it was, even -7. The fallback 99 matches
        // no row, so a missing key fails.
        Assert.Equal(stored, Prefs.GetInt(ControlsTypeController.ControllerTypeKey, 99));
        Assert.Equal(marker, Selected());
        Assert.Equal(mode, BikeController.Settings.mobileController);
    }

    [Fact]
    public void Each_handler_sets_its_flag_stores_its_type_and_moves_the_marker()
    {
        Open();
        // Neighbouring cases end on different markers, so a handler that did nothing would be
        // caught by the marker left from the case before.
        var cases = new (Action Press, int Stored, string Marker, MobileController Mode)[]
        {
            (type.SetTouchButtonControls2, 1, "TouchR", MobileController.TouchScreen),
            (type.SetGyroControls2, 0, "TiltR", MobileController.Gyro),
            (type.SetJoyStick, 2, "Joy", MobileController.Joystick),
            (type.SetTouchButtonControls, 1, "Touch", MobileController.TouchScreen),
            (type.SetGyroControls, 0, "Tilt", MobileController.Gyro),
        };
        foreach (var (press, stored, marker, mode) in cases)
        {
            press();
            Assert.Equal((stored, marker, mode), (Prefs.GetInt(ControlsTypeController.ControllerTypeKey, -1), Selected(), BikeController.Settings.mobileController));
        }
        // The two "2" handlers came earlier in the list and their plain counterparts later, so
        // both flags have to be cleared again by now.
        Assert.False(ControlsTypeController.tiltBol);
        Assert.False(ControlsTypeController.touchBol);
        // The three left-hand options are bound by the controller itself.
        game.Host.PressButton("Joy");
        // The last handler left 0 stored, so the 2 comes from this button press.
        Assert.Equal(2, Prefs.GetInt(ControlsTypeController.ControllerTypeKey, -1));
    }

    /// <summary>
    /// 1 stands for left and 0 for right, so pressing the other button must store `1 - stored`:
    /// from 1 to 0, or from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(1, "Left")]
    [InlineData(0, "Right")]
    public void The_stored_side_shows_its_button_as_selected(int stored, string selected)
    {
        Prefs.SetInt(ControlsSideController.ControlsSideKey, stored);
        Open();
        var chosen = selected == "Left" ? side.leftSideButton! : side.rightSideButton!;
        var other = selected == "Left" ? side.rightSideButton! : side.leftSideButton!;
        Assert.Same(side.selectedSprite, chosen.GameObject.GetComponent<Image>()!.Sprite);
        Assert.Same(side.unSelectedSprite, other.GameObject.GetComponent<Image>()!.Sprite);
        game.Host.PressButton(other.Name);
        Assert.Equal(1 - stored, Prefs.GetInt(ControlsSideController.ControlsSideKey, -1));
        Assert.Same(side.selectedSprite, other.GameObject.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void An_unknown_stored_side_changes_nothing()
    {
        // 5 is neither side. The value must survive the start and neither button may take the
        // selected sprite; which sprite they do carry is left open.
        Prefs.SetInt(ControlsSideController.ControlsSideKey, 5);
        Open();
        Assert.Equal(5, Prefs.GetInt(ControlsSideController.ControlsSideKey, -1));
        Assert.NotSame(side.selectedSprite, side.leftSideButton!.GameObject.GetComponent<Image>()!.Sprite);
        Assert.NotSame(side.selectedSprite, side.rightSideButton!.GameObject.GetComponent<Image>()!.Sprite);
    }

    public void Dispose() => game.Dispose();
}

/// <summary>The on-screen control layer of a real run scene, driven by keys, gamepad and pointer.</summary>
public sealed class TouchControlsTests
{
    /// <summary>
    /// Starts a race and returns its host, control layer and input source. With the default of -1
    /// no type is written and the host's first scene is kept. The caller owns the host and has to
    /// dispose it.
    /// </summary>
    private static (RideHost Ride, BikeTouchControls Layer, TestInputSource Input) Race(int storedType = -1)
    {
        var ride = new RideHost();
        if (storedType >= 0)
        {
            // The host already exists at this point, so the scene is loaded again to make the
            // control layer start with the stored type.
            Prefs.SetInt(ControlsTypeController.ControllerTypeKey, storedType);
            ride.Host.LoadScene(RunScenes.Endless);
        }
        ride.StartRace();
        var input = ride.Host.UiInput();
        // Read after the possible reload, so that it is the layer of the scene now running.
        return (ride, BikeTouchControls.Instance!, input);
    }

    /// <summary>
    /// Works out the screen point at the moment of the call; the component's object must carry a
    /// `RectTransform`.
    /// </summary>
    private static Vector2 CentreOf(Component c) => RectUtility.ScreenCenter(c.GameObject.GetComponent<RectTransform>()!);

    [Theory]
    // stored type, right-hand flag, brake place, left/right shown, joystick shown
    [InlineData(0, false, "Left Button", false, false)]
    [InlineData(0, true, "Brake Right Place", false, false)]
    [InlineData(1, false, "Brake Rest Place", true, false)]
    [InlineData(1, true, "Brake Right Place", true, false)]
    [InlineData(2, true, "", false, true)]
    public void Each_control_type_lays_out_its_own_controls(int stored, bool right, string brakeAt, bool arrows, bool stick)
    {
        // Both flags get the same value, since each type looks at its own one. They are static and
        // must be set before the scene loads. The joystick row sets them too, and its brake still
        // stays at the original place.
        ControlsTypeController.tiltBol = ControlsTypeController.touchBol = right;
        var (ride, layer, _) = Race(stored);
        using var _ride = ride;
        Assert.Equal(BikeControllerType.Mobile, BikeController.Settings.controllerType);
        Assert.Equal((arrows, arrows, stick), (layer.leftButton!.GameObject.ActiveSelf, layer.rightButton!.GameObject.ActiveSelf, layer.joystick!.GameObject.ActiveSelf));
        var brake = layer.brakeButton!.GameObject.GetComponent<RectTransform>()!;
        // An empty name stands for the brake's original position; other names are looked up below
        // the layer, and the brake must share that object's anchored position.
        var place = brakeAt == "" ? layer.orgBrakeButtonPos : layer.Transform.Find(brakeAt)!.GameObject.GetComponent<RectTransform>()!.AnchoredPosition;
        Assert.Equal(place, brake.AnchoredPosition);
        Assert.True(layer.brakeButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_choice_in_the_pause_panel_is_applied_at_once_and_kept_for_the_next_run()
    {
        var (ride, layer, input) = Race();
        using var _ride = ride;
        Assert.False(layer.joystick!.GameObject.ActiveSelf);
        input.Tap(Key.P);
        ride.Step(2);
        ride.Host.PressButton("Controls Button");
        ride.Host.PressButton("Option JOYSTICK");
        Assert.Equal(2, Prefs.GetInt(ControlsTypeController.ControllerTypeKey, -1));
        ride.Host.PressButton("Back Button");
        ride.Host.PressButton("Resume Button");
        ride.Step(2);
        // This is the layer fetched before the pause, so the choice took effect without a reload.
        Assert.True(layer.joystick.GameObject.ActiveSelf);

        // Overwrites the static setting, so that the joystick found after the load can only have
        // come from the stored type.
        BikeController.Settings.mobileController = MobileController.Gyro;
        ride.Host.LoadScene(RunScenes.Endless);
        ride.SpawnBike();
        Assert.Equal(MobileController.Joystick, BikeController.Settings.mobileController);
        // The instance is read again because `layer` belongs to the scene that was just replaced.
        Assert.True(BikeTouchControls.Instance!.joystick!.GameObject.ActiveSelf);
    }

    /// <summary>Keyboard, gamepad and pointer each give throttle and a right steer in the bike's raw record.</summary>
    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    [InlineData("pointer")]
    public void Every_device_reaches_the_same_input_record(string device)
    {
        // Touch buttons, so the pointer has a right button to press.
        var (ride, layer, input) = Race(1);
        using var _ride = ride;
        // The reference is taken once and read again after each wait, so the controller has to
        // update this object in place.
        var raw = ride.Controller.rawInputs;
        ride.Step(5);
        Assert.Equal(0f, raw.throttleInput);
        float x0 = ride.Controller.Transform.Position.X;
        switch (device)
        {
            case "keys":
                input.Press(Key.W).Press(Key.D);
                break;
            case "pad": // plugged in mid-run
                input.PlugPad().SetPadAxis(PadAxis.RightTrigger, 1f).SetPadAxis(PadAxis.LeftStickX, 1f);
                break;
            case "pointer":
                input.MovePointer(CentreOf(layer.rightButton!)).PointerDown();
                break;
        }
        ride.Advance(0.5f);
        // The pointer holds just the right button, so its throttle stays at 0; the W key and the
        // right trigger bring it to 1.
        if (device == "pointer") Assert.Equal(0f, raw.throttleInput);
        else Assert.Equal(1f, raw.throttleInput, 3);
        Assert.True(raw.steerInput > 0.9f, $"{device} steer {raw.steerInput}");
        Assert.Equal(raw.steerInput, GameConstants.SteerInput);
        Assert.True(raw.steeringPressed);
        Assert.True(ride.Controller.Transform.Position.X > x0 + 0.5f, "the bike moved right");
        input.ReleaseAll().PlugPad(false);
        // Steering is given 1.5 s to return and is compared to two decimals, so a tiny remainder
        // is accepted.
        ride.Advance(1.5f);
        Assert.Equal(0f, raw.steerInput, 2);
    }

    [Fact]
    public void The_joystick_steers_when_dragged_and_centres_when_let_go()
    {
        var (ride, layer, input) = Race(2);
        using var _ride = ride;
        var stick = layer.joystick!;
        var centre = CentreOf(stick);
        input.MovePointer(centre).PointerDown();
        // The press has to be seen at the centre first; the move in the following frames is then a
        // drag that starts there.
        ride.Step(2);
        input.MovePointer(centre + new Vector2(400f, 0f));
        ride.Step(3);
        Assert.Equal(1f, stick.Horizontal, 2);
        Assert.Equal(1f, ride.Controller.rawInputs.steerInput, 2);
        input.PointerUp();
        ride.Advance(0.5f);
        // The stick itself must be exactly 0 after release, while the bike's steer value is
        // compared with a tolerance.
        Assert.Equal(0f, stick.Horizontal);
        Assert.Equal(0f, ride.Controller.rawInputs.steerInput, 2);
    }

    /// <summary>
    /// Shift with Space gives boost and full throttle without W, and no wheelie. W with Space gives
    /// the wheelie and throttle 0, although W is held. W with Shift gives throttle and boost
    /// together.
    /// </summary>
    [Theory]
    // keys held -> throttle, boost, wheelie in the bike's record
    [InlineData(new[] { Key.LeftShift, Key.Space }, 1f, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.Space }, 0f, 0f, 1f)]
    [InlineData(new[] { Key.W, Key.LeftShift }, 1f, 1f, 0f)]
    public void Nos_wins_over_the_wheelie_and_the_wheelie_cuts_the_throttle(Key[] keys, float throttle, float boost, float wheelie)
    {
        var (ride, layer, input) = Race();
        using var _ride = ride;
        // The wheelie serves from a full gauge only.
        var gauge = layer.wheelieButton!.GetComponent<Lanesplit.Ride.Gauges.NosImageFill>()!;
        // No key is held while the gauge fills. The limit of 1200 makes a gauge that stays short
        // of full fail the test instead of hanging it.
        Assert.True(ride.RunUntil(() => gauge.MainFill >= 1f, 1200));
        foreach (var k in keys) input.Press(k);
        ride.Advance(0.4f);
        var raw = ride.Controller.rawInputs;
        Assert.Equal((throttle, boost, wheelie), (raw.throttleInput, raw.boostInput, raw.wheelieInput));
        Assert.Equal(wheelie > 0f, GameConstants.IsPlayerWheeling);
    }

    [Fact]
    public void A_bike_without_nos_hides_both_nos_buttons_and_ignores_the_nos_controls()
    {
        var (ride, layer, input) = Race();
        using var _ride = ride;
        // Shows that the button was visible at first, so its absence below is the effect of
        // clearing `useNOS`.
        Assert.True(layer.NOSButton!.GameObject.ActiveSelf);
        ride.Controller.useNOS = false;
        // Both the key and the pad button are held, so a boost let through by either would show up
        // in `boostInput`.
        input.Press(Key.LeftShift).PlugPad().PressPad(PadButton.A);
        ride.Advance(0.3f);
        Assert.False(layer.canUseNos);
        Assert.False(layer.NOSButton.GameObject.ActiveSelf);
        Assert.Equal(0f, ride.Controller.rawInputs.boostInput);
    }

    [Fact]
    public void The_horn_button_and_the_h_key_hold_the_high_beams()
    {
        var (ride, layer, input) = Race();
        using var _ride = ride;
        var horn = layer.Transform.Find("Horn Button")!.GameObject.GetComponent<HR_Horn>()!;
        input.MovePointer(CentreOf(horn)).PointerDown();
        ride.Step(2);
        Assert.True(ride.Controller.highBeamHeadlightsOn);
        input.PointerUp();
        ride.Step(2);
        // The beams go out as soon as the pointer lifts, so the button holds them and does not
        // toggle. This also gives the H key a dark start.
        Assert.False(ride.Controller.highBeamHeadlightsOn);
        input.Press(Key.H);
        ride.Step(2);
        Assert.True(ride.Controller.highBeamHeadlightsOn);
    }

    /// <summary>Holding a steer key from straight riding moves the bike a whole lane across in well under a second.</summary>
    [Theory]
    [InlineData(100f)]
    [InlineData(150f)]
    public void A_held_steer_key_changes_a_lane_in_under_a_second(float kmh)
    {
        var (ride, _, input) = Race();
        using var _ride = ride;
        var ctl = ride.Controller;
        ctl.holdSpeedKmh = kmh;
        // One second lets the bike settle at the held speed before the timing starts.
        ride.Advance(1f);
        var lanes = RunContext.Current!.LaneCentres;
        // Relies on the centres running from left to right; a negative width would end the loop
        // below before its first frame.
        float lane = lanes[1] - lanes[0];
        float x0 = ctl.Transform.Position.X;
        input.Press(Key.D);
        int frames = 0;
        // The limit ends the loop if the bike does not get across. With frames of 1/60 s, 120
        // frames are 2 s, which the 0.9 s check then rejects.
        while (ctl.Transform.Position.X - x0 < lane && frames < 120)
        {
            ride.Step();
            frames++;
        }
        float seconds = frames * ride.Host.FrameSeconds;
        Assert.True(seconds < 0.9f, $"a lane took {seconds:0.00} s at {kmh} km/h");
        // Let go, the bike straightens along the road again.
        input.Release(Key.D);
        ride.Advance(2f);
        Assert.InRange(HR_CalculateAngle.Heading(ctl.Transform.Rotation), -0.5f, 0.5f);
    }
}
