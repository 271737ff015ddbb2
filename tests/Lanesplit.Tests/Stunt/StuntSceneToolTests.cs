/*
 * Exercises the track description editor, which works on parsed JSON and never on a live scene.
 * DescriptionFile.Parse gives a tree, Find turns a path into a ChildList over part of it, and a
 * test assigns such lists to Qj_Editoor before it calls an operation. The operations edit the tree
 * in place, so results are read back through the same file object. A refused operation logs an
 * error and does not throw, which is why the refusals are checked through captured log text.
 */
using System.Text.Json.Nodes;
using Lanesplit.Engine;
using Lanesplit.Tools.StuntSceneTool;

namespace Lanesplit.Tests.Stunt;

/// <summary>The description editor's four operations on a small track description.</summary>
public sealed class StuntSceneToolTests
{
    /// <summary>Three track pieces with two "Dynamics" coins between them, a path and three props.</summary>
    private const string Fixture = """
    {
     "Name": "Tiny",
     "Path": [[0, 0.5, 0], [0, 0.5, 20]],
     "Pieces": [
      {"Kind": "Road", "Name": "A", "Position": [0, 0, 10], "Size": [14, 1, 20]},
      {"Kind": "Cylinder", "Name": "Coin", "Group": "Dynamics", "Radius": 0.5, "Color": [1, 0.8, 0], "Position": [3, 1, 5]},
      {"Kind": "Box", "Name": "B", "Position": [0, 1, 30], "Euler": [0, 45, 0]},
      {"Kind": "Cone", "Name": "Coin", "Group": "Dynamics", "Radius": 0.3, "Position": [3, 1, 9]},
      {"Kind": "Ramp", "Name": "C", "Position": [0, 2, 50], "Size": [14, 0.6, 18]}
     ],
     "Props": [
      {"Kind": "Mover", "Name": "M", "Position": [1, 0, 0], "TriggerPosition": [0, 2, -30]},
      {"Kind": "Board", "Name": "Coin", "Position": [2, 0, 0], "Size": [5, 3, 0.3]},
      {"Kind": "Board", "Name": "P", "Position": [3, 0, 0], "Euler": [0, 90, 0]}
     ]
    }
    """;

    /// <summary>
    /// The text is parsed afresh on each call, because the operations change the tree they are
    /// given.
    /// </summary>
    private static (DescriptionFile file, Qj_Editoor editor) Open() => (DescriptionFile.Parse("Tiny.json", Fixture), new Qj_Editoor());

    private static ChildList Parent(DescriptionFile file, string path) => file.Find(path, out _)!;

    /// <summary>
    /// Children without a name are listed as an empty string, so the positions still line up.
    /// </summary>
    private static string[] Names(ChildList list) => Enumerable.Range(0, list.Count).Select(i => ChildList.NameOf(list[i]) ?? "").ToArray();

    private static JsonNode Member(ChildList list, int i, string member) => ((JsonObject)list[i]!)[member]!;

    /// <summary>
    /// Runs the action and returns the error lines it logged, joined by line breaks, or an empty
    /// string when there were none. The sink is registered globally, so it is removed even if the
    /// action throws.
    /// </summary>
    private static string Captured(Action act)
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try { act(); }
        finally { Log.RemoveSink(sink); }
        return string.Join("\n", sink.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text));
    }

    /// <summary>
    /// Even and odd counts: with five children the outer pairs swap and C keeps the middle slot.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "B", "A" })]
    [InlineData(4, new[] { "D", "C", "B", "A" })]
    [InlineData(5, new[] { "E", "D", "C", "B", "A" })]
    public void Reordering_reverses_the_children_exactly(int count, string[] expected)
    {
        // Builds children named A, B, C and so on; a count of 2 gives A and B.
        var file = DescriptionFile.Parse("Row.json", "{\"Pieces\": [" + string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"Name\": \"{(char)('A' + i)}\"}}")) + "]}");
        var editor = new Qj_Editoor { ToReverse = Parent(file, "Pieces") };
        editor.ReverseChildrenOrder();
        Assert.Null(editor.LastError);
        Assert.Equal(expected, Names(Parent(file, "Pieces")));
    }

    [Fact]
    public void Reordering_one_group_keeps_the_other_pieces_in_their_slots_and_a_single_child_is_an_error()
    {
        var (file, editor) = Open();
        // The two coins sit in slots 1 and 3. Reversing the group puts the Cone in slot 1 and the
        // Cylinder in slot 3, while A, B and C do not move.
        editor.ToReverse = Parent(file, "Pieces@Dynamics");
        editor.ReverseChildrenOrder();
        var pieces = Parent(file, "Pieces");
        Assert.Equal(new[] { "A", "Coin", "B", "Coin", "C" }, Names(pieces));
        // Both coins have the same name, so only Kind can show that they changed places.
        Assert.Equal("Cone", Member(pieces, 1, "Kind").GetValue<string>());
        Assert.Equal("Cylinder", Member(pieces, 3, "Kind").GetValue<string>());

        var one = DescriptionFile.Parse("One.json", "{\"Pieces\": [{\"Name\": \"A\"}]}");
        editor.ToReverse = Parent(one, "Pieces");
        Assert.Contains(Qj_Editoor.OrderError, Captured(editor.ReverseChildrenOrder));
    }

    [Fact]
    public void Renaming_numbers_the_children_after_the_name_and_an_empty_name_or_nameless_children_change_nothing()
    {
        var (file, editor) = Open();
        editor.ToRename = Parent(file, "Props");
        editor.Name = "Prop";
        editor.DORenameChilren();
        // Numbering starts at 0 and follows the list order.
        Assert.Equal(new[] { "Prop_0", "Prop_1", "Prop_2" }, Names(Parent(file, "Props")));

        // One snapshot covers both refusals below: the empty name, and the path points, which are
        // plain number arrays with nowhere to store a name.
        string before = file.ToJson();
        editor.ToRename = Parent(file, "Pieces");
        editor.Name = "";
        Assert.Contains(Qj_Editoor.RenameError, Captured(editor.DORenameChilren));
        editor.ToRename = Parent(file, "Path");
        editor.Name = "Node";
        Assert.Contains(Qj_Editoor.RenameError, Captured(editor.DORenameChilren));
        Assert.Equal(before, file.ToJson());
    }

    [Fact]
    public void Aligning_copies_the_placement_child_by_child_and_parents_of_different_sizes_change_nothing()
    {
        var (file, editor) = Open();
        // The three ungrouped pieces pair with the three props by position and not by name: A with
        // M, B with Coin, C with P.
        editor.FromParent = Parent(file, "Pieces@Track");
        editor.ToParent = Parent(file, "Props");
        editor.CopyAndPaste_Transfor_From();
        Assert.Null(editor.LastError);
        var props = Parent(file, "Props");
        Assert.Equal("[0,0,10]", Member(props, 0, "Position").ToJsonString());
        // This prop had no Euler of its own, so a missing member is added and not just
        // overwritten.
        Assert.Equal("[0,45,0]", Member(props, 1, "Euler").ToJsonString());
        Assert.Equal("[14,0.6,18]", Member(props, 2, "Size").ToJsonString());
        Assert.Equal("[0,2,-30]", Member(props, 0, "TriggerPosition").ToJsonString());   // the source has no trigger volume

        string before = file.ToJson();
        // Five pieces cannot pair with three props. The whole copy is refused, and the first three
        // are not done either.
        editor.FromParent = Parent(file, "Pieces");
        Assert.Contains(Qj_Editoor.CopyError, Captured(editor.CopyAndPaste_Transfor_From));
        Assert.Equal(before, file.ToJson());
    }

    [Fact]
    public void Swapping_meshes_gives_each_named_child_the_last_matching_mesh_and_material()
    {
        var (file, editor) = Open();
        editor.CurrentParent = Parent(file, "Props");
        editor.NewParent = Parent(file, "Pieces");
        editor.ReplaceOldMeshAndRendererWIthNew();
        var props = Parent(file, "Props");
        var coin = (JsonObject)props[1]!;
        // Two pieces are called Coin. The later one, a Cone of radius 0.3, wins over the Cylinder
        // of radius 0.5.
        Assert.Equal("Cone", coin["Kind"]!.GetValue<string>());
        Assert.Equal(0.3, coin["Radius"]!.GetValue<double>());
        Assert.False(coin.ContainsKey("Color"));                     // the last match has no colour of its own
        Assert.Equal("[5,3,0.3]", coin["Size"]!.ToJsonString());     // its placement stays
        // No piece is named M, so this prop keeps its mesh.
        Assert.Equal("Mover", Member(props, 0, "Kind").GetValue<string>());

        editor.NewParent = null;
        Assert.Contains(Qj_Editoor.MeshError, Captured(editor.ReplaceOldMeshAndRendererWIthNew));
    }

    [Fact]
    public void A_shipped_track_is_written_back_byte_for_byte()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "stunt", "tracks", "Stunt01.json");
        var text = File.ReadAllText(path);
        // Comparing the whole text means that member order, number spelling and line breaks must
        // all survive a parse and write.
        Assert.Equal(text, DescriptionFile.Parse(path, text).ToJson());
    }
}
