using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// The leaderboard's debug panel: fetches the player's server profile and the global or country
/// list into rows (plain numbers, no highlight), speeds game time up, and fills a test server with
/// made-up players. Its waits poll the client's finished flag every 100 ms, at most
/// <see cref="LeaderboardUIManager.MaxPolls"/> times. Writes of made-up players go only to a
/// server <see cref="LeaderboardTestServer"/> allows.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "bound to the panel's buttons through the instance")]
public sealed class Test : Component
{
    public List<LB_User> lbUsers = new();
    public LB_User? myLbProfile;
    /// <summary>Kept from the panel's design; nothing reads it.</summary>
    public List<int> fff = new();
    /// <summary>One line saying what the last press did.</summary>
    public Label? statusTxt;

    private Routine? running;

    /// <summary>The last press has finished (answered, failed, refused or out of polls).</summary>
    public bool IsIdle => running is null || running.IsDone;

    public void GetMyPlayer() => Run(MyPlayerRoutine());

    public void GetTop100GlobalUsers() => Run(ListRoutine(true));

    public void GetTop100LocalUsers() => Run(ListRoutine(false));

    /// <summary>Adds <paramref name="v"/> to the time scale (kept between 0 and 100).</summary>
    public void IncreaseTimeScale(float v)
    {
        Time.TimeScale = Math.Clamp(Time.TimeScale + v, 0f, 100f);
        Status("time scale " + Time.TimeScale.ToString("0.##", CultureInfo.InvariantCulture));
    }

    public void GGGGGGGGG() { }

    /// <summary>Adds 100 made-up players, one after another, to a test server; refused (with the reason) for any other.</summary>
    public void AddTestPlayers()
    {
        var client = LeaderboardManager.Instance;
        if (!LeaderboardTestServer.Allows(client, out var why))
        {
            Log.Warn("Leaderboard test panel: made-up players are not added: " + why);
            Status("refused: " + why);
            return;
        }
        if (client!.countrys.Count == 0)
        {
            // The fill draws from every entry but the last.
            client.countrys.AddRange(FlagSprites.Countries);
            client.countrys.Add(KnownCountries.Unknown);
        }
        Status("adding 100 made-up players…");
        Run(AddRoutine(client));
    }

    private IEnumerator AddRoutine(LeaderboardManager client)
    {
        yield return client.AddUsers();
        Status("made-up players added");
    }

    private void Run(IEnumerator routine)
    {
        StopRoutine(running);
        running = StartRoutine(routine);
    }

    private IEnumerator MyPlayerRoutine()
    {
        var client = Client();
        if (client is null) yield break;
        client.GetMyPlayer(client.userId, "");
        yield return IsQueryFinished(client);
        var profile = client.myPlayerFromServer.userProfile;
        if (profile is null || myLbProfile is null) yield break;
        myLbProfile.GameObject.SetActive(true);
        myLbProfile.SetRank(profile.rank);
        myLbProfile.SetRecord(profile);
        // The panel shows the gems here, not the distance.
        myLbProfile.SetDistanceText(profile.gems.ToString(CultureInfo.InvariantCulture));
    }

    private IEnumerator ListRoutine(bool global)
    {
        var client = Client();
        if (client is null) yield break;
        client.GetTop100Players(global);
        yield return IsQueryFinished(client);
        SetUI(client);
    }

    private void SetUI(LeaderboardManager client)
    {
        var users = client.top100PlayersFromServer.users;
        for (int i = 0; i < users.Count && i < lbUsers.Count; i++)
        {
            var u = users[i];
            Log.Info(string.Format(CultureInfo.InvariantCulture, "UserName:{0} Score:{1} Country:{2} ", LB_User.Plain(u.playerName, LB_User.MaxNameLength), u.distance, KnownCountries.NameOrUnknown(u.countryName)));
        }
        // Plain whole numbers here, where the screen shows the short "K"/"M" form.
        LeaderboardUIManager.FillRows(lbUsers, users, u => u.distance.ToString(CultureInfo.InvariantCulture));
    }

    private IEnumerator IsQueryFinished(LeaderboardManager client)
    {
        Status("waiting for the server…");
        yield return LeaderboardUIManager.Poll(() => client.isQueryFinished || client.isQueryFailed);
        Status(client.isQueryFinished && !client.isQueryFailed ? "answered"
            : client.isQueryFailed ? "failed: " + client.lastError : "no answer in time");
    }

    /// <summary>The client when it has a server to ask; else null, with the reason on the status line.</summary>
    private LeaderboardManager? Client()
    {
        var client = LeaderboardManager.Instance;
        if (client is { IsAvailable: true }) return client;
        Status(client is null ? "no leaderboard client" : "the leaderboard is " + client.Availability);
        return null;
    }

    private void Status(string text)
    {
        if (statusTxt is not null) statusTxt.Text = text;
    }
}
