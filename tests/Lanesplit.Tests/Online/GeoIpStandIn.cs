/*
 * Plays an HTTP service on loopback: a test registers replies with Answer, sends its client to Url
 * and reads Asked to see what was requested. The constructor picks a free port and starts the
 * serving loop in the background, and Dispose closes the listener, which ends that loop. The
 * test's thread and the loop share replies and recorded paths through concurrent collections.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lanesplit.Tests.Online;

/// <summary>A loopback geo-IP and public-IP service: answers each path with the status and body
/// set for it (404 otherwise) and records the paths asked for.</summary>
public sealed class GeoIpStandIn : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, (int status, string body)> answers = new(StringComparer.Ordinal);

    public GeoIpStandIn()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
        listener.Prefixes.Add(Url + "/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url { get; }
    public ConcurrentQueue<string> Asked { get; } = new();

    public GeoIpStandIn Answer(string path, string body, int status = 200)
    {
        // A second answer for the same path replaces the first, so a test can change a reply
        // between requests.
        answers[path] = (status, body);
        return this;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // RawUrl includes the query string, so "/a?x=1" and "/a" need separate answers.
            string path = ctx.Request.RawUrl ?? "/";
            Asked.Enqueue(path);
            var (status, body) = answers.TryGetValue(path, out var a) ? a : (404, "");
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = body.StartsWith('{') ? "application/json" : "text/plain";
            try
            {
                // A client that has hung up makes this throw; swallowing it keeps the loop serving
                // later requests.
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception) { }
        }
    }

    public void Dispose() => listener.Close();
}
