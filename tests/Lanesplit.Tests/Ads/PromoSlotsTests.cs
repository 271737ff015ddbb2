/*
 * Puts picture items into UTM_Handler's static lists and checks which one a promotion slot shows
 * and which link its button opens. Picture makes an item whose texture carries its title, Slot
 * builds a scene around one component, and ShownName reads the title back from the image. Most
 * tests fill the list before the slot is enabled; the placeholder test fills it later to watch the
 * change. The constructor installs the link recorder and stores the abbreviation that the expected
 * referrers begin with.
 */
using Lanesplit.Ads;
using Lanesplit.Ads.Utm;
using Lanesplit.Engine;
using Lanesplit.Tests.Core;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Tests.Ads;

/// <summary>The picture slots, the placeholder and the store links of the promotion slots, fed from
/// the handler's lists.</summary>
public sealed class PromoSlotsTests : IDisposable
{
    private readonly GameTestHost game = new();
    private readonly List<string> opened = new();

    public PromoSlotsTests()
    {
        App.UrlOpener = url => { opened.Add(url); return true; };
        // The referrer tag is joined from abbreviation, kind and screen, as in LSP_icon_MainMenu.
        Prefs.SetString(UTM_Handler.AbbreviationKey, "LSP");
    }

    public void Dispose() => game.Dispose();

    private const string Store = "https://play.google.com/store/apps/details?id=";
    private const string Default = "https://play.google.com/store/apps/details?id=com.brastin.default";

    /// <summary>
    /// Each row gives a link and the address Build must return for kind "native" and screen
    /// "Store"; %3D is the escaped equals sign. The refused rows are, in order: plain http, a store
    /// host as the start of another host, a store host only in the query, user info, a port, a
    /// script scheme, a malformed package id and an empty link.
    /// </summary>
    public static TheoryData<string, string?> Links => new()
    {
        // A package id in mixed case with an old referrer: the store page of the lowercased id, tag replaced.
        { "Com.Brastin.Racer&referrer=utm_source=OLD_tag", Store + "com.brastin.racer&referrer=utm_source%3DLSP_native_Store" },
        { Store + "com.brastin.racer", Store + "com.brastin.racer&referrer=utm_source%3DLSP_native_Store" },
        { "https://apps.apple.com/app/id123 ", "https://apps.apple.com/app/id123&referrer=utm_source%3DLSP_native_Store" },
        // Refused: the slot's default link opens instead.
        { "http://play.google.com/store/apps/details?id=com.x", Default + "&referrer=utm_source%3DLSP_native_Store" },
        { "https://play.google.com.evil.example/store", Default + "&referrer=utm_source%3DLSP_native_Store" },
        { "https://evil.example/?u=play.google.com", Default + "&referrer=utm_source%3DLSP_native_Store" },
        { "https://user@play.google.com/store", Default + "&referrer=utm_source%3DLSP_native_Store" },
        { "https://play.google.com:8443/store", Default + "&referrer=utm_source%3DLSP_native_Store" },
        { "javascript:alert(1)", Default + "&referrer=utm_source%3DLSP_native_Store" },
        { "com.evil/../../x", Default + "&referrer=utm_source%3DLSP_native_Store" },
        { "", Default + "&referrer=utm_source%3DLSP_native_Store" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_store_link_opens_only_when_https_to_a_store_host(string link, string? expected)
        => Assert.Equal(expected, PromoLinks.Build(link, Default, "LSP", "native", "Store"));

    [Fact]
    public void A_refused_link_without_a_default_opens_nothing_and_says_so()
    {
        // The scheme is refused and the default is empty, so Build has nothing to fall back on and
        // returns null; Click then logs instead of calling the opener.
        Assert.Null(PromoLinks.Build("ftp://play.google.com/x", "", "LSP", "icon", "MainMenu"));
        PromoLinks.Click("ftp://play.google.com/x", "", "Racer", "icon", "MainMenu");
        Assert.Empty(opened);
        Assert.True(game.Logs.Contains("has no link to open"));
    }

    /// <summary>
    /// The link is a bare package id made from the title, so "Racer" gives com.brastin.racer and
    /// PromoLinks has to expand it to a store address. Without screens the item lists none, which
    /// is enough for the full-screen pictures.
    /// </summary>
    private static ImageData Picture(string title, UTM_Type kind, int duration, params string[] screens) => new()
    {
        title = title,
        link = "com.brastin." + title.ToLowerInvariant(),
        screen = screens.ToList(),
        duration = duration,
        sprite = Sprite.Create(new Texture2D(2, 2) { Name = title }),
        typeOf = kind,
    };

    /// <summary>
    /// Creates the handler first, then an image named "default" with a button and the component
    /// under test, all inside the scene load. The step afterwards gives the component a frame to
    /// choose its picture before the caller looks.
    /// </summary>
    private T Slot<T>(Action<T> setUp) where T : Component, new()
    {
        T? slot = null;
        game.Load(_ =>
        {
            UTM_Handler.EnsureCreated();
            var canvas = UiFactory.Canvas();
            var image = UiFactory.Image(canvas.Transform, "Slot", Color.White, new Vector2(100f, 100f), Sprite.Create(new Texture2D(2, 2) { Name = "default" }));
            image.GameObject.AddComponent<Button>();
            // Set up before enabling, as a scene would.
            image.GameObject.SetActive(false);
            slot = image.GameObject.AddComponent<T>();
            setUp(slot);
            image.GameObject.SetActive(true);
        });
        game.Step();
        return slot!;
    }

    /// <summary>
    /// The answer is the item's title, or "default" while the slot still has the picture it was
    /// built with.
    /// </summary>
    private static string ShownName(Component slot) => slot.GetComponent<Image>()!.Sprite!.Texture.Name;

    [Fact]
    public void Two_icon_slots_show_different_icons_swap_them_each_duration_and_clicks_carry_the_referrer()
    {
        // "Other" lists only Garage, so a slot on MainMenu has just Racer and Drift to choose
        // from.
        UTM_Handler.iconList = [Picture("Racer", UTM_Type.icon, 2, "MainMenu"), Picture("Other", UTM_Type.icon, 2, "Garage"), Picture("Drift", UTM_Type.icon, 2, "MainMenu")];
        CrossPromitionAD? second = null;
        var first = Slot<CrossPromitionAD>(s => s.type = UTM_Type.icon);
        game.Host.Call(() =>
        {
            var go = UiFactory.Image(first.Transform.Parent!, "Second", Color.White, new Vector2(100f, 100f));
            go.GameObject.AddComponent<Button>();
            go.GameObject.SetActive(false);
            second = go.GameObject.AddComponent<CrossPromitionAD>();
            // Offset by one among the matching items, so this slot starts on Drift while the first
            // starts on Racer. It is set while the object is inactive, before the slot makes its
            // choice.
            second.iconIndex = 1;
            go.GameObject.SetActive(true);
        });
        game.Step();
        Assert.Equal(("Racer", "Drift"), (ShownName(first), ShownName(second!)));
        // Rotation must go on while the game is paused: 2.05 s of real time passes the 2 s
        // duration once, so the two slots swap.
        Time.TimeScale = 0f;
        game.Host.Advance(2.05f);
        Assert.Equal(("Drift", "Racer"), (ShownName(first), ShownName(second!)));

        // The click must follow the picture on show now, Drift, and not the one the slot began
        // with.
        first.GetComponent<Button>()!.Press();
        Assert.Equal(new[] { Store + "com.brastin.drift&referrer=utm_source%3DLSP_icon_MainMenu" }, opened);
        Assert.True(game.Logs.Contains("Referral : " + opened[0]));
    }

    [Fact]
    public void A_shared_banner_slot_finds_the_item_listing_its_screen_and_a_zero_duration_moves_on_next_frame()
    {
        UTM_Handler.smartBannerList =
        [
            Picture("A", UTM_Type.smartBanner, 0, "MainMenu"),
            Picture("B", UTM_Type.smartBanner, 0, "MainMenu"),
            Picture("C", UTM_Type.smartBanner, 0, "Garage"),
        ];
        // A and B come first in the list but do not list Garage, so the slot has to search past
        // them to C.
        var slot = Slot<CrossPromitionAD>(s => { s.type = UTM_Type.smartBanner; s.screenName = Screen_Name.Garage; });
        var seen = new List<string>();
        // A zero duration makes the slot move on every frame. C is the only match, so each move
        // must land on C again and never show A or B in between.
        for (int i = 0; i < 3; i++)
        {
            seen.Add(ShownName(slot));
            game.Step();
        }
        Assert.Equal(new[] { "C", "C", "C" }, seen);
    }

    [Fact]
    public void A_slot_with_nothing_for_its_screen_keeps_its_default_picture_and_link()
    {
        // The handler matches screens ignoring case, so the placeholder becomes a picture slot; the slot
        // itself compares exactly and finds nothing.
        UTM_Handler.smartBannerList = [Picture("Lower", UTM_Type.smartBanner, 3, "mainmenu")];
        var placeholder = Slot<CrossPromitionGeneric>(p => { p.type = UTM_Generic_Type.banner; p.defaultURL = Default; });
        // The placeholder replaces itself with a picture slot on the same game object, which is
        // why the checks go on with the object and not with the component.
        game.Step();
        var go = placeholder.GameObject;
        Assert.Null(go.GetComponent<CrossPromitionGeneric>());
        var slot = go.GetComponent<CrossPromitionAD>()!;
        Assert.Equal(UTM_Type.smartBanner, slot.type);
        Assert.Null(slot.Shown);
        Assert.Equal("default", ShownName(slot));
        go.GetComponent<Button>()!.Press();
        // With no item shown, the click uses the default link taken over from the placeholder,
        // tagged with the new slot's kind.
        Assert.Equal(new[] { Default + "&referrer=utm_source%3DLSP_smartBanner_MainMenu" }, opened);
    }

    [Fact]
    public void A_placeholder_asks_every_two_seconds_of_game_time_and_not_while_time_stands_still()
    {
        var placeholder = Slot<CrossPromitionGeneric>(p => { p.type = UTM_Generic_Type.icon; p.defaultURL = Default; });
        // Switching the placeholder off and on must not leave two click handlers behind: one press
        // opens exactly one link.
        placeholder.GameObject.SetActive(false);
        placeholder.GameObject.SetActive(true);
        placeholder.GetComponent<Button>()!.Press();
        Assert.Equal(new[] { Default + "&referrer=utm_source%3DLSP_icon_MainMenu" }, opened);

        UTM_Handler.iconList = [Picture("Racer", UTM_Type.icon, 3, "MainMenu")];
        // Five real seconds are more than two asking intervals, yet no game time passes, so the
        // placeholder must still be there although an icon is now available.
        Time.TimeScale = 0f;
        game.Host.Advance(5f);
        Assert.NotNull(placeholder.GameObject.GetComponent<CrossPromitionGeneric>());
        Time.TimeScale = 1f;
        game.Host.Advance(2.1f);
        var go = placeholder.GameObject;
        Assert.Null(go.GetComponent<CrossPromitionGeneric>());
        Assert.Equal("Racer", ShownName(go.GetComponent<CrossPromitionAD>()!));
        opened.Clear();
        // A single link shows that the placeholder's own click handler went away with it;
        // otherwise the default link would open too.
        go.GetComponent<Button>()!.Press();
        Assert.Equal(new[] { Store + "com.brastin.racer&referrer=utm_source%3DLSP_icon_MainMenu" }, opened);
    }

    [Fact]
    public void The_full_screen_picture_moves_on_while_open_and_the_next_show_starts_where_the_last_stopped()
    {
        UTM_Handler.interstitialList = [Picture("A", UTM_Type.interstitial, 2), Picture("B", UTM_Type.interstitial, 2), Picture("C", UTM_Type.interstitial, 2)];
        game.Load(_ => UTM_Handler.EnsureCreated());
        var h = UTM_Handler.Instance!;
        bool? result = null;
        // The 1 is the time scale to set on closing; the game stands at 0 while the picture is
        // open. No videos are listed here, and VideoThenStatic ends up showing a picture.
        h.ShowInterstitial(1f, r => result = r, UTM_Handler.InterstitialType.VideoThenStatic);
        game.Host.Advance(0.3f);
        var slot = h.InterstitialObject.GetComponentInChildren<CrossPromitionAD>()!;
        Assert.Equal("A", ShownName(slot));
        Assert.Equal(0f, Time.TimeScale);
        // Two more seconds pass A's duration once, even with the time scale at 0.
        game.Host.Advance(2f);
        Assert.Equal("B", ShownName(slot));
        h.InterstitialObject.Transform.Find(FullScreenPromoViews.CloseButtonName)!.GameObject.GetComponent<Button>()!.Press();
        Assert.True(result);
        Assert.Equal(1f, Time.TimeScale);

        // The handler keeps the same slot between shows. B was on screen at the close, so this
        // show goes on with C rather than starting again at A.
        h.ShowInterstitial(1f, null, UTM_Handler.InterstitialType.StaticOnly);
        game.Host.Advance(0.3f);
        Assert.Equal("C", ShownName(slot));
    }
}
