using Lanesplit.Engine;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Ads.Utm;

/// <summary>
/// The picture slot: shows the downloaded pictures of one <see cref="UTM_Type"/> that list its screen,
/// one after another, each for its item's duration in unscaled time (so the rotation goes on while
/// the game is paused); a click opens the item's store link with a referrer. An <c>icon</c> slot
/// rotates through its own list (offset by <see cref="iconIndex"/>); <c>smartBanner</c>, <c>native</c>
/// and <c>interstitial</c> slots share one position per kind. With nothing to show the slot keeps
/// its default picture and opens <see cref="defaultURL"/>.
/// </summary>
public sealed class CrossPromitionAD : Component
{
    public UTM_Type type = UTM_Type.icon;
    public Screen_Name screenName = Screen_Name.MainMenu;
    public string defaultURL = "";
    public Image? image;
    public Button? button;
    public int iconShowingIndex;
    public List<ImageData>? iconListCustom;
    public int iconIndex;
    public static int smartBannerIndex, nativeIndex, interstitialIndex;
    public float defaultTime = 3f;
    public float calculatingTime = 3f;
    public bool isImageSwitched;

    static CrossPromitionAD() => Engine.Engine.RegisterStaticReset(static () => smartBannerIndex = nativeIndex = interstitialIndex = 0);

    /// <summary>The item on show, or null while the slot shows its default picture.</summary>
    public ImageData? Shown { get; private set; }

    protected override void OnEnable()
    {
        if (PromoSlotFactory.Constructing) return;
        StartSlot();
    }

    /// <summary>The slot's start: timer, rotation position, own components, first pick.</summary>
    public void StartSlot()
    {
        calculatingTime = defaultTime;
        switch (type)
        {
            case UTM_Type.icon: iconShowingIndex = 0; break;
            case UTM_Type.smartBanner: smartBannerIndex = 0; break;
            case UTM_Type.native: nativeIndex = 0; break;
        }
        image ??= GetComponent<Image>();
        button ??= GetComponent<Button>();
        Switch();
    }

    protected override void LateUpdate()
    {
        calculatingTime -= Time.UnscaledDelta;
        if (calculatingTime <= 0f && !isImageSwitched) Switch();
    }

    private void Switch()
    {
        isImageSwitched = true;
        try
        {
            if (type == UTM_Type.icon) PickIcon();
            else PickShared();
        }
        catch (Exception e)
        {
            Log.Warn("Cross-promotion: the " + type + " slot on " + screenName + " could not switch: " + e.Message);
        }
        isImageSwitched = false;
    }

    private ref int SharedIndex()
    {
        if (type == UTM_Type.smartBanner) return ref smartBannerIndex;
        if (type == UTM_Type.native) return ref nativeIndex;
        return ref interstitialIndex;
    }

    private void PickShared()
    {
        var list = UTM_Handler.GetList(type);
        ref int p = ref SharedIndex();
        if (list is not { Count: > 0 })
        {
            ShowDefault();
            return;
        }
        // The full-screen picture ignores screens.
        var item = PromoRotation.Next(list, ref p, type == UTM_Type.interstitial ? null : screenName.ToString());
        if (item is null) ShowDefault();
        else Show(item);
    }

    private void PickIcon()
    {
        var list = UTM_Handler.GetList(UTM_Type.icon);
        if (list is not { Count: > 0 })
        {
            ShowDefault();
            return;
        }
        iconListCustom ??= new List<ImageData>();
        string screen = screenName.ToString();
        foreach (var item in list)
            if (item.screen.Contains(screen) && !iconListCustom.Contains(item)) iconListCustom.Add(item);
        // Nothing for this screen yet: keep the picture and the click, try again next frame.
        if (iconListCustom.Count == 0) return;
        int q = iconShowingIndex + iconIndex;
        if (q >= iconListCustom.Count) q %= iconListCustom.Count;
        Show(iconListCustom[q]);
        iconShowingIndex++;
        if (iconShowingIndex >= iconListCustom.Count) iconShowingIndex = 0;
    }

    private void ShowDefault()
    {
        // With nothing downloaded the slot asks again every few seconds: keep the default click it has
        // (it reads the default link when pressed).
        if (!showsDefault && button is not null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(defaultClick ??= () => ButtonClickOpenURL(defaultURL, "Default"));
        }
        Shown = null;
        showsDefault = true;
        calculatingTime = defaultTime;
    }

    private void Show(ImageData item)
    {
        Shown = item;
        showsDefault = false;
        if (image is not null && item.sprite is not null) image.Sprite = item.sprite;
        SetClick(item.link, item.title);
        calculatingTime = item.duration;
        UTM_Handler.Instance?.AnalyticsSent(item.title + "_" + screenName + "_" + type);
    }

    private bool showsDefault;
    private Action? defaultClick;

    private void SetClick(string url, string clickName)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => ButtonClickOpenURL(url, clickName));
    }

    /// <summary>The click: opens <paramref name="url"/> (or the default link when it is not a store
    /// page) with the referrer of this slot's kind and screen.</summary>
    public void ButtonClickOpenURL(string url, string UTMname)
        => PromoLinks.Click(url, defaultURL, UTMname, type.ToString(), screenName.ToString());
}
