/*
 * Checks the menu's visual effects by building small scenes in code, moving the test host's clock
 * and reading the resulting scales, texts, fill amounts and scroll positions. Each test owns a
 * GameTestHost for its own length and keeps the components it built in local variables, filled by
 * the scene callback. Step moves a few frames on and Advance moves a span of time, so the chosen
 * waits follow from the delays and durations set on the components. CountActive helps the coin
 * test count the coins that are visible.
 */
using Lanesplit.Engine;
using Lanesplit.Menu.Effects;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Menu;

/// <summary>The menu's effects: pulses that stop only their own tweens, pooled coins, the scroll focus, the labels.</summary>
public sealed class MenuEffectsTests
{
    /// <summary>
    /// Tweens are looked up by the transform they move, which lets the test stop A and ask about A
    /// and B separately.
    /// </summary>
    [Fact]
    public void Disabling_a_pulse_stops_its_own_tween_and_leaves_the_others_running()
    {
        using var game = new GameTestHost();
        LoopingTween? a = null, b = null;
        game.Load(_ =>
        {
            a = new GameObject("A").AddComponent<LoopingTween>();
            b = new GameObject("B").AddComponent<LoopingTween>();
        });
        game.Host.Advance(0.3f);
        Assert.True(Tween.IsTweening(a!.Transform) && Tween.IsTweening(b!.Transform));
        a.Enabled = false;
        game.Step();
        Assert.False(Tween.IsTweening(a.Transform));
        Assert.True(Tween.IsTweening(b!.Transform));
        // Being registered is not enough: B's scale must also change over the next 0.2 seconds,
        // which shows that its tween still runs.
        float before = b.Transform.LocalScale.X;
        game.Host.Advance(0.2f);
        Assert.NotEqual(before, b.Transform.LocalScale.X);
    }

    [Fact]
    public void Flying_coins_reuse_their_pool_and_stop_when_disabled()
    {
        using var game = new GameTestHost();
        AnimateCoins? coins = null;
        // Counts calls to the coin factory. It tells new coins from reused ones, which look the
        // same on screen.
        int made = 0;
        game.Load(_ =>
        {
            var canvas = UiFactory.Canvas("C");
            var from = UiFactory.Rect(canvas.Transform, "From", new Vector2(10f, 10f));
            var box = UiFactory.Rect(canvas.Transform, "Box", new Vector2(10f, 10f));
            // The target lies inside another rectangle and not directly under the canvas where the
            // coins live, so its local position alone does not say where they must fly.
            var to = UiFactory.Rect(box.Transform, "To", new Vector2(10f, 10f));
            coins = canvas.GameObject.AddComponent<AnimateCoins>();
            coins.parent = canvas.GameObject.GetComponent<RectTransform>();
            coins.fromTarget = from;
            coins.toTarget = to;
            coins.starAmount = 5;
            coins.coin = parent => { made++; return UiFactory.Image(parent, "Coin", Color.White, new Vector2(8f, 8f)).GameObject; };
        });
        game.Step();
        coins!.Animate();
        // Two seconds let the burst of five finish, so that its coins are back in the pool before
        // the next burst asks for them.
        game.Host.Advance(2f);
        Assert.Equal(5, made);
        coins.Animate();
        game.Host.Advance(2f);
        Assert.Equal(5, made); // the second burst flies the same coins
        Assert.Equal(5, coins.PoolSize);

        coins.Animate();
        game.Step(); // one coin out
        coins.Enabled = false;
        // Counted before time moves on. Coins leave one after another, so a stop after one step
        // may leave at most two of the five out.
        int shownAtStop = CountActive(coins);
        game.Host.Advance(2f);
        Assert.True(shownAtStop <= 2, "coins out when stopped: " + shownAtStop);
        Assert.Equal(0, CountActive(coins)); // the ones flying finished and hid
    }

    /// <summary>
    /// Counts visible direct children by the name the factory gives them. The name test is needed
    /// because the "From" and "Box" rectangles are children of the same canvas.
    /// </summary>
    private static int CountActive(AnimateCoins coins)
    {
        int n = 0;
        for (int i = 0; i < coins.Transform.ChildCount; i++)
        {
            var go = coins.Transform.GetChild(i).GameObject;
            if (go.Name == "Coin" && go.ActiveSelf) n++;
        }
        return n;
    }

    [Fact]
    public void The_scroll_focus_centres_a_point_eases_in_unscaled_time_and_runs_once_per_scroll_view()
    {
        using var game = new GameTestHost();
        ScrollRect? list = null;
        RectTransform? itemA = null, itemB = null;
        game.Load(_ =>
        {
            var canvas = UiFactory.Canvas("C");
            list = UiFactory.ScrollView(canvas.Transform, "List", new Vector2(400f, 100f), horizontal: true, vertical: false);
            list.Content!.SizeDelta = new Vector2(1000f, 100f);
            itemA = UiFactory.Rect(list.Content.Transform, "A", new Vector2(100f, 100f));
            itemA.Place(new Vector2(0f, 0.5f), new Vector2(650f, 0f), new Vector2(100f, 100f)); // centre x 700
            itemB = UiFactory.Rect(list.Content.Transform, "B", new Vector2(100f, 100f));
            itemB.Place(new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(100f, 100f)); // centre x 100
        });
        game.Step(2);
        // The content is 1000 wide and the view 400, so 600 can scroll. Centring x 700 puts the
        // view's left edge at 700 - 200 = 500, and 500 / 600 = 0.8333.
        Assert.Equal(0.8333f, ScrollViewFocusFunctions.CalculateFocusedScrollPosition(list!, new Vector2(700f, 0f)).X, 3);
        // Centring x 100 would need a left edge of -100, so the result is held at 0.
        Assert.Equal(0f, ScrollViewFocusFunctions.CalculateFocusedScrollPosition(list!, new Vector2(100f, 0f)).X, 3);
        // Passing the item must give the same answer as its centre: left edge 650 plus half of its
        // width of 100 makes 700.
        Assert.Equal(0.8333f, ScrollViewFocusFunctions.CalculateFocusedScrollPosition(list!, itemA!).X, 2);

        Time.TimeScale = 0f; // the ease runs in unscaled time, also while paused
        ScrollViewFocusFunctions.StartFocusOnItem(list!, itemA!, 2f);
        game.Host.Advance(0.25f);
        // a second focus on the same list replaces the first: it ends at B's position, not A's
        ScrollViewFocusFunctions.StartFocusOnItem(list!, itemB!, 2f);
        // A leftover ease towards A would pull the list away from 0, so the exact end position
        // shows that B's focus runs alone.
        game.Host.Advance(0.6f);
        Assert.Equal(0f, list!.HorizontalNormalizedPosition, 3);
        // The time scale is static state, so it goes back to 1 before the test ends.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_dots_cycle_back_to_the_bare_message_and_the_percentage_has_one_decimal()
    {
        using var game = new GameTestHost();
        Label? label = null;
        TextDotsAnimation? dots = null;
        game.Load(_ =>
        {
            var canvas = UiFactory.Canvas("C");
            label = UiFactory.Label(canvas.Transform, "L", "");
            dots = label.GameObject.AddComponent<TextDotsAnimation>();
            dots.message = "Loading";
            dots.time = 0.1f;
        });
        var seen = new List<string>();
        // Records a text only when it differs from the last one, so the number of frames per dot
        // does not matter. Five entries cover one full cycle and the return to the bare message;
        // the limit of 60 steps ends the loop if the text stops changing.
        for (int i = 0; i < 60 && seen.Count < 5; i++)
        {
            game.Step();
            if (seen.Count == 0 || seen[^1] != label!.Text) seen.Add(label!.Text);
        }
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading...", "Loading" }, seen);
        Assert.Equal("25.0%", SliderPercent.Format(0.25f));
    }

    [Fact]
    public void The_gauge_climbs_after_its_start_delay_and_a_zero_fade_hides_at_once()
    {
        using var game = new GameTestHost();
        FillAmount_slider? gauge = null;
        GameObject? fade = null;
        game.Load(_ =>
        {
            var canvas = UiFactory.Canvas("C");
            var bar = UiFactory.Image(canvas.Transform, "Bar", Color.White, new Vector2(100f, 100f));
            // Created inactive so that the bar, value and duration are in place before the gauge
            // starts, and so that its delay counts from SetActive below.
            var go = new GameObject("Gauge", null, active: false);
            gauge = go.AddComponent<FillAmount_slider>();
            gauge._bar = bar;
            gauge.value = 80f;
            gauge.duration = 2f;
            fade = UiFactory.Image(canvas.Transform, "Fade", Color.White, new Vector2(10f, 10f)).GameObject;
            fade.AddComponent<UIElementFadeAway>().delay = 0f;
        });
        game.Step(2);
        Assert.False(fade!.ActiveSelf);
        gauge!.GameObject.SetActive(true);
        // Still inside the 0.2 second start delay, so the value has not moved from 0.
        game.Host.Advance(0.15f);
        Assert.Equal(0f, gauge.oldValue);
        game.Host.Advance(1.05f); // 0.2 s wait, then about 1 s of climbing at 0.5 a second
        // The rate is 1 / duration, here 1 / 2 = 0.5 a second, and not a rate that reaches 80
        // within the duration.
        Assert.InRange(gauge.oldValue, 0.45f, 0.55f);
        // The gauge covers half of the image: a value of 100 would fill 0.5, and a value of 0.5
        // fills 0.0025.
        Assert.Equal(gauge.oldValue / 100f * 0.5f, gauge._bar!.FillAmount, 3);
    }
}
