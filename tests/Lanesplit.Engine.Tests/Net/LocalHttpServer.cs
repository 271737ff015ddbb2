/*
 * Runs a small HTTP server inside the test process, so that client code talks to a real socket.
 * The constructor binds a free port and starts an accept loop; each accepted request is read in
 * full, recorded in Requests, then passed to the handler the test supplied. The handler must
 * finish the response, usually through Write. A lifetime timer and Dispose both end the loop
 * through the same cancellation source.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Net;

/// <summary>What a test server received.</summary>
public sealed record ReceivedRequest(string Method, string Path, List<KeyValuePair<string, string>> Headers, string Body)
{
    /// <summary>
    /// Names match without regard to case, as HTTP requires; the first match wins, and null means
    /// the header was not sent.
    /// </summary>
    public string? Header(string name)
    {
        foreach (var (k, v) in Headers)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }
}

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port for one test. It stops by itself after
/// <c>lifetimeSeconds</c> even if the test forgets to dispose it.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop;
    private readonly Func<HttpListenerContext, ReceivedRequest, Task> handle;

    public LocalHttpServer(Func<HttpListenerContext, ReceivedRequest, Task> handle, int lifetimeSeconds = 30)
    {
        this.handle = handle;
        // HttpListener cannot pick a port by itself, so one is found first.
        Port = FreePort();
        Url = $"http://127.0.0.1:{Port}";
        // HttpListener accepts only prefixes that end in a slash, while Url stays without one so
        // tests can append paths.
        listener.Prefixes.Add(Url + "/");
        listener.Start();
        stop = new CancellationTokenSource(TimeSpan.FromSeconds(lifetimeSeconds));
        // Runs on the timer or on Dispose. Stopping the listener makes the pending GetContextAsync
        // throw, which ends the loop.
        stop.Token.Register(() => { try { listener.Stop(); } catch (ObjectDisposedException) { } });
        _ = Task.Run(LoopAsync);
    }

    public int Port { get; }
    public string Url { get; }
    /// <summary>
    /// Filled from pool threads while the test thread reads it, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>Answers every request with a status, a content type and a body.</summary>
    public static LocalHttpServer Answering(int status, string body, string contentType = "application/json")
        => new((ctx, _) => Write(ctx, status, body, contentType));

    public static async Task Write(HttpListenerContext ctx, int status, string body, string contentType = "text/plain")
        => await Write(ctx, status, Encoding.UTF8.GetBytes(body), contentType);

    public static async Task Write(HttpListenerContext ctx, int status, byte[] body, string contentType)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        // Must be set before the first body byte is written, because the headers go out with it.
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    }

    private async Task LoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; } // stopped
            // Each request gets its own task, so a handler that waits for seconds does not stop
            // the next request from being accepted.
            _ = Task.Run(async () =>
            {
                try
                {
                    string body;
                    using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
                    var headers = new List<KeyValuePair<string, string>>();
                    foreach (string? k in ctx.Request.Headers.AllKeys)
                        if (k is not null) headers.Add(new(k, ctx.Request.Headers[k] ?? ""));
                    // AbsolutePath leaves out the query, so handlers and tests compare the path
                    // alone.
                    var req = new ReceivedRequest(ctx.Request.HttpMethod, ctx.Request.Url?.AbsolutePath ?? "", headers, body);
                    // Recorded before the handler answers, so a client that has its answer can
                    // rely on finding the request here.
                    Requests.Enqueue(req);
                    await handle(ctx, req);
                }
                catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    /// <summary>A port nothing listens on right now.</summary>
    public static int FreePort()
    {
        // Port 0 asks the system for a free port; it is read back, then released for the caller to
        // use.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancel runs the registered Stop on this thread before Close releases the listener.
        stop.Cancel();
        try { listener.Close(); } catch (ObjectDisposedException) { }
        stop.Dispose();
    }
}
