/*
 * Plays an ad backend for a client under test, answering well or failing on demand. Start builds
 * the host inside LoopbackHost's mapping callback, so the routes exist before the port opens, and
 * attaches the running web host afterwards. A client posts to Ads, gets a list whose addresses
 * point back at this server, and fetches those files through Media, which serves pictures made
 * here and clips from VideoMaker. Handlers run concurrently and share the mode, the request
 * counter, the list of media names and the last form, while the options stay fixed after Start.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Lanesplit.Tools.Shared;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lanesplit.Tools.PromoServer;

/// <summary>
/// The cross-promotion server on a loopback port: the form POST "/api/getAds" (checked against the
/// bearer token), the pictures and videos its list names under "/media/", the geo-IP answer at
/// "/json/" and "/json/&lt;address&gt;" and the public-IP answer at "/". <see cref="Mode"/> switches
/// the endpoint's failure modes at run time (also through POST "/mode/&lt;name&gt;" with the token).
/// The token is never written to the log.
/// </summary>
public sealed class PromoServerHost : IDisposable, IAsyncDisposable
{
    public const string AdsPath = "/api/getAds";
    public const string RateLimitPage = "<!DOCTYPE html><html><head><title>Too Many Requests</title></head><body><h1>429 Too Many Requests</h1></body></html>";

    private readonly WebApplication app;
    private readonly string token;
    /// <summary>
    /// Null until Start has the listening host, because the real port is known only then; until
    /// that point Url is empty and Port is 0.
    /// </summary>
    private LoopbackHost? web;
    private readonly PromoServerOptions options;
    private int adsRequests;
    /// <summary>
    /// Written by the setter and by SwitchMode while request threads read it; volatile makes a
    /// switch visible to requests already waiting in Delay, since Ads reads the mode after the
    /// wait.
    /// </summary>
    private volatile PromoMode mode;

    private PromoServerHost(WebApplication app, PromoServerOptions options)
    {
        this.app = app;
        this.options = options;
        token = options.Token;
        mode = options.Mode;
    }

    /// <summary>The base address, e.g. "http://127.0.0.1:5081".</summary>
    public string Url => web?.BaseUrl ?? "";

    public int Port => web?.Port ?? 0;

    public PromoMode Mode
    {
        get => mode;
        set => mode = value;
    }

    /// <summary>Requests to the promotion endpoint so far (refused ones included).</summary>
    public int AdsRequests => Volatile.Read(ref adsRequests);

    /// <summary>The media files asked for so far, in the order the requests arrived.</summary>
    public IReadOnlyList<string> MediaRequests
    {
        // Returns a copy, so a caller can enumerate it while further requests are being added.
        get { lock (mediaRequests) return mediaRequests.ToArray(); }
    }

    private readonly List<string> mediaRequests = new();

    /// <summary>The form fields of the last accepted promotion request.</summary>
    public IReadOnlyDictionary<string, string> LastForm { get; private set; } = new Dictionary<string, string>();

    /// <summary>"ffmpeg" or "generated": how the videos were made.</summary>
    public static string VideoSource => VideoMaker.Source;

    /// <summary>Starts the server on 127.0.0.1:<paramref name="port"/> (0: a free port).</summary>
    public static PromoServerHost Start(int port, PromoServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Checked before anything is built, so a bad call takes no port and leaves nothing to
        // dispose.
        if (string.IsNullOrEmpty(options.Token)) throw new ArgumentException("a bearer token is needed", nameof(options));
        // The content root does not depend on the working directory, and the empty argument list
        // keeps the hosting process's command line out of the configuration.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        PromoServerHost? host = null;
        // LoopbackHost runs this callback once, synchronously, before it starts listening, so host
        // is set when Start returns. If listening fails the exception leaves from here and no host
        // is handed out.
        var web = LoopbackHost.Start(builder, port, app => (host = new PromoServerHost(app, options)).Map());
        host!.web = web;
        return host;
    }

    public static PromoServerHost Start(int port, string token) => Start(port, new PromoServerOptions { Token = token });

    private void Map()
    {
        // Registered ahead of the endpoints so that it wraps them: the line is written after the
        // handler ends, when the status is settled. A handler that throws skips the log call, and
        // a NeverEnding answer is logged only once it stops.
        app.Use(async (ctx, next) =>
        {
            await next(ctx);
            options.RequestLog?.Invoke($"{ctx.Request.Method} {ctx.Request.Path} -> {ctx.Response.StatusCode}");
        });
        app.MapPost(AdsPath, Ads);
        app.MapGet("/media/{name}", Media);
        app.MapGet("/json/", ctx => Geo(ctx, null));
        app.MapGet("/json/{address}", ctx => Geo(ctx, (string?)ctx.Request.RouteValues["address"]));
        app.MapGet("/", PublicIp);
        app.MapPost("/mode/{name}", SwitchMode);
    }

    /// <summary>
    /// Compares the whole header with "Bearer " plus the token, case included; for the token "abc"
    /// that is exactly 10 bytes. A missing header reads as an empty string and fails on length.
    /// FixedTimeEquals takes the same time wherever the first difference lies.
    /// </summary>
    private bool Authorised(HttpContext ctx)
    {
        string given = ctx.Request.Headers.Authorization.ToString();
        var a = Encoding.UTF8.GetBytes(given);
        var b = Encoding.UTF8.GetBytes("Bearer " + token);
        return a.Length == b.Length && CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>
    /// The checks run in a fixed order: token (401), form content type (415), package field (422),
    /// and only then the mode. A client therefore sees a simulated failure only for a request that
    /// is otherwise valid.
    /// </summary>
    private async Task Ads(HttpContext ctx)
    {
        Interlocked.Increment(ref adsRequests);
        await Delay(ctx);
        if (!Authorised(ctx))
        {
            ctx.Response.StatusCode = 401;
            await ctx.Response.WriteAsJsonAsync(new { message = "Unauthenticated." });
            return;
        }
        if (!ctx.Request.HasFormContentType)
        {
            ctx.Response.StatusCode = 415;
            await ctx.Response.WriteAsJsonAsync(new { message = "a form body is expected" });
            return;
        }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        if (string.IsNullOrWhiteSpace(form["package"]))
        {
            ctx.Response.StatusCode = 422;
            await ctx.Response.WriteAsJsonAsync(new { message = "The package field is required." });
            return;
        }
        // Stored before the mode is applied, so requests answered with 429 or 500 update it too. A
        // new dictionary replaces the old one, and a field sent several times becomes one
        // comma-joined value.
        LastForm = form.ToDictionary(f => f.Key, f => f.Value.ToString(), StringComparer.Ordinal);
        switch (mode)
        {
            case PromoMode.RateLimit:
                ctx.Response.StatusCode = 429;
                ctx.Response.ContentType = "text/html; charset=utf-8";
                await ctx.Response.WriteAsync(RateLimitPage);
                return;
            case PromoMode.ServerError:
                ctx.Response.StatusCode = 500;
                ctx.Response.ContentType = "text/html; charset=utf-8";
                await ctx.Response.WriteAsync("<!DOCTYPE html><html><head><title>Server Error</title></head><body><h1>500 Server Error</h1></body></html>");
                return;
            // Sends a 200 with the start of a list, then one space every half second. Spaces are
            // legal there, so the JSON is never wrong, only unfinished, and the client needs its
            // own time limit. The flushes push each piece out at once; the loop ends when the
            // request is aborted.
            case PromoMode.NeverEnding:
                ctx.Response.ContentType = "application/json";
                await ctx.Response.WriteAsync("{\"UTM_Data\":[");
                await ctx.Response.Body.FlushAsync();
                try
                {
                    while (!ctx.RequestAborted.IsCancellationRequested)
                    {
                        await Task.Delay(500, ctx.RequestAborted);
                        await ctx.Response.WriteAsync(" ", ctx.RequestAborted);
                        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException) { }
                return;
        }
        string media = (ctx.Request.IsHttps ? "https://" : "http://") + ctx.Request.Host + "/media/";
        // A list from options.Items takes precedence over the Empty and Oversized modes; the mode
        // chooses only when there is no such function or it returns null.
        var items = options.Items?.Invoke(media) ?? mode switch
        {
            PromoMode.Empty => [],
            PromoMode.Oversized =>
            [
                new(90, 1, "Oversized Picture", media + "oversized.png", "com.lanesplit.racer", "smartbanner", ["MainMenu"], 5),
                new(91, 1, "Oversized Video", media + "oversized.mp4", "com.lanesplit.racer", "interstitialvideo", [], 5),
                .. DefaultItems(media).Take(1),
            ],
            _ => DefaultItems(media),
        };
        // Changes only the first entry, e.g. "icon" to "Icon" in the default list, to exercise a
        // client's case handling. It works on a copy, leaving a list supplied by options.Items
        // untouched.
        if (mode == PromoMode.WrongCase && items.Count > 0) items = [items[0] with { type = "Icon" }, .. items.Skip(1)];
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { UTM_Data = items, priority = 0 }));
    }

    /// <summary>
    /// Returns normally even when the client leaves during the wait, so the calling handler carries
    /// on from there.
    /// </summary>
    private async Task Delay(HttpContext ctx)
    {
        if (options.AnswerDelayMs <= 0) return;
        try { await Task.Delay(options.AnswerDelayMs, ctx.RequestAborted); }
        catch (OperationCanceledException) { }
    }

    /// <summary>Two promoted games, with every kind of space this app has.</summary>
    public static List<PromoItem> DefaultItems(string media) =>
    [
        new(11, 3, "Racer", media + "icon-racer.png", "com.lanesplit.racer", "icon", ["MainMenu", "Garage"], 4),
        new(12, 1, "Drifter", media + "icon-drifter.png", "https://play.google.com/store/apps/details?id=com.lanesplit.drifter", "icon", ["MainMenu"], 4),
        new(13, 2, "Racer", media + "banner-racer.png", "com.lanesplit.racer", "smartbanner", ["MainMenu", "Garage"], 5),
        new(14, 1, "Drifter", media + "native-drifter.png", "com.lanesplit.drifter", "native", ["PausePanel", "CompletePanel"], 5),
        new(15, 1, "Racer", media + "interstitial-racer.png", "com.lanesplit.racer", "interstitial", [], 5),
        new(21, 1, "Racer", media + "interstitial.mp4", "com.lanesplit.racer", "interstitialvideo", [], 0),
        new(22, 1, "Drifter", media + "rewarded.mp4", "com.lanesplit.drifter", "rewardedvideo", [], 0),
        new(23, 1, "Racer", media + "icon.mp4", "com.lanesplit.racer", "iconvideo", ["MainMenu"], 0),
        new(24, 1, "Drifter", media + "banner.mp4", "com.lanesplit.drifter", "bannervideo", ["MainMenu"], 0),
    ];

    /// <summary>
    /// Each picture is drawn on its first request and then kept for the process, shared by all
    /// hosts. Names match by exact case.
    /// </summary>
    private static readonly Dictionary<string, Lazy<byte[]>> pictures = new(StringComparer.Ordinal)
    {
        ["icon-racer.png"] = new(() => PngMaker.Make(128, 128, (220, 40, 40), (250, 180, 30))),
        ["icon-drifter.png"] = new(() => PngMaker.Make(128, 128, (30, 90, 220), (40, 220, 200))),
        ["banner-racer.png"] = new(() => PngMaker.Make(640, 100, (220, 40, 40), (40, 40, 60))),
        ["native-drifter.png"] = new(() => PngMaker.Make(400, 300, (30, 90, 220), (240, 240, 240))),
        ["interstitial-racer.png"] = new(() => PngMaker.Make(640, 360, (250, 180, 30), (150, 20, 20))),
    };

    private async Task Media(HttpContext ctx)
    {
        string name = (string?)ctx.Request.RouteValues["name"] ?? "";
        // Recorded before the delay and the lookup, so names that end in 404 are listed too. The
        // lock is needed because requests arrive in parallel.
        lock (mediaRequests) mediaRequests.Add(name);
        await Delay(ctx);
        if (name is "oversized.png" or "oversized.mp4")
        {
            ctx.Response.ContentType = name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "video/mp4";
            // A genuine file start, the 8-byte PNG signature or the 28-byte "ftyp" box, so a check
            // of the first bytes passes and the client has to stop on size.
            byte[] head = name.EndsWith(".png", StringComparison.Ordinal) ? PngMaker.Make(8, 8, (0, 0, 0), (255, 255, 255))[..8] : VideoMaker.Head();
            var chunk = new byte[64 * 1024];
            try
            {
                await ctx.Response.Body.WriteAsync(head, ctx.RequestAborted);
                // Sends whole 64 KiB chunks of zeros, so the total can overshoot: with the default
                // 67,108,864 bytes a picture gets 1,024 chunks after its 8 bytes, 67,108,872 in
                // all. No Content-Length is set, so the client must count what it receives.
                for (long sent = head.Length; sent < options.OversizedBytes; sent += chunk.Length)
                    await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException) { }
            return;
        }
        // Any name that is not a picture goes to VideoMaker, whose first use makes all the clips;
        // that request, even for an unknown name, waits for them.
        byte[]? body = pictures.TryGetValue(name, out var pic) ? pic.Value : VideoMaker.Get(name);
        if (body is null)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        ctx.Response.ContentType = name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "video/mp4";
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
    }

    private string CallerAddress(HttpContext ctx) => options.PublicIp ?? ctx.Connection.RemoteIpAddress?.MapToIPv4().ToString() ?? "127.0.0.1";

    /// <summary>
    /// The address is only checked for being parseable; each valid one gets the country from the
    /// options. A bad one still answers with status 200, so the client must read the "status"
    /// field.
    /// </summary>
    private async Task Geo(HttpContext ctx, string? address)
    {
        string query = address ?? CallerAddress(ctx);
        if (!IPAddress.TryParse(query, out _))
        {
            await ctx.Response.WriteAsJsonAsync(new { status = "fail", message = "invalid query", query });
            return;
        }
        await ctx.Response.WriteAsJsonAsync(new { status = "success", country = options.Country, countryCode = options.CountryCode, query });
    }

    private async Task PublicIp(HttpContext ctx)
    {
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(CallerAddress(ctx));
    }

    private async Task SwitchMode(HttpContext ctx)
    {
        if (!Authorised(ctx))
        {
            ctx.Response.StatusCode = 401;
            return;
        }
        string name = (string?)ctx.Request.RouteValues["name"] ?? "";
        // TryParse also accepts numbers, including ones that match no mode, so IsDefined is needed
        // to reject those. Case is ignored: "ratelimit" selects RateLimit.
        if (!Enum.TryParse<PromoMode>(name, ignoreCase: true, out var m) || !Enum.IsDefined(m))
        {
            ctx.Response.StatusCode = 404;
            await ctx.Response.WriteAsync("modes: " + string.Join(", ", Enum.GetNames<PromoMode>()));
            return;
        }
        Mode = m;
        await ctx.Response.WriteAsync(m.ToString());
    }

    public void Dispose() => web?.Dispose();

    public ValueTask DisposeAsync() => web?.DisposeAsync() ?? ValueTask.CompletedTask;
}
