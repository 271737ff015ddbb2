using Lanesplit.Engine;

namespace Lanesplit.Garage.Calendar;

/// <summary>
/// The daily-challenge calendar strip: a horizontal list that, once started, makes a hidden
/// first-item cell and then <see cref="totalCount"/> numbered cells from its templates, telling each
/// its index ("SetText", which <see cref="Cell"/> answers). Without a horizontal scroll view on its
/// object it makes nothing.
/// </summary>
public sealed class Scroller : Component
{
    /// <summary>Makes one numbered cell under the list's content.</summary>
    public Func<Transform, GameObject>? cell;
    /// <summary>Makes the first-item cell (hidden once it has its index).</summary>
    public Func<Transform, GameObject>? firstItem;
    public bool autoGenerate = true;
    public int totalCount = 33;
    public float cellWidth = 170f, gap = 16f;

    /// <summary>The horizontal list the cells go into.</summary>
    public ScrollRect? list;
    /// <summary>The list's first-item mode: the next cell made goes before the numbered ones.</summary>
    public bool firstItemMode;

    private readonly List<GameObject> made = new();

    /// <summary>The numbered cells made so far, in order.</summary>
    public IReadOnlyList<GameObject> Cells => made;

    protected override void Start()
    {
        list = GetComponent<ScrollRect>();
        if (list is null || !list.Horizontal || list.Content is null || !autoGenerate) return;
        StartRoutine(Generate());
    }

    private System.Collections.IEnumerator Generate()
    {
        yield return Wait.EndOfFrame;
        if (firstItem is not null)
        {
            firstItemMode = true;
            var first = MakeCell(firstItem, 0, x: 0f);
            first.SetActive(false);
            firstItemMode = false;
        }
        yield return Wait.EndOfFrame;
        if (cell is null) yield break;
        for (int i = 0; i < totalCount; i++) made.Add(MakeCell(cell, i, gap + i * (cellWidth + gap)));
        var content = list!.Content!;
        content.SizeDelta = new Vector2(gap + totalCount * (cellWidth + gap), content.SizeDelta.Y);
    }

    private GameObject MakeCell(Func<Transform, GameObject> template, int index, float x)
    {
        var go = template(list!.Content!.Transform);
        if (go.GetComponent<RectTransform>() is { } rect)
            rect.Place(new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(cellWidth, rect.SizeDelta.Y), new Vector2(0f, 0.5f));
        go.SendMessage("SetText", index);
        return go;
    }
}
