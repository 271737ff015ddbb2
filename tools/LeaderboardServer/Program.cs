/*
 * Runs the leaderboard server as a console program: it reads the options, starts the host, writes
 * the game's settings file if asked, then blocks until the host stops. The exit code is 2 for a
 * bad command line, 1 for a port in use and 0 after a normal stop.
 */
using Lanesplit.Tools.LeaderboardServer;

var options = ServerOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}
options.ConsoleLog = true;
LeaderboardServerHost host;
// Only an address conflict becomes a short message; another IOException goes through the filter
// unhandled.
try { host = LeaderboardServerHost.Start(options.Port, options); }
catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException || e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine($"LeaderboardServer: port {options.Port} on 127.0.0.1 is already in use; pick another with --port N (0 picks a free one)");
    return 1;
}
using var running = host;
host.RequestLog = line => Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + " " + line);
Console.WriteLine($"Leaderboard server at {host.Url} (players in {options.DatabasePath}, mode {options.Mode}); Ctrl+C stops it");
if (options.ClientSettingsPath.Length > 0)
{
    // Comes after the start because with --port 0 the address is known only once a port is bound.
    host.WriteClientSettings(options.ClientSettingsPath);
    Console.WriteLine("Wrote the game's settings (address and token) to " + options.ClientSettingsPath);
}
host.Wait();
return 0;
