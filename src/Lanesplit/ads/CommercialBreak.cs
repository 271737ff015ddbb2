using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>
/// The in-run break panel: after <see cref="AdBreakTime"/> seconds of play it shows a countdown of
/// <see cref="WaitTime"/> (each number growing in for a second while a ring fills), then zooms a
/// black panel out, hides and starts over. Game time throughout, so a paused game holds it.
/// </summary>
public sealed class CommercialBreak : Component
{
    public Canvas? CommercialBreakUI;
    public GameObject? TimerPanel;
    public Image? BlackImage;
    public Image? FillerImage;
    public int AdBreakTime = 60;
    public int WaitTime = 3;
    public Label? WaitTimeText;
    public float timer;
    public int waittimer;

    protected override void Start()
    {
        if (CommercialBreakUI is not null) CommercialBreakUI.Enabled = false;
        timer = 0f;
        waittimer = WaitTime + 1;
        if (FillerImage is not null) FillerImage.FillAmount = 0f;
    }

    protected override void Update()
    {
        timer += Time.Delta;
        if (timer <= AdBreakTime || CommercialBreakUI is null || CommercialBreakUI.Enabled) return;
        CommercialBreakUI.Enabled = true;
        TimerPanel?.SetActive(true);
        FillerImage?.TweenFillAmount(1f, waittimer - 1).SetEase(Ease.Linear);
        TimeCounter();
    }

    public void TimeCounter()
    {
        if (WaitTimeText is null) return;
        WaitTimeText.Transform.LocalScale = new Vector3(0.01f);
        waittimer--;
        WaitTimeText.Text = waittimer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (waittimer <= 0)
        {
            StartRoutine(ShowAD());
            return;
        }
        WaitTimeText.Transform.TweenScale(1f, 1f).OnComplete(TimeCounter);
    }

    public IEnumerator ShowAD()
    {
        TimerPanel?.SetActive(false);
        BlackImage?.Transform.TweenScale(8f, 1f);
        yield return Wait.Seconds(1f);
        if (BlackImage is not null) BlackImage.Transform.LocalScale = Vector3.One;
        timer = 0f;
        waittimer = WaitTime + 1;
        if (CommercialBreakUI is not null) CommercialBreakUI.Enabled = false;
        if (FillerImage is not null) FillerImage.FillAmount = 0f;
    }
}
