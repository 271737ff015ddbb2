using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// The game's side of the distance leaderboard: the local player's identity (kept under "UserID" and
/// "LocalPlayer"), registration or lookup on the server at start-up, the lifetime distance after each
/// run, and the global and country top lists for the leaderboard screen. Every operation is one
/// GraphQL text whose outside values travel as variables, sent through <see cref="GraphQL"/> with
/// "Authorization: JWT …"; its own answer (or failure) comes back to its own handler.
///
/// <see cref="isQueryFinished"/> tells pollers that the last operation sent has been handled; a
/// failed one leaves it false and sets <see cref="isQueryFailed"/> instead. Without settings (see
/// <see cref="LeaderboardSettings"/>) nothing is sent, <see cref="IsAvailable"/> is false and the game
/// goes on as before. Kept across scene loads; later copies destroy themselves.
/// </summary>
public sealed partial class LeaderboardManager : Component
{
    public const string UserIdKey = "UserID";
    public const string LocalPlayerKey = "LocalPlayer";
    public const string TokenKey = "GraphQLToken";
    /// <summary>The id used when none is stored.</summary>
    public const string FallbackUserId = "LanesplitPlayer00000";

    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const string PlayerFields = "id rank username title score avatarNumber country platform gems achievements highestCombo date";
    private const string ListFields = "id username title score country platform avatarNumber";
    private const string LongListFields = "id username title score avatarNumber country platform gems achievements highestCombo date";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(LeaderboardJson.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    private static LeaderboardManager? registered;

    static LeaderboardManager()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            registered = null;
            UpdateRankText = null;
        });
    }

    public static LeaderboardManager? Instance => registered.IsAlive() ? registered : null;

    // ---- fields ----

    public string URL => settings?.Url ?? "";
    public bool showLogs = true;
    public bool IsGameServicesInitialized;
    public LeaderboardType currentType = LeaderboardType.None;
    public bool isPlayerFound;
    /// <summary>The last operation sent has been handled (or refused by its guard, or skipped offline).</summary>
    public bool isQueryFinished;
    /// <summary>The last operation sent failed (no answer, an error status, an unreadable answer); <see cref="isQueryFinished"/> stays false.</summary>
    public bool isQueryFailed;
    /// <summary>Why the last operation failed (empty otherwise).</summary>
    public string lastError = "";
    public string userId = "";
    public LeaderboardUser player = new();
    public MyPlayerFromServer myPlayerFromServer = new();
    public Top100PlayersFromServer top100PlayersFromServer = new();
    public Top100PlayersFromServer top100GlobalPlayersFromServer = new();
    public Top100PlayersFromServer top100CountryPlayersFromServer = new();
    public HallOfFameUsers hallOfFameUsers = new();
    public readonly string packageName = App.Identifier;
    public int globalRank;
    public static Action? UpdateRankText;
    public bool authenticateOnce;
    /// <summary>Inputs of the test operations.</summary>
    public string score = "", username = "", avatar = "";
    /// <summary>Country names for the test fill.</summary>
    public List<string> countrys = new();
    /// <summary>Written by the country lookup; not read.</summary>
    public bool countryFetched;
    public string countryName = "Unknown";
    public string? countryCode;

    /// <summary>Start-up has run to its end (with or without the server).</summary>
    public bool isStartupFinished;
    /// <summary>How long start-up and the test fill wait for one answer (seconds of real time) before going on without it.</summary>
    public float waitSeconds = 10f;

    private LeaderboardSettings? settings;
    private string unavailableReason = "";
    private Operation? lastOperation;
    private string sessionToken = "";
    // The player's own token (given by the server at registration, kept in the settings file): the only
    // one that may change the player's record.
    private string playerToken = "";
    private bool warnedNoOwnToken;
    private GraphQLAnswer? answering;

    /// <summary>The request facade under this client.</summary>
    public GraphQL? Requests => GetComponentInChildren<GraphQL>(true);

    /// <summary>A server address and a way to sign requests are set.</summary>
    public bool IsAvailable => settings is not null;

    /// <summary>"available", or "not available" with the reason, for screens and logs.</summary>
    public string Availability => IsAvailable ? "available" : "not available: " + unavailableReason;

    /// <summary>The distance the leaderboard holds for the player (whole km), as last answered by the server.</summary>
    public static int RecordedDistance => Instance?.player.distance ?? 0;

    /// <summary>Creates the client once per process (kept across scene loads).</summary>
    public static LeaderboardManager EnsureCreated()
    {
        if (Instance is { } existing) return existing;
        var go = new GameObject("LeaderboardManager");
        var m = go.AddComponent<LeaderboardManager>();
        KeepAcrossLoads(go);
        return m;
    }

    protected override void Awake()
    {
        if (registered.IsAlive() && !ReferenceEquals(registered, this))
        {
            Destroy(GameObject);
            return;
        }
        registered = this;
        ReloadSettings();
        if (GetComponentInChildren<GraphQL>(true) is null) GraphQL.Create(Transform);
    }

    protected override void Start() => StartRoutine(Initialize());

    protected override void OnDestroy()
    {
        if (ReferenceEquals(registered, this)) registered = null;
    }

    /// <summary>Reads the settings again (the environment, the data folder's file, or <see cref="LeaderboardSettings.Override"/>).</summary>
    public void ReloadSettings()
    {
        settings = LeaderboardSettings.Load(out unavailableReason);
        sessionToken = settings?.Token ?? "";
        if (sessionToken.Length == 0) sessionToken = Secrets.Get(TokenKey) ?? "";
        playerToken = settings?.PlayerToken ?? "";
    }

    // ---- start-up ----

    private IEnumerator Initialize()
    {
        AuthenticateGameServices();
        if (Prefs.HasKey(UserIdKey)) GetLocalPlayer();
        else CreateLocalPlayer();
        StartCountryLookup();
        yield return Wait.Realtime(1f);
        userId = Prefs.GetString(UserIdKey, FallbackUserId);
        if (!IsAvailable)
        {
            // An ordinary set-up without a server: the game goes on without the leaderboard.
            Log.Info("Leaderboard: not available (" + unavailableReason + "); the game goes on without it");
            isStartupFinished = true;
            yield break;
        }
        if (sessionToken.Length == 0 && playerToken.Length == 0)
        {
            AuthenticationRequest();
            yield return WaitForAnswer();
            if (sessionToken.Length == 0)
            {
                Log.Warn("Leaderboard: no access token could be had (" + (lastError.Length > 0 ? lastError : "the login was refused") + "); the leaderboard is left alone this time");
                isStartupFinished = true;
                yield break;
            }
        }

        GetMyPlayer(userId, "");
        yield return WaitForAnswer();
        if (App.Reachability == NetworkReachability.NotReachable)
        {
            Log.Info("Leaderboard: offline; the player is looked up at the next start");
            isStartupFinished = true;
            yield break;
        }
        if (!isQueryFinished || isQueryFailed)
        {
            // A failed lookup is not "not found": registering now could make a second copy of the player.
            Log.Warn("Leaderboard: the player's profile could not be read (" + (lastError.Length > 0 ? lastError : "no answer") + "); nothing is registered this time");
            isStartupFinished = true;
            yield break;
        }
        if (isPlayerFound)
        {
            if (player.countryName == "Unknown")
            {
                player.countryName = countryName;
                player.countryCode = countryCode ?? "";
                SetLocalPlayer();
                UpdatePlayerCountryAndPlatform(player.countryName, App.Platform == RuntimePlatformKind.IPhone ? "iOS" : "Android");
                yield return WaitForAnswer();
            }
        }
        else
        {
            if (countryName != "Unknown")
            {
                player.countryName = countryName;
                player.countryCode = countryCode ?? "";
                SetLocalPlayer();
            }
            AddPlayer(player);
            yield return WaitForAnswer();
        }
        if (string.IsNullOrEmpty(player.countryCode) && !string.IsNullOrEmpty(countryCode))
        {
            player.countryCode = countryCode;
            SetLocalPlayer();
        }
        yield return null;
        isStartupFinished = true;
    }

    /// <summary>Waits until the last operation was handled or failed, at most <see cref="waitSeconds"/>.</summary>
    private IEnumerator WaitForAnswer()
    {
        double until = Time.RealtimeSinceStartup + waitSeconds;
        while (!isQueryFinished && !isQueryFailed && Time.RealtimeSinceStartup < until) yield return null;
    }

    /// <summary>Starts the country lookup (the geo-IP routine, which sets <see cref="countryName"/>,
    /// <see cref="countryCode"/> and <see cref="countryFetched"/>); while no part of this class implements
    /// it, the country stays "Unknown".</summary>
    partial void StartCountryLookup();

    /// <summary>The desktop has no game-services sign-in: the player keeps the stored or generated id.</summary>
    public void AuthenticateGameServices()
    {
        authenticateOnce = true;
        IsGameServicesInitialized = false;
    }

    /// <summary>A new player with a generated id and name, stored under "UserID" and "LocalPlayer".</summary>
    public void CreateLocalPlayer()
    {
        var p = new LeaderboardUser
        {
            userID = GenerateRandomUserID(20),
            playerName = "Player" + SecureRandom.Next(1000, 100000).ToString(CultureInfo.InvariantCulture),
            distance = 0,
            avatarNumber = SecureRandom.Next(0, 36),
            countryName = "Unknown",
            countryCode = "",
            platform = PlatformText(),
        };
        Prefs.SetString(UserIdKey, p.userID);
        player = p;
        userId = p.userID;
        SetLocalPlayer();
    }

    private static string PlatformText() => App.Platform switch
    {
        RuntimePlatformKind.Android => "Android",
        RuntimePlatformKind.IPhone => "iOS",
        RuntimePlatformKind.Editor when OperatingSystem.IsWindows() => "Android",
        RuntimePlatformKind.Desktop when OperatingSystem.IsWindows() => "Android",
        _ => "Unknown",
    };

    /// <summary>Loads "LocalPlayer"; an empty or unreadable text keeps the current player.</summary>
    public void GetLocalPlayer()
    {
        string text = Prefs.GetString(LocalPlayerKey, "");
        if (text.Length == 0) return;
        LeaderboardUser? stored;
        try { stored = JsonSerializer.Deserialize<LeaderboardUser>(text, JsonOptions); }
        catch (JsonException)
        {
            Log.Warn("Leaderboard: the stored player is unreadable; a player is kept in memory until the next save");
            return;
        }
        if (stored is null) return;
        player = stored.Normalised();
        userId = Prefs.GetString(UserIdKey, FallbackUserId);
        if (string.IsNullOrEmpty(player.countryCode) || player.countryName == "Unknown") StartCountryLookup();
        else countryFetched = true;
        globalRank = player.rank;
        UpdateRankText?.Invoke();
    }

    public void SetLocalPlayer() => Prefs.SetString(LocalPlayerKey, JsonSerializer.Serialize(player, JsonOptions));

    /// <summary>Prepares, on a worker as the program starts, what the first frame's player needs:
    /// the stored player's metadata and writer, and the system's random source. Nothing is kept or
    /// written.</summary>
    internal static void PrepareSoon() => _ = Task.Run(static () =>
    {
        _ = SecureRandom.Next(2);
        _ = JsonSerializer.Serialize(new LeaderboardUser(), JsonOptions);
    });

    /// <summary>A text of <paramref name="length"/> characters drawn uniformly from letters and digits.</summary>
    public static string GenerateRandomUserID(int length)
    {
        var chars = new char[Math.Max(0, length)];
        for (int i = 0; i < chars.Length; i++) chars[i] = IdAlphabet[SecureRandom.Next(IdAlphabet.Length)];
        return new string(chars);
    }

    // ---- sending ----

    /// <summary>
    /// Sends one operation signed with "Authorization: JWT …" (the header is never logged). The
    /// operation's handler gets its own answer; a failure marks <see cref="isQueryFailed"/> when it is
    /// the last operation sent.
    /// </summary>
    public void QuerryRequest(string querry, JsonObject? variables, Action<string> resultDelegate) => QuerryRequest(querry, variables, resultDelegate, asPlayer: false);

    /// <param name="asPlayer">Signs with the player's own token (changes of its record) instead of the game's.</param>
    private void QuerryRequest(string querry, JsonObject? variables, Action<string> resultDelegate, bool asPlayer)
    {
        if (!IsAvailable)
        {
            lastError = unavailableReason;
            return;
        }
        string token = asPlayer || sessionToken.Length == 0 ? playerToken : sessionToken;
        var headers = new List<GraphQL.CustomHeader> { new("Authorization", "JWT " + token) };
        Send(querry, variables, headers, resultDelegate);
    }

    private sealed class Operation(string name)
    {
        public readonly string Name = name;
    }

    private void Send(string querry, JsonObject? variables, List<GraphQL.CustomHeader>? headers, Action<string> resultDelegate)
    {
        isQueryFinished = false;
        isQueryFailed = false;
        lastError = "";
        var facade = GetComponentInChildren<GraphQL>() ?? GraphQL.Instance;
        if (facade is null)
        {
            lastError = "no request facade";
            return;
        }
        var op = new Operation(OperationName(querry));
        lastOperation = op;
        facade.Send(URL, querry, variables, headers, answer => OnAnswer(op, answer, resultDelegate));
    }

    private static string OperationName(string querry)
    {
        var words = querry.Split([' ', '(', '{', '\n'], 3, StringSplitOptions.RemoveEmptyEntries);
        return words.Length > 1 ? words[1] : "operation";
    }

    private void OnAnswer(Operation op, GraphQLAnswer answer, Action<string> handler)
    {
        bool last = ReferenceEquals(op, lastOperation);
        if (answer.IsOffline)
        {
            // Nothing was sent; the records keep their values.
            if (last) isQueryFinished = true;
            return;
        }
        if (!answer.IsSuccess)
        {
            Fail(op, answer.Error);
            return;
        }
        try
        {
            answering = answer;
            handler(answer.Data);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Fail(op, "unreadable answer (" + e.GetType().Name + ")");
            return;
        }
        finally
        {
            answering = null;
        }
        if (last) isQueryFinished = true;
    }

    private void Fail(Operation op, string why)
    {
        Log.Warn("Leaderboard: " + op.Name + " failed (" + why + ")");
        if (!ReferenceEquals(op, lastOperation)) return;
        lastError = why;
        isQueryFailed = true;
    }

    private static T Parse<T>(string data) where T : class
        => JsonSerializer.Deserialize<T>(data, JsonOptions) ?? throw new FormatException("empty answer");

    private static JsonObject Vars(params (string name, JsonNode? value)[] values)
    {
        var o = new JsonObject();
        foreach (var (name, value) in values) o[name] = value;
        return o;
    }

    // ---- operations ----

    private const string UpdateText = "mutation UpdateUser($userId: Int!, $userInput: UserInput!) { updateUser(userId: $userId, userInput: $userInput) { " + PlayerFields + " } }";

    public void GetMyPlayer(string userId, string country)
    {
        QuerryRequest("query GetMyPlayer($packageName: String!, $username: String!, $country: String) { userProfile(packageName: $packageName, username: $username, country: $country) { " + PlayerFields + " } }",
            Vars(("packageName", packageName), ("username", userId ?? ""), ("country", country ?? "")), QueryResult_GetMyPlayer);
    }

    public void AddPlayer(LeaderboardUser newPlayer)
    {
        ArgumentNullException.ThrowIfNull(newPlayer);
        QuerryRequest("mutation AddPlayer($username: String!, $title: String!, $score: Int!, $packageName: String!, $avatarNumber: Int!, $country: String!, $platform: String!, $gems: Int!) "
            + "{ addUser(username: $username, title: $title, score: $score, packageName: $packageName, avatarNumber: $avatarNumber, country: $country, platform: $platform, gems: $gems) { " + PlayerFields + " } }",
            Vars(("username", newPlayer.userID), ("title", newPlayer.playerName), ("score", newPlayer.distance), ("packageName", packageName),
                ("avatarNumber", newPlayer.avatarNumber), ("country", newPlayer.countryName), ("platform", newPlayer.platform), ("gems", newPlayer.gems)),
            QueryResult_AddPlayer);
    }

    /// <summary>Submits the distance (whole km) when it is greater than the player's last known server distance, or when forced.</summary>
    public void UpdateDistnance(int distance, bool forcelyUpdate)
    {
        if (!forcelyUpdate && player.distance >= distance)
        {
            // Most runs add less than a whole km to the total: a routine refusal.
            if (showLogs) Log.Info("current Distance level is less than player's tile level");
            isQueryFinished = true;
            return;
        }
        SendUpdate("distance", Vars(("score", distance)));
    }

    public void UpdatePlayerProfile(string name, int avatar) => SendUpdate("profile", Vars(("title", name ?? ""), ("avatarNumber", avatar)));

    public void UpdatePlayerUserID(string newUserName) => SendUpdate("user name", Vars(("username", newUserName ?? "")));

    public void UpdatePlayerCountryAndPlatform(string country, string platform)
        => SendUpdate("country and platform", Vars(("country", country ?? "Unknown"), ("platform", platform ?? "Android")));

    public void UpdateHighestCombo(int newCombo)
    {
        if (player.highestCombo >= newCombo) { Refuse("current combo is less than highest combo"); return; }
        SendUpdate("combo", Vars(("highestCombo", newCombo)));
    }

    public void UpdateGems(int gems)
    {
        if (player.gems >= gems) { Refuse("current gems is less than player's gems"); return; }
        SendUpdate("gems", Vars(("gems", gems)));
    }

    public void UpdateAchievements(int achievementsCount)
    {
        if (player.achievementsCount >= achievementsCount) { Refuse("current achievements is less than player's achievements"); return; }
        SendUpdate("achievements", Vars(("achievements", achievementsCount)));
    }

    private void Refuse(string line)
    {
        if (showLogs) Log.Info(line);
        isQueryFinished = true;
    }

    /// <summary>Sends an update of the registered player; a player the server has not numbered yet gets none.</summary>
    private void SendUpdate(string what, JsonObject userInput)
    {
        if (player.serverID <= 0)
        {
            if (!IsAvailable) lastError = unavailableReason;
            else Log.Info("Leaderboard: the player is not registered yet; the " + what + " update is not sent");
            return;
        }
        if (PlayerIdOf(playerToken) != player.serverID)
        {
            lastError = "the player's own token is missing";
            if (!warnedNoOwnToken && IsAvailable)
                Log.Warn("Leaderboard: this copy of the game holds no token of its own for player " + player.serverID.ToString(CultureInfo.InvariantCulture)
                    + " (it is given at registration); the " + what + " update is not sent");
            warnedNoOwnToken = true;
            return;
        }
        QuerryRequest(UpdateText, Vars(("userId", player.serverID), ("userInput", userInput)), QueryResult_UpdatedPlayer, asPlayer: true);
    }

    /// <summary>The player id a player token names (its "pid" claim, read without checking the signature: the server checks it), or 0.</summary>
    internal static int PlayerIdOf(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3) return 0;
        try
        {
            string b64 = parts[1].Replace('-', '+').Replace('_', '/');
            b64 += (b64.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
            return JsonNode.Parse(Convert.FromBase64String(b64))?["pid"] is JsonValue v && v.TryGetValue(out int id) ? id : 0;
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException) { return 0; }
    }

    /// <summary>The 100-player list: the global one, or the one of the country of the player's server profile.</summary>
    public void GetTop100Players(bool isGetGlobalPlayer)
    {
        top100PlayersFromServer.users.Clear();
        string country = "";
        if (!isGetGlobalPlayer)
        {
            if (myPlayerFromServer.userProfile is not { } profile) return;
            country = profile.countryName ?? "";
        }
        QuerryRequest("query Users($packageName: String!, $numUsers: Int!, $country: String) { users(packageName: $packageName, numUsers: $numUsers, country: $country) { " + ListFields + " } }",
            Vars(("packageName", packageName), ("numUsers", 100), ("country", country)),
            data => top100PlayersFromServer = Normalised(Parse<Top100PlayersFromServer>(data)));
    }

    public void GetTop100GlobalPlayers()
    {
        if (showLogs) Log.Info("___Getting Data Of Top 100 Global Players___");
        top100GlobalPlayersFromServer.users.Clear();
        QuerryRequest("query GlobalUsers($packageName: String!, $numUsers: Int!, $infinity: Boolean) { users(packageName: $packageName, numUsers: $numUsers, infinity: $infinity) { " + LongListFields + " } }",
            Vars(("packageName", packageName), ("numUsers", 105), ("infinity", false)),
            data =>
            {
                top100GlobalPlayersFromServer = Normalised(Parse<Top100PlayersFromServer>(data));
                if (showLogs) Log.Info("Leaderboard Data START.........");
                if (showLogs) Log.Info("Leaderboard Data END.........");
            });
    }

    public void GetTop100CountryPlayers()
    {
        if (showLogs) Log.Info("___Getting Data Of Top 100 Country Players___");
        top100CountryPlayersFromServer.users.Clear();
        Query_GetTop100CountryPlayers();
    }

    /// <summary>The country list of the local player's country, without clearing the previous one first.</summary>
    public void Query_GetTop100CountryPlayers()
    {
        QuerryRequest("query CountryUsers($packageName: String!, $numUsers: Int!, $country: String) { users(packageName: $packageName, numUsers: $numUsers, country: $country) { " + LongListFields + " } }",
            Vars(("packageName", packageName), ("numUsers", 105), ("country", player.countryName)),
            data =>
            {
                top100CountryPlayersFromServer = Normalised(Parse<Top100PlayersFromServer>(data));
                if (showLogs) Log.Info("Leaderboard Data END.........");
            });
    }

    public void GetHallOfFamePlayers()
    {
        hallOfFameUsers.hallOfFame.Clear();
        QuerryRequest("query HallOfFame($packageName: String!) { hallOfFame(packageName: $packageName) { " + LongListFields + " } }",
            Vars(("packageName", packageName)),
            data =>
            {
                var answer = Parse<HallOfFameUsers>(data);
                answer.hallOfFame ??= new();
                answer.hallOfFame.RemoveAll(u => u is null);
                if (showLogs) Log.Info("Leaderboard Data Of Hall Of Fame START.........");
                foreach (var u in answer.hallOfFame)
                {
                    u.Normalised();
                    u.tileDate = ParseTileDate(u.tileUpdateDate, u.tileDate);
                }
                hallOfFameUsers = answer;
                if (showLogs) Log.Info("Leaderboard Data Of Hall Of Fame END.........");
            });
    }

    /// <summary>Asks for an access token with the login settings when none is stored; the token goes to the protected store.</summary>
    public void AuthenticationRequest()
    {
        if (!string.IsNullOrEmpty(Secrets.Get(TokenKey)))
        {
            isQueryFinished = true;
            return;
        }
        if (settings is not { Username.Length: > 0, Password.Length: > 0 } s)
        {
            lastError = "no login is set";
            isQueryFailed = true;
            return;
        }
        if (showLogs) Log.Info("AuthenticationRequest Send");
        Send("mutation TokenAuth($username: String!, $password: String!) { tokenAuth(username: $username, password: $password) { token } }",
            Vars(("username", s.Username), ("password", s.Password)), null, GetTokenResult);
    }

    private void GetTokenResult(string data)
    {
        var token = JsonNode.Parse(data)?["tokenAuth"]?["token"]?.GetValue<string>();
        if (string.IsNullOrEmpty(token))
        {
            Log.Warn("Token Null From Server.");
            throw new FormatException("no token in the answer");
        }
        Secrets.Set(TokenKey, token);
        sessionToken = token;
        if (showLogs) Log.Info("Authentication Token Received");
    }

    // ---- answers ----

    private void QueryResult_GetMyPlayer(string data)
    {
        myPlayerFromServer = Parse<MyPlayerFromServer>(data);
        if (showLogs) Log.Info("Leaderboard Data Of Player START.........");
        if (myPlayerFromServer.userProfile is { } profile)
        {
            if (showLogs) Log.Info("User Exists");
            player = FromServer(profile);
            player.tileDate = ParseTileDate(player.tileUpdateDate, player.tileDate);
            if (currentType != LeaderboardType.Country) SetRank(player.rank);
            isPlayerFound = true;
        }
        else
        {
            if (showLogs) Log.Info("User Does Not Exists");
            isPlayerFound = false;
        }
        if (currentType == LeaderboardType.Global) SetLocalPlayer();
        if (showLogs) Log.Info("LeaderBoard: Data Of Player END.........");
    }

    private void QueryResult_AddPlayer(string data)
    {
        var answer = Parse<MyPlayerFromServer>(data);
        if (answer.addUser is not { } added) throw new FormatException("the server did not return the new player");
        player = FromServer(added);
        myPlayerFromServer.userProfile = player;
        SetRank(player.rank);
        SetLocalPlayer();
        // The new player's own token comes beside the data; it alone may change the record later.
        if (answering?.Result?.Extensions?[LeaderboardSettings.PlayerTokenMember] is JsonValue t && t.TryGetValue(out string? own)
            && PlayerIdOf(own) == player.serverID)
        {
            playerToken = own;
            warnedNoOwnToken = false;
            LeaderboardSettings.KeepPlayerToken(URL, own);
        }
    }

    private void QueryResult_UpdatedPlayer(string data)
    {
        var answer = Parse<MyPlayerFromServer>(data);
        if (answer.updateUser is not { } updated) throw new FormatException("the server did not return the player");
        player = FromServer(updated);
        myPlayerFromServer.userProfile = player;
        if (currentType != LeaderboardType.Country) SetRank(player.rank);
        if (currentType == LeaderboardType.Global) SetLocalPlayer();
        if (showLogs) Log.Info("Leaderboard Data Of Player END.........");
    }

    private void SetRank(int rank)
    {
        globalRank = rank;
        UpdateRankText?.Invoke();
    }

    /// <summary>The new local player from a server record, keeping the country code (the operations do not ask for one).</summary>
    private LeaderboardUser FromServer(LeaderboardUser r)
    {
        r.Normalised();
        return new LeaderboardUser(r.serverID, r.userID, r.rank, r.playerName, r.distance, r.avatarNumber, r.countryName,
            player.countryCode ?? "", r.platform, r.gems, r.achievementsCount, r.highestCombo, r.tileUpdateDate);
    }

    private static Top100PlayersFromServer Normalised(Top100PlayersFromServer list)
    {
        list.users ??= new();
        list.users.RemoveAll(u => u is null);
        foreach (var u in list.users) u.Normalised();
        return list;
    }

    /// <summary>A "yyyy-MM-dd" date; any other text keeps <paramref name="fallback"/> (with a warning), so one bad date never ends a handler.</summary>
    internal static DateTime ParseTileDate(string? text, DateTime fallback)
    {
        if (string.IsNullOrEmpty(text)) return fallback;
        if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return date;
        Log.Warn("Leaderboard: the date \"" + (text.Length > 32 ? text[..32] + "…" : text) + "\" is not a yyyy-MM-dd date; it is ignored");
        return fallback;
    }

    // ---- test operations ----

    public void UpdatePlayerDistance_Testing()
    {
        if (!int.TryParse(score, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) { Log.Warn("Leaderboard: the test score is not a whole number"); return; }
        if (s > player.distance) SendUpdate("test distance", Vars(("score", s)));
        else Log.Info("current score is less than highscore");
    }

    public void UpdatePlayerProfile_Testing()
    {
        if (!int.TryParse(avatar, NumberStyles.Integer, CultureInfo.InvariantCulture, out int a)) { Log.Warn("Leaderboard: the test avatar is not a whole number"); return; }
        UpdatePlayerProfile(username, a);
    }

    /// <summary>Fills the server with 100 generated players, only when it is a test server on this machine.</summary>
    public IEnumerator AddUsers()
    {
        if (!IsAvailable || !Uri.TryCreate(URL, UriKind.Absolute, out var uri) || !LeaderboardSettings.IsLoopback(uri))
        {
            Log.Warn("Leaderboard: generated players are added only to a test server on this machine");
            yield break;
        }
        var names = countrys.Count > 1 ? countrys.GetRange(0, countrys.Count - 1) : new List<string> { "Unknown" };
        for (int i = 0; i < 100; i++)
        {
            AddPlayer(new LeaderboardUser
            {
                userID = GenerateRandomUserID(20),
                playerName = "Player" + SecureRandom.Next(1000, 100000).ToString(CultureInfo.InvariantCulture),
                distance = SecureRandom.Next(0, 15),
                gems = SecureRandom.Next(0, 3),
                avatarNumber = SecureRandom.Next(0, 36),
                countryName = names[SecureRandom.Next(names.Count)],
                platform = "Android",
            });
            yield return WaitForAnswer();
        }
    }
}
