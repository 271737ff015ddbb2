using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// A one-button on/off control: its image shows <see cref="onSprite"/> or <see cref="offSprite"/>
/// (or, without sprites, the on and off colours), a press flips <see cref="isOn"/> and raises
/// <see cref="onToggle"/>, which the scene wires to the operation that flips and applies the setting.
/// Subclasses take the starting state from their switch.
/// </summary>
public class ToggleButton : Component
{
    public bool isOn;
    public Sprite? onSprite, offSprite;
    public Color onColor = new(0.25f, 0.65f, 0.3f, 1f), offColor = new(0.35f, 0.36f, 0.4f, 1f);
    /// <summary>The label that reads the state, after <see cref="caption"/> ("MUSIC ON").</summary>
    public Label? stateLabel;
    public string caption = "";
    public UiEvent onToggle = new();
    protected Button? _button;

    protected override void Awake() => SetUp();

    /// <summary>Takes the button of this object, listens to it and shows the state.</summary>
    protected virtual void SetUp()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnToggle);
        Show();
    }

    public void OnToggle()
    {
        isOn = !isOn;
        Show();
        onToggle.Invoke();
    }

    private void Show()
    {
        if (_button?.Image is { } img)
        {
            var sprite = isOn ? onSprite : offSprite;
            if (sprite is not null) img.Sprite = sprite;
            else img.Color = isOn ? onColor : offColor;
        }
        if (stateLabel is not null) stateLabel.Text = (caption.Length > 0 ? caption + " " : "") + (isOn ? "ON" : "OFF");
    }
}
