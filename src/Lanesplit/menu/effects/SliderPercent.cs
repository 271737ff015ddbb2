/*
 * LateUpdate polls the slider and rewrites the label only when the raw value differs from the one
 * last shown.
 */
using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>Shows a slider's value as a percentage with one decimal ("25.0%").</summary>
public sealed class SliderPercent : Component
{
    public Slider? slider;
    public Label? text;

    /// <summary>
    /// NaN equals no number, so the first LateUpdate with a slider and a label writes the text even
    /// at value 0.
    /// </summary>
    private float shown = float.NaN;

    protected override void Awake()
    {
        text ??= GetComponent<Label>();
        if (slider is null)
        {
            Log.Error("Slider is not assigned in the inspector.");
            Enabled = false;
        }
    }

    public static string Format(float value) => (value * 100f).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    protected override void LateUpdate()
    {
        if (slider is null || text is null || slider.Value == shown) return;
        shown = slider.Value;
        text.Text = Format(shown);
    }
}
