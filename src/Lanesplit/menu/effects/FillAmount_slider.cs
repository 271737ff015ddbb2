using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>
/// A half-circle gauge: <see cref="value"/> (0..100) fills half the image at 100 and turns the
/// needle; when enabled with a value above the shown one it climbs there, starting 0.2 s later.
/// </summary>
public sealed class FillAmount_slider : Component
{
    public Image? _bar;
    public RectTransform? _button;
    public float value, oldValue, step_Value = 1f, duration = 1f;
    public bool isActive;

    public void Show(float v)
    {
        float fill = v / 100f * 180f / 360f;
        if (_bar is not null) _bar.FillAmount = fill;
        if (_button is null) return;
        if (oldValue < 0.1f) _button.GameObject.SetActive(false);
        else
        {
            _button.GameObject.SetActive(true);
            _button.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 0f, -360f * fill * MathF.PI / 180f);
        }
    }

    protected override void OnEnable()
    {
        if (value > oldValue) Invoke(nameof(Activate), 0.2f);
        else Show(oldValue * step_Value);
    }

    private void Activate() => isActive = true;

    protected override void Update()
    {
        if (!isActive) return;
        if (value >= oldValue)
        {
            oldValue += Time.Delta / duration;
            Show(oldValue * step_Value);
        }
        else isActive = false;
    }
}
