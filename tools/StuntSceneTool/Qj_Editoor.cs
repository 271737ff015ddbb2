using System.Text.Json.Nodes;
using Lanesplit.Engine;

namespace Lanesplit.Tools.StuntSceneTool;

/// <summary>
/// The stunt scenes' editing operations, over their data descriptions: rename a parent's children
/// after one name, reverse their order, copy the placement of one parent's children onto another's,
/// and give the children of one copy of a hierarchy the meshes and materials of the same-named
/// children of another. A description's "mesh" is a piece's Kind (with its Radius and Segments), its
/// "material" the Color, and its collider follows the Kind. Failures go to the engine log as errors
/// (and to <see cref="LastError"/>); nothing is changed then.
/// </summary>
public sealed class Qj_Editoor
{
    public const string RenameError = "Assign All related Variables to Renaming";
    public const string OrderError = "Assign All related Variables to Change Order";
    public const string CopyError = "Assign All related Variables or Both Transforms Children are not equal";
    public const string MeshError = "Either Current or NewPArent is empty";

    /// <summary>The placement of a piece: where it is, how it is turned and its size.</summary>
    private static readonly string[] PoseMembers = ["Position", "Euler", "Size"];
    /// <summary>A piece's collider volume, copied when both pieces have one.</summary>
    private static readonly string[] ColliderMembers = ["Center", "TriggerPosition", "TriggerSize"];
    private static readonly string[] MeshMembers = ["Kind", "Radius", "Segments"];
    private static readonly string[] MaterialMembers = ["Color"];

    public ChildList? ToRename;
    public string Name = "";
    public ChildList? ToReverse;
    public ChildList? FromParent, ToParent;
    public ChildList? NewParent, CurrentParent;

    /// <summary>The last failure written to the log, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Child i of <see cref="ToRename"/> becomes <see cref="Name"/>_i.</summary>
    public void DORenameChilren()
    {
        LastError = null;
        if (ToRename is null || string.IsNullOrEmpty(Name)) { Fail(RenameError); return; }
        for (int i = 0; i < ToRename.Count; i++)
            if (ToRename[i] is not JsonObject) { Fail($"{RenameError}: the children of {ToRename.Label} carry no names"); return; }
        for (int i = 0; i < ToRename.Count; i++) ((JsonObject)ToRename[i]!)["Name"] = Name + "_" + i;
    }

    /// <summary>The children of <see cref="ToReverse"/> end in reverse order.</summary>
    public void ReverseChildrenOrder()
    {
        LastError = null;
        if (ToReverse is null || ToReverse.Count < 2) { Fail(OrderError); return; }
        int n = ToReverse.Count;
        for (int i = 0; i < n - 1 - i; i++) ToReverse.Exchange(i, n - 1 - i);
    }

    /// <summary>Child i of <see cref="ToParent"/> takes the position, rotation and size of child i of
    /// <see cref="FromParent"/>, and its collider volume when both have one.</summary>
    public void CopyAndPaste_Transfor_From()
    {
        LastError = null;
        if (ToParent is null || FromParent is null || ToParent.Count != FromParent.Count) { Fail(CopyError); return; }
        for (int i = 0; i < ToParent.Count; i++)
        {
            bool fits = (ToParent[i], FromParent[i]) switch
            {
                (JsonObject, JsonObject) or (JsonArray, JsonArray) => true,
                _ => false,
            };
            if (!fits) { Fail($"{CopyError}: child {i} of {ToParent.Label} and of {FromParent.Label} are different kinds of entry"); return; }
        }
        for (int i = 0; i < ToParent.Count; i++)
        {
            if (ToParent[i] is JsonArray)
            {
                // A bare point: its value is its position.
                ReplaceChild(ToParent, i, FromParent[i]!.DeepClone());
                continue;
            }
            var to = (JsonObject)ToParent[i]!;
            var from = (JsonObject)FromParent[i]!;
            foreach (var m in PoseMembers)
                if (from[m] is { } v) to[m] = v.DeepClone();
            foreach (var m in ColliderMembers)
                if (from[m] is { } v && to.ContainsKey(m)) to[m] = v.DeepClone();
        }
    }

    /// <summary>Every child of <see cref="CurrentParent"/> takes the mesh and material of each child of
    /// <see cref="NewParent"/> with its name (several matches: the last one wins).</summary>
    public void ReplaceOldMeshAndRendererWIthNew()
    {
        LastError = null;
        if (CurrentParent is null || NewParent is null) { Fail(MeshError); return; }
        for (int i = 0; i < CurrentParent.Count; i++)
        {
            if (CurrentParent[i] is not JsonObject current || ChildList.NameOf(current) is not { } name) continue;
            for (int j = 0; j < NewParent.Count; j++)
            {
                if (NewParent[j] is not JsonObject next || ChildList.NameOf(next) != name) continue;
                foreach (var m in MeshMembers) Take(current, next, m);
                foreach (var m in MaterialMembers) Take(current, next, m);
            }
        }
    }

    /// <summary>The member as the source has it; missing there, the target's goes too (its default applies).</summary>
    private static void Take(JsonObject to, JsonObject from, string member)
    {
        if (ReferenceEquals(to, from)) return;
        if (from[member] is { } v) to[member] = v.DeepClone();
        else to.Remove(member);
    }

    private static void ReplaceChild(ChildList list, int i, JsonNode value)
    {
        if (list[i] is not JsonArray target) return;
        target.Clear();
        foreach (var e in (JsonArray)value) target.Add(e?.DeepClone());
    }

    private void Fail(string text)
    {
        LastError = text;
        Log.Error(text);
    }
}
