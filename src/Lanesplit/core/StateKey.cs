using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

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

/// <summary>A checked write of one saved-state key, given as text.</summary>
public readonly record struct StateAssignment(StateKey Key, string Value)
{
    /// <summary>Writes the value (checked when the assignment was made).</summary>
    public void Apply() => Key.TrySetFromText(Value, out _);

    public override string ToString() => Key.Key + "=" + Value;
}
