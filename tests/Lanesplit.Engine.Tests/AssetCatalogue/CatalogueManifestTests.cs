/*
 * Checks how the manifest is built, written, parsed and refused. CatalogueBuilder measures files
 * that already exist in the content folder, so tests write the files first, either through Publish
 * or by hand. CatalogueManifest.Parse skips single bad entries with a warning but throws on a
 * document it cannot use, and at startup such a document becomes a failed handle with an empty
 * manifest.
 */
using System.Security.Cryptography;
using System.Text;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.AssetCatalogue;

public sealed class CatalogueManifestTests : CatalogueTestBase
{
    [Fact]
    public void The_builder_measures_files_and_the_manifest_reads_back_the_same()
    {
        var data = Encoding.UTF8.GetBytes("hello catalogue");
        var m = Publish(b => b
            .AddBytes("hello", "text/hello.txt", data, "greetings", "greetings")
            .AddDescriptor("bike 04/x", "Bike04", "bikes"));
        // Builds again over the files that Publish has just written. The descriptor for "bike
        // 04/x" lies in bike_04_x.json, with the space and the slash turned into underscores.
        m = new CatalogueBuilder(Content)
            .Add("hello", "text/hello.txt", "greetings")
            .Add("bike", "descriptors/bike_04_x.json", new[] { "bikes" }, new[] { "hello" }, "0123456789abcdef0123456789ABCDEF")
            .Write();

        var read = CatalogueManifest.Parse(File.ReadAllText(Path.Combine(Content, CatalogueSettings.DefaultManifestName)));
        var hello = read.FindKey("hello")!;
        Assert.Equal(data.Length, hello.Size);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(data)), hello.Sha256);
        Assert.Equal(new[] { "greetings" }, hello.Labels);
        // No GUID was given for this entry, so it gets the one derived from its key.
        Assert.Equal(CatalogueManifest.GuidFor("hello"), hello.Guid);
        // The lookup ignores letter case: the same digits were written above with upper and lower
        // case the other way round.
        Assert.Same(read.FindKey("bike"), read.FindGuid("0123456789ABCDEF0123456789abcdef"));

        var resolved = new List<CatalogueEntry>();
        Assert.True(read.Resolve("bikes", resolved));
        Assert.Equal(new[] { "bike", "hello" }, resolved.Select(e => e.Key)); // dependencies come along
        Assert.Equal(m.ToJson(), read.ToJson());
    }

    [Fact]
    public void The_builder_refuses_missing_files_unsafe_paths_and_unknown_dependencies()
    {
        Assert.Throws<FileNotFoundException>(() => new CatalogueBuilder(Content).Add("x", "nope.bin").Build());
        // There is no Build call here: an unsafe path is refused by Add itself, while a missing
        // file is noticed only in Build.
        Assert.Throws<ArgumentException>(() => new CatalogueBuilder(Content).Add("x", "../outside.bin"));
        // The file must really exist, so that the next two refusals come from the unknown
        // dependency and the repeated key.
        File.WriteAllText(Path.Combine(Content, "a.txt"), "a");
        Assert.Throws<InvalidOperationException>(() => new CatalogueBuilder(Content).Add("a", "a.txt", [], ["ghost"]).Build());
        Assert.Throws<InvalidOperationException>(() => new CatalogueBuilder(Content).Add("a", "a.txt").Add("a", "a.txt").Build());
    }

    [Fact]
    public void Bad_entries_are_skipped_with_a_warning_and_a_broken_manifest_fails_the_start()
    {
        // Sixty-four characters is the length of a SHA-256 in hex, so these entries are not
        // refused for the form of their hash.
        string sha = new('a', 64);
        var m = CatalogueManifest.Parse($$"""
            { "version": 1, "entries": [
              { "key": "good", "file": "g.bin", "size": 4, "sha256": "{{sha}}", "labels": ["l"] },
              { "key": "escape", "file": "../../etc/passwd", "size": 4, "sha256": "{{sha}}" },
              { "key": "nohash", "file": "n.bin", "size": 4 },
              { "key": "negative", "file": "n.bin", "size": -1, "sha256": "{{sha}}" },
              { "key": "good", "file": "again.bin", "size": 4, "sha256": "{{sha}}" },
              42
            ] }
            """);
        Assert.Equal(new[] { "good" }, m.Entries.Select(e => e.Key));
        // The five are the path that leaves the folder, the missing hash, the negative size, the
        // repeated key and the bare number.
        Assert.Equal(5, Logs.Lines.Count(l => l.level == LogLevel.Warning && l.text.Contains("skipped", StringComparison.Ordinal)));
        Assert.Throws<FormatException>(() => CatalogueManifest.Parse("{ not json"));
        // This one is valid JSON but has no "entries", which is refused in the same way as broken
        // text.
        Assert.Throws<FormatException>(() => CatalogueManifest.Parse("{\"items\": []}"));

        File.WriteAllText(Path.Combine(Content, CatalogueSettings.DefaultManifestName), "{ broken");
        var init = Done(Catalogue.InitializeAsync());
        Assert.Equal(AsyncStatus.Failed, init.Status);
        Assert.True(Logged(LogLevel.Error, "unreadable"));
        // The manifest is empty rather than null after the failure, so later lookups simply find
        // nothing.
        Assert.Empty(Catalogue.Manifest!.Entries);
    }

    [Fact]
    public void An_item_list_publishes_a_folder()
    {
        File.WriteAllText(Path.Combine(Content, "one.json"), "{}");
        File.WriteAllText(Path.Combine(Content, "two.json"), "[]");
        var m = CatalogueBuilder.FromItemList(Content, """
            [ { "key": "one", "file": "one.json", "labels": ["env"] },
              { "key": "two", "file": "two.json", "labels": ["env", "worldtour"], "dependencies": ["one"] } ]
            """).Write();
        Assert.Equal(2, m.Entries.Count);
        Init();
        // Each file is two bytes long. Only "two" carries the label, but it depends on "one", so
        // the answer is 2 + 2.
        Assert.Equal(4, Catalogue.GetDownloadSizeAsync("worldtour").Result); // "[]" plus its dependency "{}"
    }
}
