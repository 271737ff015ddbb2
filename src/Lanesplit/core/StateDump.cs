using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// The developer dump of the saved state: every <see cref="GameState"/> key with the value the store
/// answers and its default, the per-item key families and the session-only values, so the state can
/// be inspected without a debugger. <c>Lanesplit --dump-state [--data DIR]</c> prints it for the
/// store of a data folder without changing it; a damaged store is reported (exit code 1).
/// </summary>
public static class StateDump
{
    public const string Option = "--dump-state";

    /// <summary>The store file the executable keeps in the data folder.</summary>
    public const string StoreFileName = "prefs.db";

    /// <summary>Prints the saved state of the data folder named by "--data DIR" (default: the user's data folder).</summary>
    public static int RunCommand(IReadOnlyList<string> args, TextWriter? output = null)
    {
        output ??= Console.Out;
        if (ConfigureDataFolder(args) is { } exit) return exit;
        string path = Path.Combine(App.PersistentDataPath, StoreFileName);
        bool exists = File.Exists(path);
        // Read-only: a damaged store is reported, never moved aside or replaced, and nothing is created.
        var store = SqlitePrefsStore.OpenReadOnly(path);
        if (store.Damage is { } damage)
        {
            output.WriteLine($"The store {path} is damaged ({damage}); nothing was changed.");
            output.WriteLine(File.Exists(store.BackupPath)
                ? $"The next start of the game moves it aside and restores the last-good backup {store.BackupPath}."
                : "The next start of the game moves it aside and starts on defaults (there is no backup).");
            store.Dispose();
            return 1;
        }
        var previous = Prefs.Store;
        try
        {
            Prefs.Use(store);
            output.WriteLine(exists ? $"Saved state of {path}" : $"No store at {path} yet: every key reads its default");
            foreach (var note in store.Notes) output.WriteLine("Note: " + note);
            Run(output);
            return 0;
        }
        finally
        {
            Prefs.Use(previous);
            store.Dispose();
        }
    }

    /// <summary>Points the app at the data folder of "--data DIR" (default: the user's data folder);
    /// the exit code (with a message on standard error) when that fails, null when it worked.</summary>
    public static int? ConfigureDataFolder(IReadOnlyList<string> args)
    {
        string? data = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] != "--data") continue;
            if (i + 1 >= args.Count)
            {
                Console.Error.WriteLine("Lanesplit: --data needs a value");
                return 2;
            }
            data = args[i + 1];
        }
        if (App.TryConfigure(data, offline: true, out var dataError)) return null;
        Console.Error.WriteLine($"Lanesplit: {(data is null ? "" : "--data: ")}{dataError}");
        return data is null ? 1 : 2;
    }

    /// <summary>Writes the dump of the current store: every declared key, then every key of every
    /// declared family (the list <c>--set</c> accepts), then the session-only values.</summary>
    public static void Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        StateKeys.DeclareAll();
        output.WriteLine(string.Create(inv, $"{"key",-36} {"type",-10} {"value",-12} {"default",-10} {"stored",-6} property"));
        string group = "";
        void Header(string g)
        {
            if (g == group) return;
            group = g;
            output.WriteLine("# " + g);
        }
        foreach (var k in StateKey.All)
        {
            Header(k.Group);
            Row(output, k, k.Property);
        }
        foreach (var f in StateKeyFamily.All)
        {
            Header(f.Group);
            for (int i = f.First; i < f.First + f.Count; i++)
            {
                var k = f.Member(i);
                string? reads = f.Reading(i);
                Row(output, k, reads is null ? k.Property : k.Property + " = " + reads);
            }
        }

        output.WriteLine("# session (this process only)");
        output.WriteLine($"GameMode={GameState.GameMode} TrafficMode={GameState.TrafficMode} CurrentEnvironment={GameState.CurrentEnvironment} TimesOfDay={GameState.TimesOfDay} CurrentScreen={GameState.CurrentScreen}");
        output.WriteLine(string.Create(inv, $"CurrentRacingLevel={GameState.CurrentRacingLevel} CurrentIslandLevel={GameState.CurrentIslandLevel} CurrentAngleDangleLevel={GameState.CurrentAngleDangleLevel}"));
        output.WriteLine(string.Create(inv, $"BikeSkin/Gloves/Helmet/BikeColor/BikeUpgrade coin prices={GameState.BikeSkin_AmountInCoins}/{GameState.Gloves_ApplyAmountInCoins}/{GameState.Helmet_ApplyAmountInCoins}/{GameState.BikeColor_ApplyAmountInCoins}/{GameState.BikeUpgrade_AmountInCoins}"));
    }

    private static void Row(TextWriter o, StateKey k, string property)
        => o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{k.Key,-36} {k.TypeName,-10} {k.ValueAsText,-12} {k.DefaultAsText,-10} {(k.IsStored ? "yes" : "no"),-6} {property}"));
}
