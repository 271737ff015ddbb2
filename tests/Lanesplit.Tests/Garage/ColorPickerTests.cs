/*
 * Drives a ColorPicker through real clicks, drags and slider changes on a small chart whose pixel
 * colours are known. Build wires the picker, pointer, slider and optional preview, and each result
 * raised by onColorChanged lands in heard. Tests clear heard just before the action they check,
 * because the setup and earlier slider changes may have raised results of their own. Chart turns
 * chart fractions into screen points for the simulated pointer.
 */
using Lanesplit.Engine;
using Lanesplit.Tests.Core;
using Zelmar;

namespace Lanesplit.Tests.Garage;

public sealed class ColorPickerTests : IDisposable
{
    private readonly GameTestHost t = new();
    private ColorPicker picker = null!;
    private Image chart = null!, preview = null!;
    private Slider slider = null!;
    private readonly List<Result> heard = new();

    public void Dispose() => t.Dispose();

    /// <summary>A 4x2 chart: bottom row red, green, blue, white; top row black, yellow, cyan, magenta;
    /// 400x200 canvas units in the middle of the screen.</summary>
    private void Build(bool withPreview = false)
    {
        var tex = new Texture2D(4, 2);
        Color[] px = [Color.Red, Color.Green, Color.Blue, Color.White, Color.Black, new(1f, 1f, 0f, 1f), new(0f, 1f, 1f, 1f), new(1f, 0f, 1f, 1f)];
        // Index i goes to column i % 4 and row i / 4, with row 0 at the bottom: index 6, cyan,
        // lands at column 2 of the top row.
        for (int i = 0; i < px.Length; i++) tex.SetPixel(i % 4, i / 4, px[i]);
        tex.Apply();
        t.Load(_ =>
        {
            var canvas = UiFactory.Canvas("Canvas");
            chart = UiFactory.Image(canvas.Transform, "Chart", Color.White, new Vector2(400f, 200f), Sprite.Create(tex));
            chart.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
            var pointer = UiFactory.Image(canvas.Transform, "Pointer", Color.White, new Vector2(10f, 10f));
            slider = UiFactory.Slider(canvas.Transform, "Alpha", 0f, 1f, 1f, new Vector2(300f, 40f));
            slider.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(300f, 40f));
            var go = new GameObject("Picker");
            // Kept inactive while its fields are set, so that the picker is first enabled with its
            // chart, pointer, slider and listener in place.
            go.SetActive(false);
            picker = go.AddComponent<ColorPicker>();
            picker.colorTextureImage = chart;
            picker.pointerImage = pointer;
            picker.alphaSlider = slider;
            picker.onColorChanged += heard.Add;
            go.SetActive(true);
            if (withPreview)
            {
                preview = UiFactory.Image(canvas.Transform, "Preview", Color.Gray, new Vector2(50f, 50f));
                // The same order for the preview: its picker and image are assigned before it is
                // enabled.
                preview.GameObject.SetActive(false);
                var listener = preview.GameObject.AddComponent<ColorPreview>();
                (listener.clrPicker, listener.imageToColor) = (picker, preview);
                preview.GameObject.SetActive(true);
            }
        });
        t.Step(2);
    }

    /// <summary>
    /// Maps chart fractions to a screen point; (0, 0) is the bottom-left corner. Values above 1 are
    /// allowed and give points outside the chart, which the drag test relies on.
    /// </summary>
    private Vector2 Chart(float u, float v)
    {
        var r = RectUtility.GetScreenRect(chart.RectTransform);   // origin top-left: v runs up from the bottom edge
        return new Vector2(r.X + u * r.Width, r.Y + (1f - v) * r.Height);
    }

    [Fact]
    public void A_pick_hands_on_the_chart_colour_with_the_sliders_alpha_and_the_preview_takes_it_opaque()
    {
        Build(withPreview: true);
        slider.Value = 0.5f;
        heard.Clear();
        // Column 0.1 * 4 = 0.4 and row 0.25 * 2 = 0.5 both round down to 0.
        t.Host.ClickAt(Chart(0.1f, 0.25f));   // bottom-left pixel: red
        t.Step(2);
        var r = Assert.Single(heard);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), r.colorWithAlpha);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), r.colorWitoutAlpha);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), preview.Color);

        heard.Clear();
        slider.Value = 0.25f;   // the slider alone: the same colour, the new alpha
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), Assert.Single(heard).colorWithAlpha);
    }

    [Fact]
    public void A_drag_outside_the_chart_picks_the_nearest_edge_pixel()
    {
        Build();
        // The drag starts in column 3 of the top row and ends past both edges, where the position
        // is held to that same pixel.
        t.Host.Drag(Chart(0.9f, 0.9f), Chart(1.4f, 1.6f));   // dragged beyond the top-right corner: magenta
        Assert.Equal(new Color(1f, 0f, 1f, 1f), heard[^1].colorWitoutAlpha);
    }

    [Fact]
    public void A_picker_enabled_again_and_again_notifies_once_per_event()
    {
        Build();
        // Each round would add another subscription if disabling did not undo what enabling did;
        // one click would then be heard several times.
        for (int i = 0; i < 3; i++)
        {
            picker.GameObject.SetActive(false);
            picker.GameObject.SetActive(true);
        }
        heard.Clear();
        t.Host.ClickAt(Chart(0.6f, 0.25f));   // blue
        t.Step(2);
        Assert.Single(heard);
        heard.Clear();
        slider.Value = 0.7f;
        Assert.Single(heard);
    }

    [Fact]
    public void Placing_the_pointer_on_a_colour_finds_its_pixel_and_a_missing_colour_changes_nothing()
    {
        Build();
        heard.Clear();
        // The chart pixel is opaque while the wanted colour has alpha 0.4, so the match goes by
        // red, green and blue, and the alpha goes to the slider.
        picker.SetupColorPicker(new Color(0f, 1f, 1f, 0.4f));   // cyan, top row, third pixel
        // Column 2 of 4 across 400 units gives 200, and row 1 of 2 across 200 units gives 100.
        Assert.Equal(new Vector3(200f, 100f, 0f), picker.pointerImage!.Transform.LocalPosition);
        Assert.Equal(0.4f, slider.Value, 3);
        Assert.Equal(new Color(0f, 1f, 1f, 0.4f), picker._selectedColor);
        // The slider went from 1 to 0.4 here, yet no listener was told: placing the pointer is not
        // a pick.
        Assert.Empty(heard);

        // This grey is not on the chart, so the pointer and the selected colour keep their earlier
        // values.
        picker.SetupColorPicker(new Color(0.3f, 0.3f, 0.3f, 1f));
        Assert.Equal(new Vector3(200f, 100f, 0f), picker.pointerImage.Transform.LocalPosition);
        Assert.Equal(new Color(0f, 1f, 1f, 0.4f), picker._selectedColor);
    }
}
