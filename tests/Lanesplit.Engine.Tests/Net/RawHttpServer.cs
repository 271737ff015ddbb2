/*
 * Listens on a free loopback port and answers each connection with one fixed byte string, whatever
 * the request says. The constructor encodes the answer, starts listening, sets Url and launches an
 * accept loop, which gives each client a task of its own so that a slow one does not hold up the
 * next. The loop and the client tasks share one cancellation token, cancelled by Dispose or after
 * 30 seconds.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Net;

/// <summary>
/// A bare TCP server on 127.0.0.1 that reads a request's head and writes the same raw bytes back to
/// every connection: answers no well-behaved server library would send.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new(TimeSpan.FromSeconds(30));
    private int connections;

    public RawHttpServer(string rawAnswer)
    {
        // Write the answer with bare \n: "A\n\nB" goes out as "A\r\n\r\nB", while an existing \r\n
        // would gain a second \r.
        var answer = Encoding.ASCII.GetBytes(rawAnswer.Replace("\n", "\r\n"));
        listener.Start();
        // Port 0 lets the system choose, so the real port can be read only after Start.
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception) { return; }
                Interlocked.Increment(ref connections);
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            var stream = client.GetStream();
                            var head = new byte[8192];
                            int read = 0;
                            // Reading ends at the blank line after the headers, at a full buffer
                            // or when the client closes; a request body is not waited for.
                            while (read < head.Length && !Encoding.ASCII.GetString(head, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
                            {
                                int n = await stream.ReadAsync(head.AsMemory(read), stop.Token);
                                if (n == 0) break;
                                read += n;
                            }
                            await stream.WriteAsync(answer, stop.Token);
                            await Task.Delay(200, stop.Token);
                        }
                        catch (Exception) { /* the client went away */ }
                    }
                });
            }
        });
    }

    public string Url { get; }
    public int Connections => Volatile.Read(ref connections);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
