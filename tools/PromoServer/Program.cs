using Lanesplit.Tools.PromoServer;

// The cross-promotion server for local runs:
//
//   PROMOSERVER_TOKEN='1|<40 letters and digits>' dotnet run --project tools/PromoServer -- [--port 5081] [--mode normal]
//
// Modes: normal, ratelimit, servererror, empty, wrongcase, neverending, oversized (also switched at
// run time: POST /mode/<name> with the same bearer token). The token is read from the environment
// only and never printed.

int port = 5081;
var mode = PromoMode.Normal;
string country = "Pakistan", code = "PK";
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string? next = i + 1 < args.Length ? args[i + 1] : null;
    switch (a)
    {
        case "--port" when int.TryParse(next, out int p) && p is >= 0 and <= 65535: port = p; i++; break;
        case "--mode" when Enum.TryParse(next, true, out PromoMode m) && Enum.IsDefined(m): mode = m; i++; break;
        case "--country" when !string.IsNullOrWhiteSpace(next): country = next; i++; break;
        case "--country-code" when !string.IsNullOrWhiteSpace(next): code = next; i++; break;
        default:
            Console.Error.WriteLine("usage: PromoServer [--port N] [--mode " + string.Join("|", Enum.GetNames<PromoMode>()).ToLowerInvariant() + "] [--country NAME] [--country-code CC]");
            return 2;
    }
}
string token = Environment.GetEnvironmentVariable("PROMOSERVER_TOKEN")?.Trim() ?? "";
if (token.Length == 0)
{
    Console.Error.WriteLine("PromoServer: set PROMOSERVER_TOKEN to the bearer token the game sends (LANESPLIT_PROMO_TOKEN)");
    return 2;
}
PromoServerHost host;
try
{
    host = PromoServerHost.Start(port, new PromoServerOptions
    {
        Token = token, Mode = mode, Country = country, CountryCode = code,
        RequestLog = line => Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + " " + line),
    });
}
catch (IOException e)
{
    Console.Error.WriteLine("PromoServer: cannot listen on port " + port + ": " + e.Message);
    return 1;
}
Console.WriteLine($"PromoServer: {host.Url} (mode {host.Mode}, videos: {PromoServerHost.VideoSource}); Ctrl+C stops it");
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
// SIGTERM (a service manager, kill) and SIGHUP (the terminal closed) stop it as Ctrl+C does; the web
// host's own handling would only stop its listener and leave this process waiting.
var signals = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
if (!OperatingSystem.IsWindows())
    foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGHUP })
        signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context => { context.Cancel = true; stop.Set(); }));
stop.Wait();
Console.WriteLine("PromoServer: stopping");
foreach (var registration in signals) registration.Dispose();
await host.DisposeAsync();
return 0;
