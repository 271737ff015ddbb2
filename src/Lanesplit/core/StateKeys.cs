using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>The whole saved state as declared: every <see cref="StateKey"/> and <see cref="StateKeyFamily"/>
/// of the game, with the lookup the command line uses.</summary>
public static class StateKeys
{
    /// <summary>Runs the declarations of every type that declares keys.</summary>
    public static void DeclareAll()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameState).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Garage.GarageManager).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Garage.DailyGoals).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Garage.DailyChallenges).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Garage.Store.BundleTimerManager).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Modes.Offers.GameOverPopUps).TypeHandle);
    }

    /// <summary>The declared key of this exact name (a single key, or a family's key for an item in
    /// range); null with the reason when there is none.</summary>
    public static StateKey? Find(string name, out string error)
    {
        DeclareAll();
        error = "";
        foreach (var k in StateKey.All) if (k.Key == name) return k;
        foreach (var f in StateKeyFamily.All)
            if (f.TryIndex(name, out int index)) return f.Member(index);

        var near = new List<string>();
        foreach (var k in StateKey.All) if (string.Equals(k.Key, name, StringComparison.OrdinalIgnoreCase)) near.Add(k.Key);
        foreach (var f in StateKeyFamily.All)
        {
            if (!name.StartsWith(f.Stem, StringComparison.OrdinalIgnoreCase) || !name.EndsWith(f.Suffix, StringComparison.OrdinalIgnoreCase)) continue;
            int last = f.First + f.Count - 1;
            near.Add(string.Create(CultureInfo.InvariantCulture, $"{f.Key(f.First)} .. {f.Key(last)}"));
        }
        error = $"'{name}' is not a saved-state key" + (near.Count > 0 ? $" (did you mean {string.Join(" or ", near)}?)" : " (--dump-state lists them)");
        return null;
    }

    /// <summary>Reads "KEY=VALUE" and checks the value against the key's type; nothing is written.</summary>
    public static bool TryParseAssignment(string text, out StateAssignment assignment, out string error)
    {
        assignment = default;
        int eq = text.IndexOf('=');
        if (eq <= 0) { error = $"'{text}' is not KEY=VALUE"; return false; }
        string name = text[..eq].Trim(), value = text[(eq + 1)..].Trim();
        var key = Find(name, out error);
        if (key is null) return false;
        if (!key.TrySetFromText(value, out error, write: false)) return false;
        assignment = new StateAssignment(key, value);
        return true;
    }
}
