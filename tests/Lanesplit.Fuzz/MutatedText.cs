using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lanesplit.Fuzz;

/// <summary>One change to a text; positions are taken modulo the text's length when applied, so a
/// list of changes shrinks to the one that matters.</summary>
public readonly record struct TextEdit(int Kind, int At, int Length, string Insert)
{
    public override string ToString() => Kind switch
    {
        0 => $"value#{At} := {Show(Insert)}",
        1 => $"delete {Length} at {At}",
        2 => $"insert {Show(Insert)} at {At}",
        3 => $"truncate at {At}",
        _ => $"repeat {Length} at {At}",
    };

    private static string Show(string s) => s.Length > 60 ? JsonSerializer.Serialize(s[..60]) + "..." : JsonSerializer.Serialize(s);
}

/// <summary>A text made from a valid one by a few edits.</summary>
public sealed record MutatedText(string Text, TextEdit[] Edits)
{
    public override string ToString() => string.Join("; ", Edits);
}
