using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Hosting;

/// <summary>
/// The engine's input for a scripted run: the device (the window's keyboard and mouse, or none
/// headless) with the script's <see cref="TestInputSource"/> sampled over it. Script keys add to the
/// device's keys; the pointer and its buttons stay the device's unless a scripted click holds them.
/// </summary>
public sealed class ScriptInputSource(IInputSource? device) : IInputSource
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private readonly bool[] deviceKeys = new bool[AllKeys.Length];
    private readonly bool[] deviceButtons = new bool[InputSample.MaxButtons];

    public TestInputSource Script { get; } = new();

    /// <summary>True while a scripted click holds the pointer.</summary>
    public bool OwnsPointer { get; set; }

    public void Sample(InputSample sample)
    {
        if (device is null)
        {
            Script.Sample(sample);
            return;
        }
        device.Sample(sample);
        var pointer = sample.PointerPosition;
        for (int i = 0; i < AllKeys.Length; i++) deviceKeys[i] = sample.IsKeyDown(AllKeys[i]);
        for (int b = 0; b < deviceButtons.Length; b++) deviceButtons[b] = sample.IsButtonDown(b);
        Script.Sample(sample);
        for (int i = 0; i < AllKeys.Length; i++)
            if (deviceKeys[i]) sample.SetKey(AllKeys[i]);
        if (OwnsPointer) return;
        sample.PointerPosition = pointer;
        for (int b = 0; b < deviceButtons.Length; b++)
            if (deviceButtons[b]) sample.SetButton(b);
    }
}

/// <summary>
/// Plays a <see cref="Script"/> against the running engine, one frame at a time, so the same steps
/// drive a headless loop and the window's loop: the host calls <see cref="BeforeFrame"/> before each
/// engine tick and <see cref="AfterFrame"/> after it. Steps that need frames (waits, clicks, keys,
/// window screenshots) span ticks; checks (expect-scene, dump-state) run between them. The first step
/// that fails stops the script; <see cref="Done"/> is then true and <see cref="Failure"/> says why.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Script script;
    private readonly ScriptInputSource input;
    private readonly Action<LogLevel, string> report;
    private readonly Func<string, bool>? screenshot;
    private readonly Func<RunReport>? liveReport;
    private int index = -1;
    private ScriptStep? step;
    private int phase;
    private int framesLeft;
    private double waitUntil;
    private Button? clicked;
    private int clicks;
    private bool aiming;
    private int waitingFrames;
    private double waitingSince;

    /// <summary>How long a click waits for its button: both this much unscaled time and this many frames.</summary>
    public const double ClickWaitSeconds = 5;
    public const int ClickWaitFrames = 300;

    /// <param name="input">The engine's input source for the run (install it as <see cref="Input.Source"/>).</param>
    /// <param name="report">Where each step's line and the outcome go.</param>
    /// <param name="screenshot">Saves the frame just drawn as PNG (true when saved); null when nothing is drawn (headless).</param>
    /// <param name="liveReport">The run report as it stands now, for expect-report; null when there is none.</param>
    public ScriptRunner(Script script, ScriptInputSource input, Action<LogLevel, string> report, Func<string, bool>? screenshot, Func<RunReport>? liveReport = null)
    {
        this.script = script;
        this.input = input;
        this.report = report;
        this.screenshot = screenshot;
        this.liveReport = liveReport;
    }

    public bool Done => Failure is not null || (step is null && index >= script.Steps.Count - 1);
    public bool Passed => Done && Failure is null;
    public string? Failure { get; private set; }

    /// <summary>Runs the steps that need no frame and prepares the input of the coming frame.</summary>
    public void BeforeFrame()
    {
        while (Failure is null)
        {
            if (step is null)
            {
                if (index + 1 >= script.Steps.Count) return;
                step = script.Steps[++index];
                phase = 0;
                report(LogLevel.Info, $"script {script.Name}:{step.Line.ToString(CultureInfo.InvariantCulture)}: {step.Text}");
                if (!Begin(step)) { step = null; continue; }
            }
            Prepare(step);
            return;
        }
    }

    /// <summary>Looks at the frame just run: ends the steps it completed.</summary>
    public void AfterFrame()
    {
        paced += FrameStep();
        if (step is null || Failure is not null) return;
        if (Advance(step)) step = null;
    }

    /// <summary>The run ended (frame limit, the game quit, the window closed) with the script unfinished: fail it.</summary>
    public void Stop(string why)
    {
        if (Done) return;
        EndClick();
        Fail(step ?? script.Steps[index + 1], "the run ended before the script did: " + why);
    }

    private void Fail(ScriptStep s, string message)
    {
        string line = s.Line.ToString(CultureInfo.InvariantCulture);
        Failure = $"line {line} ({s.Text}): {message}";
        report(LogLevel.Error, $"script {script.Name}:{line}: FAILED ({s.Text}): {message}");
    }

    /// <summary>Starts a step; false when it is already over (it needed no frame, or it failed).</summary>
    private bool Begin(ScriptStep s)
    {
        switch (s.Kind)
        {
            case ScriptStepKind.Wait:
                waitUntil = UnscaledNow + s.Seconds - 1e-4; // less than a frame, against rounding
                return true;
            case ScriptStepKind.Frames:
                framesLeft = s.Frames;
                return true;
            case ScriptStepKind.Click:
                return BeginClick(s);
            case ScriptStepKind.WaitFor:
                waitingFrames = 0;
                waitingSince = UnscaledNow;
                return !ReadyFor(s);
            case ScriptStepKind.Key:
                var keys = input.Script;
                switch (s.KeyAction)
                {
                    case KeyAction.Down: keys.Press(s.Key); break;
                    case KeyAction.Up: keys.Release(s.Key); break;
                    default: keys.Press(s.Key); break; // released after one frame
                }
                return true;
            case ScriptStepKind.Drag:
                input.OwnsPointer = true;
                input.Script.MovePointer(s.From);
                return true;
            case ScriptStepKind.Screenshot:
                if (screenshot is null)
                {
                    report(LogLevel.Warning, $"script {script.Name}:{s.Line.ToString(CultureInfo.InvariantCulture)}: screenshot {s.Argument} skipped: a headless run draws nothing");
                    return false;
                }
                return true;
            case ScriptStepKind.ExpectScene:
                var active = Scenes.Active;
                bool match = int.TryParse(s.Argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out int build)
                    ? active.BuildIndex == build
                    : string.Equals(active.Name, s.Argument, StringComparison.OrdinalIgnoreCase);
                if (!match) Fail(s, $"the active scene is '{active.Name}' (build index {active.BuildIndex.ToString(CultureInfo.InvariantCulture)})");
                return false;
            case ScriptStepKind.ExpectKey:
                var key = StateKeys.Find(s.Argument, out string keyError);
                if (key is null) Fail(s, keyError);
                else Expect(s, key.ValueAsText);
                return false;
            case ScriptStepKind.ExpectReport:
                if (liveReport is null) { Fail(s, "this run keeps no report"); return false; }
                if (ReportField(liveReport(), s.Argument, out string value, out string fieldError)) Expect(s, value);
                else Fail(s, fieldError);
                return false;
            case ScriptStepKind.ExpectHidden:
                try
                {
                    var shown = HostUiExtensions.FindButton(s.Argument);
                    HostUiExtensions.ClickPoint(shown);
                    Fail(s, $"'{shown.Transform.Path}' can be clicked");
                }
                catch (InvalidOperationException e) when (e.Message.Contains("name one by its path", StringComparison.Ordinal))
                {
                    Fail(s, e.Message); // a label shared by several buttons proves nothing
                }
                catch (InvalidOperationException e)
                {
                    int list = e.Message.IndexOf(" (", StringComparison.Ordinal);
                    report(LogLevel.Info, $"script {script.Name}:{s.Line.ToString(CultureInfo.InvariantCulture)}: {(list > 0 ? e.Message[..list] : e.Message)}");
                }
                return false;
            case ScriptStepKind.ExpectText:
                if (FindLabel(s.Argument) is not { } label) Fail(s, $"no shown label named '{s.Argument}'");
                else if (Script.CompareText(label.Text, s.Operator, s.Expected))
                    report(LogLevel.Info, $"script {script.Name}:{s.Line.ToString(CultureInfo.InvariantCulture)}: '{label.Transform.Path}' reads \"{label.Text}\"");
                else Fail(s, $"'{label.Transform.Path}' reads \"{label.Text}\", not {s.Operator} \"{s.Expected}\"");
                return false;
            default:
                var text = new StringWriter(CultureInfo.InvariantCulture);
                StateDump.Run(text);
                foreach (var line in text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    report(LogLevel.Info, line.TrimEnd('\r'));
                return false;
        }
    }

    /// <summary>A shown label by its path, the end of its path, or its name.</summary>
    private static Label? FindLabel(string nameOrPath)
    {
        Label? byTail = null, byName = null;
        foreach (var l in EngineObject.FindAllOfType<Label>())
        {
            if (!l.IsActiveAndEnabled) continue;
            string path = l.Transform.Path;
            if (path == nameOrPath) return l;
            if (byTail is null && nameOrPath.Contains('/') && path.EndsWith("/" + nameOrPath, StringComparison.Ordinal)) byTail = l;
            if (byName is null && l.GameObject.Name == nameOrPath) byName = l;
        }
        return byTail ?? byName;
    }

    private void Expect(ScriptStep s, string actual)
    {
        if (Script.Compare(actual, s.Operator, s.Expected))
            report(LogLevel.Info, $"script {script.Name}:{s.Line.ToString(CultureInfo.InvariantCulture)}: {s.Argument} is {actual}");
        else
            Fail(s, $"{s.Argument} is {actual}, not {s.Operator} {s.Expected}");
    }

    /// <summary>A field of the report's JSON by its name ("outcome"), or a dotted path into objects and
    /// lists ("runs.0.place"); null reads as "null", true and false as themselves.</summary>
    public static bool ReportField(RunReport r, string path, out string value, out string error)
    {
        value = "";
        error = "";
        using var doc = System.Text.Json.JsonDocument.Parse(r.ToJson());
        var at = doc.RootElement;
        foreach (var part in path.Split('.'))
        {
            if (at.ValueKind == System.Text.Json.JsonValueKind.Object && at.TryGetProperty(part, out var child)) at = child;
            else if (at.ValueKind == System.Text.Json.JsonValueKind.Array && int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < at.GetArrayLength()) at = at[i];
            else
            {
                error = $"the report has no field '{path}'" + (at.ValueKind == System.Text.Json.JsonValueKind.Array ? $" (the list holds {at.GetArrayLength().ToString(CultureInfo.InvariantCulture)})" : "");
                return false;
            }
        }
        value = at.ValueKind switch
        {
            System.Text.Json.JsonValueKind.String => at.GetString() ?? "",
            System.Text.Json.JsonValueKind.Null => "null",
            _ => at.GetRawText(),
        };
        return true;
    }

    /// <summary>Starts a click: at once when the button can be clicked, else the step waits for it
    /// (see <see cref="TryAim"/>). False when it failed.</summary>
    private bool BeginClick(ScriptStep s)
    {
        waitingFrames = 0;
        waitingSince = UnscaledNow;
        TryAim(s);
        return Failure is null;
    }

    /// <summary>Aims the pointer at the step's button when it is there and can be clicked. A button
    /// still missing, hidden, locked or covered is waited for (a screen opening, a loading screen, a
    /// slow first frame in the window) until <see cref="ClickWaitSeconds"/> and <see cref="ClickWaitFrames"/>
    /// have both passed; then the step fails with the reason.</summary>
    private void TryAim(ScriptStep s)
    {
        try
        {
            var button = HostUiExtensions.FindButton(s.Argument);
            var at = HostUiExtensions.ClickPoint(button);
            clicked = button;
            clicks = 0;
            button.OnClick.AddListener(CountClick);
            input.OwnsPointer = true;
            input.Script.MovePointer(at);
            aiming = false;
            phase = 0;
            if (waitingFrames > 0)
                report(LogLevel.Info, $"script {script.Name}:{s.Line.ToString(CultureInfo.InvariantCulture)}: waited {(UnscaledNow - waitingSince).ToString("0.0#", CultureInfo.InvariantCulture)} s ({waitingFrames.ToString(CultureInfo.InvariantCulture)} frames) for the button");
        }
        catch (InvalidOperationException e)
        {
            aiming = true;
            if (waitingFrames >= ClickWaitFrames && UnscaledNow - waitingSince >= ClickWaitSeconds)
                Fail(s, $"{e.Message} (waited {ClickWaitSeconds.ToString(CultureInfo.InvariantCulture)} s for it)");
        }
    }

    /// <summary>True when the step's button can be clicked now; fails the step once its time is up.</summary>
    private bool ReadyFor(ScriptStep s)
    {
        try
        {
            HostUiExtensions.ClickPoint(HostUiExtensions.FindButton(s.Argument));
            report(LogLevel.Info, $"script {script.Name}:{s.Line.ToString(CultureInfo.InvariantCulture)}: ready after {(UnscaledNow - waitingSince).ToString("0.0#", CultureInfo.InvariantCulture)} s");
            return true;
        }
        catch (InvalidOperationException e)
        {
            if (UnscaledNow - waitingSince < s.Seconds - 1e-4) return false;
            Fail(s, $"{e.Message} (waited {s.Seconds.ToString(CultureInfo.InvariantCulture)} s for it)");
            return true;
        }
    }

    private void CountClick() => clicks++;

    /// <summary>Unscaled time as the game lived it: each frame counts its unscaled step, cut to the
    /// clock's longest step as scaled time is, so a slow window frame (a load, a busy machine) does not
    /// rush the script past what the game has had time to do. Headless, every frame counts 1/60 s.</summary>
    private double UnscaledNow => paced;

    private double paced;

    private static double FrameStep()
    {
        var clock = Engine.Engine.Current?.Clock;
        return clock is null ? 0 : Math.Min(clock.UnscaledDelta, clock.MaxDelta);
    }

    /// <summary>The input of the coming frame.</summary>
    private void Prepare(ScriptStep s)
    {
        if (s.Kind == ScriptStepKind.Click)
        {
            if (aiming) return;
            // Frame 1 presses, frame 2 releases: the click lands in frame 2, as with a real pointer.
            if (phase == 0) input.Script.PointerDown();
            else
            {
                // A button that rebinds its listeners meanwhile (a rotating promotion slot) still counts the click.
                if (clicked.IsAlive())
                {
                    clicked!.OnClick.RemoveListener(CountClick);
                    clicked.OnClick.AddListener(CountClick);
                }
                input.Script.PointerUp();
            }
        }
        else if (s.Kind == ScriptStepKind.Drag)
        {
            // Frame 0 presses at the start, each later frame moves a step on, the last one releases.
            if (phase == 0) input.Script.PointerDown();
            else if (phase <= s.Frames) input.Script.MovePointer(Vector2.Lerp(s.From, s.To, phase / (float)s.Frames));
            else input.Script.PointerUp();
        }
        else if (s is { Kind: ScriptStepKind.Key, KeyAction: KeyAction.Tap } && phase == 1)
        {
            input.Script.Release(s.Key);
        }
    }

    /// <summary>True when the frame just run finished the step.</summary>
    private bool Advance(ScriptStep s)
    {
        phase++;
        switch (s.Kind)
        {
            case ScriptStepKind.Wait:
                return UnscaledNow >= waitUntil;
            case ScriptStepKind.Frames:
                return --framesLeft <= 0;
            case ScriptStepKind.Key:
                // down and up take one frame; a tap is down for one frame and up for the next.
                return s.KeyAction != KeyAction.Tap || phase >= 2;
            case ScriptStepKind.Screenshot:
                if (screenshot!(s.Argument)) report(LogLevel.Info, $"script {script.Name}:{s.Line.ToString(CultureInfo.InvariantCulture)}: saved {s.Argument}");
                else Fail(s, $"the screenshot could not be saved to {s.Argument}");
                return true;
            case ScriptStepKind.Drag:
                if (phase <= s.Frames + 1) return false;
                input.OwnsPointer = false;
                return true;
            case ScriptStepKind.WaitFor:
                return ReadyFor(s);
            case ScriptStepKind.Click:
                if (aiming)
                {
                    waitingFrames++;
                    TryAim(s);
                    return Failure is not null;
                }
                if (phase < 2) return false;
                var button = clicked;
                EndClick();
                if (clicks == 0) Fail(s, $"button '{(button.IsAlive() ? button!.Transform.Path : s.Argument)}' did not receive the click");
                return true;
            default:
                return true;
        }
    }

    private void EndClick()
    {
        if (clicked.IsAlive()) clicked!.OnClick.RemoveListener(CountClick);
        clicked = null;
        aiming = false;
        input.OwnsPointer = false;
        input.Script.PointerUp();
    }
}
