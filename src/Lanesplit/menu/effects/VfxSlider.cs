using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>A slider that follows an image's fill, with an effect object shown unless the fill has
/// dropped 0.1 or more below where it started.</summary>
public sealed class VfxSlider : Component
{
    public GameObject? vfxObj;
    public Slider? slider;
    public Image? fillerImage;
    public float startVal;

    protected override void Start()
    {
        startVal = fillerImage?.FillAmount ?? 0f;
        vfxObj?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (fillerImage is null) return;
        if (fillerImage.FillAmount + 0.1f > startVal && vfxObj is not null && !vfxObj.ActiveSelf) vfxObj.SetActive(true);
        if (slider is not null) slider.Value = fillerImage.FillAmount;
    }
}
