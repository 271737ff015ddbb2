using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Lanesplit.Tools.Shared;

/// <summary>
/// A local server's web host on 127.0.0.1, run in-process (the tests and benches start the servers
/// this way, the servers' programs too): <see cref="Start"/> listens on a port (0 picks a free one)
/// and returns once it is up, <see cref="Port"/> and <see cref="BaseUrl"/> tell where, and disposing
/// stops it (an answer still running is cut short after two seconds; disposing twice does nothing).
/// </summary>
internal sealed class LoopbackHost : IDisposable, IAsyncDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(2);
    private int disposed;

    private LoopbackHost(WebApplication app, int port)
    {
        App = app;
        Port = port;
    }

    public WebApplication App { get; }

    public int Port { get; }

    /// <summary>The host's address without a path, e.g. "http://127.0.0.1:5081".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Builds the app from <paramref name="builder"/> listening on loopback port <paramref name="port"/>
    /// (with <paramref name="kestrel"/>'s further settings), lets <paramref name="map"/> add its endpoints and
    /// starts it. A start that fails (a port in use) disposes the app and throws.</summary>
    public static LoopbackHost Start(WebApplicationBuilder builder, int port, Action<WebApplication> map, Action<KestrelServerOptions>? kestrel = null)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(map);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = StopTimeout);
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            kestrel?.Invoke(k);
        });
        var app = builder.Build();
        try
        {
            map(app);
            // Off the caller's synchronisation context (a game loop's would never run the continuation).
            Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        }
        catch
        {
            ((IDisposable)app).Dispose();
            throw;
        }
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackHost(app, new Uri(address).Port);
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        using var stop = new CancellationTokenSource(StopTimeout);
        try { await App.StopAsync(stop.Token); }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { }
        await App.DisposeAsync();
    }
}
