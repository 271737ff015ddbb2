namespace Lanesplit.Engine;

/// <summary>
/// A choice among options: the caption shows the chosen option; a click opens a list of the options
/// over everything on the canvas (with a screen-wide blocker that closes it), and picking one sets
/// <see cref="Value"/>. <see cref="SetValueWithoutNotify"/> selects without raising
/// <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One entry: a text and an optional sprite.</summary>
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text, Sprite? image = null)
        {
            Text = text;
            Image = image;
        }

        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
    }

    private int value;
    private GameObject? listRoot;

    public List<OptionData> Options { get; } = new();
    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionText { get; set; }
    /// <summary>Shows the chosen option's sprite.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>Height of one entry of the opened list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 56f;
    public float ItemFontSize { get; set; } = 28f;
    public Color ListColor { get; set; } = new(0.16f, 0.17f, 0.2f, 0.98f);
    public Color ItemColor { get; set; } = new(0.24f, 0.25f, 0.29f, 1f);
    public Color ItemTextColor { get; set; } = Color.White;

    /// <summary>Index of the chosen option (clamped to the options; 0 when there are none).</summary>
    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public bool IsExpanded => listRoot is not null && listRoot.IsAlive();

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Writes the chosen option into the caption.</summary>
    public void RefreshShownValue()
    {
        var o = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText is not null && CaptionText.IsAlive()) CaptionText.Text = o?.Text ?? "";
        if (CaptionImage is not null && CaptionImage.IsAlive())
        {
            CaptionImage.Sprite = o?.Image;
            CaptionImage.Enabled = o?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsActive() || !IsInteractable()) return;
        try { Button.ClickSound?.Invoke(); }
        catch (Exception e) { Log.Error($"Dropdown click sound failed: {e.Message}"); }
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list under the dropdown, on top of the canvas.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = RectTransform.Canvas;
        if (canvas is null) return;
        var canvasRt = canvas.RectTransform;

        listRoot = new GameObject("Dropdown List", canvasRt.Transform);
        var rootRt = listRoot.AddComponent<RectTransform>();
        rootRt.Stretch();

        // A blocker over the whole canvas closes the list when clicked outside it.
        var blocker = new GameObject("Blocker", rootRt.Transform);
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.001f);
        var blockButton = blocker.AddComponent<Button>();
        blockButton.Transition = SelectionTransition.None;
        blockButton.OnClick.AddListener(Hide);

        // The list, under the dropdown's rectangle, as wide as it.
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(corners);
        var inv = canvasRt.WorldToLocal;
        var bl = Vector3.Transform(corners[0], inv);
        var br = Vector3.Transform(corners[3], inv);
        float width = MathF.Abs(br.X - bl.X);
        float height = ItemHeight * Options.Count;
        var panel = new GameObject("List", rootRt.Transform);
        var prt = panel.AddComponent<RectTransform>();
        prt.Place(new Vector2(0.5f, 0.5f), new Vector2(bl.X, bl.Y), new Vector2(width, height), new Vector2(0f, 1f));
        panel.AddComponent<Image>().Color = ListColor;
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = new GameObject("Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + Options[i].Text, prt.Transform);
            var irt = item.AddComponent<RectTransform>();
            irt.AnchorMin = new Vector2(0f, 1f);
            irt.AnchorMax = new Vector2(1f, 1f);
            irt.Pivot = new Vector2(0.5f, 1f);
            irt.SizeDelta = new Vector2(-8f, ItemHeight - 4f);
            irt.AnchoredPosition = new Vector2(0f, -i * ItemHeight - 2f);
            var img = item.AddComponent<Image>();
            img.Color = i == value ? ItemColor * new Color(1.35f, 1.35f, 1.35f, 1f) : ItemColor;
            var b = item.AddComponent<Button>();
            b.OnClick.AddListener(() => { Value = index; Hide(); });
            var labelGo = new GameObject("Label", irt.Transform);
            labelGo.AddComponent<RectTransform>().Stretch(16f, 0f, 16f, 0f);
            var l = labelGo.AddComponent<Label>();
            l.Text = Options[i].Text;
            l.FontSize = ItemFontSize;
            l.Color = ItemTextColor;
            l.Alignment = TextAnchor.MiddleLeft;
            l.RaycastTarget = false;
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (listRoot is not null && listRoot.IsAlive()) Destroy(listRoot);
        listRoot = null;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
