using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lanesplit.Tools.LeaderboardServer;

/// <summary>
/// The server's settings: command-line switches first, then environment variables. The signing
/// secret and the login password are never printed.
/// </summary>
public sealed class ServerOptions
{
    public const string SecretVariable = "LANESPLIT_LEADERBOARD_SECRET";
    public const string UserVariable = "LANESPLIT_LEADERBOARD_USER";
    public const string PasswordVariable = "LANESPLIT_LEADERBOARD_PASSWORD";

    private volatile int mode;

    /// <summary>The loopback port; 0 picks a free one.</summary>
    public int Port { get; set; } = 5080;

    /// <summary>The SQLite file; ":memory:" keeps the players in memory.</summary>
    public string DatabasePath { get; set; } = "leaderboard.db";

    /// <summary>The token signing secret (at least 16 bytes); a random one when none is set (tokens then last one run).</summary>
    public byte[] Secret { get; set; } = RandomNumberGenerator.GetBytes(32);

    public string LoginUser { get; set; } = "";
    public string LoginPassword { get; set; } = "";

    /// <summary>Can be switched while the server runs.</summary>
    public ServerMode Mode
    {
        get => (ServerMode)mode;
        set => mode = (int)value;
    }

    public int SlowDelayMs { get; set; } = 6000;

    /// <summary>Answers schema introspection (__schema, __type); off unless switched on.</summary>
    public bool Introspection { get; set; }

    /// <summary>The fastest a ride can add distance (km/h of wall time): a score that grows faster since the
    /// player's last update is refused.</summary>
    public double MaxKmh { get; set; } = 600;

    /// <summary>Whole kilometres a score may grow beyond <see cref="MaxKmh"/> (the game sends whole km, rounded down).</summary>
    public int ScoreSlackKm { get; set; } = 2;

    /// <summary>When set, the game's settings file ({"url", "token"}) is written here at start.</summary>
    public string ClientSettingsPath { get; set; } = "";

    /// <summary>Writes the web host's warnings and errors (never request headers) to the console.</summary>
    public bool ConsoleLog { get; set; }

    public bool CheckLogin(string? user, string? password)
        => LoginUser.Length > 0 && LoginPassword.Length > 0
           && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(user ?? ""), Encoding.UTF8.GetBytes(LoginUser))
           && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(password ?? ""), Encoding.UTF8.GetBytes(LoginPassword));

    public const string Usage = """
        LeaderboardServer [--port N] [--db FILE|:memory:] [--mode normal|error500|slow|nulldata|malformed] [--delay-ms N]
                          [--client-settings FILE] [--introspection] [--max-kmh N]
          --port N              loopback port (default 5080; 0 picks a free one)
          --db FILE             SQLite file of the players (default leaderboard.db)
          --mode M              answer normally, or with HTTP 500, slowly, with "data": null, or with malformed JSON
          --delay-ms N          the slow mode's delay (default 6000)
          --client-settings F   write the game's settings file (address and a signed token) to F,
                                e.g. the game's data folder's leaderboard.json
          --introspection       answer schema introspection (off by default)
          --max-kmh N           the fastest a player's score may grow, km per hour (default 600)
        Environment: LANESPLIT_LEADERBOARD_SECRET (token signing secret, 16+ characters; random per run without it),
                     LANESPLIT_LEADERBOARD_USER and LANESPLIT_LEADERBOARD_PASSWORD (the token login's account).
        """;

    /// <summary>Reads the switches; null with a message for a bad command line.</summary>
    public static ServerOptions? Parse(string[] args, out string error)
    {
        error = "";
        var o = new ServerOptions();
        string secret = Environment.GetEnvironmentVariable(SecretVariable) ?? "";
        if (secret.Length > 0)
        {
            if (secret.Length < 16)
            {
                error = SecretVariable + " needs at least 16 characters";
                return null;
            }
            o.Secret = Encoding.UTF8.GetBytes(secret);
        }
        o.LoginUser = Environment.GetEnvironmentVariable(UserVariable) ?? "";
        o.LoginPassword = Environment.GetEnvironmentVariable(PasswordVariable) ?? "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--port":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535) { error = "--port needs a port number"; return null; }
                    o.Port = port;
                    break;
                case "--db":
                    o.DatabasePath = Next() ?? "";
                    if (o.DatabasePath.Length == 0) { error = "--db needs a file"; return null; }
                    break;
                case "--mode":
                    if (!TryParseMode(Next(), out var m)) { error = "--mode needs normal, error500, slow, nulldata or malformed"; return null; }
                    o.Mode = m;
                    break;
                case "--delay-ms":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int ms)) { error = "--delay-ms needs a whole number"; return null; }
                    o.SlowDelayMs = ms;
                    break;
                case "--client-settings":
                    o.ClientSettingsPath = Next() ?? "";
                    if (o.ClientSettingsPath.Length == 0) { error = "--client-settings needs a file"; return null; }
                    break;
                case "--introspection":
                    o.Introspection = true;
                    break;
                case "--max-kmh":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int kmh) || kmh == 0) { error = "--max-kmh needs a positive whole number"; return null; }
                    o.MaxKmh = kmh;
                    break;
                default:
                    error = "unknown switch " + a;
                    return null;
            }
        }
        return o;
    }

    public static bool TryParseMode(string? text, out ServerMode mode)
    {
        mode = (text ?? "").ToLowerInvariant() switch
        {
            "normal" => ServerMode.Normal,
            "error500" or "500" => ServerMode.Error500,
            "slow" => ServerMode.Slow,
            "nulldata" => ServerMode.NullData,
            "malformed" => ServerMode.Malformed,
            _ => (ServerMode)(-1),
        };
        return (int)mode >= 0;
    }
}
