/*
 * Checks what happens to the timed cards when a player leaves and returns, judged by the exit time
 * kept under ExitDateTime. A test usually seeds the cards, stores an exit time, moves the fixed
 * wall clock and then loads a scene with GameStateMan, whose check runs as the scene starts. Short
 * absences, long ones, a clock set back and unreadable text each take a different path. The last
 * test covers the writing side, on pause and on quit.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Tests.Core;

public sealed class GameStateManTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Fills indices 0 to 29, the full range that a reset clears, so the tests can look at both
    /// ends of it.
    /// </summary>
    private static void SeedCards()
    {
        for (int i = 0; i < 30; i++)
        {
            Prefs.SetFloat("CardTimer_" + i.ToString(CultureInfo.InvariantCulture), 100f);
            Prefs.SetInt("Claimed" + i.ToString(CultureInfo.InvariantCulture), 1);
        }
    }

    /// <summary>
    /// The order matters. The exit time is written while the clock still stands at
    /// GameTestHost.Start, and only then does the clock move, so the time away is exactly the given
    /// span. The component is created last because it compares the two when it starts.
    /// </summary>
    private void LeaveAndReturn(TimeSpan away)
    {
        GameStateMan.WriteExitTime(GameStateMan.ExitDateTimeKey);
        GameTestHost.SetWallClock(away);
        t.Load(_ => new GameObject("State").AddComponent<GameStateMan>());
        t.Step();
    }

    [Fact]
    public void Back_within_thirty_seconds_deletes_the_exit_time_and_keeps_the_cards()
    {
        SeedCards();
        LeaveAndReturn(TimeSpan.FromSeconds(20));
        Assert.False(Prefs.HasKey("ExitDateTime"));
        Assert.True(Prefs.HasKey("CardTimer_29") && Prefs.HasKey("Claimed0"));
        // The elapsed seconds are logged at Error level even though nothing failed; here 12:00:20
        // - 12:00:00 gives "20".
        Assert.Contains(t.Logs.Lines, l => l.level == LogLevel.Error && l.text == "20");
    }

    [Fact]
    public void Away_for_thirty_one_seconds_clears_the_cards_and_keeps_the_exit_time()
    {
        SeedCards();
        // One index past the cleared range. It must survive, which shows that the reset stops at
        // 29.
        Prefs.SetInt("Claimed30", 1);
        LeaveAndReturn(TimeSpan.FromSeconds(31));
        Assert.True(Prefs.HasKey("ExitDateTime"));
        for (int i = 0; i < 30; i++)
        {
            Assert.False(Prefs.HasKey("CardTimer_" + i.ToString(CultureInfo.InvariantCulture)));
            Assert.False(Prefs.HasKey("Claimed" + i.ToString(CultureInfo.InvariantCulture)));
        }
        Assert.True(Prefs.HasKey("Claimed30"));
        Assert.True(t.Logs.Contains("Reseted"));
    }

    [Fact]
    public void A_start_with_no_stored_exit_time_logs_nothing_on_a_running_clock()
    {
        WallClock.SetFixed(null); // the real clock moves between two readings
        t.Load(_ => new GameObject("State").AddComponent<GameStateMan>());
        t.Step();
        Assert.DoesNotContain(t.Logs.Lines, l => l.level == LogLevel.Error);
        Assert.False(Prefs.HasKey("ExitDateTime"));
    }

    [Fact]
    public void A_clock_set_back_skips_the_check()
    {
        SeedCards();
        // The elapsed time is minus two hours. A plain "less than thirty seconds" test would treat
        // this as a quick return and delete the exit time, so the key still being there proves
        // that negative spans are left out.
        LeaveAndReturn(TimeSpan.FromHours(-2));
        Assert.True(Prefs.HasKey("ExitDateTime"));
        Assert.True(Prefs.HasKey("CardTimer_0"));
        Assert.False(t.Logs.Contains("Reseted"));
    }

    [Fact]
    public void An_unparsable_exit_time_is_treated_as_not_left_and_does_not_stop_the_scene()
    {
        SeedCards();
        Prefs.SetString("ExitDateTime", "31/02/2024 25:61 nonsense");
        t.Load(_ =>
        {
            var go = new GameObject("State");
            go.AddComponent<GameStateMan>();
            // Added after GameStateMan, so a session count of 1 shows that the bad date did not
            // keep the next component from starting.
            go.AddComponent<SessionHandler>();
        });
        t.Step();
        Assert.Equal(1, GameState.CurrentSession);
        Assert.True(Prefs.HasKey("CardTimer_0"));
        Assert.True(t.Logs.Contains("is not a date and time"));
    }

    [Fact]
    public void A_stored_exit_time_with_line_breaks_is_logged_on_one_line()
    {
        // Stored text could otherwise break the log into several lines and imitate an entry. The
        // control characters must come out as visible escapes; the verbatim string below holds
        // backslashes, not real line breaks.
        Prefs.SetString("ExitDateTime", "x\n2024-01-01T00:00:00Z Error forged\r\u001b[2J");
        GameStateMan.ReadExitTime("ExitDateTime");
        var line = Assert.Single(t.Logs.Lines, l => l.text.Contains("is not a date and time", StringComparison.Ordinal)).text;
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        Assert.DoesNotContain('\u001b', line);
        Assert.Contains(@"'x\n2024-01-01T00:00:00Z Error forged\r\u001b[2J'", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Pause_and_quit_store_the_time_in_the_invariant_round_trip_form()
    {
        t.Load(_ => new GameObject("State").AddComponent<GameStateMan>());
        t.Step();
        GameTestHost.SetWallClock(TimeSpan.FromMinutes(5));
        t.Host.Engine.Pause(true);
        string text = Prefs.GetString("ExitDateTime", "");
        // RoundtripKind keeps the kind written in the text, and ToUniversalTime then gives 12:05
        // UTC whether the time was stored as local or as UTC.
        var parsed = DateTime.ParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        Assert.Equal(GameTestHost.Start + TimeSpan.FromMinutes(5), parsed.ToUniversalTime());

        // Removes what the pause wrote, so the key found after Quit must come from the quit
        // itself.
        Prefs.DeleteKey("ExitDateTime");
        t.Host.Engine.Quit();
        Assert.True(Prefs.HasKey("ExitDateTime"));
    }
}
