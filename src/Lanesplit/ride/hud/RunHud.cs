using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Ride.Cameras;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.Hud;

/// <summary>
/// The 3-2-1 of the start. The bike enables it when it becomes active and it counts down
/// <see cref="startSeconds"/> from there, or the run controller says how long is left
/// (<see cref="CountTo"/>); "GO!" shows when the controller says go (<see cref="Go"/>): as the rider
/// gets the bike, or in a race as the race starts. Counted in scaled time, so a pause holds it, and
/// hidden while the pause menu or the resume's own 3-2-1 takes the middle of the screen.
/// </summary>
public sealed class StartCountdown : Component
{
    public Label? label;
    /// <summary>Seconds "GO!" stays up.</summary>
    public float goSeconds = 1f;
    /// <summary>Seconds counted from the moment the bike enables the count (none: the controller says when).</summary>
    public float startSeconds = float.PositiveInfinity;
    private float toGo = float.PositiveInfinity;
    private float goLeft = -1f;
    private int shown = -1;

    /// <summary>The race starts in <paramref name="seconds"/>: the last three are counted down.</summary>
    public void CountTo(float seconds)
    {
        toGo = seconds;
        goLeft = -1f;
    }

    /// <summary>The race starts now.</summary>
    public void Go()
    {
        toGo = 0f;
        goLeft = goSeconds;
        Show(0);
    }

    protected override void OnEnable()
    {
        toGo = startSeconds;
        goLeft = -1f;
        shown = -1;
        label?.GameObject.SetActive(false);
    }

    private static bool HeldByPause()
        => HR_GamePlayHandler.Instance is { } run && (run._paused || run.pauseAnim is { ActiveSelf: true });

    protected override void Update()
    {
        if (HeldByPause())
        {
            if (label is not null && label.GameObject.ActiveSelf) label.GameObject.SetActive(false);
            shown = -1;
            return;
        }
        if (goLeft >= 0f)
        {
            Show(0);
            goLeft -= Time.Delta;
            if (goLeft > 0f) return;
            label?.GameObject.SetActive(false);
            Enabled = false;
            return;
        }
        if (float.IsPositiveInfinity(toGo)) return;
        toGo = MathF.Max(0f, toGo - Time.Delta);
        // Hold "1" until the controller says go (its last step may take a frame longer).
        if (toGo <= 3f) Show(Math.Clamp((int)MathF.Ceiling(toGo), 1, 3));
    }

    private void Show(int n)
    {
        if (n == shown || label is null) return;
        shown = n;
        label.Text = n == 0 ? "GO!" : n.ToString(CultureInfo.InvariantCulture);
        label.GameObject.SetActive(true);
    }
}

/// <summary>The 3-2-1 of a resume, counted in real time while its object is shown.</summary>
public sealed class ResumeCountdown : Component
{
    public Label? label;
    private float left;
    private int shown;

    /// <summary>0 when the count starts, 1 once it has counted down.</summary>
    public float NormalizedTime => 1f - MathF.Max(0f, left) / HR_GamePlayHandler.ResumeCountdownSeconds;

    protected override void OnEnable()
    {
        left = HR_GamePlayHandler.ResumeCountdownSeconds;
        shown = -1;
    }

    protected override void Update()
    {
        left -= Time.UnscaledDelta;
        int n = Math.Max(1, (int)MathF.Ceiling(left / (HR_GamePlayHandler.ResumeCountdownSeconds / 3f)));
        if (n == shown || label is null) return;
        shown = n;
        label.Text = n.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The keys of a run: P, Escape or a gamepad's Start pause and resume (as the pause button does), C
/// or the gamepad's Y change the camera; and the controls hint of the start. The pause menu and the
/// ways out of the run belong to the run's options handler.
/// </summary>
public sealed class RunHud : Component
{
    public Label? controlsHint;

    protected override void OnEnable() => HR_GamePlayHandler.RaceStarted += OnRaceStarted;

    protected override void OnDisable() => HR_GamePlayHandler.RaceStarted -= OnRaceStarted;

    private void OnRaceStarted()
    {
        if (controlsHint is not null) Invoke(nameof(HideHint), 6f);
    }

    private void HideHint() => controlsHint?.GameObject.SetActive(false);

    protected override void Update()
    {
        var run = HR_GamePlayHandler.Instance;
        if (run is null) return;
        // The keys do what the pause button does, and nothing once the run's end switched it off.
        if ((Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.Start)) && run.pauseBtn is not { Interactable: false }) run.PauseResume();
        if (Input.GetKeyDown(Key.C) || Input.GetPadButtonDown(PadButton.Y)) CameraManager.Instance?.ChangeCamera();
    }
}
