using Lanesplit.Analytics;
using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>
/// Counts <see cref="time"/> seconds of game time down on a slider ("Ad opening in 5", 4, ...) and
/// then asks for a rewarded ad with <see cref="callback"/> as its reward, closing itself. The opener
/// sets the callback before enabling it: a popup without one is refused (it closes at once with a
/// log line), as it would show an ad that grants nothing.
/// </summary>
public sealed class RewardedAdPopup : Component
{
    public float time = 5f;
    public Slider? slider;
    public Label? timeLeftText;
    public Button? butWithGoldButton;
    public Label? goldText;
    public float _timeLeft;
    public bool _isAdCalled;
    public Action? callback;

    /// <summary>Opens the popup for one countdown ending in a rewarded ad that runs <paramref name="reward"/>; false (and nothing shown) without a reward.</summary>
    public bool Open(Action? reward)
    {
        if (reward is null)
        {
            Log.Warn("RewardedAdPopup: refused to open without a reward callback");
            return false;
        }
        callback = reward;
        GameObject.SetActive(true);
        return true;
    }

    protected override void OnEnable()
    {
        if (callback is null)
        {
            Log.Warn("RewardedAdPopup: opened without a reward callback; closed");
            _isAdCalled = true;
            GameObject.SetActive(false);
            return;
        }
        _isAdCalled = false;
        _timeLeft = time;
        if (slider is not null) slider.MaxValue = time;
        Show();
    }

    protected override void Update()
    {
        if (_timeLeft > 0f)
        {
            _timeLeft -= Time.Delta;
            Show();
            return;
        }
        if (_isAdCalled) return;
        _isAdCalled = true;
        ShowAd();
        GameObject.SetActive(false);
    }

    private void Show()
    {
        if (slider is not null) slider.Value = _timeLeft;
        if (timeLeftText is not null) timeLeftText.Text = "Ad opening in " + _timeLeft.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ShowAd()
    {
        if (callback is null)
        {
            Log.Warn("RewardedAdPopup: no reward callback; no ad is asked for");
            return;
        }
        Log.Error("Analytics Not Set For this");
        CustomAd.ClickAndSetRewardAdEvent(AdsAnalytics.Rewarded_Parameter_Value.NULL.ToString());
        CustomAd.ShowRewardAd(callback, null);
    }
}
