/*
 * Drives the Test panel against the rig's own leaderboard server and compares the panel's labels
 * with the server's store. Each test starts a client through the rig, builds a panel by hand and
 * calls its methods, stepping until IsIdle when a reply is awaited. The refusal cases steer the
 * outcome through the static overrides for the server settings and the test-server mark.
 */
using Lanesplit.Engine;

namespace Lanesplit.Tests.Online;

using Lanesplit.Online;

public sealed class LeaderboardTestPanelTests : IDisposable
{
    private readonly LeaderboardRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Fills in by hand the fields the panel writes to; rows is the number of list entries it has
    /// to show players in.
    /// </summary>
    private static Test Panel(int rows)
    {
        var canvas = UiFactory.Canvas().Transform;
        var panel = new GameObject("Test").AddComponent<Test>();
        panel.myLbProfile = LB_User.Build(canvas, "Mine", new Vector2(1200f, 60f));
        for (int i = 0; i < rows; i++) panel.lbUsers.Add(LB_User.Build(canvas, "Row", new Vector2(1200f, 60f)));
        panel.statusTxt = UiFactory.Label(canvas, "Status", "");
        return panel;
    }

    [Fact]
    public void The_panel_shows_the_profiles_gems_and_plain_list_distances()
    {
        var lb = rig.StartedClient();
        // Score and gems differ so that a label tells which one it shows: 7 on the profile, 1200
        // in the list.
        rig.Server.Store.Update(lb.player.serverID, new Dictionary<string, object?> { ["score"] = 1200, ["gems"] = 7 });
        var panel = Panel(rows: 3);

        panel.GetMyPlayer();
        Assert.True(rig.Until(() => panel.IsIdle));
        Assert.Equal("7", panel.myLbProfile!.distanceTxt!.Text);

        panel.GetTop100GlobalUsers();
        Assert.True(rig.Until(() => panel.IsIdle));
        Assert.Equal("1200", panel.lbUsers[0].distanceTxt!.Text);
        Assert.False(panel.lbUsers[0].playerBg!.ActiveSelf);   // no highlight here
        // One player is registered, so the second of the three rows has nothing to show and must
        // be hidden.
        Assert.False(panel.lbUsers[1].GameObject.ActiveSelf);
        Assert.True(rig.Game.Logs.Contains("UserName:" + lb.player.playerName + " Score:1200 Country:Unknown "));
    }

    /// <summary>
    /// Columns are the server, its test mark and a part of the expected refusal. A remote address
    /// is refused even when marked, and a local one is refused when the mark is false or null.
    /// </summary>
    public static TheoryData<string, bool?, string> Servers => new()
    {
        { "none", true, "no leaderboard server is set up" },
        { "https://leaderboard.example.com/graphql/", true, "not on this machine" },
        { "local", false, "not marked as a test server" },
        { "local", null, "not marked as a test server" },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void Made_up_players_are_refused_for_any_server_but_a_marked_one_on_this_machine(string server, bool? marked, string why)
    {
        var lb = rig.StartedClient();
        LeaderboardSettings.Override = server switch
        {
            "none" => null,
            "local" => new LeaderboardSettings(rig.Server.Url, rig.Token),
            _ => new LeaderboardSettings(server, rig.Token),
        };
        // The settings were swapped after the client had started, so it has to read them again.
        lb.ReloadSettings();
        LeaderboardTestServer.Override = marked;
        // Counting requests as well as players proves that a refusal happens before anything is
        // sent.
        int before = rig.Server.Store.Count(), asked = rig.Server.Requests;
        var panel = Panel(rows: 1);

        panel.AddTestPlayers();
        rig.Game.Step(10);
        Assert.Contains(why, panel.statusTxt!.Text, StringComparison.Ordinal);
        Assert.True(rig.Game.Logs.Contains(why));
        Assert.Equal((before, asked), (rig.Server.Store.Count(), rig.Server.Requests));
    }

    [Fact]
    public void A_marked_local_test_server_gets_a_hundred_made_up_players()
    {
        var lb = rig.StartedClient();
        LeaderboardTestServer.Override = true;
        var panel = Panel(rows: 1);
        panel.AddTestPlayers();
        Assert.True(rig.Until(() => panel.IsIdle, seconds: 60));
        // The hundred made-up players plus the one the started client registered.
        Assert.Equal(101, rig.Server.Store.Count());
        Assert.Contains("Pakistan", lb.countrys);
        Assert.Empty(rig.Errors);
    }
}
