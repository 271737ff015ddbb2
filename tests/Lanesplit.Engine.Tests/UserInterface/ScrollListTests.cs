/*
 * Checks that a horizontal scroll list builds its cells from a template, numbers them, lays them
 * out with padding and spacing, and clips what lies outside its viewport. A test puts an 800 by
 * 140 strip under the canvas of a headless UI host, calls Generate with a count, a template and a
 * callback, then reads the cells, labels and positions back. The callback raises the cell's index
 * event, and the template's listener turns that index into label text, so a label proves which
 * index reached which cell. Hit tests and checks after a regeneration follow a host step.
 */
using System.Numerics;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.UserInterface;

public sealed class ScrollListTests : IDisposable
{
    private readonly UiHost ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>A numbered cell: a label that shows its index plus an offset when its event is raised.</summary>
    private static Prefab CellTemplate(string name, int offset) => new(name, () =>
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 120);
        go.AddComponent<Image>();
        var label = go.AddComponent<Label>();
        var cell = go.AddComponent<ScrollListCell>();
        // The listener captures the label and cell made in this same run of the factory, so a cell
        // writes only to its own label. The offset tells templates apart: index 32 with offset 5
        // shows "37".
        cell.OnIndex.AddPersistentListener(i => label.Text = (i + offset).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return go;
    });

    [Fact]
    public void Generate_builds_the_cells_in_order_with_their_indices()
    {
        var strip = UiFactory.Rect(ui.Root, "Calendar", new Vector2(800, 140)).GameObject.AddComponent<HorizontalScrollList>();
        var seen = new List<int>();
        strip.Generate(33, CellTemplate("Cell", 5), (cell, index) =>
        {
            seen.Add(index);
            cell.GetComponent<ScrollListCell>()!.Raise(index);
        });
        Assert.Equal(Enumerable.Range(0, 33), seen);
        Assert.Equal(33, strip.Cells.Count);
        Assert.Equal(33, strip.Content.Transform.ChildCount);
        Assert.Equal("5", strip.Cells[0].GetComponent<Label>()!.Text);
        Assert.Equal("37", strip.Cells[32].GetComponent<Label>()!.Text);
        Assert.Equal(32, strip.Cells[32].GetComponent<ScrollListCell>()!.Index);

        // left to right with the spacing; the content spans them all
        float x0 = strip.Cells[0].Transform.LocalPosition.X, x1 = strip.Cells[1].Transform.LocalPosition.X;
        // Neighbouring cells have the same width and pivot, so the distance between their
        // positions is one cell width plus the gap.
        Approx.Equal(120f + strip.Spacing, x1 - x0);
        // 33 cells have 32 gaps between them, and 16 units of padding sit at both ends.
        Approx.Equal(16f + 33 * 120f + 32 * strip.Spacing + 16f, strip.Content.Size.X);
        Assert.True(strip.ScrollRect.Horizontal && !strip.ScrollRect.Vertical);

        // it scrolls: the far end is reachable and clipped cells take no clicks
        ui.Step();
        // At position 1 the content's right end meets the strip's right edge. Centred on a 1920
        // wide screen, the strip spans x 560 to 1360, so after 16 of padding the last cell covers
        // 1224 to 1344 and x = 1300 hits it.
        strip.ScrollRect.HorizontalNormalizedPosition = 1f;
        Assert.Equal(1f, strip.ScrollRect.HorizontalNormalizedPosition);
        Assert.Null(Lanesplit.Engine.UI.ElementAt(new Vector2(400, 540))); // cells left of the strip are clipped away
        Assert.Equal("Cell 32", Lanesplit.Engine.UI.ElementAt(new Vector2(1300, 540))!.Name);
    }

    [Fact]
    public void First_item_mode_keeps_a_leading_cell_and_a_second_generation_replaces_the_ordinary_cells()
    {
        var strip = UiFactory.Rect(ui.Root, "Calendar", new Vector2(800, 140)).GameObject.AddComponent<HorizontalScrollList>();
        strip.FirstItemMode = true;
        // Generated in first item mode, this cell goes to FirstItems instead of Cells. Its index
        // is 0, so offset 100 makes the label "100".
        strip.Generate(1, CellTemplate("First", 100), (cell, i) =>
        {
            cell.GetComponent<ScrollListCell>()!.Raise(i);
            cell.SetActive(false); // the daily calendar raises its event and then hides it
        });
        strip.FirstItemMode = false;
        strip.Generate(3, CellTemplate("Cell", 0), (cell, i) => cell.GetComponent<ScrollListCell>()!.Raise(i));
        // The second ordinary generation must remove the three cells of the first, otherwise the
        // content would hold 1 + 3 + 4 children instead of 1 + 4.
        strip.Generate(4, CellTemplate("Cell", 0), (cell, i) => cell.GetComponent<ScrollListCell>()!.Raise(i));
        ui.Step();
        Assert.Single(strip.FirstItems);
        Assert.Equal("100", strip.FirstItems[0].GetComponent<Label>()!.Text);
        Assert.Equal(4, strip.Cells.Count);
        Assert.Equal(1 + 4, strip.Content.Transform.ChildCount);
        Assert.Equal(new[] { "0", "1", "2", "3" }, strip.Cells.Select(c => c.GetComponent<Label>()!.Text));
        // the hidden first item takes no room
        Approx.Equal(16f + 60f, strip.Cells[0].Transform.LocalPosition.X - strip.Content.Rect.X);
    }

    [Fact]
    public void A_template_object_not_built_from_a_prefab_is_refused()
    {
        var strip = UiFactory.Rect(ui.Root, "Calendar", new Vector2(800, 140)).GameObject.AddComponent<HorizontalScrollList>();
        var loose = new GameObject("loose");
        var e = Assert.Throws<ArgumentException>(() => strip.Generate(2, loose, null));
        Assert.Contains("'loose' was not built from a Prefab", e.Message);
        // An instance of a prefab is accepted as a template where a plain object is not. It is
        // switched off first to show that the cells come out active whatever the state of the
        // template, and the null callback shows that the callback is optional.
        var fromPrefab = CellTemplate("Cell", 0).Instantiate(ui.Root);
        fromPrefab.SetActive(false);
        strip.Generate(2, fromPrefab, null);
        Assert.Equal(2, strip.Cells.Count);
        Assert.All(strip.Cells, c => Assert.True(c.ActiveSelf));
    }
}
