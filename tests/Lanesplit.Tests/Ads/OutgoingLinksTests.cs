/*
 * Checks which address an outgoing link opens, with App.UrlOpener replaced by a recorder that
 * fills the opened list and reports success. The first tests call GameURL_SO's link operations by
 * name and check how its settings are validated. The others build an InHouseAds panel through
 * Panel, move its clock and compare its counter and the recorded links.
 */
using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Ads;

public sealed class OutgoingLinksTests : IDisposable
{
    private readonly GameTestHost game = new();
    private readonly List<string> opened = new();

    public OutgoingLinksTests() => App.UrlOpener = url => { opened.Add(url); return true; };

    public void Dispose() => game.Dispose();

    private const string Web = "https://play.google.com/store/apps/details?id=";

    /// <summary>
    /// Pairs an operation's name with the one address it must open; null means that calling it
    /// opens nothing.
    /// </summary>
    public static TheoryData<string, string?> Operations => new()
    {
        { nameof(GameURL_SO.Quiravex_Pause), Web + "com.brastin.quiravex&referrer=utm_source=QVX_Pause" },
        { nameof(GameURL_SO.Plindor_LevelSelection), Web + "com.brastin.plindor&referrer=utm_source=QVX_LevelSelection" },
        { nameof(GameURL_SO.QZM_Quit), Web + "com.brastin.qzm&referrer=utm_source=QVX_Quit" },
        { nameof(GameURL_SO.MoreGamesFtn), "https://play.google.com/store/apps/dev?id=5700313618786177705&hl=en_US&gl=US" },
        { nameof(GameURL_SO.PrivacyPolicy), "https://lanesplit.example/privacy" },
        { nameof(GameURL_SO.OpenGooglePlusLink), null },
        { nameof(GameURL_SO.shareGameLinkFtn), null },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_link_operation_opens_its_one_link(string operation, string? expected)
    {
        // The lookup by name finds public methods only, and the null argument list means the
        // operation must take no parameters.
        typeof(GameURL_SO).GetMethod(operation)!.Invoke(GameURL_SO.Instance, null);
        if (expected is null) Assert.Empty(opened);
        else Assert.Equal(new[] { expected }, opened);
    }

    [Fact]
    public void A_settings_link_that_is_not_https_falls_back_to_the_built_in_one()
    {
        var read = new GameURL_SO { facebookPage = "javascript:alert(1)", promotedGames = ["com.a"] };
        var links = GameURL_SO.Checked(read);
        Assert.Equal(new GameURL_SO().facebookPage, links.facebookPage);
        // One package id went in and three come out, so Checked does not pass on a list that is
        // too short.
        Assert.Equal(3, links.promotedGames.Length);
        Assert.True(game.Logs.Contains("facebookPage"));
    }

    /// <summary>
    /// Builds the panel while a scene loads and fills its fields before the step that follows, so
    /// the caller gets a panel that has already run a frame. No arguments give an empty game list.
    /// </summary>
    private InHouseAds Panel(params string[] games)
    {
        InHouseAds? panel = null;
        game.Load(_ =>
        {
            var canvas = UiFactory.Canvas();
            var button = UiFactory.Button(canvas.Transform, "Promo", "");
            panel = button.GameObject.AddComponent<InHouseAds>();
            panel.utm = "MainMenu";
            panel.Btn_Img = button.Image;
            panel.IsSIngleButtonForGames = true;
            panel.GamesData = games.Select(g => new InHouseAds.Info(g, "com.brastin." + g, Sprite.Create(new Texture2D(2, 2)))).ToArray();
        });
        game.Step();
        return panel!;
    }

    [Fact]
    public void The_panel_cycles_its_games_in_real_time_and_resumes_where_it_stopped()
    {
        var panel = Panel("quiravex", "plindor", "qzm");
        // With game time stopped the counter must still move, which shows that switching follows
        // real time.
        Time.TimeScale = 0f;
        var seen = new List<int> { panel.counter };
        for (int i = 0; i < 4; i++)
        {
            game.Host.Advance(InHouseAds.SwitchSeconds);
            seen.Add(panel.counter);
        }
        // Four switches over three games: 0, 1, 2, then round to 0 and on to 1.
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, seen);
        Assert.Same(panel.GamesData[1].Game_sprite, panel.Btn_Img!.Sprite);

        // Ten seconds switched off do not move the counter; it is still 1 when the panel returns.
        panel.GameObject.SetActive(false);
        game.Host.Advance(10f);
        panel.GameObject.SetActive(true);
        game.Step();
        Assert.Equal(1, panel.counter);
        // The interval starts afresh on enabling, so 0.2 s before a full one has passed the panel
        // still shows game 1.
        game.Host.Advance(InHouseAds.SwitchSeconds - 0.2f);
        Assert.Equal(1, panel.counter);

        // A desktop has no store app: the web page opens with the panel's referrer, for the chosen game.
        panel.OpenGame(2);
        // OpenGame(2) opened its game without moving the counter, so this opens game 1, the one on
        // show.
        panel.OpenLink();
        Assert.Equal(new[]
        {
            Web + "com.brastin.qzm&referrer=utm_source=QZTW_MainMenu",
            Web + "com.brastin.plindor&referrer=utm_source=QZTW_MainMenu",
        }, opened);
    }

    [Fact]
    public void An_empty_list_and_indices_outside_it_open_nothing_and_a_failing_opener_is_logged()
    {
        var panel = Panel();
        game.Host.Advance(7f);
        panel.OpenLink();
        panel.OpenGame(-1);
        Assert.Empty(opened);
        Assert.True(game.Logs.Contains("no games to show"));

        panel.GamesData = [new InHouseAds.Info("qzm", "com.brastin.qzm", null)];
        // Index 5 lies outside the one-item list; enabling the panel again must bring the counter
        // back to 0.
        panel.counter = 5;
        panel.GameObject.SetActive(false);
        panel.GameObject.SetActive(true);
        game.Step();
        Assert.Equal(0, panel.counter);
        // With one game the last valid index is 0, so 1 is the first one refused.
        panel.OpenGame(1);
        Assert.Empty(opened);
        Assert.True(game.Logs.Contains("no game at index 1"));

        // OpenLink must catch what the opener throws and log it; an exception that got through
        // would fail the test here.
        App.UrlOpener = _ => throw new InvalidOperationException("no opener here");
        panel.OpenLink();
        Assert.True(game.Logs.Contains("could not be opened"));
    }
}
