using Lanesplit.Engine;
using Lanesplit.Tools.StuntSceneTool;

// Edits the stunt scenes' and tracks' descriptions (src/Lanesplit/content/stunt/...) in place:
//
//   dotnet run --project tools/StuntSceneTool -- rename    <file> <parent> <name>
//   dotnet run --project tools/StuntSceneTool -- reorder   <file> <parent>
//   dotnet run --project tools/StuntSceneTool -- align     <file> <from parent> <to parent>
//   dotnet run --project tools/StuntSceneTool -- swap-mesh <file> <current parent> <new parent>
//   dotnet run --project tools/StuntSceneTool -- list      <file> [parent]
//
// A file is a path, or a name under content/stunt ("tracks/Stunt01"). A parent is a path to a list
// of children ("Pieces", "Pieces@Dynamics", "Props/2/Points"); the source parent of align and
// swap-mesh may sit in another file ("tracks/Stunt02:Pieces"). --dry-run prints the result instead
// of writing it.

Log.AddSink(new ConsoleLogSink());
bool dryRun = args.Contains("--dry-run");
var a = args.Where(s => s != "--dry-run").ToArray();
if (a.Length < 2 || a[0] is "-h" or "--help") return Usage();
try
{
    var file = DescriptionFile.Load(Resolve(a[1]));
    var editor = new Qj_Editoor();
    switch (a[0])
    {
        case "rename" when a.Length == 4:
            editor.ToRename = Parent(file, a[2]);
            editor.Name = a[3];
            editor.DORenameChilren();
            break;
        case "reorder" when a.Length == 3:
            editor.ToReverse = Parent(file, a[2]);
            editor.ReverseChildrenOrder();
            break;
        case "align" when a.Length == 4:
            editor.FromParent = Parent(file, a[2]);
            editor.ToParent = Parent(file, a[3]);
            editor.CopyAndPaste_Transfor_From();
            break;
        case "swap-mesh" when a.Length == 4:
            editor.CurrentParent = Parent(file, a[2]);
            editor.NewParent = Parent(file, a[3]);
            editor.ReplaceOldMeshAndRendererWIthNew();
            break;
        case "list" when a.Length is 2 or 3:
            return List(file, a.Length == 3 ? a[2] : null) ? 0 : 1;
        default:
            return Usage();
    }
    if (editor.LastError is not null) return 1;
    if (dryRun) Console.WriteLine(file.ToJson());
    else
    {
        file.Save();
        Console.WriteLine($"{file.FilePath}: {a[0]} done");
    }
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"StuntSceneTool: {e.Message}");
    return 1;
}

static int Usage()
{
    Console.Error.WriteLine("usage: StuntSceneTool rename <file> <parent> <name> | reorder <file> <parent> | align <file> <from> <to> | swap-mesh <file> <current> <new> | list <file> [parent]  [--dry-run]");
    return 2;
}

// A parent of this file, or of another ("tracks/Stunt02:Pieces"); missing, the editor logs its error.
static ChildList? Parent(DescriptionFile file, string spec)
{
    int colon = spec.LastIndexOf(':');
    var source = colon > 0 ? DescriptionFile.Load(Resolve(spec[..colon])) : file;
    var list = source.Find(colon > 0 ? spec[(colon + 1)..] : spec, out var problem);
    if (problem is not null) Log.Error(problem);
    return list;
}

static string Resolve(string name)
{
    if (File.Exists(name)) return name;
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "src", "Lanesplit", "content", "stunt", name.EndsWith(".json", StringComparison.Ordinal) ? name : name + ".json");
        if (File.Exists(candidate)) return candidate;
    }
    throw new FileNotFoundException($"no description file '{name}'");
}

// False when the parent is not a list of the file (logged).
static bool List(DescriptionFile file, string? parent)
{
    if (parent is null)
    {
        foreach (var (key, value) in file.Root)
            if (value is System.Text.Json.Nodes.JsonArray arr) Console.WriteLine($"{key}: {arr.Count}");
        return true;
    }
    if (file.Find(parent, out var problem) is not { } list) { Log.Error(problem!); return false; }
    for (int i = 0; i < list.Count; i++)
        Console.WriteLine($"{i,4}  {ChildList.NameOf(list[i]) ?? list[i]?.ToJsonString()}");
    return true;
}
