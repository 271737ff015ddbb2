/*
 * Keeps the leaderboard's players and answers lookups, inserts, changes and rankings from them.
 * The constructor brings the table up to the current columns before any query names them. After
 * that the public methods that touch the database take the gate and call private helpers, which
 * take no lock themselves and rely on the caller holding it. A rank is not stored: it is worked
 * out on reading, either by counting the better players or from the position in a sorted list.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lanesplit.Tools.LeaderboardServer;

/// <summary>
/// The players in SQLite: one row per (package, user name). Ranked by score, highest first, the
/// earlier player first on ties. One connection, used under a lock (the server is small and local).
/// </summary>
public sealed class LeaderboardStore : IDisposable
{
    /// <summary>
    /// Read fetches these by position, so a column added or moved here must be added or moved there
    /// too.
    /// </summary>
    private const string Columns = "id, package, username, title, score, avatar, country, platform, gems, achievements, combo, date, updated";

    /// <summary>
    /// Stays open for the store's whole life; an in-memory database vanishes when its connection
    /// closes.
    /// </summary>
    private readonly SqliteConnection db;
    private readonly object gate = new();

    /// <summary>Opens (and creates) the database at <paramref name="path"/>; ":memory:" keeps it in memory.</summary>
    public LeaderboardStore(string path)
    {
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path }.ToString());
        db.Open();
        // Each statement does nothing when its table or index already exists, so opening an
        // existing file keeps its players. The UNIQUE pair is what Add and Update rely on to
        // detect a taken name, and the index follows the ranking order used by Top.
        Exec("""
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS players (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                package TEXT NOT NULL,
                username TEXT NOT NULL,
                title TEXT NOT NULL,
                score INTEGER NOT NULL DEFAULT 0,
                avatar INTEGER NOT NULL DEFAULT 0,
                country TEXT NOT NULL DEFAULT 'Unknown',
                platform TEXT NOT NULL DEFAULT 'Android',
                gems INTEGER NOT NULL DEFAULT 0,
                achievements INTEGER NOT NULL DEFAULT 0,
                combo INTEGER NOT NULL DEFAULT 0,
                date TEXT NOT NULL DEFAULT '',
                updated INTEGER NOT NULL DEFAULT 0,
                UNIQUE (package, username));
            CREATE INDEX IF NOT EXISTS players_rank ON players (package, score DESC, id);
            """);
        // A database made before scores were dated by time: its players count as updated long ago.
        using var columns = Command("SELECT COUNT(*) FROM pragma_table_info('players') WHERE name = 'updated'");
        // CREATE TABLE IF NOT EXISTS leaves an older table as it is, so a missing column has to be
        // added here. The count is 0 or 1, and adding a column that exists would fail.
        if (Convert.ToInt32(columns.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
            Exec("ALTER TABLE players ADD COLUMN updated INTEGER NOT NULL DEFAULT 0");
    }

    /// <summary>The clock of score changes (tests move it).</summary>
    public Func<DateTimeOffset> Clock { get; set; } = static () => DateTimeOffset.UtcNow;

    public void Dispose()
    {
        // Taking the gate lets a running query finish before the connection goes away.
        lock (gate) db.Dispose();
    }

    public static string Today => DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The match is exact and case-sensitive, so "Ann" and "ann" are two players. An unknown name
    /// gives null, which WithRank passes through.
    /// </summary>
    public PlayerRecord? Find(string package, string username)
    {
        lock (gate) return WithRank(One("SELECT " + Columns + " FROM players WHERE package = $p AND username = $u", ("$p", package), ("$u", username)));
    }

    public PlayerRecord? Get(int id)
    {
        lock (gate) return WithRank(One("SELECT " + Columns + " FROM players WHERE id = $id", ("$id", id)));
    }

    /// <summary>Adds a player; null when the package already has one with that user name.</summary>
    public PlayerRecord? Add(PlayerRecord p)
    {
        lock (gate)
        {
            // A duplicate (package, username) is ignored rather than raised, so RETURNING yields
            // no row and the scalar is null. Setting updated now means the first score change is
            // measured from the registration.
            using var cmd = Command("INSERT OR IGNORE INTO players (package, username, title, score, avatar, country, platform, gems, date, updated) "
                + "VALUES ($p, $u, $t, $s, $a, $c, $pl, $g, $d, $up) RETURNING id",
                ("$p", p.PackageName), ("$u", p.Username), ("$t", p.Title), ("$s", p.Score), ("$a", p.AvatarNumber), ("$c", p.Country),
                ("$pl", p.Platform), ("$g", p.Gems), ("$d", Today), ("$up", Clock().ToUnixTimeSeconds()));
            var id = cmd.ExecuteScalar();
            // Reading the row back fills in what the insert left to the table's defaults, such as
            // achievements and combo.
            return id is null ? null : WithRank(One("SELECT " + Columns + " FROM players WHERE id = $id", ("$id", Convert.ToInt32(id, CultureInfo.InvariantCulture))));
        }
    }

    /// <summary>Changes the named members of a player; a score change dates the record today. Null for an unknown id;
    /// throws <see cref="InvalidOperationException"/> when a new user name is taken or <paramref name="checkScore"/>
    /// refuses the new score (it gets the stored record, the new score and the seconds since the last score change,
    /// and returns why it refuses, or null).</summary>
    public PlayerRecord? Update(int id, IReadOnlyDictionary<string, object?> changes, Func<PlayerRecord, int, double, string?>? checkScore = null)
    {
        // The gate is held from the read to the write, so two updates of one player cannot both be
        // checked against the same old score.
        lock (gate)
        {
            var p = One("SELECT " + Columns + " FROM players WHERE id = $id", ("$id", id));
            if (p is null) return null;
            long now = Clock().ToUnixTimeSeconds();
            // The check runs before any member is changed, while p still holds the stored score
            // and time. A clock that went backwards counts as 0 seconds.
            if (checkScore is not null && changes.TryGetValue("score", out var newScore) && newScore is not null)
            {
                string? refusal = checkScore(p, Convert.ToInt32(newScore, CultureInfo.InvariantCulture), Math.Max(0, now - p.Updated));
                if (refusal is not null) throw new InvalidOperationException(refusal);
            }
            foreach (var (key, value) in changes)
            {
                // A null value leaves the member as it is, and a key without a case below is
                // ignored.
                if (value is null) continue;
                switch (key)
                {
                    case "title": p.Title = (string)value; break;
                    case "username": p.Username = (string)value; break;
                    case "country": p.Country = (string)value; break;
                    case "platform": p.Platform = (string)value; break;
                    case "avatarNumber": p.AvatarNumber = Convert.ToInt32(value, CultureInfo.InvariantCulture); break;
                    // Any score sent, even an unchanged one, restarts the time that the next score
                    // check measures from.
                    case "score": p.Score = Convert.ToInt32(value, CultureInfo.InvariantCulture); p.Date = Today; p.Updated = now; break;
                    case "gems": p.Gems = Convert.ToInt32(value, CultureInfo.InvariantCulture); break;
                    case "achievements": p.Achievements = Convert.ToInt32(value, CultureInfo.InvariantCulture); break;
                    case "highestCombo": p.HighestCombo = Convert.ToInt32(value, CultureInfo.InvariantCulture); break;
                }
            }
            try
            {
                // Writes every changeable column, with the stored value where nothing new was
                // given. The package and id stay fixed.
                using var cmd = Command("UPDATE players SET username = $u, title = $t, score = $s, avatar = $a, country = $c, platform = $pl, gems = $g, "
                    + "achievements = $ac, combo = $co, date = $d, updated = $up WHERE id = $id",
                    ("$u", p.Username), ("$t", p.Title), ("$s", p.Score), ("$a", p.AvatarNumber), ("$c", p.Country), ("$pl", p.Platform),
                    ("$g", p.Gems), ("$ac", p.Achievements), ("$co", p.HighestCombo), ("$d", p.Date), ("$up", p.Updated), ("$id", id));
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19)
            {
                // 19 is SQLite's constraint error, raised here when the new name collides within
                // the package. The row keeps its old values, as only the copy in p was changed.
                throw new InvalidOperationException("that user name is taken", e);
            }
            return WithRank(p);
        }
    }

    /// <summary>The best <paramref name="count"/> players of a package, of one country when one is named; ranks are positions.</summary>
    public List<PlayerRecord> Top(string package, int count, string? country)
    {
        lock (gate)
        {
            bool byCountry = !string.IsNullOrEmpty(country);
            using var cmd = Command("SELECT " + Columns + " FROM players WHERE package = $p" + (byCountry ? " AND country = $c" : "")
                + " ORDER BY score DESC, id LIMIT $n", ("$p", package), ("$c", country ?? ""), ("$n", Math.Clamp(count, 0, 1000)));
            var list = Read(cmd);
            // Ranks count within the returned list. With a country named, its best player gets 1
            // here even if Find ranks that player third in the whole package.
            for (int i = 0; i < list.Count; i++) list[i].Rank = i + 1;
            return list;
        }
    }

    public int Count()
    {
        lock (gate)
        {
            using var cmd = Command("SELECT COUNT(*) FROM players");
            return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Sets the rank to one more than the number of players ahead, using the same order as Top. For
    /// scores 90, 80, 80 with ids 1, 2, 3, player 3 has one higher score and one earlier tie ahead,
    /// so its rank is 3.
    /// </summary>
    private PlayerRecord? WithRank(PlayerRecord? p)
    {
        if (p is null) return null;
        using var cmd = Command("SELECT COUNT(*) FROM players WHERE package = $p AND (score > $s OR (score = $s AND id < $id))",
            ("$p", p.PackageName), ("$s", p.Score), ("$id", p.Id));
        p.Rank = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) + 1;
        return p;
    }

    private PlayerRecord? One(string sql, params (string name, object value)[] args)
    {
        using var cmd = Command(sql, args);
        var list = Read(cmd);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// Builds a new record for each row, so changing one does not touch the database. Rank is left
    /// for the caller to set.
    /// </summary>
    private static List<PlayerRecord> Read(SqliteCommand cmd)
    {
        var list = new List<PlayerRecord>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.Add(new PlayerRecord
            {
                Id = r.GetInt32(0),
                PackageName = r.GetString(1),
                Username = r.GetString(2),
                Title = r.GetString(3),
                Score = r.GetInt32(4),
                AvatarNumber = r.GetInt32(5),
                Country = r.GetString(6),
                Platform = r.GetString(7),
                Gems = r.GetInt32(8),
                Achievements = r.GetInt32(9),
                HighestCombo = r.GetInt32(10),
                Date = r.GetString(11),
                Updated = r.GetInt64(12),
            });
        }
        return list;
    }

    /// <summary>
    /// The caller disposes the command. Values go in only as parameters, so the SQL text must stay
    /// free of them.
    /// </summary>
    private SqliteCommand Command(string sql, params (string name, object value)[] args)
    {
        var cmd = db.CreateCommand();
#pragma warning disable CA2100 // the texts are this class's constants; every value is a parameter
        cmd.CommandText = sql;
#pragma warning restore CA2100
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private void Exec(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }
}
