/*
 * Exercises HttpService against real local servers, in both its callback and its task form. Each
 * test starts a server, sends a request, and pumps the headless host until the answer has been
 * delivered on the main thread. It then checks the HttpResult, and often what the server recorded
 * or what the log sink captured. The first class covers ordinary answers, failures, time-outs,
 * cancelling, posts and textures; the second covers redirects and what may appear in the log.
 */
using System.Net;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Net;

public sealed class HttpServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so host and log sink are not shared between
    /// tests.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly CaptureLogSink logs = new();

    public HttpServiceTests()
    {
        Log.AddSink(logs);
        // A short pause between attempts keeps the retry test quick, since it goes through six
        // attempts.
        HttpService.RetryDelayMs = 10;
    }

    public void Dispose()
    {
        // The sink goes after the host, so it still catches anything logged while the host shuts
        // down.
        host.Dispose();
        Log.RemoveSink(logs);
    }

    /// <summary>
    /// Pumps the host instead of blocking on the task, because answers are delivered on the main
    /// thread and a blocked main thread could not receive them. The assertion turns a missing
    /// answer into a clear failure rather than a hang.
    /// </summary>
    private HttpResult Await(Task<HttpResult> task)
    {
        Assert.True(Pump.Until(host, () => task.IsCompleted), "no answer in time");
        return Pump.ResultOf(task);
    }

    [Fact]
    public void Callback_and_task_answers_arrive_on_the_main_thread()
    {
        using var server = LocalHttpServer.Answering(200, "{\"ok\":true}");
        int callbackThread = -1, continuationThread = -1;
        HttpResult? got = null;
        // Both requests are under way before the first pump, so one wait covers the callback and
        // the awaited form.
        HttpService.Get(server.Url + "/a", r => { got = r; callbackThread = Environment.CurrentManagedThreadId; });

        async Task<string> Chain()
        {
            var r = await HttpService.GetAsync(server.Url + "/b");
            // Recorded after the await, so it shows which thread the continuation resumes on.
            continuationThread = Environment.CurrentManagedThreadId;
            return r.Text;
        }
        var chained = Chain();

        Assert.True(Pump.Until(host, () => got is not null && chained.IsCompleted));
        Assert.Equal(host.Engine.MainThreadId, callbackThread);
        Assert.Equal(host.Engine.MainThreadId, continuationThread);
        Assert.True(got!.IsSuccess);
        Assert.Equal("{\"ok\":true}", Pump.ResultOf(chained));
    }

    [Fact]
    public void An_error_status_with_a_body_is_an_answer_and_a_dead_port_is_a_network_error()
    {
        // A 404 is still an answer: IsHttpError is set, IsNetworkError is not, and the body stays
        // readable in Text beside the error message.
        using var server = LocalHttpServer.Answering(404, "{\"error\":\"no such player\"}");
        var notFound = Await(HttpService.GetAsync(server.Url + "/json/"));
        Assert.False(notFound.IsNetworkError);
        Assert.True(notFound.IsHttpError);
        Assert.Equal(404, notFound.StatusCode);
        Assert.Equal("{\"error\":\"no such player\"}", notFound.Text);
        Assert.StartsWith("HTTP 404", notFound.Error);

        // FreePort has already closed its listener, so the connection finds nobody there. Without
        // a response there is no status, hence 0.
        var refused = Await(HttpService.GetAsync($"http://127.0.0.1:{LocalHttpServer.FreePort()}/"));
        Assert.True(refused.IsNetworkError);
        Assert.Equal(0, refused.StatusCode);
        Assert.NotEmpty(refused.Error);
        Assert.False(refused.IsTimeout);
    }

    [Fact]
    public void A_slow_server_past_the_time_out_is_a_failure_named_timeout()
    {
        using var server = new LocalHttpServer(async (ctx, _) =>
        {
            // Four seconds is well past the one second the request allows, so the time-out wins by
            // a wide margin.
            await Task.Delay(4000);
            await LocalHttpServer.Write(ctx, 200, "late");
        });
        var r = Await(HttpService.GetAsync(server.Url + "/slow", timeoutSeconds: 1));
        // A time-out is a kind of network error; IsTimeout and the exact text "timeout" tell it
        // from the others.
        Assert.True(r.IsNetworkError);
        Assert.True(r.IsTimeout);
        Assert.Equal("timeout", r.Error);
        Assert.False(r.IsSuccess);
    }

    [Fact]
    public void Cancelling_ends_the_request_as_cancelled()
    {
        using var server = new LocalHttpServer(async (ctx, _) =>
        {
            await Task.Delay(4000);
            await LocalHttpServer.Write(ctx, 200, "late");
        });
        using var cts = new CancellationTokenSource();
        var task = HttpService.GetAsync(server.Url + "/slow", cancel: cts.Token);
        // Lets two steps pass between sending and cancelling, while the server is still in its
        // four-second delay.
        host.Step(2);
        cts.Cancel();
        var r = Await(task);
        // Cancelling sets IsNetworkError as well, so code that must not report a cancelled request
        // as a failure has to look at IsCancelled.
        Assert.True(r.IsNetworkError);
        Assert.True(r.IsCancelled);
        Assert.Equal("cancelled", r.Error);
    }

    [Fact]
    public void Json_post_sends_its_content_type_and_ordered_headers_and_never_logs_the_token()
    {
        using var server = LocalHttpServer.Answering(200, "{\"data\":{}}");
        // Logging must be on, or the check for leaked secrets would pass merely because nothing
        // was written.
        HttpService.LogRequests = true;
        var headers = new List<KeyValuePair<string, string>>
        {
            new("Authorization", "JWT secret-token-123"),
            new("X-Client", "lanesplit"),
        };
        // Secrets sit in two places, the Authorization header and the query string, and the log
        // must leave out both.
        var r = Await(HttpService.PostJsonAsync(server.Url + "/graphql/?key=hidden-query", "{\"query\":\"{ me }\",\"variables\":{}}", headers));
        Assert.Equal(200, r.StatusCode);

        Assert.True(server.Requests.TryDequeue(out var req));
        Assert.Equal("POST", req!.Method);
        Assert.Equal("JWT secret-token-123", req.Header("Authorization"));
        Assert.Equal("lanesplit", req.Header("X-Client"));
        // Only the start is compared, because a charset may follow the media type.
        Assert.StartsWith("application/json", req.Header("Content-Type"));
        Assert.Equal("{\"query\":\"{ me }\",\"variables\":{}}", req.Body);
        // Proves that the request was logged with its path, which gives the negative check below
        // its meaning.
        Assert.Contains(logs.Lines, l => l.text.Contains("/graphql/", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Lines, l => l.text.Contains("secret-token", StringComparison.Ordinal) || l.text.Contains("hidden-query", StringComparison.Ordinal));
    }

    [Fact]
    public void Form_post_sends_url_encoded_fields()
    {
        using var server = LocalHttpServer.Answering(200, "{\"UTM_Data\":[]}");
        HttpResult? got = null;
        // The value "1 & 2" needs escaping: spaces become + and the ampersand becomes %26,
        // otherwise it would end the field. The fields keep the order in which they were passed.
        HttpService.PostForm(server.Url + "/api/getAds",
            new[] { new KeyValuePair<string, string>("package", "com.lanesplit.game"), new("header", "0"), new("utm_format", "1 & 2") },
            r => got = r,
            new[] { new KeyValuePair<string, string>("Authorization", "Bearer 12|abc") });
        Assert.True(Pump.Until(host, () => got is not null));
        Assert.True(got!.IsSuccess);
        Assert.True(server.Requests.TryDequeue(out var req));
        Assert.Equal("package=com.lanesplit.game&header=0&utm_format=1+%26+2", req!.Body);
        Assert.StartsWith("application/x-www-form-urlencoded", req.Header("Content-Type"));
        Assert.Equal("Bearer 12|abc", req.Header("Authorization"));
    }

    [Fact]
    public void Texture_get_decodes_png_keeps_non_images_as_answers_and_retries_network_errors()
    {
        // Width and height differ, so a decoder that swapped them would be caught.
        var png = new Texture2D(3, 2, Color.Red).EncodeToPng();
        using var server = new LocalHttpServer((ctx, req) => req.Path == "/img.png"
            ? LocalHttpServer.Write(ctx, 200, png, "image/png")
            : LocalHttpServer.Write(ctx, 200, "<html>not an image</html>", "text/html"));

        var image = Await(HttpService.GetTextureAsync(server.Url + "/img.png"));
        Assert.True(image.IsSuccess);
        Assert.NotNull(image.Texture);
        Assert.Equal((3, 2), (image.Texture!.Width, image.Texture.Height));
        Assert.Equal(png, image.Bytes);

        // A page that is not an image still counts as success because the server answered. Texture
        // is null and Error says why, so callers must test Texture and not only IsSuccess.
        var page = Await(HttpService.GetTextureAsync(server.Url + "/page"));
        Assert.True(page.IsSuccess);
        Assert.Null(page.Texture);
        Assert.NotEmpty(page.Error);

        // Five retries follow the first try, which makes six attempts.
        var dead = Await(HttpService.GetTextureAsync($"http://127.0.0.1:{LocalHttpServer.FreePort()}/x.png", retries: 5));
        Assert.True(dead.IsNetworkError);
        Assert.Equal(6, dead.Attempts);
    }

    [Fact]
    public void Raw_bytes_arrive_unchanged_and_a_bad_url_fails_without_throwing()
    {
        // Random bytes include many that are not valid text, so any decoding on the way would
        // change them. The fixed seed keeps the data the same in each run.
        var blob = new byte[70_000];
        new Random(5).NextBytes(blob);
        using var server = new LocalHttpServer((ctx, _) => LocalHttpServer.Write(ctx, 200, blob, "video/mp4"));
        HttpResult? got = null;
        HttpService.GetBytes(server.Url + "/v.mp4", r => got = r);
        Assert.True(Pump.Until(host, () => got is not null));
        Assert.Equal(blob, got!.Bytes);

        // An unsupported scheme comes back as a failed result with a message, so callers need no
        // separate exception path.
        var bad = Await(HttpService.GetAsync("ftp://example.invalid/file"));
        Assert.True(bad.IsNetworkError);
        Assert.Contains("invalid URL", bad.Error);
    }
}

/// <summary>
/// Covers what happens when a server answers with a redirect: which targets are refused, what is
/// carried along to the next address, when following stops, and which parts of an address may be
/// logged.
/// </summary>
public sealed class HttpRedirectTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CaptureLogSink logs = new();

    public HttpRedirectTests() => Log.AddSink(logs);

    public void Dispose()
    {
        host.Dispose();
        Log.RemoveSink(logs);
    }

    private HttpResult Await(Task<HttpResult> task)
    {
        Assert.True(Pump.Until(host, () => task.IsCompleted, timeoutMs: 10_000), "the request never completed");
        return Pump.ResultOf(task);
    }

    /// <summary>
    /// Two rows name schemes other than http and https; the third has an unclosed IPv6 bracket and
    /// cannot be parsed at all.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", "non-web address (file:)")]
    [InlineData("ftp://127.0.0.1/x", "non-web address (ftp:)")]
    [InlineData("http://[::1", "unreadable address")]
    public void A_redirect_that_leaves_the_web_completes_as_a_failure_in_both_forms(string location, string reason)
    {
        // The reply is written out as raw text, so Location can hold any value, even a malformed
        // one.
        using var server = new RawHttpServer($"HTTP/1.1 302 Found\nLocation: {location}\nContent-Length: 0\n\n");
        var task = Await(HttpService.GetAsync(server.Url + "/config"));
        // The callback form is checked as well: a refused redirect must still call back, or the
        // caller would wait for ever.
        HttpResult? called = null;
        HttpService.GetBytes(server.Url + "/blob", r => called = r);
        Assert.True(Pump.Until(host, () => called is not null, timeoutMs: 10_000), "the callback never ran");

        foreach (var r in new[] { task, called! })
        {
            Assert.False(r.IsSuccess);
            // The result keeps the status of the redirect itself, since no further response was
            // fetched.
            Assert.Equal(302, r.StatusCode);
            Assert.Contains(reason, r.Error);
        }
        Assert.Contains(logs.Lines, l => l.level == LogLevel.Warning && l.text.Contains(reason, StringComparison.Ordinal));
        // The warning gives the reason with the scheme only; the path of the refused address must
        // stay out of the log.
        Assert.DoesNotContain(logs.Lines, l => l.text.Contains("passwd", StringComparison.Ordinal));
    }

    [Fact]
    public void Web_redirects_are_followed_a_few_times_keep_the_body_on_307_and_drop_credentials_on_another_host()
    {
        using var far = LocalHttpServer.Answering(200, "far");
        using var near = new LocalHttpServer((ctx, req) =>
        {
            void Redirect(int status, string to)
            {
                ctx.Response.StatusCode = status;
                ctx.Response.RedirectLocation = to;
                ctx.Response.Close();
            }
            switch (req.Path)
            {
                case "/a": Redirect(302, "/b"); break;
                case "/b": Redirect(301, "/c"); break;
                case "/see-other": Redirect(303, "/c"); break;
                case "/keep": Redirect(307, far.Url + "/kept"); break;
                case "/loop": Redirect(302, "/loop"); break;
                // Echoes method, path and body, so the text of the final answer shows what the
                // last hop received.
                default: return LocalHttpServer.Write(ctx, 200, req.Method + " " + req.Path + " " + req.Body);
            }
            return Task.CompletedTask;
        });

        // Two hops, /a to /b to /c. The trailing space comes from the echo of an empty body.
        Assert.Equal("GET /c ", Await(HttpService.GetAsync(near.Url + "/a")).Text);
        // A 303 turns the POST into a GET and drops its body.
        Assert.Equal("GET /c ", Await(HttpService.PostJsonAsync(near.Url + "/see-other", "{\"x\":1}")).Text);

        // Clears the requests recorded so far, so the next one dequeued is the one to /keep.
        while (near.Requests.TryDequeue(out _)) { }
        var kept = Await(HttpService.PostJsonAsync(near.Url + "/keep", "{\"x\":2}", [new("Authorization", "Bearer t0k3n"), new("X-Client", "lanesplit")]));
        Assert.True(kept.IsSuccess);
        Assert.True(near.Requests.TryDequeue(out var first));
        Assert.Equal("Bearer t0k3n", first!.Header("Authorization"));
        Assert.True(far.Requests.TryDequeue(out var second));
        // A 307 repeats the method and body unchanged, unlike the 303 above.
        Assert.Equal(("POST", "{\"x\":2}"), (second!.Method, second.Body));
        // Only the credential is held back; the ordinary X-Client header still reaches the other
        // server.
        Assert.Null(second.Header("Authorization"));
        Assert.Equal("lanesplit", second.Header("X-Client"));

        while (near.Requests.TryDequeue(out _)) { }
        var loop = Await(HttpService.GetAsync(near.Url + "/loop"));
        Assert.False(loop.IsSuccess);
        Assert.Equal(302, loop.StatusCode);
        Assert.Contains("more than 5 redirects", loop.Error);
        // The first request plus each followed redirect: with a limit of 5 the server sees six
        // requests.
        Assert.Equal(HttpService.MaxRedirects + 1, near.Requests.Count);
    }

    [Fact]
    public void Logged_addresses_carry_no_user_information_or_query()
    {
        using var server = LocalHttpServer.Answering(200, "ok");
        HttpService.LogRequests = true;
        // Puts a user name and password into the address, to show that neither reaches the log.
        var at = server.Url.Replace("http://", "http://player:hunter2@", StringComparison.Ordinal);
        Await(HttpService.GetAsync(at + "/scores?token=s3cret#frag"));
        // Scheme, host, port and path remain in the log, enough to tell which request it was.
        Assert.Contains(logs.Lines, l => l.text.Contains(server.Url + "/scores", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Lines, l => l.text.Contains("hunter2", StringComparison.Ordinal) || l.text.Contains("player", StringComparison.Ordinal) || l.text.Contains("s3cret", StringComparison.Ordinal));
    }
}
