using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Ride.Hud;

/// <summary>
/// A decorative speedometer on a start button: pressed, its needle and fill sweep up, back and up
/// again while the text counts to 100, then everything resets. A press during a sweep does nothing.
/// </summary>
public sealed class SpeedometerAnim : Component
{
    public Transform? needleObj;
    public Image? filler_img;
    public Label? speed_text;
    public bool isPressed;
    /// <summary>Not used.</summary>
    public GameObject? tutorial, audioman;

    private float counted;

    protected override void OnEnable()
    {
        // A sweep cut short by disabling leaves its tweens behind: they stop here.
        Tween.Kill(this);
        if (needleObj is not null) Tween.Kill(needleObj);
        if (filler_img is not null) Tween.Kill(filler_img);
        ResetAnimation();
    }

    /// <summary>Needle down, fill empty, text "000".</summary>
    public void ResetAnimation()
    {
        isPressed = false;
        needleObj?.TweenLocalRotate(new Vector3(0f, 0f, -254f), 0.01f);
        filler_img?.TweenFillAmount(0f, 0.01f);
        if (speed_text is not null) speed_text.Text = "000";
    }

    /// <summary>Starts the sweep unless one runs.</summary>
    public void StartAnimation()
    {
        if (isPressed) return;
        StartRoutine(Sweep());
        isPressed = true;
        counted = 0f;
        Tween.To(() => counted, v =>
        {
            counted = v;
            if (speed_text is not null) speed_text.Text = v.ToString("N0", CultureInfo.InvariantCulture);
        }, 100f, 2f).SetTarget(this);
    }

    private IEnumerator Sweep()
    {
        yield return Wait.Seconds(0.1f);
        Step(1f, -430f);
        yield return Wait.Seconds(0.5f);
        Step(0.5f, 10f);
        yield return Wait.Seconds(0.5f);
        Step(1f, -430f);
        yield return Wait.Seconds(0.5f);
        ResetAnimation();
    }

    private void Step(float fill, float needleZ)
    {
        filler_img?.TweenFillAmount(fill, 0.5f);
        needleObj?.TweenLocalRotate(new Vector3(0f, 0f, needleZ), 0.4f, RotateMode.FastBeyond360);
    }
}
