/*
 * Checks how the NOS and wheelie gauges fill, drain, lock each other's buttons and change the
 * bike, camera and blur. Build loads a small scene whose gauges come from the same
 * RunScenes.BuildGauges call as the run scene, and returns its parts in a Rig. Tests then move
 * time with Hold, Release, FillUp and the host, and read the components directly. Stored times,
 * booster flags, game mode and challenge level are global state read while a scene is built, so
 * they must be set before Build. That state also outlives a scene, which is why some tests build
 * twice to play a second run.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Ride;
using Lanesplit.Ride.Cameras;
using Lanesplit.Ride.Controls;
using Lanesplit.Ride.Gauges;
using Lanesplit.Ride.Vehicle;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Core;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using RC = Lanesplit.Core.RemoteConfigManager_Firebase;

using MotionBlur = Lanesplit.Ride.Gauges.MotionBlur;

namespace Lanesplit.Tests.Ride;

/// <summary>
/// The NOS and wheelie gauges as the run scene wires them (<see cref="RunScenes.BuildGauges"/>) on a
/// bare pair of buttons: Shift holds NOS, Space the wheelie, frames of 1/60 s.
/// </summary>
public sealed class GaugeTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so the host and the key
    /// source are never shared between tests; Dispose ends the host.
    /// </summary>
    private readonly GameTestHost t = new();
    private readonly TestInputSource keys = new();

    /// <summary>
    /// Field initializers run before this body, so the host already exists when the input source is
    /// put in place.
    /// </summary>
    public GaugeTests() => Input.Source = keys;

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The parts of one built scene. The fields are null until Build has filled them, and a later
    /// Build returns a new Rig, so an older one must not be read as the current scene.
    /// </summary>
    private sealed class Rig
    {
        public BikeTouchButton NosButton = null!, WheelieButton = null!;
        public NosImageFill NosGauge = null!, WheelieGauge = null!;
        public NOSController Nos = null!;
        public WheelieController Wheelie = null!;
        public MotionBlur Blur = null!;
        public CameraManager Camera = null!;
        public BikeController Bike = null!;
    }

    /// <summary>A scene with the remote increments, the two buttons and their gauges, a camera rig and
    /// a bike of <paramref name="topSpeed"/> km/h the NOS control has been told about.</summary>
    private Rig Build(string? nosIncrement = "1", string wheelieIncrement = "1", GameMode mode = GameMode.EndlessMode, float topSpeed = 150f)
    {
        // Set ahead of the load, so that components which look at the mode as they start already
        // find it.
        GameState.GameMode = mode;
        var rig = new Rig();
        HR_PlayerHandler handler = null!;
        t.Load(_ =>
        {
            // A null NOS increment leaves the whole configuration object out, so the wheelie
            // increment is dropped with it.
            if (nosIncrement is not null)
            {
                var rc = new GameObject("RemoteConfig").AddComponent<RC>();
                rc.isAutoInitilized = false;
                // The values are strings, as remote values are; the gauges turn them into numbers.
                rc.defaultValue.Add(new DataType(NosImageFill.NosIncrementKey, nosIncrement));
                rc.defaultValue.Add(new DataType(NosImageFill.WheelieIncrementKey, wheelieIncrement));
            }
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            rig.Camera = new GameObject("Gameplay Camera").AddComponent<CameraManager>();
            var canvas = UiFactory.Canvas("Gameplay Canvas", 10);
            var controls = canvas.GameObject.AddComponent<BikeTouchControls>();
            rig.NosButton = controls.NOSButton = Button(canvas.Transform, "NOS Button", Key.LeftShift);
            // Set on the NOS button only: a press refused by its gauge is over for good, while a
            // held wheelie key is served as soon as its gauge is full.
            rig.NosButton.endsRefusedPress = true;
            rig.WheelieButton = controls.wheelieButton = Button(canvas.Transform, "Wheelie Button", Key.Space);
            // BuildGauges gets nothing but the controls and the mode, so both buttons must already
            // be assigned to the controls here.
            RunScenes.BuildGauges(controls, mode);
            var bike = new GameObject("Bike");
            rig.Bike = bike.AddComponent<BikeController>();
            rig.Bike.maxspeed = topSpeed;
            handler = bike.AddComponent<HR_PlayerHandler>();
            handler.carController = rig.Bike;
        });
        // Fetched after the load, since BuildGauges is what puts these components on the buttons.
        rig.NosGauge = rig.NosButton.GetComponent<NosImageFill>()!;
        rig.WheelieGauge = rig.WheelieButton.GetComponent<NosImageFill>()!;
        rig.Nos = rig.NosButton.GetComponent<NOSController>()!;
        rig.Wheelie = rig.WheelieButton.GetComponent<WheelieController>()!;
        // Inactive objects are included because the blur need not be active while no boost is
        // running.
        rig.Blur = EngineObject.FindFirstOfType<MotionBlur>(includeInactive: true)!;
        // The NOS control has to know the bike before a press can raise its top speed. The frame
        // stepped afterwards lets the new scene run once before a test looks at it.
        rig.Nos.GetPlayer(handler);
        t.Step();
        return rig;

        static BikeTouchButton Button(Transform parent, string name, Key key)
        {
            var b = UiFactory.Button(parent, name, name, new Vector2(130f, 130f));
            var touch = b.GameObject.AddComponent<BikeTouchButton>();
            touch.keys = [key];
            return touch;
        }
    }

    /// <summary>
    /// Leaves the key down when it returns. Calls can therefore overlap, with Shift still held
    /// while Space goes down, and each test lifts its own keys.
    /// </summary>
    private void Hold(Key key, float seconds)
    {
        keys.Press(key);
        t.Host.Advance(seconds);
    }

    /// <summary>
    /// At least one frame must pass for the buttons and gauges to notice that the key is up.
    /// </summary>
    private void Release(Key key, int frames = 1)
    {
        keys.Release(key);
        t.Step(frames);
    }

    /// <summary>Refills both gauges from empty.</summary>
    private void FillUp(Rig rig) => Assert.True(t.RunUntil(() => rig.NosGauge.MainFill >= 1f && rig.WheelieGauge.MainFill >= 1f, 3000));

    // ---- refill time ----

    [Theory]
    // stored NOS and wheelie times, remote increments -> refill times (stored back)
    [InlineData(8f, 8f, "2", "2", 10f, 10f)]
    [InlineData(8f, 20f, "2", "5", 10f, 25f)]        // each gauge its own key and stored time
    [InlineData(39f, 30f, "2", "15", 40f, 40f)]      // never above 40 s
    [InlineData(5f, 4.5f, "-3", "-1", 4f, 4f)]       // never below 4 s
    [InlineData(float.NaN, 8f, "1", "1", 9f, 9f)]    // a damaged stored time starts again from 8 s
    public void The_refill_time_is_the_stored_time_plus_the_remote_increment_within_4_to_40_seconds(
        float storedNos, float storedWheelie, string nosIncrement, string wheelieIncrement, float nos, float wheelie)
    {
        // Stored before Build, because the gauges work out their refill time while the scene
        // starts. Traced for the third row: 39 + 2 = 41 is cut to 40, and 30 + 15 = 45 is cut to
        // 40 as well. In the fourth, 5 - 3 = 2 and 4.5 - 1 = 3.5 are both raised to 4.
        GameState.NosTime = storedNos;
        GameState.WheelieTime = storedWheelie;
        var rig = Build(nosIncrement, wheelieIncrement);
        Assert.Equal((nos, wheelie), (rig.NosGauge.refillTime, rig.WheelieGauge.refillTime));
        // The limited sum is what gets stored, so the next run adds its increment to a value
        // already within the range.
        Assert.Equal((nos, wheelie), (GameState.NosTime, GameState.WheelieTime));
    }

    [Fact]
    public void Every_run_scene_lengthens_the_refill_time_until_it_stays_at_40_seconds()
    {
        // Nothing is stored yet, so the time starts from 8 s: 8 + 2 = 10.
        var rig = Build("2");
        Assert.Equal(10f, rig.NosGauge.refillTime);
        Assert.True(t.Logs.Contains("2 Increment Val from remote--------Total time10"));
        // The stored 10 s survives the new scene and gives 12.
        rig = Build("2");
        Assert.Equal(12f, rig.NosGauge.refillTime);
        var gauge = rig.NosGauge;
        // Each call adds another 2 s to the stored time: from 12 it reaches 40 after 14 calls, and
        // the remaining 6 must leave it there.
        for (int run = 0; run < 20; run++) gauge.SetRefillTime();
        Assert.Equal(40f, gauge.refillTime);
        Assert.Equal(40f, GameState.NosTime);
    }

    [Fact]
    public void Without_the_remote_configuration_service_the_increment_is_one_second()
    {
        // With no configuration object both gauges fall back to an increment of 1, hence 8 + 1 = 9
        // for the wheelie as well.
        var rig = Build(nosIncrement: null);
        Assert.Equal(1f, rig.NosGauge.refillIncrement);
        Assert.Equal(9f, rig.NosGauge.refillTime);
        Assert.Equal(9f, GameState.WheelieTime);
        Assert.True(t.Logs.Contains("could not be read"));
    }

    // ---- NOS ----

    [Fact]
    public void Nos_drains_while_held_raises_the_top_speed_and_refills_from_where_it_was_left()
    {
        var rig = Build();
        Assert.True(rig.NosGauge.isRefilling);
        Assert.InRange(rig.NosGauge.MainFill, 0f, 0.01f); // a run starts with empty gauges that fill
        FillUp(rig);
        Assert.True(rig.NosButton.Button!.Interactable);

        Hold(Key.LeftShift, 2f);
        // NOS adds 10 km/h to the bike's own 150 for as long as it is held.
        Assert.Equal(160f, rig.Bike.maxspeed);
        Assert.InRange(rig.NosGauge.MainFill, 0.59f, 0.61f); // 2 of 5 s
        Assert.True(rig.Camera.ApplyNos);
        Assert.True(rig.Blur.Enabled);
        Assert.False(rig.WheelieButton.Button!.Interactable);

        Release(Key.LeftShift);
        Assert.Equal(150f, rig.Bike.maxspeed);
        Assert.False(rig.Camera.ApplyNos);
        Assert.False(rig.Blur.Enabled);
        Assert.True(rig.WheelieButton.Button!.Interactable);
        // Taken after the release frame, so the second that follows is refilling only. With a
        // refill time of 9 s it adds 1/9, about 0.11.
        float left = rig.NosGauge.MainFill;
        t.Host.Advance(1f);
        Assert.Equal(left + 1f / rig.NosGauge.refillTime, rig.NosGauge.MainFill, 2);
        // The bike carries the same level as a percentage, so it has to follow the gauge while it
        // refills too.
        Assert.Equal(rig.NosGauge.MainFill * 100f, rig.Bike.NoS, 1);
    }

    [Fact]
    public void Holding_nos_on_an_empty_gauge_ends_the_press_on_the_next_frame_and_refills()
    {
        var rig = Build();
        FillUp(rig);
        keys.Press(Key.LeftShift);
        // Draining takes 5 s, or 300 frames, so 400 leave room without hiding a gauge that hangs.
        Assert.True(t.RunUntil(() => rig.NosGauge.MainFill <= 0f, 400));
        Assert.Equal(160f, rig.Bike.maxspeed);
        // The end of the press takes two frames. On the frame the gauge reaches 0 the boost is
        // still on; one frame later the button is locked; on the next the press is over, the top
        // speed is back and the button is open again.
        t.Step();
        Assert.False(rig.NosButton.Button!.Interactable);
        t.Step();
        Assert.False(rig.NosButton.pressing);
        Assert.Equal(150f, rig.Bike.maxspeed);
        Assert.True(rig.NosGauge.isRefilling);
        Assert.True(rig.NosButton.Button!.Interactable);
        Assert.Equal(0f, rig.Bike.NoS);

        // Held on for seconds, the key does not press again as the gauge refills: the gauge climbs
        // and the bike keeps its own top speed until a new press.
        float before = rig.NosGauge.MainFill;
        // 180 frames are 3 s, enough for about a third of a 9 s refill. Press and top speed are
        // checked on each frame because a short re-press would drain the gauge again.
        for (int i = 0; i < 180; i++)
        {
            t.Step();
            Assert.False(rig.NosButton.pressing);
            Assert.Equal(150f, rig.Bike.maxspeed);
        }
        Assert.True(rig.NosGauge.MainFill > before + 0.1f, "the gauge did not refill: " + rig.NosGauge.MainFill);
        keys.Release(Key.LeftShift);
        t.Step();
        keys.Press(Key.LeftShift);
        t.Step(2);
        Assert.True(rig.NosButton.pressing);
        Assert.Equal(160f, rig.Bike.maxspeed);
    }

    [Theory]
    [InlineData(2048, false)]
    [InlineData(4096, true)]
    public void On_a_low_memory_device_nos_only_raises_the_top_speed(int memoryMB, bool effects)
    {
        // Replaced before Build, so the scene's components see this memory size from their first
        // frame.
        DeviceInfo.TotalMemorySource = () => memoryMB;
        var rig = Build();
        FillUp(rig);
        Hold(Key.LeftShift, 0.5f);
        Assert.Equal(160f, rig.Bike.maxspeed);
        Assert.Equal(effects, rig.Blur.Enabled);
        Assert.Equal(effects, rig.Camera.ApplyNos);
        // The lock on the wheelie button goes with the effects: at 2048 MB a held NOS leaves it
        // usable, at 4096 MB it is locked.
        Assert.Equal(effects, !rig.WheelieButton.Button!.Interactable);
        Release(Key.LeftShift);
        Assert.Equal(150f, rig.Bike.maxspeed);
    }

    [Fact]
    public void At_the_nos_top_speed_the_blur_and_the_wide_view_end_for_the_rest_of_that_press()
    {
        var rig = Build();
        FillUp(rig);
        Hold(Key.LeftShift, 0.2f);
        Assert.True(rig.Blur.Enabled);
        // The top speed under NOS is 150 + 10 = 160, and 159.2 already counts as having reached
        // it.
        rig.Bike.holdSpeedKmh = 159.2f;
        t.Host.Advance(0.2f);
        Assert.False(rig.Blur.Enabled);
        Assert.False(rig.Camera.ApplyNos);
        // This flag lasts for the rest of the press, so slowing to 120 below brings back the wide
        // view but not the blur. The next press clears it.
        Assert.True(rig.Nos.disableBlur);
        rig.Bike.holdSpeedKmh = 120f;
        t.Host.Advance(0.2f);
        Assert.False(rig.Blur.Enabled);      // still this press
        Assert.True(rig.Camera.ApplyNos);    // the flag is set again below the top speed
        Release(Key.LeftShift);
        Hold(Key.LeftShift, 0.1f);
        Assert.True(rig.Blur.Enabled);
    }

    [Fact]
    public void The_extended_booster_adds_a_full_gauge_that_drains_first_for_one_run_only()
    {
        // A value of 1 means a booster waits to be used. It must be stored before Build, which
        // spends it.
        Prefs.SetInt(BoosterKeys.ExtendedNOS, 1);
        Prefs.SetInt(BoosterKeys.ExtendedWheelie, 1);
        var rig = Build();
        // Building the scene writes -1 over the 1. The default passed here is 0, so reading -1
        // proves the value was written and not just missing.
        Assert.Equal(-1, Prefs.GetInt(BoosterKeys.ExtendedNOS, 0));
        Assert.Equal(-1, Prefs.GetInt(BoosterKeys.ExtendedWheelie, 0));
        // The booster also fills the main gauge at the start, unlike a plain run, which begins
        // empty.
        Assert.Equal((1f, 1f), (rig.NosGauge.MainFill, rig.NosGauge.ExtraFill));
        Assert.Equal((1f, 1f), (rig.WheelieGauge.MainFill, rig.WheelieGauge.ExtraFill));
        Assert.True(rig.NosGauge.anim!.IsPlaying);
        Assert.True(rig.NosGauge.nosRefillImage2!.Transform.Parent!.GameObject.ActiveSelf);

        Hold(Key.LeftShift, 2f);
        Assert.Equal(1f, rig.NosGauge.MainFill);
        Assert.InRange(rig.NosGauge.ExtraFill, 0.59f, 0.61f);
        // Six seconds held in all: the first 5 empty the extra gauge, the sixth comes from the
        // main one, 1 - 1/5 = 0.8.
        t.Host.Advance(4f);
        Assert.Equal(0f, rig.NosGauge.ExtraFill);
        Assert.InRange(rig.NosGauge.MainFill, 0.78f, 0.82f);
        Release(Key.LeftShift);
        t.Host.Advance(5f);
        Assert.Equal(0f, rig.NosGauge.ExtraFill); // never refills

        // The second scene finds -1 instead of 1, so it starts as a plain run with its main gauge
        // empty and the extra one hidden.
        rig = Build();
        Assert.False(rig.NosGauge.useDoubleNos);
        Assert.Equal(0f, rig.NosGauge.ExtraFill);
        Assert.True(rig.NosGauge.isRefilling);
        Assert.False(rig.NosGauge.nosRefillImage2!.Transform.Parent!.GameObject.ActiveSelf);
    }

    // ---- wheelie ----

    [Fact]
    public void The_wheelie_button_serves_only_with_a_full_gauge()
    {
        // Space stays down from the first press until the Release near the end, so one press
        // passes through all stages: refused, served once full, drained, and locked again.
        var rig = Build();
        var button = rig.WheelieButton;
        t.Host.Advance(2f);
        Hold(Key.Space, 1f);                            // pressed while refilling
        Assert.False(button.Button!.Interactable);
        Assert.True(button.input < 0.5f, $"input {button.input}");
        Assert.True(rig.WheelieGauge.isRefilling);       // the lock does not stop the refill
        Assert.True(t.RunUntil(() => rig.WheelieGauge.MainFill >= 1f, 800));
        t.Host.Advance(0.5f);                            // still held: the full gauge serves at once
        Assert.True(button.Button.Interactable);
        Assert.Equal(1f, button.input);
        // Half a second of a 5 s gauge takes 0.1, leaving about 0.9.
        Assert.True(rig.WheelieGauge.MainFill < 0.95f);

        Assert.True(t.RunUntil(() => !button.Button.Interactable, 400)); // drained while held
        t.Host.Advance(1f);
        // The lock is what keeps a held key from spending each bit of refill; only letting go
        // opens the button and starts the refill.
        Assert.False(button.Button.Interactable);        // locked until the finger lifts
        Assert.True(button.input < 0.2f);
        Release(Key.Space);
        Assert.True(button.Button.Interactable);
        Assert.True(rig.WheelieGauge.isRefilling);
    }

    [Fact]
    public void While_nos_is_held_the_wheelie_gauge_does_not_drain()
    {
        var rig = Build();
        FillUp(rig);
        keys.Press(Key.LeftShift);
        // One frame with Shift alone, so that NOS has locked the wheelie button before Space goes
        // down.
        t.Step();
        Hold(Key.Space, 1f);
        Assert.Equal(1f, rig.WheelieGauge.MainFill);
        Assert.False(rig.WheelieButton.Button!.Interactable);
        // Space is still held, so once the lock is gone the same press starts to drain: 1 s of 5
        // leaves about 0.8.
        Release(Key.LeftShift, 2);
        Assert.True(rig.WheelieButton.Button.Interactable);
        t.Host.Advance(1f);
        Assert.InRange(rig.WheelieGauge.MainFill, 0.78f, 0.82f);
    }

    [Fact]
    public void In_a_wheelie_for_time_challenge_a_full_wheelie_gauge_pulses_until_the_next_press()
    {
        var levels = ChallengeModeLevels.Instance!.levels;
        // Levels are numbered from 1 while the array starts at 0, hence the added one.
        GameState.CurrentChallengeLevel = Array.FindIndex(levels, l => l.challengeType == ChallengeType.WheelieForTime) + 1;
        var rig = Build(mode: GameMode.ChallengeMode);
        var pulse = rig.Wheelie.OnCompleteAnim!;
        var ring = (Transform)pulse.Target!;
        Assert.True(rig.Wheelie.isWheelieChallenge);
        Assert.False(pulse.IsPlaying);
        FillUp(rig);
        // The gauge becomes full on the last frame of FillUp, and the pulse is looked for one
        // frame later.
        t.Step();
        Assert.True(pulse.IsPlaying);
        Assert.True(rig.Wheelie.animPlayed);
        t.Host.Advance(0.3f);
        // The pulse scales the ring, so partway through it the scale must differ from 1.
        Assert.NotEqual(1f, ring.LocalScale.X);

        keys.Press(Key.Space);
        t.Step(2);
        Assert.False(pulse.IsPlaying);
        // Stopping must also put the scale back, or the ring would stay at whatever size the pulse
        // had reached.
        Assert.Equal(1f, ring.LocalScale.X, 3);
        Assert.False(rig.Wheelie.animPlayed);
        Release(Key.Space);
        // The press only used a little of the gauge, and filling it again must start the pulse
        // anew, which works only because animPlayed was cleared.
        Assert.True(t.RunUntil(() => rig.WheelieGauge.MainFill >= 1f, 800));
        t.Step();
        Assert.True(pulse.IsPlaying);

        // A challenge that counts wheelies instead of timing them must not turn the pulse on. The
        // level is read during the build, so a second scene is needed.
        GameState.CurrentChallengeLevel = Array.FindIndex(levels, l => l.challengeType == ChallengeType.Wheelies) + 1;
        Assert.False(Build(mode: GameMode.ChallengeMode).Wheelie.isWheelieChallenge);
    }
}
