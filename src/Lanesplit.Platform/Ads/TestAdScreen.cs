using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>
/// One full-screen test ad as a network shows it: the labels drawn, how long it runs, and what the
/// screen's buttons and its countdown call. A rewarded ad earns at the end of its countdown; a
/// network that lets the viewer leave early (<see cref="CloseEarly"/>) unlocks the close button at
/// once, and closing then earns nothing.
/// </summary>
public sealed record TestAdView(
    string Network, string Format, string UnitId, float Seconds, bool Rewarded, bool CloseEarly,
    Action Closed, Action? Earned = null, Action? Clicked = null);

/// <summary>
/// The screen of a shown full-screen test ad of either test network, drawn over everything (its
/// canvas is kept across scene loads and sorts above the game and the banners): "Test ad", the
/// network, format and ad unit, a countdown, a "Visit advertiser" button when the network takes
/// clicks, and a close button locked until the countdown ends (unless the ad may be closed early).
/// The network keeps the app's focus and pause. Headless runs build the same objects (tests press
/// "Test ad close"); nothing draws.
/// </summary>
public sealed class TestAdScreen : Component
{
    public const int SortOrder = 32000;
    public const string CloseButtonName = "Test ad close";
    public const string ClickButtonName = "Test ad visit";

    private TestAdView? view;
    private double openedAt;
    private bool earned;
    private Label? countdown;
    private Button? close;
    private int shownSeconds = -1;

    /// <summary>The screen on display, if any.</summary>
    public static TestAdScreen? Current { get; private set; }

    static TestAdScreen() => Engine.Engine.RegisterStaticReset(static () => Current = null);

    /// <summary>The ad on this screen (null once it closed).</summary>
    public TestAdView? View => view;

    private static double Now => Engine.Engine.Current?.Clock.UnscaledTime ?? 0.0;

    /// <summary>Puts <paramref name="shown"/> on a new screen over the game.</summary>
    public static TestAdScreen Open(TestAdView shown)
    {
        var canvas = UiFactory.Canvas("TestAdCanvas", SortOrder);
        EngineObject.KeepAcrossLoads(canvas.GameObject);
        var screen = canvas.GameObject.AddComponent<TestAdScreen>();
        screen.Build(shown);
        Current = screen;
        return screen;
    }

    private void Build(TestAdView shown)
    {
        view = shown;
        openedAt = Now;
        var root = Transform;
        UiFactory.Panel(root, "Test ad backdrop", new Color(0.06f, 0.07f, 0.1f, 1f));
        var title = UiFactory.Label(root, "Test ad title", "Test ad", 96f, TextAnchor.MiddleCenter, new Vector2(1200f, 140f));
        title.RectTransform.Place(new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(1200f, 140f));
        var what = UiFactory.Label(root, "Test ad unit", shown.Network + "\n" + shown.Format + " · " + shown.UnitId, 40f, TextAnchor.MiddleCenter, new Vector2(1400f, 130f));
        what.RichText = false;
        what.RectTransform.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(1400f, 130f));
        countdown = UiFactory.Label(root, "Test ad countdown", "", 48f, TextAnchor.MiddleCenter, new Vector2(1000f, 80f));
        countdown.RectTransform.Place(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(1000f, 80f));
        if (shown.Clicked is { } clicked)
        {
            var visit = UiFactory.Button(root, ClickButtonName, "Visit advertiser", new Vector2(420f, 96f), () => { if (view is not null) clicked(); }, 36f);
            visit.RectTransform.Place(new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(420f, 96f));
        }
        close = UiFactory.Button(root, CloseButtonName, "X", new Vector2(120f, 120f), Close, 56f);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-90f, -90f), new Vector2(120f, 120f));
        Refresh();
    }

    /// <summary>Seconds the ad has been on screen.</summary>
    public float Elapsed => (float)(Now - openedAt);

    /// <summary>The ad's countdown has run out (a rewarded ad has earned): a viewer who sat it out closes it now.</summary>
    public bool CountdownOver => view is { } v && Elapsed >= v.Seconds;

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (view is not { } v || countdown is null || close is null) return;
        float left = v.Seconds - Elapsed;
        if (left <= 0f && v.Rewarded && !earned)
        {
            earned = true;
            v.Earned?.Invoke();
        }
        close.Interactable = left <= 0f || v.CloseEarly;
        int whole = left <= 0f ? 0 : (int)MathF.Ceiling(left);
        if (whole == shownSeconds) return;
        shownSeconds = whole;
        string s = whole.ToString(CultureInfo.InvariantCulture);
        countdown.Text = v.Rewarded
            ? (whole > 0 ? "Reward in " + s + " s" + (v.CloseEarly ? " (closing now grants nothing)" : "") : "Reward earned · close the ad")
            : (whole > 0 ? "Close in " + s + " s" : "You can close the ad");
    }

    /// <summary>Closes the ad (the close button's action): nothing while the button is locked.</summary>
    public void Close()
    {
        Refresh();
        if (view is null || close is null || !close.Interactable) return;
        var closed = view;
        Dismiss();
        closed.Closed();
    }

    /// <summary>Takes the screen away without calling the ad back (the ad object went away).</summary>
    public void Dismiss()
    {
        if (view is null) return;
        view = null;
        if (ReferenceEquals(Current, this)) Current = null;
        Destroy(GameObject);
    }
}
