/*
 * Lets a developer fill in by hand the context that ad revenue is reported with, then load and
 * show test ads. The random-pick and level-step methods only rewrite a text field; nothing reaches
 * AdRevenueAnalytics until a Save method parses that field and calls SetData. Two remembered
 * fields link separate buttons: the last rewarded-button field is read when a rewarded screen is
 * saved, and the last level field is zeroed by the reset. The ad buttons go through Ads, which
 * answers only while Admob is the chosen network.
 */
using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Engine;

namespace Lanesplit.Analytics.Debug;

/// <summary>Developer panel: sets the ad context of <see cref="AdRevenueAnalytics"/> from its text
/// fields (random picks, parsed names, level steps) and drives test ads of the mediating network.</summary>
public sealed class TestingAdRevenueAnalytics : Component
{
    /// <summary>
    /// The numbers must match the dropdown positions, because NetworkDropDownChange casts the
    /// chosen index straight to this type: 0 is None and 1 is Admob.
    /// </summary>
    public enum AdNetwork
    {
        None = 0,
        Admob = 1,
    }

    public AdNetwork adNetwork = AdNetwork.Admob;
    public Dropdown? adNetworkDropDown;
    /// <summary>The field used last for a level number.</summary>
    public InputField? lastLevelNumberText;
    /// <summary>The field used last for a rewarded button.</summary>
    public InputField? lastRewardedText;

    protected override void Start()
    {
        // Without a dropdown adNetwork keeps the value it was given, Admob by default.
        if (adNetworkDropDown is null) return;
        LoadEnumToDropdown<AdNetwork>(adNetworkDropDown);
        // Index 1 is Admob in the list just loaded. The change handler is not notified, so
        // adNetwork is set by hand on the next line to agree with what is shown.
        adNetworkDropDown.SetValueWithoutNotify(1);
        adNetwork = AdNetwork.Admob;
    }

    public void NetworkDropDownChange(int index)
    {
        Log.Info("NetworkDropDown Value : " + index.ToString(CultureInfo.InvariantCulture));
        // The cast does not check the range; Ads treats any value other than Admob as no network.
        adNetwork = (AdNetwork)index;
    }

    // ---- random picks ----

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public void GetRandomScreenName(InputField field) => Write(field, GetRandomEnumValue<AdRevenueAnalytics.ScreenName>().ToString());

    public void GetRandomButtonName(InputField field)
    {
        Write(field, GetRandomEnumValue<AdRevenueAnalytics.ButtonName>().ToString());
        // Keeps the field itself, not the drawn name, so text edited afterwards is what
        // SaveScreenName_Rewarded reads.
        lastRewardedText = field;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public void GetRandomModeName(InputField field) => Write(field, GetRandomEnumValue<AdRevenueAnalytics.ModeName>().ToString());

    // ---- context ----

    public void SaveScreenName_SmallBanner(InputField field) => SaveScreen(AdRevenueAnalytics.AdType.SmallBanner, field);
    public void SaveScreenName_LargeBanner(InputField field) => SaveScreen(AdRevenueAnalytics.AdType.LargeBanner, field);
    public void SaveScreenName_Interstitial(InputField field) => SaveScreen(AdRevenueAnalytics.AdType.Interstitial, field);
    public void SaveScreenName_AppOpen(InputField field) => SaveScreen(AdRevenueAnalytics.AdType.AppOpen, field);

    /// <summary>The rewarded format with the screen of the field and the button of <see cref="lastRewardedText"/>
    /// (no button when none was drawn or typed).</summary>
    public void SaveScreenName_Rewarded(InputField field)
    {
        // The button comes from the remembered field and the screen from the argument. Text that
        // names no button falls back to the enumeration's zero value through Parse.
        var button = lastRewardedText is null ? AdRevenueAnalytics.ButtonName.NotDefine : Parse<AdRevenueAnalytics.ButtonName>(lastRewardedText.Text);
        Context()?.SetData(AdRevenueAnalytics.AdType.Rewarded, Parse<AdRevenueAnalytics.ScreenName>(Text(field)), button);
    }

    /// <summary>
    /// Parse trims and ignores case, so " notdefined " gives NotDefined. It also accepts digits as
    /// the underlying number, and unknown text gives the zero value.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public void SaveModeName(InputField field) => Context()?.SetData(Parse<AdRevenueAnalytics.ModeName>(Text(field)));

    public void SaveLevelNumber(InputField field)
    {
        // The field is remembered only when it holds a whole number, so a bad entry leaves the
        // earlier one as the target of ResetModeAndLevel. The context is still updated in that
        // case, with level 0: "7" sends 7 and "abc" sends 0.
        if (int.TryParse(Text(field), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)) lastLevelNumberText = field;
        else level = 0;
        Context()?.SetData(level);
    }

    /// <summary>
    /// Steps the number in the field only; the context keeps its old level until SaveLevelNumber is
    /// called. "4" becomes 5, and text that is not a whole number counts as 0 and becomes 1.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public void AddLevelNumber(InputField field)
    {
        int next = int.TryParse(Text(field), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n + 1 : 1;
        Write(field, next.ToString(CultureInfo.InvariantCulture));
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public void SubtractLevelNumber(InputField field)
    {
        // Levels stop at 0: "5" becomes 4, while "0", "-3" and unreadable text all become 0.
        int next = int.TryParse(Text(field), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? Math.Max(0, n - 1) : 0;
        Write(field, next.ToString(CultureInfo.InvariantCulture));
    }

    public void ResetModeAndLevel(InputField modeField)
    {
        Write(modeField, nameof(AdRevenueAnalytics.ModeName.NotDefined));
        // Only the field last saved with a valid number is zeroed; other level fields keep their
        // text.
        if (lastLevelNumberText is not null) lastLevelNumberText.Text = "0";
        Context()?.ResetData_ModeAndLevels();
    }

    // ---- test ads of the mediating network ----

    public void ShowSmallBanner() => Ads()?.ShowBanner(AdsManager_AdmobMediation.BannerType.SmallBannerType, AdsManager_AdmobMediation.BannerPosition.TopCenter);
    public void ShowLargeBanner() => Ads()?.ShowBanner(AdsManager_AdmobMediation.BannerType.LargeBannerType, AdsManager_AdmobMediation.BannerPosition.BottomLeft);
    public void HideBanner() => Ads()?.HideBanners();
    public void LoadInterstitial() => Ads()?.LoadInterstitial(AdsManager_AdmobMediation.InterstitialType.interstitial);
    public void ShowInterstitial() => Ads()?.ShowInterstitial(AdsManager_AdmobMediation.InterstitialType.interstitial, 1f);
    public void LoadAppOpen() => Ads()?.LoadAppOpenAd();
    public void ShowAppOpen() => Ads()?.ShowAppOpenAd();
    public void LoadRewarded() => Ads()?.LoadRewardedAd(AdsManager_AdmobMediation.RewardedType.rewardedVideo);
    public void ShowRewarded() => Ads()?.ShowRewardedAd(AdsManager_AdmobMediation.RewardedType.rewardedVideo);

    /// <summary>
    /// With None chosen, or no running ads manager, this gives null and the ad buttons do nothing.
    /// Unlike Context, it logs no warning.
    /// </summary>
    private AdsManager_AdmobMediation? Ads() => adNetwork == AdNetwork.Admob ? AdsManager_AdmobMediation.Instance : null;

    // ---- helpers ----

    /// <summary>A uniformly drawn value of an enumeration (its "not defined" value included).</summary>
    public static T GetRandomEnumValue<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        return values[Rng.Range(0, values.Length)];
    }

    /// <summary>Clears a dropdown and adds the enumeration's names in order.</summary>
    public static void LoadEnumToDropdown<T>(Dropdown dropdown) where T : struct, Enum
    {
        // Clearing first keeps a second call from doubling the list. Names come in order of value,
        // so an option's index equals its value only for enumerations numbered 0, 1, 2 and so on
        // without gaps, as AdNetwork is.
        dropdown.ClearOptions();
        dropdown.AddOptions(Enum.GetNames<T>());
    }

    /// <summary>
    /// Sets a format's screen without a button; the rewarded format calls SetData itself because it
    /// adds one.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "shared by the design's SaveScreenName_* handlers, which stay instance members like the panel's other buttons")]
    private void SaveScreen(AdRevenueAnalytics.AdType adType, InputField field)
        => Context()?.SetData(adType, Parse<AdRevenueAnalytics.ScreenName>(Text(field)));

    private static AdRevenueAnalytics? Context()
    {
        // Looked up at each call, so the panel follows whichever instance is running. On null the
        // callers' ?. skips the update, after the warning.
        var c = AdRevenueAnalytics.Instance;
        if (c is null) Log.Warn("TestingAdRevenueAnalytics: no ad-revenue analytics component is running");
        return c;
    }

    /// <summary>The value named by the text, ignoring case; 0 when it does not parse.</summary>
    internal static T Parse<T>(string? text) where T : struct, Enum
        => Enum.TryParse<T>((text ?? "").Trim(), true, out var v) ? v : default;

    /// <summary>
    /// Left untrimmed, since Parse trims for itself and the integer parsing accepts surrounding
    /// spaces.
    /// </summary>
    private static string Text(InputField? f) => f?.Text ?? "";

    private static void Write(InputField? f, string text)
    {
        // A field that is not assigned is passed over, so the random picks and level steps then
        // have no effect on screen.
        if (f is not null) f.Text = text;
    }
}
