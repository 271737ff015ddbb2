/*
 * Checks small menu components that act on their own when enabled or when a button calls them.
 * Each test builds a scene in a GameTestHost, sets the component's public fields in place of an
 * editor, then enables the object or moves time and looks at what is visible. The order matters
 * for the pieces that act on enabling: stored flags are written before the scene loads, and the
 * tab switcher's holder stays inactive until its fields are filled.
 */
using Lanesplit.Engine;
using Lanesplit.Menu;
using Lanesplit.Menu.Effects;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Menu;

/// <summary>The menu's small self-acting pieces: objects that hide by a stored flag, the link button, the tab switcher and the start animation.</summary>
public sealed class MenuWidgetsTests
{
    /// <summary>
    /// Null stands for a key that was never stored and 0 for one stored as zero; both leave the
    /// objects visible. The stored 3 hides them, so the flag does not have to be exactly 1.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void A_flag_object_hides_when_enabled_with_its_key_set(int? value, bool shown)
    {
        using var game = new GameTestHost();
        // The pattern matches just a non-null value, so the null row writes neither key.
        if (value is { } v)
        {
            Prefs.SetInt("SomeFlag", v);
            Prefs.SetInt(OpenOneTime.Key, v);
        }
        GameObject pref = null!, once = null!;
        game.Load(_ =>
        {
            pref = new GameObject("Pref");
            pref.AddComponent<HideWhenPrefMeet>().PREF = "SomeFlag";
            once = new GameObject("Once");
            once.AddComponent<OpenOneTime>();
        });
        game.Step();
        Assert.Equal((shown, shown), (pref.ActiveSelf, once.ActiveSelf));
    }

    [Fact]
    public void A_link_button_opens_its_address_and_refuses_an_empty_one()
    {
        using var game = new GameTestHost();
        OpenLinks links = null!;
        game.Load(_ => links = new GameObject("Links").AddComponent<OpenLinks>());
        game.Step();
        var opened = new List<string>();
        // Records the address in place of opening a browser, and returns true to report success.
        App.UrlOpener = url => { opened.Add(url); return true; };
        links.OpenLink("");
        links.OpenLink(null);
        // One error for the empty link and one for the null link. The empty list below shows that
        // both were refused before the opener was called.
        Assert.Equal(2, game.Logs.Lines.Count(l => l.level == LogLevel.Error && l.text.Contains("Link is null or empty.", StringComparison.Ordinal)));
        Assert.Empty(opened);
        links.OpenLink("https://twitter.com/lanesplitgame");
        Assert.Equal(["https://twitter.com/lanesplitgame"], opened);
    }

    [Fact]
    public void The_tab_switcher_shows_one_page_with_its_pressed_tab_and_opens_its_first_page_when_enabled()
    {
        using var game = new GameTestHost();
        Shop_Manager tabs = null!;
        GameObject[] pages = null!;
        Button[] buttons = null!;
        // Two separate sprites, so the checks can tell by the sprite which tab is pressed.
        var normal = MenuLook.TintedSprite(Color.Gray);
        var pressed = MenuLook.TintedSprite(Color.White);
        game.Load(_ =>
        {
            var canvas = UiFactory.Canvas("C");
            pages = Enumerable.Range(0, 3).Select(i => new GameObject("Page " + i, canvas.Transform)).ToArray();
            buttons = Enumerable.Range(0, 3).Select(i => UiFactory.Button(canvas.Transform, "Tab " + i, "T", new Vector2(10f, 10f), null)).ToArray();
            var holder = new GameObject("Tabs", canvas.Transform);
            // Enabling the switcher opens its first page, so the holder is switched off until the
            // pages, buttons and itemToOpen are set.
            holder.SetActive(false);
            tabs = holder.AddComponent<Shop_Manager>();
            tabs.shop_items = pages;
            tabs.shop_buttons = buttons;
            tabs.normalsprite = normal;
            tabs.pressedSprite = pressed;
            tabs.itemToOpen = 1;
        });
        tabs.GameObject.SetActive(true);
        Assert.Equal(3, tabs.totalItems);
        // Enabling has opened page 1, as itemToOpen asks, and closed the other two without a call
        // to OpenShop from here.
        Assert.Equal(new[] { false, true, false }, pages.Select(p => p.ActiveSelf));
        Assert.Same(pressed, buttons[1].Image!.Sprite);
        tabs.OpenShop(2);
        Assert.Equal(new[] { false, false, true }, pages.Select(p => p.ActiveSelf));
        // The tab opened earlier must get its normal sprite back, so that one pressed tab remains.
        Assert.Equal(new[] { normal, normal, pressed }, buttons.Select(b => b.Image!.Sprite));
    }

    [Fact]
    public void The_start_animation_puts_its_object_back_at_the_start_and_plays_again_on_each_enable()
    {
        using var game = new GameTestHost();
        RectTransform rect = null!;
        game.Load(_ =>
        {
            var canvas = UiFactory.Canvas("C");
            rect = UiFactory.Rect(canvas.Transform, "Title", new Vector2(100f, 40f));
            var grow = rect.GameObject.AddComponent<TweenAnimation>();
            grow.AnimationType = TweenAnimationType.Scale;
            grow.EndValueV3 = new Vector3(0.5f, 0.5f, 1f);
            // With IsFrom the end value is used as the starting point: the scale grows from 0.5 to
            // the object's own scale of 1.
            grow.IsFrom = true;
            grow.Duration = 0.5f;
            // The tween does not start by itself; StartAnimation has to play it, and so can repeat
            // it at a later enable.
            grow.AutoPlay = false;
            var start = rect.GameObject.AddComponent<StartAnimation>();
            start.anim = rect;
            start.isScale = true;
            start.startScale_val = new Vector2(0.5f, 0.5f);
            start.isMove = true;
            start.offsetMax_val = new Vector2(-4f, -6f);
            start.offsetMin_val = new Vector2(8f, 2f);
        });
        game.Host.Advance(1f);
        Assert.Equal(Vector3.One, rect.Transform.LocalScale);
        // The two offsets are applied differently: offsetMax_val is used as given, while
        // offsetMin_val is negated, so (8, 2) becomes (-8, -2).
        Assert.Equal((new Vector2(-4f, -6f), new Vector2(-8f, -2f)), (rect.OffsetMax, rect.OffsetMin));
        rect.GameObject.SetActive(false);
        rect.GameObject.SetActive(true);
        game.Host.Advance(0.1f);
        // A tenth of a second into a half-second tween the scale is still well short of 1. Without
        // a reset on enable it would have stayed at 1.
        Assert.True(rect.Transform.LocalScale.X < 0.9f, "it grows again from its start");
        game.Host.Advance(1f);
        Assert.Equal(Vector3.One, rect.Transform.LocalScale);
    }
}
