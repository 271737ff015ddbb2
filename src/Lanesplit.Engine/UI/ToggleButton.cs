namespace Lanesplit.Engine;

/// <summary>
/// A one-button on/off switch: a <see cref="Button"/> whose image shows <see cref="OnSprite"/> or
/// <see cref="OffSprite"/>. A click flips <see cref="IsOn"/>, swaps the sprite and raises
/// <see cref="OnToggled"/>. Subclasses set the starting state in <see cref="Setup"/> (which runs when
/// the component wakes) before calling the base.
/// </summary>
public class ToggleButton : Component
{
    private bool wired;

    public bool IsOn { get; set; }
    public Sprite? OnSprite { get; set; }
    public Sprite? OffSprite { get; set; }

    /// <summary>The button it sits on (taken, or added, at set-up).</summary>
    public Button? Button { get; protected set; }

    /// <summary>Raised after every flip.</summary>
    public UiEvent OnToggled { get; } = new();

    protected internal override void Awake() => Setup();

    /// <summary>Takes the button of the object, wires the click and shows the sprite of the state.</summary>
    protected virtual void Setup()
    {
        Button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        if (!wired)
        {
            Button.OnClick.AddListener(OnToggle);
            wired = true;
        }
        ShowSprite();
    }

    /// <summary>Flips the state, swaps the sprite, raises <see cref="OnToggled"/>.</summary>
    public virtual void OnToggle()
    {
        IsOn = !IsOn;
        ShowSprite();
        OnToggled.Invoke();
    }

    /// <summary>Shows the sprite of the current state on the button's image.</summary>
    public void ShowSprite()
    {
        var img = Button?.Image ?? GetComponent<Image>();
        if (img is null) return;
        var s = IsOn ? OnSprite : OffSprite;
        if (s is not null) img.Sprite = s;
    }
}
