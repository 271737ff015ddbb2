using Lanesplit.Engine;

namespace Zelmar;

/// <summary>What a picked colour is handed on as: the chart colour with the slider's alpha, and with alpha 1.</summary>
public sealed record Result
{
    public Result(Color colorWithAlpha, Color colorWitoutAlpha)
    {
        this.colorWithAlpha = colorWithAlpha;
        this.colorWitoutAlpha = colorWitoutAlpha;
    }

    public Color colorWithAlpha { get; }
    public Color colorWitoutAlpha { get; }
}

/// <summary>A listener of a colour picker.</summary>
public interface IColorChanged
{
    void OnColorChange(Result result);
}

/// <summary>
/// A colour chart the player presses or drags on: the chart texture's pixel under the pointer, with the
/// alpha slider's value, goes to the listeners. The pointer region and the chart's pointer trigger are
/// set up once, however often the picker is enabled.
/// </summary>
public sealed class ColorPicker : Component
{
    public delegate void ColorChangeDelegate(Result result);

    /// <summary>The first picker created in the process.</summary>
    public static ColorPicker? picker;

    static ColorPicker() => Lanesplit.Engine.Engine.RegisterStaticReset(static () => picker = null);

    public Color _selectedColor = Color.White;
    public RectTransform? spectrumRectTransform;
    public Image? colorTextureImage;
    public Image? pointerImage;
    public Slider? alphaSlider;

    public event ColorChangeDelegate? onColorChanged;

    private bool setUp, triggerAdded;

    protected override void Awake()
    {
        if (!picker.IsAlive()) picker = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(picker, this)) picker = null;
    }

    protected override void OnEnable()
    {
        Setup();
        if (triggerAdded || colorTextureImage is null) return;
        triggerAdded = true;
        var trigger = colorTextureImage.GameObject.GetComponent<EventTrigger>() ?? colorTextureImage.GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, ChartClicked);
        trigger.Add(EventTriggerType.Drag, ChartClicked);
    }

    /// <summary>The chart colour last picked, with the slider's alpha or with alpha 1.</summary>
    public Color GetSelectedColor(bool withAlpha)
        => new(_selectedColor.R, _selectedColor.G, _selectedColor.B, withAlpha && alphaSlider is not null ? alphaSlider.Value : 1f);

    private void Setup()
    {
        if (setUp) return;
        setUp = true;
        if (spectrumRectTransform is null && colorTextureImage is not null)
        {
            var region = new GameObject("Pointer Region");
            var rt = region.AddComponent<RectTransform>();
            rt.Transform.SetParent(colorTextureImage.RectTransform.Transform, false);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.Pivot = Vector2.Zero;
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            spectrumRectTransform = rt;
            pointerImage?.Transform.SetParent(rt.Transform, false);
        }
        if (alphaSlider is not null)
        {
            alphaSlider.MinValue = 0f;
            alphaSlider.MaxValue = 1f;
            alphaSlider.OnValueChanged.AddListener(SetAlpha);
        }
    }

    /// <summary>A press or drag on the chart: the pointer moves there (clamped to the chart) and the colour under it is picked.</summary>
    public void ChartClicked(PointerEventData data)
    {
        if (spectrumRectTransform is null || data is null) return;
        if (!RectUtility.ScreenPointToLocalPoint(spectrumRectTransform, data.Position, out var local)) return;
        var size = spectrumRectTransform.Rect;
        float x = Math.Clamp(local.X, 0f, size.Width), y = Math.Clamp(local.Y, 0f, size.Height);
        if (pointerImage is not null)
        {
            var p = pointerImage.Transform.LocalPosition;
            pointerImage.Transform.LocalPosition = new Vector3(x, y, p.Z);
        }
        UpdateColor();
    }

    private void SetAlpha(float _) => UpdateColor();

    private void UpdateColor()
    {
        var tex = colorTextureImage?.Sprite?.Texture;
        if (tex is null || spectrumRectTransform is null) return;
        var size = spectrumRectTransform.Rect;
        var at = pointerImage?.Transform.LocalPosition ?? Vector3.Zero;
        int px = size.Width > 0f ? (int)(at.X * tex.Width / size.Width) : 0;
        int py = size.Height > 0f ? (int)(at.Y * tex.Height / size.Height) : 0;
        _selectedColor = tex.GetPixel(px, py);
        float alpha = alphaSlider?.Value ?? 1f;
        var result = new Result(new Color(_selectedColor.R, _selectedColor.G, _selectedColor.B, alpha),
            new Color(_selectedColor.R, _selectedColor.G, _selectedColor.B, 1f));
        onColorChanged?.Invoke(result);
    }

    /// <summary>Puts the pointer on the first chart pixel of <paramref name="colorToFind"/> (alpha to the slider); nothing changes when the chart lacks it. No listener is told.</summary>
    public void SetupColorPicker(Color colorToFind)
    {
        Setup();
        var tex = colorTextureImage?.Sprite?.Texture;
        if (tex is null || spectrumRectTransform is null) return;
        var target = new Vector4(colorToFind.R, colorToFind.G, colorToFind.B, 1f);
        var pixels = tex.Pixels;
        for (int k = 0; k < pixels.Length; k++)
        {
            var c = pixels[k].ToColor();
            if (Vector4.DistanceSquared(new Vector4(c.R, c.G, c.B, c.A), target) >= 1e-10f) continue;
            int x = k % tex.Width, y = k / tex.Width;
            var size = spectrumRectTransform.Rect;
            if (pointerImage is not null)
                pointerImage.Transform.LocalPosition = new Vector3(x * size.Width / tex.Width, y * size.Height / tex.Height, 0f);
            alphaSlider?.SetValueWithoutNotify(colorToFind.A);
            _selectedColor = colorToFind;
            return;
        }
    }

    /// <summary>A chart of every hue across and from full colour at the top to white at the bottom,
    /// with a strip of greys on the right (black to white), so any paint, black and white included, can be picked.</summary>
    public static Texture2D CreateChart(int width = 256, int height = 128)
    {
        var tex = new Texture2D(width, height);
        int greys = Math.Max(1, width / 16);
        for (int y = 0; y < height; y++)
        {
            float s = height > 1 ? y / (float)(height - 1) : 1f;
            for (int x = 0; x < width; x++)
            {
                Color c = x >= width - greys
                    ? new Color(s, s, s, 1f)
                    : Color.HSVToRGB(x / (float)(width - greys), s, 1f);
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
