/*
 * Starts a promotion server in a chosen failing mode through PromoFixture, lets the game's
 * promotion walk run against it, and then reads the server's request counts, the log lines and the
 * game's static state. Start begins the launch and WaitWalk blocks until the walk is over, so the
 * assertions have to come after both. Faults in the setup, such as a closed port, missing settings
 * or a wrong token, are arranged between building the fixture and calling Start. Tests that use
 * several fixtures dispose of one before building the next, since UTM_Handler, Time and App hold
 * static state.
 */
using Lanesplit.Ads.Utm;
using Lanesplit.Engine;
using Lanesplit.Tools.PromoServer;

namespace Lanesplit.Tests.Promo;

/// <summary>Every way the server can fail leaves the game running, at its time scale, with one clear
/// warning and no error line.</summary>
public sealed class PromoServerModeTests
{
    /// <summary>
    /// Pairs a server mode with a piece of the warning it must produce. The pieces are matched
    /// inside a longer line, so they may begin or end in the middle of a sentence. A null means
    /// that the mode must log no warning whatever: an empty reply is a normal answer.
    /// </summary>
    public static TheoryData<PromoMode, string?> Modes => new()
    {
        { PromoMode.RateLimit, "limits this app's requests (HTTP 429)" },
        { PromoMode.ServerError, "(HTTP 500, " },
        { PromoMode.Empty, null },
        { PromoMode.WrongCase, "item 1 has the unknown type 'Icon'" },
        { PromoMode.NeverEnding, "gave no answer within 2 s" },
        { PromoMode.Oversized, "'Oversized Video' refused: the answer is larger than allowed" },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_server_mode_ends_with_a_warning_and_the_game_unaffected(PromoMode mode, string? warning)
    {
        using var f = new PromoFixture(mode);
        f.Start().WaitWalk();

        Assert.Equal(1, f.Server.AdsRequests);                // nothing of these is retried
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(UTM_Handler.IsUTMShowingFullScreenAd);
        Assert.Empty(f.Lines(LogLevel.Error));
        // The null row is the stricter one, because it demands an empty warning list. The other
        // rows accept further warnings beside the expected one.
        if (warning is null) Assert.Empty(f.Lines(LogLevel.Warning));
        else Assert.Contains(f.Lines(LogLevel.Warning), l => l.Contains(warning, StringComparison.Ordinal));
        bool walked = mode == PromoMode.Oversized;             // its last item is an ordinary icon
        // The pattern is false for a null list as well as for a wrong count, so the comparison
        // checks both ways: one icon after the oversized mode, and not exactly one after the
        // others.
        Assert.Equal(walked, UTM_Handler.iconList is { Count: 1 });
        if (mode is PromoMode.WrongCase or PromoMode.Empty) Assert.Empty(f.Server.MediaRequests);
        // Thirty steps must give exactly thirty more frames, which shows that the host still runs
        // after the failed walk.
        int frame = f.T.Host.Frame;
        f.T.Step(30);
        Assert.Equal(frame + 30, f.T.Host.Frame);
    }

    /// <summary>
    /// With debugLog on, the promotion log writes error lines that the mode test above, run without
    /// it, expects to be absent. The rate limit page must give its own message and not the general
    /// one as well.
    /// </summary>
    [Fact]
    public void The_rate_limit_page_and_an_html_500_are_told_apart_in_the_promotion_log()
    {
        using (var f = new PromoFixture(PromoMode.RateLimit))
        {
            f.Start(debugLog: true).WaitWalk();
            Assert.Contains(f.Lines(LogLevel.Error), l => l.EndsWith("Too Many Requests to Server. Wait for 10 mints, then Re-Launch the Application", StringComparison.Ordinal));
            Assert.DoesNotContain(f.Lines(LogLevel.Error), l => l.Contains("Issue in Data From Server Side.", StringComparison.Ordinal));
        }
        using (var f = new PromoFixture(PromoMode.ServerError))
        {
            f.Start(debugLog: true).WaitWalk();
            Assert.Contains(f.Lines(LogLevel.Error), l => l.EndsWith("Issue in Data From Server Side.", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_unreachable_server_is_tried_six_times_a_second_apart_then_given_up_with_a_warning()
    {
        using var f = new PromoFixture();
        // The port is read while the server lives and the settings are written after it is gone,
        // so the address is well formed but nobody listens there.
        int closedPort = f.Server.Port;
        f.Server.Dispose();
        f.WriteSettings("http://127.0.0.1:" + closedPort, PromoFixture.Token);
        f.Start(debugLog: true).WaitWalk(30);

        var retries = f.Lines(LogLevel.Warning).Where(l => l.Contains("Network Connection Error (retry - ", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, retries.Count);
        // The retry lines are numbered from the count of tries, so the last of the six must carry
        // the 6.
        Assert.Contains("(retry - 6 time(s))", retries[^1]);
        Assert.Contains(f.Lines(LogLevel.Warning), l => l.StartsWith("Cross-promotion: the server cannot be reached", StringComparison.Ordinal));
        Assert.Empty(f.Lines(LogLevel.Error));
    }

    [Fact]
    public void Offline_without_settings_or_with_a_wrong_token_nothing_is_shown_and_nothing_errs()
    {
        using (var f = new PromoFixture())
        {
            // This must be set before Start. The last block below counts one request, so the
            // override must not outlast this fixture.
            App.ReachabilityOverride = NetworkReachability.NotReachable;
            f.Start(debugLog: true).WaitWalk();
            Assert.Equal(0, f.Server.AdsRequests);
            Assert.Contains(f.Lines(LogLevel.Warning), l => l == "Cross-promotion: no internet; no promotions this launch");
            Assert.Empty(f.Lines(LogLevel.Error));
        }
        using (var f = new PromoFixture(settings: false))
        {
            f.Start().WaitWalk();
            Assert.Equal(0, f.Server.AdsRequests);
            // Missing settings are a normal state and are told at info level, with no warning.
            Assert.Contains(f.Lines(LogLevel.Info), l => l.StartsWith("Cross-promotion: no server set", StringComparison.Ordinal));
            Assert.Empty(f.Lines(LogLevel.Warning).Concat(f.Lines(LogLevel.Error)));
        }
        using (var f = new PromoFixture())
        {
            f.WriteSettings(f.Server.Url, "1|wrongwrongwrongwrongwrongwrongwrongwrong");
            f.Start().WaitWalk();
            Assert.Equal(1, f.Server.AdsRequests);
            Assert.Empty(f.Server.MediaRequests);
            Assert.Contains(f.Lines(LogLevel.Warning), l => l.Contains("(HTTP 401, ", StringComparison.Ordinal));
            // The log may name the HTTP status but must hold neither the token that was sent nor
            // the one the server expects.
            Assert.DoesNotContain("wrongwrong", f.AllLines);
            Assert.DoesNotContain(PromoFixture.Token, f.AllLines);
        }
    }
}
