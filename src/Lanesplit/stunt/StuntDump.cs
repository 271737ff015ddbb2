/*
 * Prints the stunt game's saved state as text, reading the data folder and writing only to the
 * given output. RunCommand settles the folder, then Run lists the save files and DumpKeys the
 * preference keys, both under App.PersistentDataPath. Run starts with the files it knows by name,
 * then searches the folder for others, and a set of names already handled keeps a file from being
 * printed twice.
 */
using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// <c>Lanesplit --stunt --dump-state [--data DIR]</c>: prints the stunt game's save files of a data
/// folder as they are (each mode's level file, the user file, the car files, the customisation
/// files) and its keys in the preference store, without creating or changing anything.
/// </summary>
public static class StuntDump
{
    public const string Option = "--stunt";

    public static int RunCommand(IReadOnlyList<string> args, TextWriter? output = null)
    {
        output ??= Console.Out;
        // A non-null result is an exit code and ends the command before the dump starts. This must
        // come first, because Run and DumpKeys look in App.PersistentDataPath.
        if (Core.StateDump.ConfigureDataFolder(args) is { } exit) return exit;
        Run(output);
        DumpKeys(output);
        return 0;
    }

    /// <summary>Every stunt file the catalogue names, then any customisation files and kept-aside damaged files.</summary>
    public static void Run(TextWriter output)
    {
        var c = StuntAssets.Catalogue;
        output.WriteLine($"Stunt save files in {App.PersistentDataPath}");
        // Names are compared by exact case. The first heading to claim a name keeps it, so a car
        // file that also matches the search below stays listed under its car.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < c.Modes.Length; i++)
            File(output, $"mode {i} ({c.Modes[i].modeType}) level file", c.Modes[i].fileName + ".json", seen);
        File(output, "user file", QRV.Currency.UserDataJason_SO.fileName + ".json", seen);
        foreach (var car in c.Cars)
            File(output, $"car file of {car.Name}", car.UniqueID.ToString(CultureInfo.InvariantCulture) + ".json", seen);
        // Directory.GetFiles throws when the folder does not exist; by now the known files have
        // each been reported missing.
        if (!Directory.Exists(App.PersistentDataPath)) return;
        // GetFiles promises no order, so the paths are sorted to make two dumps comparable.
        foreach (var path in Directory.GetFiles(App.PersistentDataPath, "Cars*Data*.json").Order(StringComparer.Ordinal))
            File(output, "customisation file", Path.GetFileName(path), seen);
        foreach (var path in Directory.GetFiles(App.PersistentDataPath, "*.json.corrupt-*").Order(StringComparer.Ordinal))
            output.WriteLine($"# kept aside (did not parse): {Path.GetFileName(path)}");
    }

    private static void File(TextWriter output, string what, string name, HashSet<string> seen)
    {
        if (!seen.Add(name)) return;
        string path = StuntSaveFile.PathOf(name);
        output.WriteLine($"# {what}: {name}");
        if (!System.IO.File.Exists(path))
        {
            output.WriteLine("  (missing: made with its defaults on first use)");
            return;
        }
        output.WriteLine(Files.ReadAllText(path) ?? "  (unreadable)");
    }

    private static void DumpKeys(TextWriter output)
    {
        string path = Path.Combine(App.PersistentDataPath, Core.StateDump.StoreFileName);
        output.WriteLine("# stunt keys in the preference store");
        if (!System.IO.File.Exists(path))
        {
            output.WriteLine("  (no store yet: every key reads its default)");
            return;
        }
        var store = SqlitePrefsStore.OpenReadOnly(path);
        try
        {
            // Returning from inside the try still disposes the store.
            if (store.Damage is { } damage)
            {
                output.WriteLine($"  (the store is damaged: {damage})");
                return;
            }
            // HasKey separates a stored value equal to the default from a key never written: an
            // unset sound key prints "(unset, default 1)", a stored 1 prints "1".
            foreach (var (key, fallback) in new[] { (GlobalManager.GameSoundKey, 1), (GlobalManager.GameCompletedKey, 0), (GlobalManager.LegacyProgressKey, 1) })
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key,-16} {(store.HasKey(key) ? store.GetInt(key, fallback).ToString(CultureInfo.InvariantCulture) : "(unset, default " + fallback + ")")}"));
        }
        finally { store.Dispose(); }
    }
}
