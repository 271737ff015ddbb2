using Lanesplit.Engine;

// Publishes a folder of content as a downloadable catalogue: reads the item list (keys, files,
// labels, dependencies), measures every file and writes catalogue.json beside them. The folder can
// then be used as CatalogueSettings.BaseLocation directly or copied to a web server.
//
//   dotnet run --project tools/CataloguePublish -- <content folder> [item list]
//
// The item list defaults to catalogue-items.json in the content folder.

if (args.Length is < 1 or > 2 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: CataloguePublish <content folder> [item list json]");
    return 2;
}

string folder = Path.GetFullPath(args[0]);
string list = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(folder, "catalogue-items.json");
try
{
    var manifest = CatalogueBuilder.FromItemList(folder, File.ReadAllText(list)).Write();
    long total = 0;
    foreach (var e in manifest.Entries) total += e.Size;
    Console.WriteLine($"{Path.Combine(folder, CatalogueSettings.DefaultManifestName)}: {manifest.Entries.Count} entries, {total} bytes");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException
                           or InvalidOperationException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"CataloguePublish: {e.Message}");
    return 1;
}
