using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Garage.Calendar;

/// <summary>The calendar's cell of the next challenge: its number and objective, and a play button
/// (a short press animation, then the screen's launch button) while a challenge is available, its
/// lock panel while the screen counts down.</summary>
public sealed class SelectedCell : Component
{
    public Button? btn;
    public GameObject? lockPanel;
    public Label? disTxt;
    public List<Label> titleTxt = new();
    public DailyChallengesController? controller;

    protected override void OnEnable()
    {
        controller ??= GetComponentInParent<DailyChallengesController>();
        if (btn is not null)
        {
            btn.OnClick.RemoveAllListeners();
            btn.OnClick.AddListener(Press);
        }
        if (disTxt is not null && controller?.challengeDescriptionText is { } description) disTxt.Text = description.Text;
        string title = (DailyChallenges.DailyChallengeCount + 1).ToString(CultureInfo.InvariantCulture);
        foreach (var t in titleTxt) t.Text = title;
    }

    private void Press()
    {
        if (btn is null) return;
        var t = btn.Transform;
        Tween.Kill(t);
        t.LocalScale = Vector3.One;
        t.TweenPunchScale(new Vector3(-0.1f, -0.1f, -0.1f), 0.4f, 10, 1f).OnComplete(() =>
        {
            if (controller?.launchButton is { } launch) launch.OnClick.Invoke();
        });
    }

    protected override void LateUpdate()
    {
        bool available = controller is not null && controller.isDailyChallengeAvailable;
        if (lockPanel is not null && lockPanel.ActiveSelf == available) lockPanel.SetActive(!available);
        if (btn is not null && btn.GameObject.ActiveSelf != available) btn.GameObject.SetActive(available);
        if (disTxt is not null && controller?.challengeDescriptionText is { } description && disTxt.Text != description.Text) disTxt.Text = description.Text;
    }
}
