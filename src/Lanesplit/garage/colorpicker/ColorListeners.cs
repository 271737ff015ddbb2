/*
 * Keeps an image and a set of materials in the colour chosen on a ColorPicker. Both components
 * search for a picker in OnEnable when none is assigned, subscribe OnColorChange to its
 * onColorChanged, and unsubscribe in OnDisable. The image takes its starting colour from the
 * picker, whereas the materials give theirs to it.
 */
using Lanesplit.Engine;

namespace Zelmar;

/// <summary>Colours an image with the picked colour (alpha 1).</summary>
public sealed class ColorPreview : Component, IColorChanged
{
    public ColorPicker? clrPicker;
    public Image? imageToColor;

    protected override void OnEnable()
    {
        if (clrPicker is null)
        {
            clrPicker = FindFirstOfType<ColorPicker>();
            if (clrPicker is not null && imageToColor is null) imageToColor = GetComponent<Image>();
        }
        if (clrPicker is null) return;
        if (imageToColor is not null) imageToColor.Color = clrPicker.GetSelectedColor(false);
        clrPicker.onColorChanged += OnColorChange;
    }

    protected override void OnDisable()
    {
        clrPicker ??= FindFirstOfType<ColorPicker>();
        if (clrPicker is not null) clrPicker.onColorChanged -= OnColorChange;
    }

    public void OnColorChange(Result result)
    {
        if (imageToColor is not null) imageToColor.Color = result.colorWitoutAlpha;
    }
}

/// <summary>Tints materials with the picked colour; starts the picker on the first material's colour.</summary>
public sealed class Colorable3D : Component, IColorChanged
{
    public ColorPicker? colorPicker;
    public Color currentColor = Color.White;
    public Material[] materialsToColor = [];
    public bool useAlpha;

    public Color CurrentColor => currentColor;

    protected override void OnEnable()
    {
        colorPicker ??= FindFirstOfType<ColorPicker>();
        if (colorPicker is null) return;
        // With no first material, currentColor keeps its last value, so the picker starts on the
        // colour last picked or set.
        if (materialsToColor.Length > 0 && materialsToColor[0] is { } m) currentColor = m.Color;
        colorPicker.SetupColorPicker(currentColor);
        // Subscribing after the setup means a change raised during it does not come back through
        // this subscription and repaint the materials.
        colorPicker.onColorChanged += OnColorChange;
    }

    protected override void OnDisable()
    {
        if (colorPicker is not null) colorPicker.onColorChanged -= OnColorChange;
    }

    public void OnColorChange(Result result)
    {
        var c = useAlpha ? result.colorWithAlpha : result.colorWitoutAlpha;
        // Null slots are skipped, so the array may have gaps.
        foreach (var m in materialsToColor)
            if (m is not null) m.Color = c;
        currentColor = c;
    }
}
