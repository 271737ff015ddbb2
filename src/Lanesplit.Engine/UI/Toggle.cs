/*
 * Holds one on/off state, and sends clicks, property writes and silent writes through Set. Set
 * asks the group whether switching off is allowed, stores the value, has the group turn its other
 * toggles off, updates the graphic and raises the event last. The toggle joins the group's list in
 * OnEnable and leaves it in OnDisable, while the Group setter moves it between lists.
 */
namespace Lanesplit.Engine;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/> (raising <see cref="OnValueChanged"/>), its
/// <see cref="Graphic"/> (the check mark) shows while on. Toggles of a <see cref="ToggleGroup"/> are
/// exclusive.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>Shown while on (its Enabled flag follows <see cref="IsOn"/>).</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowGraphic();
        }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.Unregister(this);
            group = value;
            // A toggle that is not active and enabled is left out here; OnEnable registers it
            // later.
            if (group is not null && IsActiveAndEnabled) group.Register(this);
            if (group is not null && isOn) group.NotifyToggleOn(this, true);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group is not null && group.IsActiveAndEnabled && !group.AllowSwitchOff && group.IsOnlyOneOn(this)) return;
        // Stored before the group is told: when B turns on while A is on, A's own Set finds B on
        // through IsOnlyOneOn, so A may switch off even with AllowSwitchOff false.
        isOn = value;
        if (value && group is not null) group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ShowGraphic()
    {
        if (graphic is not null) graphic.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsActive() || !IsInteractable()) return;
        try { Button.ClickSound?.Invoke(); }
        catch (Exception e) { Log.Error($"Toggle click sound failed: {e.Message}"); }
        IsOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }
}
