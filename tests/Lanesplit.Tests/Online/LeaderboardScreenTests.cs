/*
 * Opens the leaderboard screen over the in-process server and checks the rows, rank, panels and
 * messages that result. Scene seeds four players, starts a client that registers a fifth and
 * builds the screen; Open activates it, which sets off loading, and waits until IsBusy clears.
 * Shown turns the visible rows into lines of text so that a whole list can be compared at once.
 * Tests of failures change the server's mode or the connection after Scene, because its start-up
 * needs working answers.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu.Leaderboard;

namespace Lanesplit.Tests.Online;

using Lanesplit.Online;
using Lanesplit.Tools.LeaderboardServer;

public sealed class LeaderboardScreenTests : IDisposable
{
    private readonly LeaderboardRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Rounding half to even would turn 2.5 into 2, so the 3M case is the one that proves the rule;
    /// 1.5 gives 2 either way. The form is chosen before rounding, which is why 999.6 does not
    /// become 1K.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(250, "250")]
    [InlineData(999, "999")]
    [InlineData(999.6, "1000")]     // the K form starts at 1000 exactly
    [InlineData(1000, "1K")]
    [InlineData(1500, "2K")]        // halves away from zero
    [InlineData(2_400_000, "2M")]
    [InlineData(2_500_000, "3M")]
    public void Distances_are_shortened_to_K_and_M(double km, string text)
        => Assert.Equal(text, LeaderboardUIManager.FormatDistance(km));

    /// <summary>A started client whose player is registered in Pakistan with <paramref name="myScore"/>
    /// km, among four others in Pakistan and Chile, and the screen built but not yet shown.</summary>
    private (LeaderboardManager lb, LeaderboardUIManager ui, PlayerRecord me) Scene(int myScore)
    {
        rig.Known("pk1", score: 2_400_000, country: "Pakistan");
        rig.Known("pk2", score: 1500, country: "Pakistan");
        rig.Known("cl1", score: 500, country: "Chile");
        rig.Known("cl2", score: 300, country: "Chile");
        var lb = rig.StartClient();
        // These must be set before the first frame runs, so that the new player is registered in
        // Pakistan and appears in the country list.
        lb.countryName = "Pakistan";
        lb.countryCode = "PK";
        Assert.True(rig.Until(() => lb.isStartupFinished));
        // The score is written straight into the server's store after start-up, so the client
        // learns of it only when the screen loads.
        var me = rig.Server.Store.Update(lb.player.serverID, new Dictionary<string, object?> { ["score"] = myScore })!;
        var ui = LeaderboardScreen.Build(UiFactory.Canvas().Transform, null).GetComponent<LeaderboardUIManager>()!;
        return (lb, ui, me);
    }

    private void Open(LeaderboardUIManager ui)
    {
        ui.GameObject.SetActive(true);
        Assert.True(rig.Until(() => !ui.IsBusy), "the screen did not settle");
    }

    /// <summary>
    /// Rows that are built but unused stay inactive and are skipped. The suffix " flag" means that
    /// the flag image is enabled, and " *" that the highlight behind the player's row is on.
    /// </summary>
    private static string[] Shown(LeaderboardUIManager ui) => ui.lbUsers.Where(r => r.GameObject.ActiveSelf)
        .Select(r => r.rankTxt!.Text + " " + r.userNameTxt!.Text + " " + r.distanceTxt!.Text + " " + r.countryNameTxt!.Text + (r.flagImg!.Enabled ? " flag" : "")
            + (r.playerBg!.ActiveSelf ? " *" : "")).ToArray();

    [Fact]
    public void The_screen_fills_the_global_and_the_country_list_and_highlights_the_players_row()
    {
        var (lb, ui, me) = Scene(myScore: 1200);
        // Half a kilometre below the server's 1200, so that loading the profile has something to
        // raise.
        GameState.TotalDistanceCovered = 1199.5f;
        Open(ui);

        Assert.Equal(new[]
        {
            "1 Known pk1 2M KM Pakistan flag",
            "2 Known pk2 2K KM Pakistan flag",
            "3 " + me.Title + " 1K KM Pakistan flag *",
            "4 Known cl1 500 KM Chile flag",
            "5 Known cl2 300 KM Chile flag",
        }, Shown(ui));
        var mine = ui.myLbProfile!;
        Assert.True(mine.GameObject.ActiveSelf);
        Assert.Equal(("3", me.Title, "1K KM"), (mine.rankTxt!.Text, mine.userNameTxt!.Text, mine.distanceTxt!.Text));
        Assert.Equal("Flags/Pakistan", mine.flagImg!.Sprite!.Name);
        Assert.Equal(1200f, GameState.TotalDistanceCovered);   // raised to the server's distance

        ui.GetTop100LocalUsers();
        Assert.True(rig.Until(() => !ui.IsBusy));
        // The Chilean players drop out. The rank is 3 in both lists because the two players ahead
        // are also from Pakistan.
        Assert.Equal(3, Shown(ui).Length);
        Assert.Equal("3 " + me.Title + " 1K KM Pakistan flag *", Shown(ui)[2]);
        Assert.False(ui.ShowsGlobal);
        Assert.Same(ui.selectedSprite, ui.localState!.Sprite);
        Assert.Empty(rig.Errors);
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void A_player_outside_the_list_sees_the_profiles_rank_and_no_row_is_highlighted()
    {
        // With 0 km the player ranks fifth behind the four seeded ones.
        var (lb, ui, _) = Scene(myScore: 0);
        // Only the top two fit on this screen.
        var build = ui.rowsBuilder!;
        // The wrapper lets the usual builder make its rows first and then cuts them to two. It
        // must be in place before Open, as the rows are built for the load.
        ui.rowsBuilder = m => { build(m); m.lbUsers.RemoveRange(2, m.lbUsers.Count - 2); };
        GameState.TotalDistanceCovered = 41f;
        Open(ui);
        Assert.Equal(2, Shown(ui).Length);
        Assert.DoesNotContain(Shown(ui), s => s.EndsWith('*'));
        // The player has no row in the shortened list, so the 5 has to come from the profile
        // query.
        Assert.Equal("5", ui.myLbProfile!.rankTxt!.Text);
        Assert.Equal(41f, GameState.TotalDistanceCovered);   // a larger local total stays
        Assert.Equal(5, lb.myPlayerFromServer.userProfile!.rank);
    }

    [Fact]
    public void Offline_or_without_a_server_the_screen_says_so_and_asks_nothing()
    {
        var (_, ui, _) = Scene(myScore: 10);
        // Start-up has already made requests, so later checks compare with this count and not with
        // zero.
        int asked = rig.Server.Requests;
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        ui.GameObject.SetActive(true);
        rig.Game.Step(30);
        Assert.True(ui.netcheckPanel!.ActiveSelf);
        Assert.Equal(LeaderboardUIManager.NoInternetText, ui.netcheckText!.Text);
        Assert.DoesNotContain(ui.lbUsers, r => r.GameObject.ActiveSelf);

        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        LeaderboardSettings.Override = null;
        // The client keeps working with the settings it has read, so clearing the override takes
        // effect only after this reload, which must come before Retry.
        LeaderboardManager.Instance!.ReloadSettings();
        ui.Retry();
        rig.Game.Step(30);
        Assert.Equal(LeaderboardUIManager.NotSetUpText, ui.netcheckText.Text);
        Assert.Equal(asked, rig.Server.Requests);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(ServerMode.Error500)]
    [InlineData(ServerMode.NullData)]
    [InlineData(ServerMode.Malformed)]
    public void A_failing_server_ends_the_wait_with_a_message_and_no_rows(ServerMode mode)
    {
        var (_, ui, _) = Scene(myScore: 10);
        rig.Server.Options.Mode = mode;
        ui.GameObject.SetActive(true);
        rig.Game.Step();
        Assert.True(rig.Until(() => !ui.IsBusy));
        // The wait must end as a failure: a loading panel that merely closed would leave an empty
        // list without a reason.
        Assert.True(ui.LastWaitFailed);
        Assert.False(ui.loadingPanel!.ActiveSelf);
        Assert.Equal(LeaderboardUIManager.NoAnswerText, ui.statusText!.Text);
        Assert.DoesNotContain(ui.lbUsers, r => r.GameObject.ActiveSelf);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_request_that_never_comes_back_hides_the_loading_panel_after_the_last_poll()
    {
        var (lb, ui, _) = Scene(myScore: 10);
        rig.Server.Options.SlowDelayMs = 60_000;
        rig.Server.Options.Mode = ServerMode.Slow;
        ui.GameObject.SetActive(true);
        rig.Game.Step(2);
        Assert.True(ui.loadingPanel!.ActiveSelf);
        // Two waits of 100 polls (the profile, then the list), 6 frames a poll.
        rig.Game.Step(2 * LeaderboardUIManager.MaxPolls * 6 + 20);
        // With 100 polls that is 1220 frames, about 20 seconds of game time and far below the
        // client's 120-second limit. The screen's own polling therefore ends the wait while the
        // query is still open, as the last check shows.
        Assert.False(ui.loadingPanel.ActiveSelf);
        Assert.True(ui.LastWaitFailed);
        Assert.DoesNotContain(ui.lbUsers, r => r.GameObject.ActiveSelf);
        Assert.False(lb.isQueryFinished);
    }

    [Fact]
    public void Server_records_with_hostile_texts_show_as_plain_capped_text_with_the_unknown_flag_and_default_avatar()
    {
        // Added before Scene and with the highest score, this record takes the first row, so the
        // rows after it show whether the fill survives it.
        rig.Server.Store.Add(new PlayerRecord
        {
            PackageName = LeaderboardRig.Package, Username = "hostile0000000000001", Title = "<color=red>" + new string('W', 60) + "\n",
            Score = 9_000_000, Country = "../../Flags/Pakistan", AvatarNumber = 99,
        });
        var (_, ui, _) = Scene(myScore: 1);
        Open(ui);
        var row = ui.lbUsers[0];
        // The title is 72 characters long; the row shows the allowed length plus one more
        // character.
        Assert.Equal(LB_User.MaxNameLength + 1, row.userNameTxt!.Text.Length);
        // With rich text off, the colour tag is shown as letters and is not applied.
        Assert.False(row.userNameTxt.RichText);
        // The country is matched against known names, so a path ends as the unknown country and
        // never selects a flag picture.
        Assert.Equal(KnownCountries.Unknown, row.countryNameTxt!.Text);
        Assert.False(row.flagImg!.Enabled);
        Assert.Equal(LeaderboardIcons.DefaultAvatarName, row.userAvatarImg!.Sprite!.Name);
        Assert.True(ui.lbUsers[1].GameObject.ActiveSelf);   // the fill goes on past the row
        Assert.Empty(rig.Errors);
    }
}
