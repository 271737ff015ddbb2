/*
 * Exercises the developer helpers: an editor component that fixes mirrored scales, a mixer bypass,
 * buttons that preset a play setup, and the state dump with its command-line form. Each test gets
 * its own GameTestHost, which puts an in-memory store, a log capture and a private data folder in
 * place before the test body runs. The two command tests work on real store files under that
 * folder instead of the in-memory store, and check the exit code, the printed text and the files
 * left behind.
 */
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Tests.Core;

public sealed class DeveloperToolTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Change works one level down from its own object and leaves y alone: (-1, -2, -3) becomes (1,
    /// -2, 3), while the grandchild keeps its negative x and z.
    /// </summary>
    [Fact]
    public void Negative_x_and_z_scales_of_direct_children_become_positive()
    {
        var root = new GameObject("Props");
        var child = new GameObject("Tree", root.Transform);
        child.Transform.LocalScale = new Vector3(-1, -2, -3);
        var grandChild = new GameObject("Leaf", child.Transform);
        grandChild.Transform.LocalScale = new Vector3(-1, 1, -1);
        root.AddComponent<NegToPosEditor>().Change();
        Assert.Equal(new Vector3(1, -2, 3), child.Transform.LocalScale);
        Assert.Equal(new Vector3(-1, 1, -1), grandChild.Transform.LocalScale);
    }

    [Fact]
    public void Mixer_bypass_sets_and_logs_every_listed_parameter_and_nothing_for_an_empty_list()
    {
        var mixer = AudioMixer.CreateDefault();
        var g = mixer.AddGroup("Fx");
        mixer.Expose("FxCut", g, MixerParameter.LowPassCutoff);
        var code = new GameObject("Temp").AddComponent<TempCode>();
        code.mixer = mixer;
        // Cleared so that lines written during set-up cannot fail the Assert.Empty below.
        t.Logs.Clear();
        code.ToggleEffectBypass();
        Assert.Empty(t.Logs.Lines);
        code.effectParameter = new[] { "FxCut" };
        code.ToggleEffectBypassOff();
        Assert.True(mixer.GetFloat("FxCut", out float v) && v == 22000f);
        Assert.True(t.Logs.Contains("FxCut 22000"));
    }

    [Fact]
    public void The_test_buttons_pick_the_sci_fi_or_the_forest_set_up()
    {
        // Starts from a non-zero car so that the 0 read at the end proves a reset. The car is read
        // after both calls, so the test does not tell which of them reset it.
        GameState.CurrentCar = 7;
        GameTesting.Select_SciFi();
        Assert.Equal(GameState.Environment.SciFi, GameState.CurrentEnvironment);
        GameTesting.Select_Forest();
        Assert.Equal(0, GameState.CurrentCar);
        Assert.Equal(GameState.Environment.Highway, GameState.CurrentEnvironment);
    }

    [Fact]
    public void The_state_dump_lists_every_key_with_its_value_and_default()
    {
        GameState.GoldCoins = 1234;
        var w = new StringWriter();
        StateDump.Run(w);
        var text = w.ToString();
        var lines = text.Split('\n');
        // The space after the key stops a longer key with the same beginning from matching.
        // Currency was assigned above and shows "yes"; XPLevel was not, so it shows "no" with its
        // default of 1.
        Assert.Contains(lines, l => l.StartsWith("Currency ") && l.Contains(" 1234 ") && l.Contains(" yes ") && l.Contains("GoldCoins"));
        Assert.Contains(lines, l => l.StartsWith("XPLevel ") && l.Contains(" 1 ") && l.Contains(" no "));
        Assert.Contains(lines, l => l.StartsWith("NosRefillTimer ") && l.Contains(" 8 "));
        Assert.Contains(lines, l => l.StartsWith("unlock_bike15.Purchased "));
        Assert.Contains(lines, l => l.StartsWith("Bike14Downloaded "));
        foreach (var k in StateKey.All) Assert.Contains(lines, l => l.StartsWith(k.Key + " "));
    }

    [Fact]
    public void The_dump_command_reads_the_store_of_a_data_folder_without_creating_one()
    {
        var w = new StringWriter();
        var folder = Path.Combine(t.DataPath, "fresh");
        Assert.Equal(0, StateDump.RunCommand(new[] { "--dump-state", "--data", folder }, w));
        Assert.Contains("No store at", w.ToString());
        Assert.False(File.Exists(Path.Combine(folder, StateDump.StoreFileName)));
    }

    [Fact]
    public void The_dump_command_reports_a_damaged_store_and_changes_nothing()
    {
        var folder = Path.Combine(t.DataPath, "damaged");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, StateDump.StoreFileName);
        using (var s = SqlitePrefsStore.Open(path)) s.SetInt("Currency", 70);
        // The second open is needed because the backup is taken from a store that already exists;
        // without it there would be no last-good copy for the report to mention.
        using (var s = SqlitePrefsStore.Open(path)) { } // takes the backup
        File.WriteAllText(path, "not a database at all, but long enough to be read as a header of one ............");
        // Sorted because GetFiles promises no order. Name and length reveal added, removed or
        // resized files but not a rewrite of equal length, so the store's text is also read at the
        // end.
        string Files() => string.Join("|", Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f => Path.GetFileName(f) + ":" + new FileInfo(f).Length));
        var before = Files();

        var w = new StringWriter();
        Assert.Equal(1, StateDump.RunCommand(new[] { "--dump-state", "--data", folder }, w));
        var text = w.ToString();
        Assert.Contains($"The store {path} is damaged", text, StringComparison.Ordinal);
        Assert.Contains("nothing was changed", text, StringComparison.Ordinal);
        Assert.Contains("restores the last-good backup", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Currency ", text, StringComparison.Ordinal);
        Assert.Equal(before, Files());
        Assert.StartsWith("not a database", File.ReadAllText(path), StringComparison.Ordinal);
    }
}
