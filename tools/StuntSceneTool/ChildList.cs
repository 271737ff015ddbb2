using System.Text.Json.Nodes;

namespace Lanesplit.Tools.StuntSceneTool;

/// <summary>
/// The children of one parent in a scene or track description: the elements of one of its arrays
/// ("Pieces", "Path", "Props", a prop's "Points"), optionally only the pieces of one group
/// ("Pieces@Dynamics"), which then keep the slots they hold among the others.
/// </summary>
public sealed class ChildList
{
    private readonly JsonArray array;
    private readonly List<int> slots = new();

    public string Label { get; }

    public ChildList(JsonArray array, string? group, string label)
    {
        this.array = array;
        Label = label;
        for (int i = 0; i < array.Count; i++)
            if (group is null || GroupOf(array[i]) == group) slots.Add(i);
    }

    public int Count => slots.Count;

    public JsonNode? this[int i] => array[slots[i]];

    /// <summary>The group a piece belongs to ("Track" when it names none).</summary>
    public static string GroupOf(JsonNode? child)
        => child is JsonObject o && o["Group"] is JsonValue v && v.TryGetValue<string>(out var g) && g.Length > 0 ? g : "Track";

    /// <summary>The child's "Name", or null when it has none (a path node is a bare [x, y, z]).</summary>
    public static string? NameOf(JsonNode? child)
        => child is JsonObject o && o["Name"] is JsonValue v && v.TryGetValue<string>(out var n) ? n : null;

    /// <summary>Children i and j change places.</summary>
    public void Exchange(int i, int j)
    {
        if (i == j) return;
        int a = slots[i], b = slots[j];
        var first = array[a];
        var second = array[b];
        array[a] = null;
        array[b] = null;
        array[a] = second;
        array[b] = first;
    }
}
