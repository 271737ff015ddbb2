using System.Globalization;
using Lanesplit.Engine;

namespace QRV.Garage;

/// <summary>One stat's upgrade bar: the value reached after <c>upgrades</c> steps of <c>factor</c>
/// from <c>initialValue</c> as text, its bar, and the bar of the stat's maximum.</summary>
public sealed class UpgradeBarsManager : Component
{
    public Image? Filler, Filler_Max;
    public Label? text_Amount;
    public float totalupdate, dummyAcc_value;

    public void SetUpSpeedStats(int upgrades, float factor, float initialValue, float maxValue)
    {
        float v = upgrades * factor + initialValue;
        Show(v, v / 400f, maxValue / 400f);
    }

    /// <summary>Acceleration counts down (seconds to top speed): each upgrade takes <c>factor</c> off.</summary>
    public void SetUpAccelerationStats(int upgrades, float factor, float initialValue, float maxValue)
    {
        float a = initialValue - upgrades * factor;
        Show(a, (8f - a) * 0.125f + 0.25f, (factor * 13f - maxValue + 8f) * 0.125f + 0.2f);
    }

    public void SetUpHandlingStats(int upgrades, float factor, float initialValue, float maxValue)
    {
        float v = upgrades * factor + initialValue;
        Show(v, v / 5f + 0.5f, (factor * 8f + maxValue) / 5f + 0.484f);
    }

    public void SetUpBrakingStats(int upgrades, float factor, float initialValue, float maxValue)
    {
        float v = upgrades * factor + initialValue;
        Show(v, v / 25f - 0.25f, maxValue / 25f - 0.25f);
    }

    private void Show(float value, float fill, float fillMax)
    {
        if (text_Amount is not null) text_Amount.Text = value.ToString(CultureInfo.InvariantCulture);
        if (Filler is not null) Filler.FillAmount = fill;
        if (Filler_Max is not null) Filler_Max.FillAmount = fillMax;
    }
}
