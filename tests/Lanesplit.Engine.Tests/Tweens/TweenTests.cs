/*
 * Exercises the tween engine from outside: the fluent calls on transforms, sequences, and the
 * LeanMotion calls that work by id or object. Each test builds objects, starts tweens, advances a
 * headless host and compares values or callback counts. A host step is 0.1 s, so the expected
 * numbers are mostly elapsed frames times a linear rate. Creating a tween moves nothing by itself
 * in most tests; host.Step does that. Handles are kept only where a test later kills, queries or
 * outlives them.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Ten steps make one second of tween time. A new host is built for each test case, because
    /// xUnit constructs the class anew each time, and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameSeconds = 0.1f };
    public void Dispose() => host.Dispose();

    private static Transform NewObject(string name = "t") => new GameObject(name).Transform;

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        // Walking the enum means an ease added later is checked without touching this test.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(e, 0f), 5);
            Assert.Equal(1f, EaseFunctions.Evaluate(e, 1f), 5);
        }
    }

    /// <summary>
    /// The values follow from the curve formulas. InOutQuint at 0.75 is 1 - (2 * 0.25)^5 / 2 = 1 -
    /// 0.015625 = 0.984375, and InExpo at 0.5 is 2^-5 = 0.03125. OutBounce first touches 1 at 1 /
    /// 2.75, and InBounce is its mirror, so it touches 0 at one minus that.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InBounce, 1f - 1f / 2.75f, 0f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]   // dips below 0 before rising
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]   // overshoots 1 before settling
    public void Ease_midpoints(Ease ease, float t, float expected)
        => Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Fact]
    public void A_tween_killed_without_completing_leaves_the_value_where_it_was()
    {
        var t = NewObject();
        int completed = 0;
        var tw = t.TweenLocalMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.Step(5);
        Assert.Equal(5f, t.LocalPosition.X, 3);

        tw.Kill();
        // Ten more frames would have carried a live tween to 10, so the unchanged 5 shows the kill
        // really stopped it.
        host.Step(10);
        Assert.Equal(5f, t.LocalPosition.X, 3);
        Assert.False(tw.IsActive);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_calls_on_complete_once()
    {
        var t = NewObject();
        int completed = 0;
        var tw = t.TweenScale(3f, 1f).SetLoops(3, LoopType.Yoyo).OnComplete(() => completed++);
        host.Step(2);
        // The kill lands 0.2 s into the first of three loops and must still end where the whole
        // run would: up, back, up, so on 3. The next two calls hit a finished tween and must not
        // raise the callback again.
        tw.Kill(complete: true);
        tw.Kill(complete: true);
        tw.Complete();
        host.Step(20);
        Assert.Equal(new Vector3(3f), t.LocalScale);   // three yoyo loops end on the end value
        Assert.Equal(1, completed);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_zero_and_scaled_ones_stop()
    {
        var scaled = NewObject("scaled");
        var real = NewObject("real");
        scaled.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear);
        // The two tweens differ only in this flag, so any difference after the steps comes from
        // the clock they follow.
        real.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        Time.TimeScale = 0f;
        host.Step(5);
        Assert.Equal(0f, scaled.LocalPosition.X);
        Assert.Equal(5f, real.LocalPosition.X, 3);

        Time.TimeScale = 1f;
        // The scaled tween resumes from 0 rather than catching up: five frames take it to 5, while
        // the unscaled one has had ten and is at its end.
        host.Step(5);
        Assert.Equal(5f, scaled.LocalPosition.X, 3);
        Assert.Equal(10f, real.LocalPosition.X, 3);
    }

    /// <summary>
    /// Restart ends on 10 again, two yoyo loops end back on 0 and three on 10. Incremental starts
    /// each loop where the last one ended, so three loops give 3 * 10 = 30.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Restart, 10f)]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 10f)]
    [InlineData(3, LoopType.Incremental, 30f)]
    public void Loops_end_on_the_value_of_their_type(int loops, LoopType type, float end)
    {
        var t = NewObject();
        int steps = 0, completes = 0;
        var tw = t.TweenLocalMoveX(10f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        host.Step(3);   // 0.3 s into the first loop
        Assert.Equal(6f, t.LocalPosition.X, 3);
        // One loop is five frames, and three have already run, so this overshoots the end by three
        // frames. The extra frames also show that nothing fires after completion.
        host.Step(loops * 5);
        Assert.Equal(end, t.LocalPosition.X, 3);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Yoyo_second_loop_plays_the_way_back()
    {
        var t = NewObject();
        // Minus one loops without end. At 1.3 s the way back has covered 3 of 10, leaving 7; at
        // 2.3 s the third loop is going forward again and stands at 3.
        t.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.Step(13);
        Assert.Equal(7f, t.LocalPosition.X, 3);
        host.Step(10);
        Assert.Equal(3f, t.LocalPosition.X, 3);
    }

    /// <summary>
    /// If a record were given back twice, the two later sequences could end up sharing one, and b
    /// or c would not reach 10. Object a must stay at 0 because its tween dies before any frame
    /// runs.
    /// </summary>
    [Fact]
    public void A_sequence_killed_in_the_frame_it_was_built_gives_each_of_its_records_back_once()
    {
        var a = NewObject("a");
        var b = NewObject("b");
        var c = NewObject("c");
        Tween.Sequence().Append(a.TweenLocalMoveX(10f, 1f)).Kill();
        host.Step(1);

        // Two sequences made after it must be two records, each driving its own tween.
        var first = Tween.Sequence().Append(b.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear));
        var second = Tween.Sequence().Append(c.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear));
        // Twenty frames are twice the length of either sequence, so both have time to finish.
        host.Step(20);
        Assert.Equal(10f, b.LocalPosition.X, 3);
        Assert.Equal(10f, c.LocalPosition.X, 3);
        Assert.Equal(0f, a.LocalPosition.X, 3);
    }

    /// <summary>
    /// Before the prepend, the move takes 0.5 to 1.5 s, the joined scale 0.5 to 1.0 s, and the end
    /// callback sits at 1.5 s. Prepending 0.3 s shifts all of them, including the callback inserted
    /// at 0. The move then runs from 0.8 to 1.8 s and the scale from 0.8 to 1.3 s.
    /// </summary>
    [Fact]
    public void Sequence_runs_its_intervals_tweens_and_callbacks_on_time()
    {
        var mover = NewObject("mover");
        var scaler = NewObject("scaler");
        var log = new List<string>();
        var seq = Tween.Sequence()
            .AppendInterval(0.5f)
            .Append(mover.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear))
            .Join(scaler.TweenScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"end@{Time.Now:F1}"))
            .InsertCallback(0f, () => log.Add("begin"))
            .PrependInterval(0.3f)
            .OnComplete(() => log.Add("complete"));

        // 0.3 + 0.5 + 1 s. The joined scale adds nothing because it ends before the move does.
        Assert.Equal(1.8f, seq.Duration(), 4);
        host.Step(2);
        Assert.Empty(log);                              // the prepended interval moved the callback to 0.3 s
        host.Step(1);
        Assert.Equal(new[] { "begin" }, log);
        host.Step(5);                                   // 0.8 s: the move is about to start
        Assert.Equal(0f, mover.LocalPosition.X, 3);
        Assert.Equal(1f, scaler.LocalScale.X, 3);
        host.Step(5);                                   // 1.3 s
        Assert.Equal(5f, mover.LocalPosition.X, 3);
        Assert.Equal(2f, scaler.LocalScale.X, 3);       // the joined tween is done
        host.Step(5);                                   // 1.8 s
        Assert.Equal(10f, mover.LocalPosition.X, 3);
        // The callback at the very end of the timeline has to run before the sequence's own
        // completion.
        Assert.Equal(new[] { "begin", "end@1.8", "complete" }, log);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// A loop is four frames. After six, X is halfway through its second run, at 2 of 4, which is
    /// only possible if the child went back to 0. The callback at the loop's end has run once by
    /// then, and three times after twelve frames.
    /// </summary>
    [Fact]
    public void A_restarting_sequence_resets_its_children_and_fires_callbacks_every_loop()
    {
        var t = NewObject();
        int calls = 0;
        var seq = Tween.Sequence()
            .Append(t.TweenLocalMoveX(4f, 0.4f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        host.Step(6);           // 0.2 s into the second loop
        Assert.Equal(2f, t.LocalPosition.X, 3);
        Assert.Equal(1, calls);
        host.Step(6);
        Assert.Equal(4f, t.LocalPosition.X, 3);
        Assert.Equal(3, calls);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// Color starts fully transparent, so the alpha seen later must come from the zero-length color
    /// tweens.
    /// </summary>
    public sealed class Lamp : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.Clear;
    }

    /// <summary>
    /// One loop lasts 0.4 s: red at 0, a fade to half alpha until 0.2 s, blue at 0.2 s, then the
    /// inner sequence fades to 0 until 0.4 s. The two color changes take no time, so a loop that
    /// only replayed tweens with a length would skip them.
    /// </summary>
    [Fact]
    public void A_looping_sequence_replays_its_instant_steps_and_nested_sequences_every_loop()
    {
        var lamp = new GameObject("lamp").AddComponent<Lamp>();
        var marks = new List<string>();
        var inner = Tween.Sequence()
            .InsertCallback(0f, () => marks.Add($"inner@{Time.Now:F1}"))
            .Append(lamp.TweenFade(0f, 0.2f).SetEase(Ease.Linear));
        var loop = Tween.Sequence()
            .Append(lamp.TweenColor(Color.Red, 0f))
            .Append(lamp.TweenFade(0.5f, 0.2f).SetEase(Ease.Linear))
            .Append(lamp.TweenColor(Color.Blue, 0f))
            .Append(inner)
            .SetLoops(-1);
        host.Step(1);
        // Halfway from alpha 1 to 0.5 is 0.75, with the instant red already applied in the same
        // frame.
        Assert.Equal(Color.Red.WithAlpha(0.75f), lamp.Color);
        host.Step(2);                                   // 0.3 s: blue, fading out
        Assert.Equal(0f, lamp.Color.R, 3);
        Assert.Equal(1f, lamp.Color.B, 3);
        // Blue has put alpha back to 1, so half of the inner fade leaves 0.5; starting from the
        // earlier fade's end it would be 0.25.
        Assert.Equal(0.5f, lamp.Color.A, 3);
        host.Step(2);                                   // 0.5 s: 0.1 s into the second loop
        Assert.Equal(Color.Red.WithAlpha(0.75f), lamp.Color);
        host.Step(3);
        // After 0.8 s two loops are done, and the inner callback has run at 0.2 s of each. A third
        // mark would only come at 1.0 s.
        Assert.Equal(new[] { "inner@0.2", "inner@0.6" }, marks);
        Assert.True(loop.IsPlaying);
    }

    /// <summary>
    /// Losing the target must raise neither completion nor kill callbacks, which is why both add to
    /// the same counter. The sequence keeps its timeline: its callback is due at 1 s, and the
    /// frames run to 1.4 s.
    /// </summary>
    [Fact]
    public void A_destroyed_target_ends_its_tween_silently()
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var go = new GameObject("doomed");
            int calls = 0, sequenceEnd = 0;
            var tw = go.Transform.TweenScale(2f, 1f).OnComplete(() => calls++).OnKill(() => calls++);
            var child = go.Transform.TweenLocalMoveX(3f, 1f).OnComplete(() => calls++);
            Tween.Sequence().Append(child).AppendCallback(() => sequenceEnd++);
            host.Step(2);
            EngineObject.Destroy(go);
            host.Step(12);
            Assert.False(tw.IsActive);
            Assert.False(child.IsActive);
            Assert.Equal(0, calls);
            Assert.Equal(1, sequenceEnd);      // a sequence without a target of its own plays on
            // Ending a tween this way is normal, so it must not write a warning or error either.
            Assert.DoesNotContain(log.Lines, l => l.level >= LogLevel.Warning);
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// Both ways of starting tweens are kept apart when everything is cancelled. CancelAll returns
    /// 1 and spares the fluent move; KillAll later returns 1 and spares the new LeanMotion move.
    /// The counts would be 2 if either call reached across.
    /// </summary>
    [Fact]
    public void Canceling_all_of_the_id_library_leaves_the_fluent_tweens_running_and_back()
    {
        var a = NewObject("a");
        var b = NewObject("b");
        var fluent = a.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear);
        var motion = LeanMotion.Scale(b.GameObject, new Vector3(2f), 1f);
        Assert.True(LeanMotion.IsTweening(b.GameObject));
        host.Step(2);

        Assert.Equal(1, LeanMotion.CancelAll());
        host.Step(3);
        Assert.False(LeanMotion.IsTweening(motion.Id));
        Assert.True(fluent.IsActive);
        Assert.Equal(5f, a.LocalPosition.X, 3);
        float scaleAtCancel = b.LocalScale.X;
        // Two of ten frames from 1 to 2 is about 1.2; the range leaves room for rounding.
        Assert.InRange(scaleAtCancel, 1.1f, 1.3f);

        var again = LeanMotion.MoveLocal(b.GameObject, new Vector3(0f, 4f, 0f), 1f);
        Assert.Equal(1, Tween.KillAll());
        host.Step(5);
        Assert.False(fluent.IsActive);
        Assert.Equal(2f, b.LocalPosition.Y, 3);
        Assert.True(LeanMotion.IsTweening(again.Id));
        // Compared exactly, since a cancelled tween must not write the scale even once more.
        Assert.Equal(scaleAtCancel, b.LocalScale.X);
    }

    /// <summary>
    /// The phases fill whole frames: 0.2 s delay, 0.5 s out, 0.5 s back. One ping-pong is the full
    /// trip out and back, so completion comes once, after X has returned to 0.
    /// </summary>
    [Fact]
    public void Id_library_ping_pong_delay_and_cancel_by_object()
    {
        var t = NewObject();
        int done = 0;
        var d = LeanMotion.MoveLocal(t.GameObject, new Vector3(2f, 0f, 0f), 0.5f).SetDelay(0.2f).SetLoopPingPong(1).SetOnComplete(() => done++);
        Assert.True(d.Id > 0);
        host.Step(2);
        Assert.Equal(0f, t.LocalPosition.X, 3);
        host.Step(5);
        Assert.Equal(2f, t.LocalPosition.X, 3);
        host.Step(5);
        Assert.Equal(0f, t.LocalPosition.X, 3);
        Assert.Equal(1, done);

        LeanMotion.Scale(t.GameObject, new Vector3(3f), 1f);
        LeanMotion.Value(t.GameObject, 0f, 1f, 1f, _ => { });
        // The value tween changes nothing on the object, yet it was started with it and so is
        // counted and cancelled along with the scale.
        Assert.Equal(2, LeanMotion.Cancel(t.GameObject));
        Assert.False(LeanMotion.IsTweening(t.GameObject));
    }

    /// <summary>
    /// A tween made on a transform is also found through its game object. The value tween has no
    /// target, so its id is the only key used to find it.
    /// </summary>
    [Fact]
    public void Kill_and_is_tweening_by_target_and_id()
    {
        var t = NewObject();
        var value = 0f;
        t.TweenScale(2f, 1f);
        Tween.To(() => value, v => value = v, 1f, 1f).SetId("meter");
        Assert.True(Tween.IsTweening(t));
        Assert.True(Tween.IsTweening(t.GameObject));
        Assert.True(Tween.IsTweening("meter"));
        Assert.Equal(1, Tween.Kill(t));
        Assert.False(Tween.IsTweening(t));
        // No frame has run, so the value can only be 1 because the kill jumped to the end first.
        Assert.Equal(1, Tween.Kill("meter", complete: true));
        Assert.Equal(1f, value);
    }

    /// <summary>
    /// Three cases: a spin past a full turn, a plain turn to an angle, and a turn added about the
    /// world axes.
    /// </summary>
    [Fact]
    public void Rotation_beyond_360_and_axis_add_modes()
    {
        var a = NewObject("a");
        var b = NewObject("b");
        var c = NewObject("c");
        var spins = new List<float>();
        a.TweenLocalRotate(new Vector3(0f, 0f, 720f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear)
            .OnUpdate(() => spins.Add(a.LocalEulerAngles.Z));
        b.TweenLocalRotate(new Vector3(0f, 90f, 0f), 1f).SetEase(Ease.Linear);
        c.LocalRotation = Quat.Euler(0f, 90f, 0f);
        c.TweenRotate(new Vector3(90f, 0f, 0f), 1f, RotateMode.WorldAxisAdd).SetEase(Ease.Linear);
        host.Step(3);
        // 0.3 of 720 degrees is 216. A mode that took the shortest way would not move, because 720
        // degrees is the same orientation as 0.
        Assert.Equal(216f, a.LocalEulerAngles.Z, 2);
        host.Step(7);
        // OnUpdate runs once per frame, including the frame that reaches the end.
        Assert.Equal(10, spins.Count);
        Assert.Equal(0f, Quat.Angle(a.LocalRotation, Quaternion.Identity), 2);
        Assert.Equal(0f, Quat.Angle(b.LocalRotation, Quat.Euler(0f, 90f, 0f)), 2);
        // The added X turn stands on the left of the product, so it applies after the existing Y
        // turn and about the world axis. Swapping the factors gives a different orientation.
        Assert.Equal(0f, Quat.Angle(c.Rotation, Quat.Euler(90f, 0f, 0f) * Quat.Euler(0f, 90f, 0f)), 2);
    }

    [Fact]
    public void Punch_and_shake_move_and_come_back_to_rest()
    {
        var p = NewObject("p");
        var s = NewObject("s");
        s.LocalPosition = new Vector3(1f, 2f, 3f);
        float maxPunch = 0f, maxShake = 0f;
        // The peaks are sampled in OnUpdate because both effects end where they began, so the
        // final values alone could not show that anything moved.
        p.TweenPunchScale(new Vector3(0.5f), 1f, 10, 1f).OnUpdate(() => maxPunch = MathF.Max(maxPunch, MathF.Abs(p.LocalScale.X - 1f)));
        s.TweenShakePosition(1f, 0.3f).OnUpdate(() => maxShake = MathF.Max(maxShake, Vector3.Distance(s.LocalPosition, new Vector3(1f, 2f, 3f))));
        // One frame past the 1 s duration, so the rest values can be compared exactly.
        host.Step(11);
        Assert.InRange(maxPunch, 0.1f, 0.5001f);
        // The offset may not exceed the strength of 0.3; the small excess allows for rounding.
        Assert.InRange(maxShake, 0.01f, 0.3001f);
        Assert.Equal(Vector3.One, p.LocalScale);
        Assert.Equal(new Vector3(1f, 2f, 3f), s.LocalPosition);
    }

    [Fact]
    public void Path_passes_every_waypoint_and_reports_each_once()
    {
        var t = NewObject();
        var reached = new List<int>();
        var pts = new[] { new Vector3(0f, 0f, 4f), new Vector3(4f, 0f, 4f), new Vector3(4f, 0f, 8f) };
        t.TweenLocalPath(pts, 1.2f, PathType.CatmullRom).SetEase(Ease.Linear).OnWaypointChange(reached.Add);
        host.Step(13);
        // Three points give four reports: index 0 is the start of the path and 3 is the last
        // point.
        Assert.Equal(new[] { 0, 1, 2, 3 }, reached);
        Assert.Equal(pts[2], t.LocalPosition);

        var lin = NewObject("lin");
        lin.TweenLocalPath(pts, 1.2f, PathType.Linear).SetEase(Ease.Linear);
        host.Step(4);   // a third of 12 m of path
        Assert.Equal(0f, Vector3.Distance(lin.LocalPosition, new Vector3(0f, 0f, 4f)), 3);
    }

    [Fact]
    public void Relative_from_and_delay()
    {
        var t = NewObject();
        t.LocalPosition = new Vector3(1f, 0f, 0f);
        t.TweenLocalMoveX(2f, 0.5f).SetRelative().SetEase(Ease.Linear).SetDelay(0.3f);
        var f = NewObject("from");
        // From plays toward the value the object has now, and applies the given value at once, so
        // the scale is 0 before any frame runs.
        f.TweenScale(0f, 0.5f).From().SetEase(Ease.Linear);
        Assert.Equal(Vector3.Zero, f.LocalScale);
        host.Step(3);
        Assert.Equal(1f, t.LocalPosition.X, 3);
        host.Step(5);
        // Relative turns the 2 into an offset from 1, so the end is 3, reached after the 0.3 s
        // delay plus 0.5 s of movement.
        Assert.Equal(3f, t.LocalPosition.X, 3);
        Assert.Equal(Vector3.One, f.LocalScale);
    }

    /// <summary>
    /// The first tween has ended, so its record is free for the next one to use. Calls through the
    /// old handle must not reach the new owner: a kill or pause that did would leave b short of 2,
    /// halfway from 1 to 3.
    /// </summary>
    [Fact]
    public void Stale_handles_do_nothing_after_their_tween_was_recycled()
    {
        var a = NewObject("a");
        var old = a.TweenScale(2f, 0.1f);
        host.Step(2);
        Assert.False(old.IsActive);
        var b = NewObject("b");
        var fresh = b.TweenScale(3f, 1f).SetEase(Ease.Linear);
        old.Kill();
        old.Pause();
        host.Step(5);
        Assert.True(fresh.IsActive);
        Assert.Equal(2f, b.LocalScale.X, 3);
    }

    [Fact]
    public void Callbacks_that_throw_are_reported_and_the_tween_goes_on()
    {
        var t = NewObject();
        int errors = 0;
        // The engine reports callback errors through this event, so the throw in OnStart must
        // arrive here exactly once and must not escape from Step.
        host.Engine.CallbackException += (_, _) => errors++;
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            bool done = false;
            t.TweenScale(2f, 0.3f).OnStart(() => throw new InvalidOperationException("boom")).OnComplete(() => done = true);
            // Four frames outlast the 0.3 s tween, so completion shows that it kept running after
            // the error.
            host.Step(4);
            Assert.True(done);
            Assert.Equal(1, errors);
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// Covers moves, rotations, shakes, sequences and value tweens, ten of each and all looping, so
    /// none ends during the measurement.
    /// </summary>
    [Fact]
    public void Steady_tweening_allocates_nothing_per_frame()
    {
        var sys = host.Engine.GetSystem<TweenSystem>()!;
        var targets = new Transform[40];
        for (int i = 0; i < targets.Length; i++) targets[i] = NewObject("o" + i);
        float sink = 0f;
        // Created once, so the value tweens share a delegate. Whatever setup allocates comes
        // before the first reading and is not counted.
        Action<float> report = v => sink += v;
        for (int i = 0; i < targets.Length; i += 4)
        {
            targets[i].TweenLocalMove(new Vector3(5f, 1f, 0f), 3f).SetLoops(-1, LoopType.Yoyo);
            targets[i + 1].TweenLocalRotate(new Vector3(0f, 720f, 0f), 2f, RotateMode.FastBeyond360).SetLoops(-1);
            targets[i + 2].TweenShakePosition(2f).SetLoops(-1);
            Tween.Sequence().Append(targets[i + 3].TweenScale(2f, 0.5f)).AppendInterval(0.2f).AppendCallback(() => sink++).SetLoops(-1);
            Tween.Value(0f, 1f, 1f, report).SetLoops(-1, LoopType.Yoyo);
            LeanMotion.Alpha(targets[i].GameObject, 0f, 1f);   // no alpha on a bare object: warns, makes nothing
        }
        // A few ordinary frames first, so that one-time work on the first updates stays out of the
        // measurement.
        host.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Updating the tween system directly keeps the rest of the engine's frame out of the byte
        // count, which covers this thread only.
        for (int i = 0; i < 200; i++) sys.Update();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Guards against an empty pass: the callbacks must really have run.
        Assert.True(sink > 0f);
    }
}
