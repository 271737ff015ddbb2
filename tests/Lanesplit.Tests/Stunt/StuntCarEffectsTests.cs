/*
 * Checks what the player hears and sees of the stunt car: engine pitch and gear, nitro flames and
 * roar, drift sound, tyre spin and skid marks. Most tests use Track(), which fits the effects to a
 * car on flat ground, and either drive the car through its input or disable the controller and
 * write the speed themselves. RaceSounds records the messages the effects send, and StepCounter
 * counts physics steps. The last test loads the real gameplay scene instead, to cover the muted
 * start and the pause.
 */
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Stunt;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Stunt;

/// <summary>The stunt car's engine note and gears, its nitro flames and loops, the wheels' spin and
/// the skid marks, on a bare test track; the engine's drive-off and the pause in a real race.</summary>
public sealed class StuntCarEffectsTests
{
    /// <summary>
    /// Start height of the car's centre above ground whose top is at 0, so it begins close to rest
    /// instead of dropping in.
    /// </summary>
    private const float RestHeight = 1.385f;

    /// <summary>Stands in for the race sounds, which the effects reach by message.</summary>
    private sealed class RaceSounds : Component
    {
        /// <summary>
        /// Kept in order of arrival, so a test can compare the whole list and catch a message sent
        /// twice.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// The invariant format keeps the decimal point, so 1.2 is recorded as "start 1.2" under
        /// any system language.
        /// </summary>
        public void PlayNOSStart(float pitch) => Calls.Add(FormattableString.Invariant($"start {pitch}"));
        public void PlayNOSEnd() => Calls.Add("end");
        public void PlayStartSkidSound() => Calls.Add("skid");
    }

    /// <summary>
    /// Counts physics steps, as Advance takes seconds and the number of steps inside a span can
    /// vary.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    /// <summary>A fitted player car at rest on flat ground 40 m wide.</summary>
    private static HoverTrack Track(out CarController_QJ car, out VehicleAVFX fx, Action<CarController_QJ>? more = null)
    {
        // A lambda cannot capture out parameters, so the build fills these locals and they are
        // copied out afterwards. The scene is built by the time the HoverTrack constructor
        // returns.
        CarController_QJ c = null!;
        VehicleAVFX f = null!;
        var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 400f);
            c = HoverTrack.Player(new Vector3(0f, RestHeight, 0f));
            f = StuntCarEffects.Fit(c.GameObject);
            // The caller's changes come after the fitting but before the first step, so a gear
            // table set here is in place when the car first runs.
            more?.Invoke(c);
        });
        car = c;
        fx = f;
        return track;
    }

    /// <summary>
    /// Columns are the gear table, the speeds set in turn, and the gear and pitch wanted after
    /// each. Pitch is 0.55 plus the size of the speed over the current gear's threshold. At 100 the
    /// first threshold above it is 120, gear 3, so the pitch is 0.55 + 100 / 120 = 1.383. At 200
    /// the gear stays at the top one, 4, and the pitch rises past that threshold's share to 0.55 +
    /// 200 / 160 = 1.8.
    /// </summary>
    public static TheoryData<int[], float[], int[], float[]> GearTables() => new()
    {
        // The shipped table: from the start gear 1 down to 0 at a crawl, up one gear a frame to the
        // top, down again, and the same note in reverse.
        {
            [30, 60, 90, 120, 160],
            [1.5f, 45f, 100f, 200f, 50f, -45f],
            [0, 1, 3, 4, 1, 1],
            [0.55f + 1.5f / 30f, 0.55f + 45f / 60f, 0.55f + 100f / 120f, 0.55f + 200f / 160f, 0.55f + 50f / 60f, 0.55f + 45f / 60f]
        },
        // Past the bottom gear's top but below speed 2 the gear holds; at 2.5 it rises, a gear a frame.
        { [1, 1, 5], [1.5f, 2.5f], [0, 2], [0.55f + 1.5f / 1f, 0.55f + 2.5f / 5f] },
    };

    [Theory]
    [MemberData(nameof(GearTables))]
    public void The_gear_and_the_pitch_follow_the_speed_through_the_gear_table(int[] gears, float[] speeds, int[] wantGear, float[] wantPitch)
    {
        using var track = Track(out var car, out var fx, c => c.GearThresholds = gears);
        track.Host.Advance(0.2f);
        car.Enabled = false; // the test sets the speed
        for (int i = 0; i < speeds.Length; i++)
        {
            car.speed = speeds[i];
            // Gears change one per frame, so ten steps are enough to cross the whole five-gear
            // table before the check.
            track.Host.Step(10);
            Assert.Equal(wantGear[i], fx.GearNumber);
            Assert.Equal(wantPitch[i], fx.engineAudio!.Pitch, 3);
        }
    }

    [Fact]
    public void A_gear_table_too_short_logs_once_and_the_note_follows_the_top_speed()
    {
        var logs = new CaptureLogSink();
        // The log's sinks are shared by the whole process, so the sink is taken out in the finally
        // block even when an assertion fails.
        Log.AddSink(logs);
        try
        {
            using var track = Track(out var car, out var fx, c => c.GearThresholds = [50]);
            track.Host.Advance(0.2f);
            // With the controller off, the speed written on the next line stays as it is.
            car.Enabled = false;
            car.speed = 50f;
            track.Host.Step(5);
            // A table of one entry cannot be used, so the divisor is the top speed of 100: 0.55 +
            // 50 / 100 = 1.05. Dividing by the entry itself would give 1.55.
            Assert.Equal(0.55f + 50f / 100f, fx.engineAudio!.Pitch, 3);
            // Several frames have met the bad table by now, yet the error must stand in the log
            // just once.
            Assert.Single(logs.Lines, l => l.level == LogLevel.Error && l.text.Contains("gear table", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(logs); }
    }

    [Fact]
    public void The_engine_note_follows_the_speed_at_full_volume_on_the_ground_and_quieter_in_the_air()
    {
        using var track = Track(out var car, out var fx);
        var sounds = car.GameObject.AddComponent<RaceSounds>();
        fx.audio = sounds;
        var engine = fx.engineAudio!;
        // Works out the pitch from the car's speed and the effects' gear at the moment of the
        // call, so it must be called after a step, when both belong to the same frame as the
        // pitch.
        float Expected() => fx.engineMinPitch + fx.engineMaxPitch * MathF.Abs(car.speed) / car.GearThresholds[fx.GearNumber];

        track.Host.Advance(1f);
        Assert.True(engine.IsPlaying);
        Assert.Equal(1f, engine.Volume, 3);
        car.input!.ToogleUp(true);
        var pitches = new List<float>();
        // The pitch is compared inside the condition, so it is checked at each step of the run up
        // to speed and not only at its end.
        Assert.True(track.Host.RunUntil(() =>
        {
            Assert.Equal(Expected(), engine.Pitch, 3);
            pitches.Add(engine.Pitch);
            return car.speed > 50f;
        }, 60 * 20));
        Assert.Equal(1f, engine.Volume, 3);
        // Without this, a speed that hardly moved would also satisfy the formula.
        Assert.True(pitches.Distinct().Count() > 20, "the pitch moved with the speed on the ground");
        Assert.True(fx.GearNumber >= 1);

        // Thrown up out of the ground ray's reach: the engine quietens and still follows the speed.
        track.Host.Call(() => car.rb!.Teleport(car.Transform.Position + new Vector3(0f, 30f, 0f), car.Transform.Rotation));
        Assert.True(track.Host.RunUntil(() => car.InAir, 10));
        // The volume is given 0.4 s to come down, and must then be between 0.4 and 0.5 while the
        // car is still falling.
        track.Host.Advance(0.4f);
        Assert.True(fx.isInAir);
        Assert.InRange(engine.Volume, 0.4f, 0.5f);
        Assert.Equal(Expected(), engine.Pitch, 3);

        // Landing: back to full volume, the dust, a hit and the race's skid sound.
        Assert.True(track.Host.RunUntil(() => car.isOnGround, 300));
        // Read in the same step in which the car first reports ground, so the effects must notice
        // the landing without a frame's delay.
        Assert.False(fx.isInAir);
        Assert.True(fx.Landing!.IsPlaying);
        Assert.Contains("skid", sounds.Calls);
        // Full volume is asked for only after a wait, as the engine need not be back at 1 at the
        // moment of landing.
        track.Host.Advance(1.5f);
        Assert.Equal(1f, engine.Volume, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nitro_stages_light_and_clear_the_flames_and_the_roar(bool vfxDisabled)
    {
        using var track = Track(out var car, out var fx);
        var sounds = car.GameObject.AddComponent<RaceSounds>();
        fx.audio = sounds;
        // With the visual effects disabled the flames must stay off, while the sounds and messages
        // are the same in both cases.
        fx.isVFXDisabled = vfxDisabled;
        track.Host.Advance(0.5f);
        var nos = fx.NOS_effect!;
        // Children 3 and 4 of the nitro object are the second stage's flames. ActiveSelf reads
        // their own switch, so it tells whether they were cleared even when the parent is off.
        bool Second() => nos.Transform.GetChild(3).GameObject.ActiveSelf && nos.Transform.GetChild(4).GameObject.ActiveSelf;

        car.StartNos();
        Assert.Equal(!vfxDisabled, nos.ActiveSelf);
        Assert.False(Second());
        Assert.True(fx.BoostSound!.IsPlaying);
        Assert.Equal(1f, fx.BoostSound.Pitch);

        car.StartNos();
        car.StartNos(); // a third press does nothing
        Assert.Equal(!vfxDisabled, Second());
        // The second stage raises the roar's pitch from 1 to 1.2, and the third press leaves it
        // there.
        Assert.Equal(1.2f, fx.BoostSound.Pitch, 3);

        car.EndNos();
        fx.DisableNOSEffect(); // already out: nothing more
        Assert.False(nos.ActiveSelf);
        Assert.False(Second());
        Assert.False(fx.BoostSound.IsPlaying);
        // Three presses and two stops leave three messages: the third press and the repeated stop
        // send none.
        Assert.Equal(["start 1", "start 1.2", "end"], sounds.Calls);
    }

    [Fact]
    public void The_drift_sound_starts_once_and_stops_once()
    {
        using var track = Track(out _, out var fx);
        track.Host.Advance(0.2f);
        var skid = fx.SkidSound!;
        fx.ToggleDriftSound(false); // off when off: nothing
        Assert.False(skid.IsPlaying);
        fx.ToggleDriftSound(true);
        // The loop must be some way in before the second call, so that a restart would show as a
        // smaller Time. This needs a clip longer than the wait, since wrapping round would also
        // make Time smaller.
        track.Host.Advance(0.4f);
        float at = skid.Time;
        fx.ToggleDriftSound(true); // on again: the loop is not restarted
        track.Host.Step();
        Assert.True(skid.IsPlaying);
        Assert.True(skid.Time >= at, $"restarted at {skid.Time} after {at}");
        fx.ToggleDriftSound(false);
        Assert.False(skid.IsPlaying);
        // The remembered state must end as off too, or the next request to start could be taken
        // for a repeat.
        Assert.False(fx.lastBool);
    }

    /// <summary>
    /// Columns are the speed, whether the wheels may rotate, and the degrees per physics step. The
    /// speed is used directly as degrees, with its sign, and a car whose wheels are not rotating
    /// gives 0.
    /// </summary>
    public static TheoryData<float, bool, float> Spins() => new()
    {
        { 7f, true, 7f },
        { -5f, true, -5f },
        { 7f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void Each_tyre_turns_by_the_speed_in_degrees_every_physics_step(float speed, bool rotating, float degreesPerStep)
    {
        using var track = Track(out var car, out _);
        var counter = car.GameObject.AddComponent<StepCounter>();
        track.Host.Advance(0.1f);
        // The disabled controller can no longer overwrite the speed and the rotation flag set
        // below.
        car.Enabled = false;
        car.speed = speed;
        car.isWheeelRotating = rotating;
        var tyres = car.GetComponentsInChildren<WheellRotator>();
        Assert.Equal(4, tyres.Count);
        // Start angles are taken per tyre, as the tyres may have turned a little while the car
        // settled.
        var before = tyres.Select(t => Angle(t.Transform.LocalRotation)).ToArray();
        int steps0 = counter.Steps;
        track.Host.Advance(0.2f);
        int steps = counter.Steps - steps0;
        // About ten steps fit into 0.2 s. At 7 degrees a step that is some 70 degrees and at most
        // 84, so the angle does not come near a full turn.
        Assert.InRange(steps, 8, 12);
        for (int i = 0; i < tyres.Count; i++)
            Assert.Equal(degreesPerStep * steps, Angle(tyres[i].Transform.LocalRotation) - before[i], 2);
    }

    /// <summary>The angle in degrees of a rotation about x alone.</summary>
    private static float Angle(Quaternion q) => 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;

    [Fact]
    public void A_steered_front_wheel_keeps_its_tyre_spinning()
    {
        using var track = Track(out var car, out _);
        track.Host.Advance(0.5f);
        car.input!.ToogleUp(true);
        car.input.ToogleRight(true);
        track.Host.Advance(1.5f);
        // Steering turns the wheel, and the spin is on the tyre, its child. Reading each local
        // rotation keeps the two apart: the wheel must show a turn about y, the tyre one about x
        // alone.
        var wheel = car.FrontLeftWheel!;
        var tyre = wheel.Find(StuntCarEffects.TyreName)!;
        Assert.True(Quat.ToEuler(wheel.LocalRotation).Y is > 5f and < 90f, $"the wheel steers ({Quat.ToEuler(wheel.LocalRotation)})");
        var spin = tyre.LocalRotation;
        Assert.True(MathF.Abs(spin.X) > 0.05f, $"the tyre turned ({spin})");
        Assert.InRange(MathF.Abs(spin.Y) + MathF.Abs(spin.Z), 0f, 1e-3f); // about its own axle only
    }

    /// <summary>Ground from <paramref name="minX"/> to <paramref name="maxX"/> across, with nothing
    /// below it: the car drives up to speed along its middle (x = 0) and brakes.</summary>
    [Theory]
    [InlineData(-20f, 20f, true, true)]
    [InlineData(-3f, 0.3f, true, false)]
    [InlineData(-0.3f, 3f, false, true)]
    public void Skid_marks_go_only_where_the_wheels_meet_the_ground(float minX, float maxX, bool left, bool right)
    {
        CarController_QJ car = null!;
        SkidmarksManager marks = null!;
        using var track = new HoverTrack(_ =>
        {
            var ground = new GameObject("Ground");
            // The box is centred between the two edges and runs from z = -50 to 350, which leaves
            // room to reach 45 and brake.
            ground.Transform.Position = new Vector3((minX + maxX) / 2f, -0.5f, 150f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(maxX - minX, 1f, 400f);
            car = HoverTrack.Player(new Vector3(0f, RestHeight, 0f));
            StuntCarEffects.Fit(car.GameObject);
            marks = new GameObject("Skidmarks").AddComponent<SkidmarksManager>();
            // The tyres are given the marks manager by hand here, before the first step.
            foreach (var w in car.GetComponentsInChildren<WheellRotator>()) w.skidmarks = marks;
        });
        track.Host.Advance(0.5f);
        car.input!.ToogleUp(true);
        Assert.True(track.Host.RunUntil(() => car.speed > 45f, 60 * 20));
        // Speeding up must leave no marks, so the ones counted later come from braking alone.
        Assert.Equal(0, marks.MarkCount);
        car.input.ToogleUp(false);
        car.input.StartBrake(true);
        Assert.True(track.Host.RunUntil(() => car.speed < 10f, 60 * 20));
        // The count is taken once the car is below 10, where marks must stop although the brake is
        // still held.
        int laid = marks.MarkCount;
        track.Host.Advance(0.5f);
        Assert.Equal(laid, marks.MarkCount); // slow: no more marks

        int leftMarks = 0, rightMarks = 0, joined = 0;
        for (int i = 0; i < laid; i++)
        {
            var p = marks.MarkPosition(i);
            // A mark outside the ground fails at once. With ground from -3 to 0.3, a right wheel's
            // mark at x = 0.95 would be out of range.
            Assert.InRange(p.X, minX, maxX);
            Assert.InRange(MathF.Abs(p.X), 0.8f, 1.1f); // under a wheel (x = ±0.95)
            Assert.InRange(p.Y, 0f, 0.05f);
            if (p.X < 0f) leftMarks++; else rightMarks++;
            // A previous index of 0 or more means that the mark continues a strip; -1 means that
            // it begins one.
            if (marks.MarkPrevious(i) >= 0) joined++;
        }
        // Over ten marks count as a side that skids. The comparison works both ways: a side over
        // the void must not reach that number.
        Assert.Equal(left, leftMarks > 10);
        Assert.Equal(right, rightMarks > 10);
        Assert.True(joined > laid / 2, $"{joined} of {laid} marks join a strip");
    }

    [Fact]
    public void A_strip_joins_close_marks_skips_crowded_ones_and_never_bridges_a_gap()
    {
        using var host = new HeadlessHost(1);
        SkidmarksManager marks = null!;
        host.Scene(2, "Marks", _ => marks = new GameObject("Skidmarks").AddComponent<SkidmarksManager>());
        host.LoadScene(2);
        var up = Vector3.UnitY;

        // AddSkidMark takes the index of the mark before, or -1 to begin a strip, and returns the
        // index to pass in next time.
        int a = marks.AddSkidMark(new Vector3(0f, 0f, 0f), up, 1f, -1);
        int b = marks.AddSkidMark(new Vector3(0f, 0f, 0.5f), up, 1f, a);
        Assert.Equal(b, marks.AddSkidMark(new Vector3(0f, 0f, 0.55f), up, 1f, b)); // too close: no mark
        int c = marks.AddSkidMark(new Vector3(0f, 0f, 20f), up, 1f, b);           // past a gap: a new strip
        int d = marks.AddSkidMark(new Vector3(0f, 0f, 20.5f), up, 1f, c);
        // A position that is not a number and a normal without length are both refused with -1 and
        // add no mark.
        Assert.Equal(-1, marks.AddSkidMark(new Vector3(float.NaN, 0f, 1f), up, 1f, d));
        Assert.Equal(-1, marks.AddSkidMark(new Vector3(0f, 0f, 21f), Vector3.Zero, 1f, d));

        // Seven calls leave four marks: the crowded one gave back b's index and the two refused
        // ones stored nothing.
        Assert.Equal(4, marks.MarkCount);
        Assert.Equal([-1, a, -1, c], new[] { a, b, c, d }.Select(marks.MarkPrevious));
        Assert.Equal(0.02f, marks.MarkPosition(b).Y, 4); // just above the ground
        // The mesh is read only after a step, which gives the manager a frame to build it from the
        // marks.
        host.Step();
        // Only the two joined marks draw; nothing spans the gap from z = 0.5 to 20.
        var mesh = marks.GetComponent<MeshRenderer>()!.Mesh!;
        // Each mark owns four vertices, so mark b begins at b × 4. An offset of 0.15 to one side
        // means a strip 0.3 wide.
        Assert.InRange(mesh.Vertices[b * 4 + 2].X, -0.16f, -0.14f); // half the width to the left
        // Mark c begins a strip, so its four vertices stay together near z = 20 and cover no
        // ground back to mark b.
        Assert.All(mesh.Vertices.Skip(c * 4).Take(4), v => Assert.InRange(v.Z, 19.9f, 20.1f));
        // Alpha is 0 at c, where the strip begins, and nearly full at a vertex of d, which is
        // joined to it.
        Assert.True(mesh.Colors[c * 4].A == 0f && mesh.Colors[d * 4 + 2].A > 0.9f);

        // The ring: past its size the oldest marks make way.
        int last = d;
        // With the four marks already there, this goes 14 over the limit. The count stays at
        // MaxMarks and the oldest places are reused, so a's place now holds a mark at x = 5
        // instead of 0.
        for (int i = 0; i < SkidmarksManager.MaxMarks + 10; i++) last = marks.AddSkidMark(new Vector3(5f, 0f, i * 0.5f), up, 1f, last);
        Assert.Equal(SkidmarksManager.MaxMarks, marks.MarkCount);
        Assert.InRange(marks.MarkPosition(a).X, 4.9f, 5.1f);
    }

    [Fact]
    public void In_a_race_the_engine_waits_for_the_drive_off_and_the_pause_holds_the_loops()
    {
        using var t = new GameTestHost();
        StuntScenes.RegisterAll(t.Host.Engine.SceneSystem);
        StuntLaunch.Prepare(1, autoplay: false);
        GlobalManager.Shared.Quality = QualitySetting.High;
        t.Host.LoadScene((int)ActiveScene.GamePlay);
        var gm = GameManager.Instance!;
        // The race may be under way already or still be held by the intro. Waiting for either
        // state lets the next line press the skip button only when it is needed.
        Assert.True(t.RunUntil(() => !gm.IsGamePlayHalted || gm.UI!.SkipIntro!.ActiveSelf, 30));
        if (gm.IsGamePlayHalted) t.Host.PressButton("SkipIntro");
        var car = gm.PlayerCar!;
        var fx = car.Effects!;
        Assert.NotNull(StuntRaceLink.Skidmarks);
        t.Step(5);
        Assert.False(fx.engineAudio!.IsPlaying); // muted until the drive-off
        Assert.False(fx.StartSmoke!.ActiveSelf);

        gm.StartAccelerate(true);
        t.Step(3);
        Assert.True(fx.engineAudio.IsPlaying);
        Assert.True(fx.StartSmoke.ActiveSelf);
        Assert.True(t.RunUntil(() => car.speed > 45f, 60 * 20));
        // The gauge is filled first so that the nitro can start and its roar is among the loops
        // being paused.
        gm.Nitrous = 1f;
        car.StartNos();
        gm.StartAccelerate(false);
        gm.StartBrake(true); // the skid loop plays while the car brakes hard
        t.Step(3);

        AudioSource[] loops = [fx.engineAudio, fx.BoostSound!, fx.SkidSound!];
        gm.UI!.PauseGame();
        // The step lets the pause take hold before the positions are read; after that they must
        // not move at all during half a second.
        t.Step();
        var held = loops.Select(s => s.Time).ToArray();
        t.Host.Advance(0.5f);
        Assert.All(loops, s => Assert.True(s.IsPaused, s.Name));
        Assert.Equal(held, loops.Select(s => s.Time));

        gm.UI.ResumeGame();
        t.Host.Advance(0.2f);
        for (int i = 0; i < loops.Length; i++)
        {
            Assert.True(loops[i].IsPlaying, loops[i].Name);
            // Adding the clip length before the remainder handles a loop that wrapped round. In a
            // 2 s clip held at 1.9 and now at 0.1, it gives (0.1 - 1.9 + 2) % 2 = 0.2 and not
            // -1.8.
            float moved = (loops[i].Time - held[i] + loops[i].Clip!.Length) % loops[i].Clip!.Length;
            Assert.InRange(moved, 0.05f, 0.5f); // on from where it was held, not from the start
        }
    }
}
