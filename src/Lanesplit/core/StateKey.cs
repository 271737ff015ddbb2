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
    {
        Key = key;
        Rule = rule;
        DefaultInt = defaultInt;
        DefaultFloat = defaultFloat;
        DefaultText = defaultText;
        Property = property;
        Group = group;
        lock (registry) registry.Add(this);
    }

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

    /// <summary>The value the store answers (the default when the key is missing), as invariant text.</summary>
    public string ValueAsText => Rule switch
    {
        StateKeyRule.Float => GetFloat().ToString("R", CultureInfo.InvariantCulture),
        StateKeyRule.Text => Prefs.GetString(Key, DefaultText),
        _ => GetInt().ToString(CultureInfo.InvariantCulture),
    };
}
