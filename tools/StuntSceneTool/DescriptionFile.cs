using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lanesplit.Tools.StuntSceneTool;

/// <summary>
/// A stunt scene or track description read as a JSON tree, its parents found by a path, and written
/// back as the game's files are laid out (one-space indent, no final newline).
/// A parent path names arrays from the file's top: "Pieces", "Path", "Props", "Props/3/Points"
/// (a number picks an element), and "Pieces@Dynamics" keeps only the pieces of one group.
/// </summary>
public sealed class DescriptionFile
{
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, IndentSize = 1 };

    public string FilePath { get; }
    public JsonObject Root { get; }

    private DescriptionFile(string path, JsonObject root)
    {
        FilePath = path;
        Root = root;
    }

    public static DescriptionFile Parse(string path, string text)
    {
        var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (node is not JsonObject root) throw new FormatException($"{path}: the description is not a JSON object");
        return new DescriptionFile(path, root);
    }

    public static DescriptionFile Load(string path) => Parse(path, File.ReadAllText(path));

    public string ToJson() => Root.ToJsonString(WriteOptions);

    public void Save(string? path = null) => File.WriteAllText(path ?? FilePath, ToJson());

    /// <summary>The children of the parent at <paramref name="path"/>, or null (with the reason) when it is not there.</summary>
    public ChildList? Find(string path, out string? problem)
    {
        problem = null;
        string? group = null;
        int at = path.IndexOf('@');
        if (at >= 0)
        {
            group = path[(at + 1)..];
            path = path[..at];
        }
        JsonNode? node = Root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node switch
            {
                JsonObject o => o[part],
                JsonArray a when int.TryParse(part, out int i) && i >= 0 && i < a.Count => a[i],
                _ => null,
            };
            if (node is null) break;
        }
        if (node is not JsonArray array)
        {
            problem = $"{FilePath}: no list of children at '{path}'";
            return null;
        }
        return new ChildList(array, group, path + (group is null ? "" : "@" + group));
    }
}
