using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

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
