using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// The menu's link buttons (social pages, privacy policy, more games, share, rate us, feedback).
/// A tap performs the link's action; a link with a reward pays it once per link type for the life
/// of the installation, <see cref="returnTimeoutDuration"/> seconds after the tap. Only one reward
/// wait runs per link type and the key is tested again before paying, so repeated taps pay once.
/// Disabling the component drops the waits unpaid.
/// </summary>
public sealed class SocialMediaHandler : Component
{
    public enum LinkType { Facebook, Twitter, Instagram, Youtube, WhatsApp, LinkedIn, TikTok, PrivacPolicy, MoreGames, AboutUs, Share, RateUs, Feedback }
    public enum ActionType { OpenURL, Share, RateUs, OtherAction }
    public enum RewardType { None, Coins, Gems, Points, Cash }

    public sealed class LinkConfig
    {
        public Button? actionButton;
        public LinkType linkType;
        public ActionType actionType;
        public RewardType rewardType;
        public int rewardAmount;
        public Label? rewardInfoText, rewardValueText, actionInfoText;
        public Image? rewardImage;
        public string url = "";
        public Action? m_OnClick;
    }

    public Sprite? tickSprite;
    public Color visitBtnClr = new(0.25f, 0.6f, 0.3f, 1f);
    public float returnTimeoutDuration = 1f;
    public List<LinkConfig> linkConfigs = new();

    /// <summary>Reward keys whose wait is running.</summary>
    private readonly HashSet<string> waiting = new();
    private bool initialized;

    protected override void Start() => InitializeButtons();

    protected override void OnDisable() => waiting.Clear();

    public void InitializeButtons()
    {
        if (initialized) return;
        initialized = true;
        foreach (var entry in linkConfigs)
        {
            if (entry.actionButton is null)
            {
                Log.Warn("Button reference is missing in LinkConfig.");
                continue;
            }
            if (entry.rewardInfoText is not null) entry.rewardInfoText.Text = RewardDescription(entry.rewardType, entry.rewardAmount);
            if (entry.rewardValueText is not null) entry.rewardValueText.Text = entry.rewardAmount.ToString(CultureInfo.InvariantCulture);
            string key = RewardKey(entry.linkType);
            if (Prefs.GetInt(key, 0) == 1) ShowEarned(entry);
            var e = entry;
            entry.actionButton.OnClick.AddListener(() => HandleButtonClick(e, key));
        }
    }

    public static string RewardKey(LinkType type) => type.ToString();

    /// <summary>"EARN 2K Coins" style text; empty for no reward.</summary>
    public static string RewardDescription(RewardType type, int amount)
        => type == RewardType.None ? "" : string.Format(CultureInfo.InvariantCulture, "EARN {0} {1}", FormatAmount(amount), type);

    public static string FormatAmount(int amount)
        => amount < 1000 ? amount.ToString(CultureInfo.InvariantCulture) : string.Format(CultureInfo.InvariantCulture, "{0}K", amount / 1000);

    private void ShowEarned(LinkConfig entry)
    {
        entry.rewardValueText?.GameObject.SetActive(false);
        if (entry.rewardImage is not null && tickSprite is not null) entry.rewardImage.Sprite = tickSprite;
        if (entry.actionInfoText is not null) entry.actionInfoText.Text = "VISIT";
        if (entry.rewardInfoText is not null) entry.rewardInfoText.Text = "REWARD EARNED";
        if (entry.actionButton?.Image is { } img) img.Color = visitBtnClr;
    }

    public void HandleButtonClick(LinkConfig entry, string rewardKey)
    {
        switch (entry.actionType)
        {
            case ActionType.OpenURL:
                if (!OpenExternal(entry.url, "url")) return;
                break;
            case ActionType.Share:
                // No share sheet on this desktop: the text that would be shared is logged.
                Log.Info("Share: " + entry.url + " " + App.Identifier);
                break;
            case ActionType.RateUs:
                if (string.IsNullOrEmpty(entry.url))
                {
                    Log.Error("URL is null or empty. (Parameter 'link')");
                    return;
                }
                if (!OpenExternal(entry.url + App.Identifier, "link")) return;
                break;
            case ActionType.OtherAction:
                if (entry.linkType == LinkType.Feedback) entry.m_OnClick?.Invoke();
                else Log.Warn("Action type not supported for invocation.");
                break;
            default:
                Log.Warn("Unsupported action type.");
                break;
        }
        if (entry.rewardType != RewardType.None) StartReward(entry, rewardKey);
    }

    private void StartReward(LinkConfig entry, string key)
    {
        if (Prefs.GetInt(key, 0) == 1 || !waiting.Add(key)) return;
        StartRoutine(RewardAfterWait(entry, key));
    }

    private System.Collections.IEnumerator RewardAfterWait(LinkConfig entry, string key)
    {
        yield return Wait.Seconds(returnTimeoutDuration);
        if (!waiting.Remove(key) || Prefs.GetInt(key, 0) == 1) yield break;
        Pay(entry.rewardType, entry.rewardAmount);
        Prefs.SetInt(key, 1);
        Prefs.Save();
        foreach (var e in linkConfigs)
            if (e.actionButton is not null && RewardKey(e.linkType) == key) ShowEarned(e);
    }

    private static void Pay(RewardType type, int amount)
    {
        switch (type)
        {
            case RewardType.Coins:
                GameState.GoldCoins += amount;
                Log.Info("Current Added :" + GameState.GoldCoins.ToString(CultureInfo.InvariantCulture));
                break;
            case RewardType.Gems:
            case RewardType.Points:
            case RewardType.Cash:
                break;
            default:
                Log.Warn("Unsupported reward type.");
                break;
        }
    }

    /// <summary>Opens an https page (or the prepared mailto) with the platform's link opener; the
    /// app-open ad is held back for the return. Empty or other links are refused with a log line.</summary>
    public static bool OpenExternal(string? url, string parameter)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("URL is null or empty. (Parameter '" + parameter + "')");
            return false;
        }
        bool https = url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        bool mail = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);
        if (!https && !mail)
        {
            Log.Warn("Link refused (only https pages and mail are opened): " + url);
            return false;
        }
        if (AdsManager_AdmobMediation.Instance is { } ads) ads.IsAppOpenCanShow = false;
        Log.Info("Opening link: " + url);
        // Only a link that opened earns its reward.
        return App.OpenURL(url);
    }
}
