/*
 * Tests the script language and its player: Script.Parse turns text into steps, and ScriptRunner
 * carries them out through a ScriptInputSource against a small screen in a GameTestHost. A playing
 * test calls BuildScreen first and then Play, which installs the input source and ticks the host
 * until the script is done or the frames run out. What reached the game is read from goClicks and
 * from probe components that record input in Update; what the runner logged is read from report.
 * These fields belong to the instance, which xUnit makes anew for each test case.
 */
using Lanesplit.Engine;
using Lanesplit.Hosting;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Program;

public sealed class ScriptTests : IDisposable
{
    private readonly GameTestHost t = new();
    /// <summary>
    /// Receives the runner's log lines through the callback given in Play. It isn't cleared between
    /// two scripts of one test.
    /// </summary>
    private readonly List<(LogLevel level, string text)> report = new();
    private int goClicks;
    /// <summary>
    /// Assigned while BuildScreen loads the scene, so a test must call that before it touches the
    /// probe.
    /// </summary>
    private KeyProbe probe = null!;

    public void Dispose() => t.Dispose();

    /// <summary>A screen with a labelled button, a hidden one, a locked one, and a probe of the keyboard.</summary>
    private void BuildScreen()
    {
        t.Load(_ =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            // The label has two spaces and mixed case on purpose: "click start run" has to find
            // it, so label matching must ignore case and collapse spaces.
            var go = UiFactory.Button(canvas.Transform, "Go Button", "START  run", new Vector2(400f, 100f), () => goClicks++);
            // The three buttons are 100 high and sit at 200, 0 and -200, so none covers another
            // and a click can't land on the wrong one.
            go.RectTransform.AnchoredPosition = new Vector2(0f, 200f);
            var secret = UiFactory.Button(canvas.Transform, "Secret Button", "SECRET", new Vector2(400f, 100f));
            secret.GameObject.SetActive(false);
            var locked = UiFactory.Button(canvas.Transform, "Locked Button", "LOCKED", new Vector2(400f, 100f));
            locked.RectTransform.AnchoredPosition = new Vector2(0f, -200f);
            locked.Interactable = false;
            probe = new GameObject("Probe").AddComponent<KeyProbe>();
        });
        // One tick passes before a test reads the frame counter, so setup doesn't count in the
        // frame ranges asserted later.
        t.Step();
    }

    /// <summary>Plays a script the way the headless runner does: steps around each engine tick.</summary>
    private ScriptRunner Play(string text, int maxFrames = 3000, Func<RunReport>? liveReport = null)
    {
        // Each script gets a fresh input source, so no key or pointer state carries over from an
        // earlier one.
        var input = new ScriptInputSource(null);
        Input.Source = input;
        var runner = new ScriptRunner(Script.Parse(text, "t.txt"), input, (l, s) => report.Add((l, s)), screenshot: null, liveReport);
        // When maxFrames runs out first, the runner comes back with Done still false, and the
        // caller decides whether to call Stop.
        for (int i = 0; i < maxFrames && !runner.Done; i++)
        {
            // Input has to be set before the tick that should see it. The script can also finish
            // here, and the check below then leaves without a further tick, which keeps the exact
            // frame counts in the tests true.
            runner.BeforeFrame();
            if (runner.Done) break;
            t.Step();
            runner.AfterFrame();
        }
        return runner;
    }

    [Fact]
    public void Bad_lines_are_all_reported_with_their_line_numbers()
    {
        const string text = """
            # a walk-through
            wait 2s

            wait soon
            frames 0
            click
            key Banana tap
            key P sideways
            dump-state now
            jump 3
            drag 1 2 3 4
            expect-text Objective
            """;
        // Parsing goes on after a bad line and throws once, with every complaint in one message.
        var e = Assert.Throws<ScriptParseException>(() => Script.Parse(text, "walk.txt"));
        string[] expected =
        [
            "walk.txt:4: wait needs a time", "walk.txt:5: frames needs", "walk.txt:6: click needs", "walk.txt:7: 'Banana' is not a key",
            "walk.txt:8: 'sideways' is not down, up or tap", "walk.txt:9: dump-state takes nothing", "walk.txt:10: unknown step 'jump'", "walk.txt:11: drag needs", "walk.txt:12: expect-text needs",
        ];
        foreach (var part in expected) Assert.Contains(part, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("walk.txt:2:", e.Message, StringComparison.Ordinal);
        // A script without a single step is refused, since it would otherwise pass without having
        // checked anything.
        Assert.Throws<ScriptParseException>(() => Script.Parse("# only a comment\n\n", "empty.txt"));

        // A large junk file: the first few bad lines (each quoted in part) and the count of all.
        string junk = string.Join("\n", Enumerable.Range(0, 20_000).Select(i => "junk" + i + new string('x', 5000)));
        var many = Assert.Throws<ScriptParseException>(() => Script.Parse(junk, "junk.txt"));
        // One line for each error shown, plus the closing line with the total.
        Assert.Equal(Script.ShownErrors + 1, many.Message.Split('\n').Length);
        Assert.Contains("junk.txt: 20000 bad lines in all", many.Message, StringComparison.Ordinal);
        // Each junk line is over 5000 characters long, so the message stays under this limit only
        // if the quoted text is cut short.
        Assert.True(many.Message.Length < 10_000, $"{many.Message.Length} characters");
    }

    [Fact]
    public void Steps_parse_with_their_arguments_and_lines()
    {
        // Mixes both line endings, an indented line, a lower-case key alias, a digit key, and
        // arguments with spaces that must stay whole.
        var s = Script.Parse("wait 250ms\r\n  frames 7\nclick Pause Panel/Resume Button\nkey esc tap\nkey 2 down\nscreenshot a b.png\nexpect-scene 2\n", "s.txt");
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], s.Steps.Select(x => x.Line));
        Assert.Equal(0.25, s.Steps[0].Seconds, 6);
        Assert.Equal(7, s.Steps[1].Frames);
        Assert.Equal("Pause Panel/Resume Button", s.Steps[2].Argument);
        Assert.Equal((Key.Escape, KeyAction.Tap), (s.Steps[3].Key, s.Steps[3].KeyAction));
        Assert.Equal((Key.D2, KeyAction.Down), (s.Steps[4].Key, s.Steps[4].KeyAction));
        Assert.Equal("a b.png", s.Steps[5].Argument);
    }

    [Fact]
    public void Clicks_by_name_path_or_label_reach_the_button_and_the_script_passes()
    {
        BuildScreen();
        // The same button is named by object name, by path from the canvas and by label, and the
        // scene by name and by index.
        var runner = Play("click Go Button\nclick Canvas/Go Button\nclick start run\nexpect-scene Test\nexpect-scene 0\n");
        Assert.True(runner.Passed, runner.Failure);
        Assert.Equal(3, goClicks);
        Assert.Contains(report, l => l.text == "script t.txt:3: click start run");
    }

    /// <summary>
    /// Each reason is a part of the failure text, which names the button by its full path even when
    /// the script used its name or label.
    /// </summary>
    [Theory]
    [InlineData("click Nope", "line 2 (click Nope): No active button named 'Nope'")]
    [InlineData("click Secret Button", "'Canvas/Secret Button' is hidden")]
    [InlineData("click SECRET", "'Canvas/Secret Button' is hidden")]
    [InlineData("click Locked Button", "'Canvas/Locked Button' is not interactable")]
    [InlineData("expect-scene Endless", "the active scene is 'Test'")]
    public void A_step_that_cannot_be_done_fails_the_script_with_the_reason(string step, string reason)
    {
        BuildScreen();
        var runner = Play("frames 1\n" + step + "\nclick Go Button\n");
        Assert.True(runner.Done);
        Assert.False(runner.Passed);
        Assert.Contains(reason, runner.Failure, StringComparison.Ordinal);
        Assert.Contains(report, l => l.level == LogLevel.Error && l.text.Contains("FAILED", StringComparison.Ordinal));
        Assert.Equal(0, goClicks); // nothing after the failed step runs
    }

    /// <summary>
    /// A null failure means that the step must pass. For expect-hidden, a locked or missing button
    /// counts as hidden, because the question is whether it can be clicked. For expect-text, runs
    /// of spaces collapse, = and != compare the whole text, and ~ looks for a part of it.
    /// </summary>
    [Theory]
    [InlineData("expect-hidden Secret Button", null)]
    [InlineData("expect-hidden Locked Button", null)]
    [InlineData("expect-hidden Nope", null)]
    [InlineData("expect-hidden Go Button", "line 2 (expect-hidden Go Button): 'Canvas/Go Button' can be clicked")]
    [InlineData("expect-hidden start run", "'Canvas/Go Button' can be clicked")]
    [InlineData("expect-text Go Button/Label = START run", null)]
    [InlineData("expect-text Canvas/Go Button/Label ~ run", null)]
    [InlineData("expect-text Label != START", null)]
    [InlineData("expect-text Go Button/Label ~ stop", "'Canvas/Go Button/Label' reads \"START  run\", not ~ \"stop\"")]
    [InlineData("expect-text Secret Button/Label = SECRET", "no shown label named 'Secret Button/Label'")]
    public void Expect_hidden_and_expect_text_check_what_the_screen_shows(string step, string? failure)
    {
        BuildScreen();
        var runner = Play("frames 1\n" + step + "\n");
        Assert.True(runner.Done);
        if (failure is null) Assert.True(runner.Passed, runner.Failure);
        else Assert.Contains(failure, runner.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void A_click_waits_for_its_button_to_show_and_fails_only_after_its_bound()
    {
        BuildScreen();
        // The button is switched off, so the search has to include inactive objects.
        var secret = EngineObject.FindAllOfType<Button>(includeInactive: true).Single(b => b.GameObject.Name == "Secret Button");
        probe.Reveal = (secret.GameObject, 120);
        int start = t.Host.Frame;
        var runner = Play("click Secret Button\n");
        Assert.True(runner.Passed, runner.Failure);
        Assert.InRange(t.Host.Frame - start, 121, 125); // shown at frame 120, pressed and released just after
        // 120 ticks of 1/60 s are 2 s; only the start of the figure is matched, as a fraction may
        // follow.
        Assert.Contains(report, l => l.text.StartsWith("script t.txt:1: waited 2", StringComparison.Ordinal));

        // The probe's counter is already past 120 and it acts only on equality, so the button
        // stays hidden during the second script.
        secret.GameObject.SetActive(false);
        start = t.Host.Frame;
        runner = Play("click Secret Button\n");
        Assert.Contains("is hidden (it or a parent is inactive) (waited 5 s for it)", runner.Failure, StringComparison.Ordinal);
        // The failure has to come at the bound: not earlier, and at most two ticks later.
        Assert.InRange(t.Host.Frame - start, ScriptRunner.ClickWaitFrames, ScriptRunner.ClickWaitFrames + 2);
    }

    [Fact]
    public void Wait_for_ends_when_its_button_can_be_clicked_and_fails_when_its_time_is_up()
    {
        BuildScreen();
        var secret = EngineObject.FindAllOfType<Button>(includeInactive: true).Single(b => b.GameObject.Name == "Secret Button");
        // 600 ticks are 10 s, longer than the 5 s a click would wait but within the 20 s given to
        // wait-for.
        probe.Reveal = (secret.GameObject, 600);
        int start = t.Host.Frame;
        var runner = Play("wait-for 20s SECRET\n");
        Assert.True(runner.Passed, runner.Failure);
        Assert.InRange(t.Host.Frame - start, 600, 601);

        start = t.Host.Frame;
        // The locked button is shown but never becomes clickable, so the step uses up its 2 s,
        // which is 120 ticks, and the click after it doesn't run.
        runner = Play("wait-for 2s Locked Button\nclick Go Button\n");
        Assert.Equal("line 1 (wait-for 2s Locked Button): Button 'Canvas/Locked Button' is not interactable (its Interactable flag is off) (waited 2 s for it)", runner.Failure);
        Assert.InRange(t.Host.Frame - start, 120, 121);
        Assert.Equal(0, goClicks);
        // The time is required: a name standing in its place is a parse error.
        Assert.Throws<ScriptParseException>(() => Script.Parse("wait-for SECRET\n"));
    }

    [Fact]
    public void Key_steps_reach_the_game_input_one_tap_per_step()
    {
        BuildScreen();
        // Two taps in a row must give two separate presses and releases; if they merged, the probe
        // would count one.
        var runner = Play("key P tap\nkey P tap\nkey W down\nframes 10\nkey W up\nframes 2\nkey 2 tap\n");
        Assert.True(runner.Passed, runner.Failure);
        Assert.Equal(2, probe.PDowns);
        Assert.Equal(2, probe.PUps);
        Assert.Equal(11, probe.WFrames); // the down step's own frame and the ten after it
        Assert.Equal(1, probe.TwoDowns);
        Assert.False(Input.GetKey(Key.W));
    }

    [Fact]
    public void Waits_count_unscaled_time_and_headless_screenshots_are_skipped_with_a_warning()
    {
        BuildScreen();
        // Set after the screen is built, so that only the script plays under a stopped game clock.
        Time.TimeScale = 0f; // a paused run still waits
        int start = t.Host.Frame;
        var runner = Play("wait 2s\nscreenshot shot.png\nwait 100ms\n");
        Assert.True(runner.Passed, runner.Failure);
        // The skipped screenshot takes no tick of its own, otherwise the sum would be higher.
        Assert.Equal(126, t.Host.Frame - start); // 120 + 6 frames of 1/60 s
        Assert.Contains(report, l => l.level == LogLevel.Warning && l.text.Contains("screenshot shot.png skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_that_ends_before_the_last_step_fails_the_script()
    {
        BuildScreen();
        var runner = Play("frames 5\nwait 10s\nclick Go Button\n", maxFrames: 20);
        Assert.False(runner.Done);
        // Stop turns the unfinished script into a failure that names the step in progress and the
        // reason given.
        runner.Stop("--frames 20 reached");
        Assert.False(runner.Passed);
        Assert.Equal("line 2 (wait 10s): the run ended before the script did: --frames 20 reached", runner.Failure);
    }

    [Fact]
    public void Dump_state_prints_the_saved_state_through_the_report()
    {
        BuildScreen();
        global::Lanesplit.Core.GameState.GoldCoins = 4321;
        var runner = Play("dump-state\n");
        Assert.True(runner.Passed, runner.Failure);
        // The spaces around the number make it match as a whole word, so 43210 wouldn't pass.
        Assert.Contains(report, l => l.text.StartsWith("Currency ", StringComparison.Ordinal) && l.text.Contains(" 4321 ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Numbers are compared by value, so 4321 passes &gt;= 4000.5. List positions count from 0:
    /// rivals.1 is the second entry and rivals.2 is past the end of two. A misspelt key or field
    /// fails the step, even where a comparison with nothing could have passed.
    /// </summary>
    [Theory]
    [InlineData("expect-key Currency = 4321", null)]
    [InlineData("expect-key Currency >= 4000.5", null)]
    [InlineData("expect-key Currency < 100", "line 1 (expect-key Currency < 100): Currency is 4321, not < 100")]
    [InlineData("expect-key Curency = 1", "'Curency' is not a saved-state key")]
    [InlineData("expect-report outcome = won", null)]
    [InlineData("expect-report place != 2", null)]
    [InlineData("expect-report objective = null", null)]
    [InlineData("expect-report rivals.1.name = Ace", null)]
    [InlineData("expect-report rivals.1.distance > 13", "rivals.1.distance is 12.5, not > 13")]
    [InlineData("expect-report rivals.2.name = Ace", "the report has no field 'rivals.2.name' (the list holds 2)")]
    [InlineData("expect-report scorre = 1", "the report has no field 'scorre'")]
    public void Expect_steps_compare_saved_keys_and_report_fields(string step, string? failure)
    {
        BuildScreen();
        global::Lanesplit.Core.GameState.GoldCoins = 4321;
        // Objective is left unset, which is what "objective = null" checks. Ace's 12.5 is short of
        // the 13 asked for in the failing case.
        var live = new RunReport { Outcome = "won", Place = 1, Rivals = [new("Bo", -3, false), new("Ace", 12.5, true)] };
        var runner = Play(step + "\n", liveReport: () => live);
        if (failure is null) Assert.True(runner.Passed, runner.Failure);
        else Assert.Contains(failure, runner.Failure);
    }

    /// <summary>
    /// Refused while parsing, before a run starts: the first has no operator, the second uses the
    /// text operator ~ on a saved key, and the third orders a field against a word.
    /// </summary>
    [Theory]
    [InlineData("expect-key Currency 5")]
    [InlineData("expect-key Currency ~ 5")]
    [InlineData("expect-report score > many")]
    public void Expect_steps_need_a_name_an_operator_and_a_value(string step)
        => Assert.Throws<ScriptParseException>(() => Script.Parse(step));

    [Fact]
    public void A_drag_presses_at_its_start_moves_in_even_steps_and_releases_at_its_end()
    {
        BuildScreen();
        var trail = probe.GameObject.AddComponent<PointerProbe>();
        // From x 100 to 400 in 3 moves is 100 a move, so the pointer is held at 100, 200, 300 and
        // 400: the start and one position for each move.
        var runner = Play("drag 100 300 400 300 3\nframes 2\n");
        Assert.True(runner.Passed, runner.Failure);
        Assert.Equal(new[] { 100f, 200f, 300f, 400f }, trail.HeldAt.Select(p => MathF.Round(p.X, 2)));
        Assert.Equal((1, 1), (trail.Downs, trail.Ups));
    }

    /// <summary>
    /// Records the pointer as game code sees it, once per tick. Press and release are counted on
    /// their edges, while a position is stored for each tick the button is held, so a repeated or
    /// skipped move shows in the list.
    /// </summary>
    private sealed class PointerProbe : Component
    {
        public readonly List<Vector2> HeldAt = new();
        public int Downs, Ups;

        protected override void Update()
        {
            if (Input.GetPointerButtonDown(0)) Downs++;
            if (Input.GetPointerButtonUp(0)) Ups++;
            if (Input.GetPointerButton(0)) HeldAt.Add(Input.PointerPosition);
        }
    }

    /// <summary>
    /// Counts key edges and held ticks as game code sees them, and can switch on one object after a
    /// set number of ticks to imitate a button that appears late.
    /// </summary>
    private sealed class KeyProbe : Component
    {
        public int PDowns, PUps, WFrames, TwoDowns;
        public (GameObject Target, int AfterFrames)? Reveal;
        private int frames;

        protected override void Update()
        {
            // Counting starts only once Reveal is set, because the left side is tested first.
            // Equality makes it act once, and setting a new Reveal doesn't restart the count.
            if (Reveal is { } r && ++frames == r.AfterFrames) r.Target.SetActive(true);
            if (Input.GetKeyDown(Key.P)) PDowns++;
            if (Input.GetKeyUp(Key.P)) PUps++;
            // Counts each tick the key is held, unlike the edge counters around it, so it measures
            // how long a press lasted.
            if (Input.GetKey(Key.W)) WFrames++;
            if (Input.GetKeyDown(Key.D2)) TwoDowns++;
        }
    }
}
