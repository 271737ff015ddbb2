using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// The leaderboard screen: the player's own row above up to 100 rows of the global or the
/// country top list, the player's row highlighted when it is in the list. Each time the screen is
/// shown it checks the network, asks for the player's profile and then for the global list. Every
/// wait for the server is a poll of the client's finished flag, 100 ms apart, at most
/// <see cref="MaxPolls"/> times, ended early by a failed request; the screen then fills from what
/// the client holds. Offline, or without a leaderboard server set up, the screen says so and
/// asks nothing.
/// </summary>
public partial class LeaderboardUIManager
{
    /// <summary>List rows: one per entry the list query asks for.</summary>
    public const int RowCount = 100;
    public const int MaxPolls = 100;
    public const float PollSeconds = 0.1f;
    public const string NoInternetText = "No internet connection.";
    public const string NotSetUpText = "The leaderboard is not available right now. Please try again later.";
    public const string NoAnswerText = "The leaderboard server did not answer. Try again later.";

    public Sprite? selectedSprite, unSelectedSprite;
    public GameObject? loadingPanel, netcheckPanel;
    /// <summary>The text of the no-internet panel (why the screen is empty).</summary>
    public Label? netcheckText;
    /// <summary>A line under the tabs for a request that failed or got no answer in time.</summary>
    public Label? statusText;
    public Image? globalState, localState;
    public LB_User? myLbProfile;
    public List<LB_User> lbUsers = new();
    public bool isGetPlayerCalled;
    /// <summary>Builds the list rows the first time the screen is shown (so the menu starts without them).</summary>
    public Action<LeaderboardUIManager>? rowsBuilder;

    private Routine? running;

    /// <summary>The last wait ended without an answer (failed or out of polls).</summary>
    public bool LastWaitFailed { get; private set; }

    /// <summary>An opening, profile or tab request is still running.</summary>
    public bool IsBusy => running is { IsDone: false };

    /// <summary>The list shown: true global, false the player's country.</summary>
    public bool ShowsGlobal { get; private set; } = true;

    protected override void OnEnable()
    {
        if (rowsBuilder is { } build)
        {
            rowsBuilder = null;
            build(this);
        }
        Run(Opening());
    }

    protected override void OnDisable()
    {
        StopRoutine(running);
        running = null;
        loadingPanel?.SetActive(false);
    }

    private void Run(IEnumerator routine)
    {
        StopRoutine(running);
        running = StartRoutine(routine);
    }

    private IEnumerator Opening()
    {
        if (!IsNetAvailable()) yield break;
        yield return GetMyPlayerRoutine();
        yield return Top100Routine(true);
    }

    /// <summary>Asks for the player's profile and fills the player's row.</summary>
    public void GetMyPlayer() => Run(GetMyPlayerRoutine());

    /// <summary>Runs the opening again (the no-internet panel's retry).</summary>
    public void Retry() => Run(Opening());

    public void GetTop100GlobalUsers() => Run(Top100Routine(true));

    public void GetTop100LocalUsers() => Run(Top100Routine(false));

    /// <summary>Shows the no-internet panel when there is no network or no server to ask; true when the screen may ask.</summary>
    private bool IsNetAvailable()
    {
        var client = LeaderboardManager.Instance;
        string? why = App.Reachability == NetworkReachability.NotReachable ? NoInternetText
            : client is null || !client.IsAvailable ? NotSetUpText : null;
        netcheckPanel?.SetActive(why is not null);
        if (netcheckText is not null) netcheckText.Text = why ?? "";
        if (why is not null && client is not null && !client.IsAvailable) Log.Info("Leaderboard screen: the leaderboard is " + client.Availability);
        return why is null;
    }

    private IEnumerator GetMyPlayerRoutine()
    {
        var client = LeaderboardManager.Instance;
        if (client is null) yield break;
        // The client's own start-up reads the player's id and registers them first.
        yield return WaitFor(() => client.isStartupFinished);
        client.GetMyPlayer(client.userId, "");
        isGetPlayerCalled = true;
        yield return IsQueryFinished(client);
        ShowPlayerRow(client);
    }

    private void ShowPlayerRow(LeaderboardManager client)
    {
        var profile = client.myPlayerFromServer.userProfile;
        if (myLbProfile is null) return;
        if (profile is null || string.IsNullOrEmpty(profile.playerName))
        {
            myLbProfile.GameObject.SetActive(false);
            return;
        }
        myLbProfile.GameObject.SetActive(true);
        myLbProfile.SetRecord(profile);
        myLbProfile.SetDistanceText(FormatDistance(profile.distance) + " KM");
        myLbProfile.SetRank(profile.rank);
        myLbProfile.Update_UI(true);
        PlayerSetAccordingTopList(client);
        if (GameState.TotalDistanceCovered < profile.distance) GameState.TotalDistanceCovered = profile.distance;
    }

    private IEnumerator Top100Routine(bool global)
    {
        ShowsGlobal = global;
        if (globalState is not null) globalState.Sprite = global ? selectedSprite : unSelectedSprite;
        if (localState is not null) localState.Sprite = global ? unSelectedSprite : selectedSprite;
        if (!IsNetAvailable()) yield break;
        var client = LeaderboardManager.Instance!;
        if (!global && client.myPlayerFromServer.userProfile is null)
        {
            SetStatus("Your leaderboard profile is not loaded yet, so there is no country list.");
            yield break;
        }
        client.GetTop100Players(global);
        yield return IsQueryFinished(client);
        SetUI(client);
    }

    private void SetUI(LeaderboardManager client)
    {
        FillRows(lbUsers, client.top100PlayersFromServer.users, u => FormatDistance(u.distance) + " KM");
        PlayerSetAccordingTopList(client);
        // A routine of its own: this fill runs inside the tab's routine.
        if (!isGetPlayerCalled) StartRoutine(GetMyPlayerRoutine());
    }

    /// <summary>Hides every row, then shows one row per entry, in order, while there are rows:
    /// rank = position, the entry's record, and <paramref name="distance"/> of it.</summary>
    public static void FillRows(List<LB_User> rows, List<LeaderboardUser> users, Func<LeaderboardUser, string> distance)
    {
        foreach (var row in rows) row.GameObject.SetActive(false);
        for (int i = 0; i < users.Count && i < rows.Count; i++)
        {
            var row = rows[i];
            row.GameObject.SetActive(true);
            row.SetRank(i + 1);
            row.SetRecord(users[i]);
            row.SetDistanceText(distance(users[i]));
        }
    }

    /// <summary>Highlights the row of the player's server profile and gives the player's row its list position as rank.</summary>
    private void PlayerSetAccordingTopList(LeaderboardManager client)
    {
        var profile = client.myPlayerFromServer.userProfile;
        var users = client.top100PlayersFromServer.users;
        bool found = false;
        for (int i = 0; i < lbUsers.Count; i++)
        {
            bool mine = profile is not null && i < users.Count && users[i].serverID == profile.serverID && !found;
            lbUsers[i].Update_UI(mine);
            if (!mine) continue;
            found = true;
            myLbProfile?.SetRank(i + 1);
            Log.Info("Player Is in List");
        }
        if (!found && profile is not null) myLbProfile?.SetRank(profile.rank);
    }

    /// <summary>Polls the finished flag with the loading panel up: at once, then every 100 ms, at most <see cref="MaxPolls"/> waits.</summary>
    private IEnumerator IsQueryFinished(LeaderboardManager client)
    {
        yield return WaitFor(() => client.isQueryFinished || client.isQueryFailed);
        if (client.isQueryFailed || !client.isQueryFinished)
        {
            LastWaitFailed = true;
            SetStatus(NoAnswerText);
            Log.Warn("Leaderboard screen: " + (client.isQueryFailed ? "the request failed (" + client.lastError + ")" : "no answer in " + (MaxPolls * PollSeconds).ToString("0", CultureInfo.InvariantCulture) + " s"));
        }
        else
        {
            LastWaitFailed = false;
            SetStatus("");
        }
    }

    private IEnumerator WaitFor(Func<bool> done)
    {
        loadingPanel?.SetActive(true);
        yield return Poll(done);
        loadingPanel?.SetActive(false);
    }

    /// <summary>Looks at <paramref name="done"/> at once and then every <see cref="PollSeconds"/> of real time, at most <see cref="MaxPolls"/> waits.</summary>
    public static IEnumerator Poll(Func<bool> done)
    {
        for (int polls = 0; !done() && polls < MaxPolls; polls++) yield return Wait.Realtime(PollSeconds);
    }

    private void SetStatus(string text)
    {
        if (statusText is not null) statusText.Text = text;
    }

    /// <summary>A distance in km as short text: "M" from a million, "K" from a thousand, rounded half away from zero.</summary>
    public static string FormatDistance(double distance)
    {
        if (distance >= 1_000_000d) return Math.Round(distance / 1_000_000d, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + "M";
        if (distance >= 1000d) return Math.Round(distance / 1000d, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + "K";
        return Math.Round(distance, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);
    }
}
