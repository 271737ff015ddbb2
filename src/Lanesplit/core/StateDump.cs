using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Garage;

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
        App.Configure(data, offline: true);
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

    /// <summary>Writes the dump of the current store.</summary>
    public static void Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        _ = GameState.GoldCoins; // declares every key
        output.WriteLine(string.Create(inv, $"{"key",-36} {"type",-10} {"value",-12} {"default",-10} {"stored",-6} property"));
        string group = "";
        foreach (var k in StateKey.All)
        {
            if (k.Group != group)
            {
                group = k.Group;
                output.WriteLine("# " + group);
            }
            Row(output, k.Key, k.TypeName, k.ValueAsText, k.DefaultAsText, k.IsStored, k.Property);
        }

        output.WriteLine("# bikes");
        for (int i = 0; i < PlayerBikes.BikeCount; i++)
        {
            string own = i is >= 1 and <= GameState.UnlockableBikeCount ? GameState.BikeOwnershipKey(i) : "(bike 0 is always owned)";
            Row(output, own, "flag(!=0)", Bool(GameState.IsBikeUnlocked(i)), i == 0 ? "true" : "false", i != 0 && Prefs.HasKey(own), $"IsBikeUnlocked({i})");
            string dl = GameState.BikeDownloadedKey(i);
            Row(output, dl, "flag(=1)", Bool(GameState.IsBikeDownloaded(i)), i < GameState.BuiltInBikeCount ? "true" : "false", Prefs.HasKey(dl), $"IsBikeDownloaded({i})");
            string color = GameState.BikeColorKey(i);
            Row(output, color, "string", Prefs.GetString(color, "(none)"), "(none)", Prefs.HasKey(color), $"LoadBikeColor({i})");
        }

        int gloves = Math.Max(1, PlayerBikes.Instance?.gloves.Length ?? 0);
        output.WriteLine("# gloves");
        for (int i = 0; i < gloves; i++)
            Row(output, GameState.GloveKey(i), "flag(!=0)", Bool(GameState.isGloveUnlocked(i)), i == 0 ? "true" : "false", Prefs.HasKey(GameState.GloveKey(i)), $"isGloveUnlocked({i})");

        int helmets = Math.Max(1, GameProperties.Instance?.helmetSprites.Count ?? 0);
        output.WriteLine("# helmets");
        for (int i = 0; i < helmets; i++)
            Row(output, GameState.HelmetKey(i), "flag(!=0)", Bool(GameState.IsHelmetUnlocked(i)), i == 0 ? "true" : "false", Prefs.HasKey(GameState.HelmetKey(i)), $"IsHelmetUnlocked({i})");

        output.WriteLine("# time of day of the runs");
        Row(output, GameState.TimesOfDayKey, "int", Prefs.GetInt(GameState.TimesOfDayKey, 0).ToString(inv), "0", Prefs.HasKey(GameState.TimesOfDayKey), "Noon 0, Night 1, Evening 2, Morning 3");

        output.WriteLine("# session (this process only)");
        output.WriteLine($"GameMode={GameState.GameMode} TrafficMode={GameState.TrafficMode} CurrentEnvironment={GameState.CurrentEnvironment} TimesOfDay={GameState.TimesOfDay} CurrentScreen={GameState.CurrentScreen}");
        output.WriteLine(string.Create(inv, $"CurrentRacingLevel={GameState.CurrentRacingLevel} CurrentIslandLevel={GameState.CurrentIslandLevel} CurrentAngleDangleLevel={GameState.CurrentAngleDangleLevel}"));
        output.WriteLine(string.Create(inv, $"BikeSkin/Gloves/Helmet/BikeColor/BikeUpgrade coin prices={GameState.BikeSkin_AmountInCoins}/{GameState.Gloves_ApplyAmountInCoins}/{GameState.Helmet_ApplyAmountInCoins}/{GameState.BikeColor_ApplyAmountInCoins}/{GameState.BikeUpgrade_AmountInCoins}"));
    }

    private static string Bool(bool b) => b ? "true" : "false";

    private static void Row(TextWriter o, string key, string type, string value, string def, bool stored, string property)
        => o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key,-36} {type,-10} {value,-12} {def,-10} {(stored ? "yes" : "no"),-6} {property}"));
}
