using System.Diagnostics;

namespace Lanesplit.Engine;

/// <summary>
/// A GET of a raw body with a size cap: the answer is refused as soon as its announced length or
/// the bytes read so far pass <c>maxBytes</c>, so an oversized or endless file never fills memory.
/// Runs off the main thread over the shared client (same redirect rules and certificate checks as
/// <see cref="HttpService"/>); the task completes on the main thread and never faults.
/// </summary>
public static class HttpDownload
{
    /// <summary>The error text of an answer refused for its size.</summary>
    public const string TooLargeError = "the answer is larger than allowed";

    /// <summary>GETs at most <paramref name="maxBytes"/> bytes; a larger answer is a failure with
    /// <see cref="TooLargeError"/> (status 0, no bytes, so it is never taken for a success).</summary>
    public static Task<HttpResult> GetBytesCappedAsync(string url, long maxBytes, int timeoutSeconds = 0, CancellationToken cancel = default)
    {
        var engineStop = HttpService.ShutdownToken;
        return HttpService.OnMainThread(Task.Run(() => SendAsync(url, Math.Max(0, maxBytes), timeoutSeconds, cancel, engineStop)));
    }

    private static async Task<HttpResult> SendAsync(string url, long maxBytes, int timeoutSeconds, CancellationToken cancel, CancellationToken engineStop)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpService.Fail("invalid URL (an absolute http or https address is needed)", 1);
        int seconds = timeoutSeconds > 0 ? timeoutSeconds : Math.Max(1, HttpService.DefaultTimeoutSeconds);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, engineStop, timeout.Token);
        var clock = Stopwatch.StartNew();
        try
        {
            using var response = await HttpService.SendFollowingAsync(HttpMethod.Get, uri, null, [], HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength is { } announced && announced > maxBytes)
                return TooLarge();
            await using var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            using var kept = new MemoryStream();
            var buffer = new byte[81920];
            while (true)
            {
                int n = await body.ReadAsync(buffer, linked.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (kept.Length + n > maxBytes) return TooLarge();
                kept.Write(buffer, 0, n);
            }
            bool ok = status is >= 200 and < 300;
            if (HttpService.LogRequests) Log.Info($"HTTP GET {HttpService.Describe(uri)} -> {status}, {kept.Length} bytes ({clock.ElapsedMilliseconds} ms)");
            return new HttpResult
            {
                StatusCode = status,
                Bytes = kept.ToArray(),
                CharSet = response.Content.Headers.ContentType?.CharSet,
                ContentType = response.Content.Headers.ContentType?.MediaType,
                Error = ok ? "" : $"HTTP {status} {response.ReasonPhrase}".TrimEnd(),
            };
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested || engineStop.IsCancellationRequested)
        {
            return HttpService.Fail("cancelled", 1, cancelled: true);
        }
        catch (OperationCanceledException)
        {
            return HttpService.Fail("timeout", 1, timedOut: true);
        }
        catch (HttpService.RedirectRefusedException e)
        {
            return new HttpResult { StatusCode = e.Status, Error = e.Message };
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            string why = e.InnerException is { } inner && e is HttpRequestException ? $"{e.Message} ({inner.Message})" : e.Message;
            return HttpService.Fail(why, 1);
        }
    }

    private static HttpResult TooLarge() => new() { StatusCode = 0, Error = TooLargeError };
}
