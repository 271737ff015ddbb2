using Lanesplit.Tools.LeaderboardServer;

var options = ServerOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}
options.ConsoleLog = true;
using var host = LeaderboardServerHost.Start(options.Port, options);
host.RequestLog = line => Console.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + " " + line);
Console.WriteLine($"Leaderboard server at {host.Url} (players in {options.DatabasePath}, mode {options.Mode}); Ctrl+C stops it");
if (options.ClientSettingsPath.Length > 0)
{
    host.WriteClientSettings(options.ClientSettingsPath);
    Console.WriteLine("Wrote the game's settings (address and token) to " + options.ClientSettingsPath);
}
host.Wait();
return 0;
