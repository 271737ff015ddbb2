using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Lanesplit.Engine;

/// <summary>
/// HTTP over one shared <see cref="HttpClient"/>: GET, JSON POST, form POST, raw bytes and PNG
/// textures, with ordered headers, a time-out and cancellation. Requests run off the main thread;
/// answers arrive on the main thread, either to a callback or through a task that completes
/// there. Certificates are checked by the platform's standard validation only. Header values
/// (tokens) are never written to the log. Redirects are followed here, not by the handler: only to
/// http and https addresses (never from https down to http), at most <see cref="MaxRedirects"/>
/// times; any other redirect ends the request as a failure. Every request completes, whatever
/// goes wrong inside it.
/// </summary>
public static class HttpService
{
    private static readonly Lazy<HttpClient> client = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);
    private static CancellationTokenSource shutdown = new();

    /// <summary>Cancelled when the engine that started a request is disposed.</summary>
    internal static CancellationToken ShutdownToken => shutdown.Token;

    static HttpService() => Engine.RegisterStaticReset(ResetState);

    /// <summary>Time allowed for a request that names none (seconds).</summary>
    public static int DefaultTimeoutSeconds { get; set; } = 100;

    /// <summary>Pause between the attempts of a retried request (milliseconds of real time).</summary>
    public static int RetryDelayMs { get; set; } = 1000;

    /// <summary>Redirects followed for one request before it fails.</summary>
    public const int MaxRedirects = 5;

    /// <summary>Writes one info line per request: method, address without its query, status, time.</summary>
    public static bool LogRequests { get; set; }

    /// <summary>The shared client (also used by the catalogue).</summary>
    internal static HttpClient Client => client.Value;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            AllowAutoRedirect = false, // followed by SendFollowingAsync, which checks where they lead
        };
        var c = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request has its own
            MaxResponseContentBufferSize = 256L * 1024 * 1024,
        };
        c.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue(App.ProductName, App.Version));
        return c;
    }

    private static void ResetState()
    {
        var old = shutdown;
        shutdown = new CancellationTokenSource();
        old.Cancel(); // not disposed: requests still running read its token
        DefaultTimeoutSeconds = 100;
        RetryDelayMs = 1000;
        LogRequests = false;
    }

    // ---- task forms: the task completes on the main thread ----

    public static Task<HttpResult> GetAsync(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, int timeoutSeconds = 0, CancellationToken cancel = default)
        => OnMainThread(SendAsync(HttpMethod.Get, url, null, headers, timeoutSeconds, 0, Kind.Text, cancel));

    /// <summary>POSTs a JSON body ("Content-Type: application/json" unless the headers name one),
    /// then the headers in the order given.</summary>
    public static Task<HttpResult> PostJsonAsync(string url, string json, IEnumerable<KeyValuePair<string, string>>? orderedHeaders = null, int timeoutSeconds = 0, CancellationToken cancel = default)
        => OnMainThread(SendAsync(HttpMethod.Post, url, () => new StringContent(json ?? "", Encoding.UTF8, "application/json"), orderedHeaders, timeoutSeconds, 0, Kind.Text, cancel));

    /// <summary>POSTs URL-encoded form fields.</summary>
    public static Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, IEnumerable<KeyValuePair<string, string>>? headers = null, int timeoutSeconds = 0, CancellationToken cancel = default)
    {
        var copy = fields?.ToArray() ?? [];
        return OnMainThread(SendAsync(HttpMethod.Post, url, () => new FormUrlEncodedContent(copy), headers, timeoutSeconds, 0, Kind.Text, cancel));
    }

    /// <summary>GETs a raw body (videos, archives); <see cref="HttpResult.Text"/> is decoded only when read.</summary>
    public static Task<HttpResult> GetBytesAsync(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, int timeoutSeconds = 0, CancellationToken cancel = default)
        => OnMainThread(SendAsync(HttpMethod.Get, url, null, headers, timeoutSeconds, 0, Kind.Bytes, cancel));

    /// <summary>GETs a PNG image into <see cref="HttpResult.Texture"/>; network errors are retried
    /// <paramref name="retries"/> times, <see cref="RetryDelayMs"/> apart. A body that is no PNG gives
    /// a successful answer without a texture.</summary>
    public static Task<HttpResult> GetTextureAsync(string url, int retries = 5, IEnumerable<KeyValuePair<string, string>>? headers = null, int timeoutSeconds = 0, CancellationToken cancel = default)
        => OnMainThread(SendAsync(HttpMethod.Get, url, null, headers, timeoutSeconds, retries, Kind.Texture, cancel));

    // ---- callback forms: the callback runs on the main thread ----

    public static void Get(string url, Action<HttpResult> onDone, IEnumerable<KeyValuePair<string, string>>? headers = null, int timeoutSeconds = 0, CancellationToken cancel = default)
        => Callback(SendAsync(HttpMethod.Get, url, null, headers, timeoutSeconds, 0, Kind.Text, cancel), onDone);

    public static void PostJson(string url, string json, Action<HttpResult> onDone, IEnumerable<KeyValuePair<string, string>>? orderedHeaders = null, int timeoutSeconds = 0, CancellationToken cancel = default)
        => Callback(SendAsync(HttpMethod.Post, url, () => new StringContent(json ?? "", Encoding.UTF8, "application/json"), orderedHeaders, timeoutSeconds, 0, Kind.Text, cancel), onDone);

    public static void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, Action<HttpResult> onDone, IEnumerable<KeyValuePair<string, string>>? headers = null, int timeoutSeconds = 0, CancellationToken cancel = default)
    {
        var copy = fields?.ToArray() ?? [];
        Callback(SendAsync(HttpMethod.Post, url, () => new FormUrlEncodedContent(copy), headers, timeoutSeconds, 0, Kind.Text, cancel), onDone);
    }

    public static void GetBytes(string url, Action<HttpResult> onDone, IEnumerable<KeyValuePair<string, string>>? headers = null, int timeoutSeconds = 0, CancellationToken cancel = default)
        => Callback(SendAsync(HttpMethod.Get, url, null, headers, timeoutSeconds, 0, Kind.Bytes, cancel), onDone);

    public static void GetTexture(string url, Action<HttpResult> onDone, int retries = 5, IEnumerable<KeyValuePair<string, string>>? headers = null, int timeoutSeconds = 0, CancellationToken cancel = default)
        => Callback(SendAsync(HttpMethod.Get, url, null, headers, timeoutSeconds, retries, Kind.Texture, cancel), onDone);

    // ---- delivery ----

    internal static Task<HttpResult> OnMainThread(Task<HttpResult> work)
    {
        var engine = Engine.Current;
        if (engine is null) return work;
        var tcs = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        BackgroundWork.Begin();
        work.ContinueWith(t =>
        {
            try
            {
                var r = Outcome(t);
                if (Engine.Current == engine) engine.Post(() => tcs.TrySetResult(r));
            }
            finally { BackgroundWork.End(); }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return tcs.Task;
    }

    private static void Callback(Task<HttpResult> work, Action<HttpResult>? onDone)
    {
        if (onDone is null) return;
        var engine = Engine.Current;
        BackgroundWork.Begin();
        work.ContinueWith(t =>
        {
            try
            {
                var r = Outcome(t);
                if (engine is null)
                {
                    try { onDone(r); } catch (Exception e) { Log.Exception(e); }
                }
                else if (Engine.Current == engine) engine.Post(() => onDone(r));
            }
            finally { BackgroundWork.End(); }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The result of a finished request task; a task that faulted anyway becomes a failure.</summary>
    private static HttpResult Outcome(Task<HttpResult> t)
    {
        if (t.IsCompletedSuccessfully) return t.Result;
        var e = t.Exception?.GetBaseException();
        Log.Error("HTTP: a request failed unexpectedly: " + (e?.Message ?? "cancelled"));
        return Fail(e?.Message ?? "cancelled", 1, cancelled: t.IsCanceled);
    }

    // ---- the request ----

    private enum Kind { Text, Bytes, Texture }

    /// <summary>Runs a request with retries on the thread pool; never faults.</summary>
    private static Task<HttpResult> SendAsync(HttpMethod method, string url, Func<HttpContent>? content, IEnumerable<KeyValuePair<string, string>>? headers,
        int timeoutSeconds, int retries, Kind kind, CancellationToken cancel)
    {
        var headerList = headers?.ToArray() ?? [];
        var engineStop = shutdown.Token;
        return Task.Run(async () =>
        {
            HttpResult result = Fail("not sent", 0);
            int attempts = Math.Max(0, retries) + 1;
            for (int attempt = 1; attempt <= attempts; attempt++)
            {
                result = await SendOnceAsync(method, url, content, headerList, timeoutSeconds, kind, attempt, cancel, engineStop).ConfigureAwait(false);
                if (!result.IsNetworkError || result.IsCancelled || attempt == attempts || engineStop.IsCancellationRequested) break;
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel, engineStop);
                try { await Task.Delay(Math.Max(0, RetryDelayMs), wait.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return Fail("cancelled", attempt, cancelled: true); }
            }
            return result;
        });
    }

    private static async Task<HttpResult> SendOnceAsync(HttpMethod method, string url, Func<HttpContent>? makeContent, KeyValuePair<string, string>[] headers,
        int timeoutSeconds, Kind kind, int attempt, CancellationToken cancel, CancellationToken engineStop)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Fail("invalid URL (an absolute http or https address is needed)", attempt);

        int seconds = timeoutSeconds > 0 ? timeoutSeconds : Math.Max(1, DefaultTimeoutSeconds);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, engineStop, timeout.Token);
        var clock = Stopwatch.StartNew();
        try
        {
            using var response = await SendFollowingAsync(method, uri, makeContent, headers, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            bool ok = status is >= 200 and < 300;
            string error = ok ? "" : $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
            Texture2D? texture = null;
            if (kind == Kind.Texture && ok)
            {
                texture = body.Length > 0 ? Texture2D.FromPng(body, Path.GetFileName(uri.AbsolutePath)) : null;
                if (texture is null) error = "the answer is not a readable PNG image";
            }
            if (LogRequests) Log.Info($"HTTP {method} {Describe(uri)} -> {status} ({clock.ElapsedMilliseconds} ms)");
            return new HttpResult
            {
                StatusCode = status,
                Bytes = body,
                CharSet = response.Content.Headers.ContentType?.CharSet,
                ContentType = response.Content.Headers.ContentType?.MediaType,
                Error = error,
                Attempts = attempt,
                Texture = texture,
            };
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested || engineStop.IsCancellationRequested)
        {
            return Fail("cancelled", attempt, cancelled: true);
        }
        catch (OperationCanceledException)
        {
            if (LogRequests) Log.Info($"HTTP {method} {Describe(uri)} -> timeout after {seconds} s");
            return Fail("timeout", attempt, timedOut: true);
        }
        catch (RedirectRefusedException e)
        {
            // An answer came, but not one to follow: a failure that keeps its status.
            Log.Warn($"HTTP {method} {Describe(uri)} -> {e.Message}");
            return new HttpResult { StatusCode = e.Status, Error = e.Message, Attempts = attempt };
        }
        catch (Exception e)
        {
            // Whatever else goes wrong (a handler error, a bad image, a malformed answer) ends the
            // request as a failure: the caller always gets an answer.
            string why = e.InnerException is { } inner && e is HttpRequestException ? $"{e.Message} ({inner.Message})" : e.Message;
            if (e is not (HttpRequestException or IOException or InvalidOperationException)) Log.Warn($"HTTP {method} {Describe(uri)} -> {e.GetType().Name}: {why}");
            else if (LogRequests) Log.Info($"HTTP {method} {Describe(uri)} -> {why}");
            return Fail(why, attempt);
        }
    }

    /// <summary>A redirect the service does not follow (another scheme, https to http, too many).</summary>
    internal sealed class RedirectRefusedException(string message, int status) : HttpRequestException(message)
    {
        public int Status { get; } = status;
    }

    /// <summary>
    /// Sends a request and follows its redirects: to http and https addresses only, never from https
    /// to http, at most <see cref="MaxRedirects"/> times. A 303, and a 301 or 302 of anything but a
    /// GET or HEAD, continue as a GET without a body; 307 and 308 repeat the request. Credentials
    /// (Authorization, Cookie) are not carried to another host. A redirect that is not followed throws
    /// <see cref="RedirectRefusedException"/> (an <see cref="HttpRequestException"/>). Also used by the catalogue.
    /// </summary>
    internal static async Task<HttpResponseMessage> SendFollowingAsync(HttpMethod method, Uri uri, Func<HttpContent>? makeContent,
        KeyValuePair<string, string>[] headers, HttpCompletionOption completion, CancellationToken cancel)
    {
        var current = uri;
        bool withBody = true;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(method, current);
            if (withBody) request.Content = makeContent?.Invoke();
            ApplyHeaders(request, headers, sameOrigin: SameOrigin(uri, current));
            var response = await Client.SendAsync(request, completion, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308)) return response;
            string? location = response.Headers.TryGetValues("Location", out var values) ? values.FirstOrDefault() : null;
            response.Dispose();
            string refused;
            if (string.IsNullOrWhiteSpace(location) || !Uri.TryCreate(current, location.Trim(), out var next))
                refused = $"a redirect ({status}) to an unreadable address was not followed";
            else if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                refused = $"a redirect ({status}) to a non-web address ({next.Scheme}:) was not followed";
            else if (current.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                refused = $"a redirect ({status}) from https to http was not followed";
            else if (hop >= MaxRedirects)
                refused = $"more than {MaxRedirects} redirects";
            else
            {
                if (status == 303 || (status is 301 or 302 && method != HttpMethod.Get && method != HttpMethod.Head))
                {
                    if (method != HttpMethod.Head) method = HttpMethod.Get;
                    withBody = false;
                }
                current = next;
                continue;
            }
            throw new RedirectRefusedException(refused, status);
        }
    }

    private static bool SameOrigin(Uri a, Uri b)
        => a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    /// <summary>Adds the caller's headers in order; content headers (Content-Type) go to the body.</summary>
    private static void ApplyHeaders(HttpRequestMessage request, KeyValuePair<string, string>[] headers, bool sameOrigin)
    {
        foreach (var (name, value) in headers)
        {
            if (string.IsNullOrWhiteSpace(name)) continue;
            if (!sameOrigin && (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || name.Equals("Cookie", StringComparison.OrdinalIgnoreCase)
                                || name.Equals("Proxy-Authorization", StringComparison.OrdinalIgnoreCase))) continue;
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                if (request.Content is not null && MediaTypeHeaderValue.TryParse(value, out var mt)) request.Content.Headers.ContentType = mt;
                continue;
            }
            if (!request.Headers.TryAddWithoutValidation(name, value ?? ""))
                request.Content?.Headers.TryAddWithoutValidation(name, value ?? "");
        }
    }

    internal static HttpResult Fail(string error, int attempt, bool timedOut = false, bool cancelled = false)
        => new() { IsNetworkError = true, Error = error, Attempts = attempt, IsTimeout = timedOut, IsCancelled = cancelled };

    /// <summary>Scheme, host, port and path: no user information or query (they may carry passwords and keys).</summary>
    public static string Describe(Uri uri)
    {
        if (!uri.IsAbsoluteUri) return uri.OriginalString.Split('?', '#')[0];
        var b = new UriBuilder(uri) { UserName = "", Password = "", Query = "", Fragment = "" };
        return b.Uri.GetLeftPart(UriPartial.Path);
    }

    /// <summary><see cref="Describe(Uri)"/> for a text that may not be an address (a file path stays as it is, without a query).</summary>
    public static string Describe(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && !uri.IsFile) return Describe(uri);
        int cut = address.IndexOfAny(['?', '#']);
        return cut >= 0 ? address[..cut] : address;
    }
}
