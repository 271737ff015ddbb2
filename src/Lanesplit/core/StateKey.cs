using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>How a stored key is read back.</summary>
public enum StateKeyRule
{
    /// <summary>A 32-bit integer.</summary>
    Int,
    /// <summary>A 32-bit float.</summary>
    Float,
    /// <summary>A text.</summary>
    Text,
    /// <summary>An integer flag that reads true only when it holds exactly 1.</summary>
    FlagOne,
    /// <summary>An integer flag that reads true for any value but 0.</summary>
    FlagNonZero,
}

/// <summary>
/// One persisted key of the save model: its name, how it is read, its default and the property
/// that owns it. Every key is declared once through this type, so the properties and the state
/// dump can never disagree about a name or a default.
/// </summary>
public sealed class StateKey
{
    private static readonly List<StateKey> registry = new();

    public StateKey(string key, StateKeyRule rule, int defaultInt, float defaultFloat, string defaultText, string property, string group)
        : this(key, rule, defaultInt, defaultFloat, defaultText, property, group, null, register: true)
    {
    }

    private StateKey(string key, StateKeyRule rule, int defaultInt, float defaultFloat, string defaultText, string property, string group,
        Func<string, bool>? acceptsText, bool register)
    {
        Key = key;
        Rule = rule;
        DefaultInt = defaultInt;
        DefaultFloat = defaultFloat;
        DefaultText = defaultText;
        Property = property;
        Group = group;
        this.acceptsText = acceptsText;
        if (register) lock (registry) registry.Add(this);
    }

    /// <summary>A key of a family (not in <see cref="All"/>; the family is in <see cref="StateKeyFamily.All"/>).</summary>
    internal static StateKey Member(string key, StateKeyRule rule, int defaultInt, string defaultText, string property, string group, Func<string, bool>? acceptsText)
        => new(key, rule, defaultInt, 0f, defaultText, property, group, acceptsText, register: false);

    private readonly Func<string, bool>? acceptsText;

    public string Key { get; }
    public StateKeyRule Rule { get; }
    public int DefaultInt { get; }
    public float DefaultFloat { get; }
    public string DefaultText { get; }
    public string Property { get; }
    public string Group { get; }

    /// <summary>Every declared key, in declaration order.</summary>
    public static IReadOnlyList<StateKey> All
    {
        get { lock (registry) return registry.ToArray(); }
    }

    public static StateKey Int(string key, int def, string property, string group) => new(key, StateKeyRule.Int, def, 0f, "", property, group);
    public static StateKey Float(string key, float def, string property, string group) => new(key, StateKeyRule.Float, 0, def, "", property, group);
    public static StateKey Flag(string key, int def, string property, string group) => new(key, StateKeyRule.FlagOne, def, 0f, "", property, group);
    public static StateKey AnyFlag(string key, int def, string property, string group) => new(key, StateKeyRule.FlagNonZero, def, 0f, "", property, group);

    // ---- reads and writes (each goes to the store; nothing is cached) ----

    public int GetInt() => Prefs.GetInt(Key, DefaultInt);
    public void SetInt(int value) => Prefs.SetInt(Key, value);
    public float GetFloat() => Prefs.GetFloat(Key, DefaultFloat);
    public void SetFloat(float value) => Prefs.SetFloat(Key, value);

    public bool GetFlag() => Rule == StateKeyRule.FlagNonZero ? Prefs.GetInt(Key, DefaultInt) != 0 : Prefs.GetInt(Key, DefaultInt) == 1;
    public void SetFlag(bool value) => Prefs.SetInt(Key, value ? 1 : 0);

    public bool IsStored => Prefs.HasKey(Key);

    /// <summary>The type word shown by the dump.</summary>
    public string TypeName => Rule switch
    {
        StateKeyRule.Int => "int",
        StateKeyRule.Float => "float",
        StateKeyRule.Text => "string",
        StateKeyRule.FlagOne => "flag(=1)",
        _ => "flag(!=0)",
    };

    /// <summary>The default as invariant text.</summary>
    public string DefaultAsText => Rule switch
    {
        StateKeyRule.Float => DefaultFloat.ToString("R", CultureInfo.InvariantCulture),
        StateKeyRule.Text => DefaultText,
        _ => DefaultInt.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Writes a value given as text (the command line's <c>--set KEY=VALUE</c>), typed by this
    /// key's rule: a whole number for int keys and flags (flags also take true or false), a number for
    /// float keys, any text for text keys that accept it. False with the reason, and nothing written,
    /// when the text is not of the key's type; with <paramref name="write"/> false it only checks.</summary>
    public bool TrySetFromText(string text, out string error, bool write = true)
    {
        var inv = CultureInfo.InvariantCulture;
        error = "";
        switch (Rule)
        {
            case StateKeyRule.Int:
                if (!int.TryParse(text, NumberStyles.Integer, inv, out int i)) { error = $"{Key} holds a whole number, not '{text}'"; return false; }
                if (write) SetInt(i);
                return true;
            case StateKeyRule.Float:
                if (!float.TryParse(text, NumberStyles.Float, inv, out float f) || !float.IsFinite(f)) { error = $"{Key} holds a number, not '{text}'"; return false; }
                if (write) SetFloat(f);
                return true;
            case StateKeyRule.FlagOne or StateKeyRule.FlagNonZero:
                int flag;
                if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) flag = 1;
                else if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) flag = 0;
                else if (!int.TryParse(text, NumberStyles.Integer, inv, out flag)) { error = $"{Key} is a flag: give 1, 0, true or false, not '{text}'"; return false; }
                if (write) SetInt(flag);
                return true;
            default:
                if (acceptsText is not null && !acceptsText(text)) { error = $"'{text}' is not a valid value of {Key} ({Property})"; return false; }
                if (write) Prefs.SetString(Key, text);
                return true;
        }
    }

    /// <summary>The value the store answers (the default when the key is missing), as invariant text.</summary>
    public string ValueAsText => Rule switch
    {
        StateKeyRule.Float => GetFloat().ToString("R", CultureInfo.InvariantCulture),
        StateKeyRule.Text => Prefs.GetString(Key, DefaultText),
        _ => GetInt().ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>
/// A family of persisted keys with one key per item: stem, item number, suffix ("UpSpeed3",
/// "unlock_bike4.Purchased"). Declared once, like <see cref="StateKey"/>, so the accessors, the
/// state dump and the command line's <c>--set</c> share one list of names and types.
/// </summary>
public sealed class StateKeyFamily
{
    private static readonly List<StateKeyFamily> registry = new();
    private readonly Func<int> count;
    private readonly Func<string, bool>? acceptsText;
    private readonly Func<int, string>? reading;

    /// <param name="first">The first item index with a key.</param>
    /// <param name="count">How many items have keys (read when asked: catalogue sizes may come from data).</param>
    /// <param name="numberOffset">Added to the item index to make the number in the key.</param>
    /// <param name="reading">What the owning property answers for an item, shown by the dump.</param>
    /// <param name="openEnded">Keys of items past the count are accepted too (a day or a challenge not reached
    /// yet can be set ahead); the dump still lists the counted items.</param>
    /// <param name="defaultInt">What a missing key reads for the owning property (int keys).</param>
    public StateKeyFamily(string stem, string suffix, StateKeyRule rule, int first, Func<int> count, string property, string group,
        int numberOffset = 0, Func<string, bool>? acceptsText = null, Func<int, string>? reading = null, bool openEnded = false, int defaultInt = 0)
    {
        OpenEnded = openEnded;
        DefaultInt = defaultInt;
        Stem = stem;
        Suffix = suffix;
        Rule = rule;
        First = first;
        this.count = count;
        NumberOffset = numberOffset;
        Property = property;
        Group = group;
        this.acceptsText = acceptsText;
        this.reading = reading;
        lock (registry) registry.Add(this);
    }

    public string Stem { get; }
    public string Suffix { get; }
    public StateKeyRule Rule { get; }
    public int First { get; }
    public int NumberOffset { get; }
    public string Property { get; }
    public string Group { get; }
    public bool OpenEnded { get; }
    public int DefaultInt { get; }

    /// <summary>Item indices First .. First + count - 1.</summary>
    public int Count => Math.Max(0, count());

    /// <summary>Every declared family, in declaration order.</summary>
    public static IReadOnlyList<StateKeyFamily> All
    {
        get { lock (registry) return registry.ToArray(); }
    }

    public string Key(int index) => Stem + (index + NumberOffset).ToString(CultureInfo.InvariantCulture) + Suffix;

    /// <summary>The key of one item, with the family's type and a zero (or empty) default.</summary>
    public StateKey Member(int index)
        => StateKey.Member(Key(index), Rule, DefaultInt, Rule == StateKeyRule.Text ? "(none)" : "", Property + "(" + index.ToString(CultureInfo.InvariantCulture) + ")", Group, acceptsText);

    /// <summary>What the owning property answers for the item, or null when the family has no reading.</summary>
    public string? Reading(int index) => reading?.Invoke(index);

    /// <summary>The item index a key names, when it is a key of this family for an item in range.</summary>
    public bool TryIndex(string key, out int index)
    {
        index = -1;
        if (key.Length <= Stem.Length + Suffix.Length || !key.StartsWith(Stem, StringComparison.Ordinal) || !key.EndsWith(Suffix, StringComparison.Ordinal))
            return false;
        var digits = key.AsSpan(Stem.Length, key.Length - Stem.Length - Suffix.Length);
        foreach (char c in digits) if (c is < '0' or > '9') return false;
        if (digits.Length > 1 && digits[0] == '0') return false; // numbers are written without padding
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return false;
        index = number - NumberOffset;
        return index >= First && (OpenEnded || index < First + Count);
    }
}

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

/// <summary>A checked write of one saved-state key, given as text.</summary>
public readonly record struct StateAssignment(StateKey Key, string Value)
{
    /// <summary>Writes the value (checked when the assignment was made).</summary>
    public void Apply() => Key.TrySetFromText(Value, out _);

    public override string ToString() => Key.Key + "=" + Value;
}
