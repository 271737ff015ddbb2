/*
 * Checks how date texts are parsed and written, how the clock source follows the engine's wall
 * clock, how a time service's reply is loaded, and how the ping probe behaves offline. xUnit
 * builds a new instance for each test, so each one gets its own headless host and disposes it
 * afterwards. The text tests call static methods alone, while the clock tests load a component
 * into the host and step frames until its work is done. The loader test talks to a loopback HTTP
 * listener whose reply body is swapped between two loads.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Lanesplit.Engine;
using Lanesplit.Online;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Online;

public sealed class DateTimeSourceTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData("10/24/2024 3:05:07 PM", 2024, 10, 24, 15, 5, 7)]
    [InlineData("10/24/2024 15:05:07", 2024, 10, 24, 15, 5, 7)]     // a 24-hour time is kept, not midnight
    [InlineData("1/2/2025", 2025, 1, 2, 0, 0, 0)]
    [InlineData("2026-12-31T23:59:00", 2026, 12, 31, 23, 59, 0)]    // a round-trip text is read leniently
    public void Stored_texts_are_read_in_the_stored_form_and_leniently(string text, int y, int mo, int d, int h, int mi, int s)
    {
        // The strict and the lenient reader must agree on each of these texts, so a form added to
        // one has to be added to the other.
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), WorldTimeAPI.ParseDateTime(text));
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), WorldTimeAPI.TryParseDateTime(text));
    }

    [Fact]
    public void Unreadable_texts_fail_the_strict_read_and_give_the_zero_date_to_the_lenient_one()
    {
        Assert.Throws<FormatException>(() => WorldTimeAPI.ParseDateTime("not a date"));
        Assert.Equal(default, WorldTimeAPI.TryParseDateTime(""));
        // This text has the stored shape but month 13 and hour 99, so the lenient reader must also
        // turn out-of-range parts into the default date instead of throwing.
        Assert.Equal(default, WorldTimeAPI.TryParseDateTime("13/45/2024 99:99:99 PM"));
    }

    [Fact]
    public void A_written_date_reads_back_the_same_whatever_the_machines_culture()
    {
        var value = new DateTime(2026, 12, 31, 23, 59, 58);
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The text is written under a dotted, day-first culture and read under a dashed,
            // year-first one. A writer or reader that followed the current culture would disagree
            // on separator, order or the PM marker.
            CultureInfo.CurrentCulture = Culture(".", "dd.MM.yyyy", "vorm.", "nachm.");
            string text = WorldTimeAPI.FormatDateTime(value);
            CultureInfo.CurrentCulture = Culture("-", "yyyy-MM-dd", "AM", "PM");
            Assert.Equal(value, WorldTimeAPI.ParseDateTime(text));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    private static CultureInfo Culture(string separator, string shortDate, string am, string pm)
    {
        // InvariantCulture is read-only, so its formats can be changed only on a clone.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.DateTimeFormat.DateSeparator = separator;
        c.DateTimeFormat.ShortDatePattern = shortDate;
        c.DateTimeFormat.AMDesignator = am;
        c.DateTimeFormat.PMDesignator = pm;
        return c;
    }

    [Fact]
    public void The_source_answers_the_engines_wall_clock_and_a_second_copy_removes_itself()
    {
        WorldTimeAPI? second = null;
        t.Load(_ =>
        {
            WorldTimeAPI.EnsureCreated();
            // EnsureCreated has already run, so an instance exists when this component is added,
            // and the later copy is the one that must go.
            second = new GameObject("Second").AddComponent<WorldTimeAPI>();
        });
        t.Step(2);
        Assert.False(second.IsAlive());
        GameTestHost.SetWallClock(TimeSpan.FromDays(3));
        Assert.Equal(WallClock.Now, WorldTimeAPI.Instance!.GetCurrentDateTime());
    }

    [Fact]
    public void The_world_time_loader_reads_the_services_wall_clock_and_keeps_the_device_clock_on_errors()
    {
        using var server = new WorldTimeStandIn("""{"datetime":"2030-05-06T07:08:09.123+02:00","unixtime":1}""");
        WorldTimeAPI src = null!;
        t.Load(_ => src = WorldTimeAPI.EnsureCreated());
        WorldTimeAPI.WorldTimeHost = "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture);
        var loaded = src.GetRealDateTimeFromAPIAsync();
        Assert.True(t.RunUntilAnswered(() => loaded.IsCompleted));
        Assert.True(src._isTimeLoaded);
        // The service's local time is taken as written: the +02:00 offset is not applied, which
        // would give 05:08:09, and the .123 fraction is dropped.
        Assert.Equal(new DateTime(2030, 5, 6, 7, 8, 9), src._currentDateTime);

        server.Body = "{ not json";
        loaded = src.GetRealDateTimeFromAPIAsync();
        Assert.True(t.RunUntilAnswered(() => loaded.IsCompleted));
        // The first load left this flag true, so a failed load has to clear it and not merely
        // leave it alone.
        Assert.False(src._isTimeLoaded);
        Assert.True(t.Logs.Contains("unreadable answer"));
    }

    [Fact]
    public void An_offline_probe_sends_nothing_and_keeps_the_last_average()
    {
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        InternetPingTest.AveragePingTime = 12f;
        var probe = InternetPingTest.Probe();
        Assert.True(t.RunUntilAnswered(() => probe.IsCompleted));
        Assert.Equal(12f, InternetPingTest.AveragePingTime);
        // The unsent ping is logged as 0.00, yet the average stays at 12.00: a zero from a failed
        // ping must not be averaged in.
        Assert.True(t.Logs.Contains("Test 5: Ping time: 0.00 ms"));
        Assert.True(t.Logs.Contains("Average Ping time: 12.00 ms"));
    }

    /// <summary>A loopback world-time service answering every GET with <see cref="Body"/>.</summary>
    private sealed class WorldTimeStandIn : IDisposable
    {
        private readonly HttpListener listener = new();

        public WorldTimeStandIn(string body)
        {
            Body = body;
            // HttpListener needs a port number in its prefix, so a socket bound to port 0 gets a
            // free one from the system and is stopped before the listener takes that port over.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Add("http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/");
            listener.Start();
            _ = Task.Run(Serve);
        }

        public int Port { get; }
        /// <summary>
        /// The test's thread writes this while the serving task reads it; it is read once per
        /// matching request, so a new body counts from the next request on.
        /// </summary>
        public volatile string Body;

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener makes the pending call throw, which is how the loop ends on
                // Dispose.
                try { ctx = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                // Other paths get an empty 404, so a loader asking for the wrong path fails the
                // test.
                var bytes = System.Text.Encoding.UTF8.GetBytes(ctx.Request.Url!.AbsolutePath == "/api/ip" ? Body : "");
                ctx.Response.StatusCode = ctx.Request.Url.AbsolutePath == "/api/ip" ? 200 : 404;
                ctx.Response.ContentType = "application/json";
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        }

        public void Dispose() => listener.Close();
    }
}
