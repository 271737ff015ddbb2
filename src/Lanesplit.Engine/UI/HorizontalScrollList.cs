namespace Lanesplit.Engine;

/// <summary>
/// A cell of a <see cref="HorizontalScrollList"/>: its index and a per-cell event that carries it
/// (cells bind their own set-up, such as writing a number, to <see cref="OnIndex"/>).
/// </summary>
public sealed class ScrollListCell : Component
{
    /// <summary>The index given at the last <see cref="Raise"/> (-1 before).</summary>
    public int Index { get; private set; } = -1;

    /// <summary>The per-cell event, raised with the cell's index.</summary>
    public UiEvent<int> OnIndex { get; } = new();

    /// <summary>Stores the index and raises <see cref="OnIndex"/> with it.</summary>
    public void Raise(int index)
    {
        Index = index;
        OnIndex.Invoke(index);
    }
}

/// <summary>
/// A horizontally scrolling strip that builds its cells from a template: <see cref="Generate(int, Prefab, Action{GameObject, int})"/>
/// makes <c>count</c> copies in its content, left to right with <see cref="Spacing"/>, and calls back
/// with each cell and its index (0-based). With <see cref="FirstItemMode"/> on, generated cells are
/// "first items": they stay at the start of the strip and a later generation appends after them;
/// otherwise a generation replaces the previous ordinary cells. The content is sized to the cells, and
/// the strip scrolls through its <see cref="ScrollRect"/> (made horizontal-only).
/// </summary>
public sealed class HorizontalScrollList : Component
{
    private readonly List<GameObject> firstItems = new();
    private readonly List<GameObject> cells = new();
    private ScrollRect? scroll;

    public bool FirstItemMode { get; set; }
    public float Spacing { get; set; } = 16f;
    public RectOffset Padding { get; set; } = new(16, 16, 0, 0);

    /// <summary>The scroll view on this object (added, with a content child and a clipping viewport, when missing).</summary>
    public ScrollRect ScrollRect => scroll ??= Prepare();

    public RectTransform Content => ScrollRect.Content!;

    /// <summary>Ordinary cells in index order.</summary>
    public IReadOnlyList<GameObject> Cells => cells;
    /// <summary>Cells generated in first-item mode.</summary>
    public IReadOnlyList<GameObject> FirstItems => firstItems;

    private ScrollRect Prepare()
    {
        var s = GetComponent<ScrollRect>() ?? GameObject.AddComponent<ScrollRect>();
        s.Horizontal = true;
        s.Vertical = false;
        var rt = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        if (GetComponent<RectMask>() is null && s.Viewport is null) GameObject.AddComponent<RectMask>();
        if (s.Content is null || !s.Content.IsAlive())
        {
            var go = new GameObject("Content", rt.Transform);
            var c = go.AddComponent<RectTransform>();
            c.AnchorMin = new Vector2(0f, 0f);
            c.AnchorMax = new Vector2(0f, 1f);
            c.Pivot = new Vector2(0f, 0.5f);
            c.SizeDelta = new Vector2(0f, 0f);
            c.AnchoredPosition = Vector2.Zero;
            s.Content = c;
        }
        return s;
    }

    /// <summary>Builds <paramref name="count"/> cells from a template and calls back with each cell and its index.</summary>
    public void Generate(int count, Prefab template, Action<GameObject, int>? onCell)
    {
        ArgumentNullException.ThrowIfNull(template);
        Generate(count, () => template.Instantiate(Content.Transform), onCell);
    }

    /// <summary>As above from a template object (one built from a <see cref="Prefab"/>, often kept inactive).</summary>
    public void Generate(int count, GameObject template, Action<GameObject, int>? onCell)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.prefab is null)
            throw new ArgumentException($"The template cell '{template.Name}' was not built from a Prefab and cannot be copied", nameof(template));
        var prefab = template.prefab;
        Generate(count, () => prefab.Instantiate(Content.Transform), onCell);
    }

    private void Generate(int count, Func<GameObject> make, Action<GameObject, int>? onCell)
    {
        var content = Content;
        var target = FirstItemMode ? firstItems : cells;
        if (!FirstItemMode)
        {
            foreach (var c in cells) if (c.IsAlive()) DestroyImmediate(c);
            cells.Clear();
        }
        int start = target.Count;
        for (int i = 0; i < count; i++)
        {
            var cell = make();
            if (!ReferenceEquals(cell.Transform.Parent, content.Transform)) cell.Transform.SetParent(content.Transform, false);
            cell.Name = (FirstItemMode ? "First " : "Cell ") + (start + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!cell.ActiveSelf) cell.SetActive(true);
            if (cell.GetComponent<RectTransform>() is null) cell.AddComponent<RectTransform>();
            target.Add(cell);
        }
        Relayout();
        for (int i = 0; i < count; i++)
        {
            var cell = target[start + i];
            if (onCell is null) continue;
            try { onCell(cell, i); }
            catch (Exception e) { Engine.Current?.ReportException(e, this, "HorizontalScrollList cell callback"); }
        }
        Relayout();
    }

    /// <summary>Destroys every generated cell (first items too).</summary>
    public void Clear()
    {
        foreach (var c in firstItems) if (c.IsAlive()) DestroyImmediate(c);
        foreach (var c in cells) if (c.IsAlive()) DestroyImmediate(c);
        firstItems.Clear();
        cells.Clear();
        Relayout();
    }

    /// <summary>Places the active cells left to right and sizes the content to them.</summary>
    public void Relayout()
    {
        var content = Content;
        float x = Padding.Left;
        int placed = 0;
        Place(firstItems, ref x, ref placed);
        Place(cells, ref x, ref placed);
        float width = (placed > 0 ? x - Spacing : x) + Padding.Right;
        var sd = content.SizeDelta;
        content.SizeDelta = new Vector2(width, sd.Y);
    }

    private void Place(List<GameObject> list, ref float x, ref int placed)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.IsAlive() || !go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>()!;
            float w = rt.Size.X;
            var aMin = rt.AnchorMin;
            var aMax = rt.AnchorMax;
            rt.AnchorMin = new Vector2(0f, aMin.Y);
            rt.AnchorMax = new Vector2(0f, aMax.Y);
            rt.SetInsetAndSizeFromParentEdge(RectEdge.Left, x, w);
            x += w + Spacing;
            placed++;
        }
    }

    protected internal override void Awake() => _ = ScrollRect;
}
