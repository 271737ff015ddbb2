using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// Counts <see cref="Duration"/> down in scaled game time (it stops while the game is paused), shows
/// the remaining time on a label and raises <see cref="OnTimerReach"/> once when it reaches zero.
/// </summary>
public sealed class Timer : Component
{
    public float Duration;
    /// <summary>The label showing the remaining time (optional).</summary>
    public Label? TimerVal;
    public TimeShowType ShowType = TimeShowType.F0;
    public readonly UiEvent OnTimerReach = new();
    public bool isTimeCompleted;
    public float timer;
    public string showtype = "F0";

    /// <summary>The text last shown (also without a label).</summary>
    public string ShownText { get; private set; } = "";

    protected override void Start()
    {
        timer = Duration;
        showtype = ShowType.ToString();
    }

    protected override void Update()
    {
        if (isTimeCompleted) return;
        timer -= Time.Delta;
        ShownText = timer.ToString(showtype, CultureInfo.InvariantCulture);
        if (TimerVal.IsAlive()) TimerVal!.Text = ShownText;
        if (timer <= 0f)
        {
            isTimeCompleted = true;
            OnTimerReach.Invoke();
        }
    }
}
