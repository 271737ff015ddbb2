namespace Lanesplit.Engine;

/// <summary>How a control shows its state.</summary>
public enum SelectionTransition { None, ColorTint, SpriteSwap }

/// <summary>The visual state of a control.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tint colours of a control's states; the target graphic's colour is multiplied by them.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    /// <summary>Seconds (unscaled) to blend to a new tint.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>Sprites a sprite-swap control shows per state (null keeps the image's own sprite).</summary>
public sealed class SpriteState
{
    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? SelectedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }
}

/// <summary>
/// Base of the controls: an interactable flag, a state (normal, highlighted under the pointer,
/// pressed, selected, disabled) shown by tinting or sprite-swapping a target graphic (by default the
/// graphic on the same object). A control is interactable only while it and every canvas group above
/// it allow interaction. Pressing a control does not make it the selected object (there is no keyboard
/// navigation); only input fields take the selection, so a clicked button returns to its normal look.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private Graphic? targetGraphic;
    private bool targetSet;
    private RectTransform? rect;
    protected bool isPointerInside, isPointerDown, hasSelection;
    private bool groupsAllow = true;
    private SelectionState shownState = (SelectionState)(-1);
    private Color fadeFrom = Color.White, fadeTo = Color.White;
    private float fadeStart, fadeLength;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value) isPointerDown = false;
            RefreshState(false);
        }
    }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; } = new();

    /// <summary>The graphic that shows the state (default: the graphic on this object).</summary>
    public Graphic? TargetGraphic
    {
        get => targetSet ? targetGraphic : GetComponent<Graphic>();
        set
        {
            if (targetGraphic is not null && !ReferenceEquals(targetGraphic, value)) targetGraphic.tint = Color.White;
            targetGraphic = value;
            targetSet = true;
            shownState = (SelectionState)(-1);
            RefreshState(true);
        }
    }

    /// <summary>The target graphic when it is an image (sprite swaps need one).</summary>
    public Image? Image => TargetGraphic as Image;

    public RectTransform RectTransform => rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public SelectionState CurrentState => ComputeState();

    /// <summary>The flag and every canvas group above allow interaction.</summary>
    public bool IsInteractable() => interactable && GroupsAllowInteraction();

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActive() => IsActiveAndEnabled;

    public bool IsPointerInside => isPointerInside;
    public bool IsPressed => isPointerDown && IsInteractable();

    private bool GroupsAllowInteraction()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>The groups above changed (found while drawing).</summary>
    internal void SetGroupsAllow(bool allow)
    {
        if (groupsAllow == allow) return;
        groupsAllow = allow;
        RefreshState(false);
    }

    private SelectionState ComputeState()
    {
        if (!interactable || !groupsAllow || !GroupsAllowInteraction()) return SelectionState.Disabled;
        if (isPointerDown && isPointerInside) return SelectionState.Pressed;
        if (hasSelection) return SelectionState.Selected;
        if (isPointerInside) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    /// <summary>Shows the current state (tint or sprite); instant skips the fade.</summary>
    protected void RefreshState(bool instant)
    {
        if (gameObject is null) return;
        var state = ComputeState();
        if (state == shownState && !instant) return;
        shownState = state;
        var g = TargetGraphic;
        if (g is null) return;
        switch (Transition)
        {
            case SelectionTransition.ColorTint:
            {
                var cb = Colors;
                var c = state switch
                {
                    SelectionState.Highlighted => cb.HighlightedColor,
                    SelectionState.Pressed => cb.PressedColor,
                    SelectionState.Selected => cb.SelectedColor,
                    SelectionState.Disabled => cb.DisabledColor,
                    _ => cb.NormalColor,
                } * cb.ColorMultiplier;
                if (instant || cb.FadeDuration <= 0f || !IsActiveAndEnabled)
                {
                    g.tint = c;
                    fadeLength = 0f;
                }
                else
                {
                    fadeFrom = g.tint;
                    fadeTo = c;
                    fadeStart = Time.Unscaled;
                    fadeLength = cb.FadeDuration;
                }
                if (g is Image im0) im0.overrideSprite = null;
                break;
            }
            case SelectionTransition.SpriteSwap:
            {
                g.tint = Color.White;
                if (g is Image im)
                {
                    var ss = SpriteState;
                    im.overrideSprite = state switch
                    {
                        SelectionState.Highlighted => ss.HighlightedSprite,
                        SelectionState.Pressed => ss.PressedSprite,
                        SelectionState.Selected => ss.SelectedSprite,
                        SelectionState.Disabled => ss.DisabledSprite,
                        _ => null,
                    };
                }
                break;
            }
            default:
                g.tint = Color.White;
                if (g is Image im2) im2.overrideSprite = null;
                break;
        }
    }

    /// <summary>Advances a running tint fade (called by the UI system while drawing).</summary>
    internal void TickFade()
    {
        if (fadeLength <= 0f) return;
        var g = TargetGraphic;
        if (g is null) { fadeLength = 0f; return; }
        float t = (Time.Unscaled - fadeStart) / fadeLength;
        if (t >= 1f)
        {
            g.tint = fadeTo;
            fadeLength = 0f;
        }
        else g.tint = Color.Lerp(fadeFrom, fadeTo, t);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        isPointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        isPointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        RefreshState(false);
    }

    public virtual void OnSelect()
    {
        hasSelection = true;
        RefreshState(false);
    }

    public virtual void OnDeselect()
    {
        hasSelection = false;
        RefreshState(false);
    }

    /// <summary>Makes this control the selected object of the event system.</summary>
    public void Select() => EventSystem.Current?.SetSelectedGameObject(GameObject);

    protected internal override void OnEnable()
    {
        RectTransform.selectable = this;
        shownState = (SelectionState)(-1);
        RefreshState(true);
    }

    protected internal override void OnDisable()
    {
        if (rect is not null && ReferenceEquals(rect.selectable, this)) rect.selectable = null;
        isPointerInside = isPointerDown = hasSelection = false;
        var g = TargetGraphic;
        if (g is not null)
        {
            g.tint = Color.White;
            if (g is Image im) im.overrideSprite = null;
        }
        fadeLength = 0f;
    }
}

/// <summary>
/// A push button: a click (press and release over it) with the left button or a touch raises
/// <see cref="OnClick"/>, unless the button is not interactable. <see cref="ClickSound"/>, when set,
/// runs before the listeners of every click (the game plays its button sound there).
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    static Button() => Engine.RegisterStaticReset(static () => ClickSound = null);

    /// <summary>Runs on every accepted click of any button, before its listeners.</summary>
    public static Action? ClickSound { get; set; }

    /// <summary>The click event; it can be replaced (kept aside and restored) as a whole.</summary>
    public UiEvent OnClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        Press();
    }

    /// <summary>Clicks the button as the pointer would: nothing when inactive or not interactable.</summary>
    public bool Press()
    {
        if (!IsActive() || !IsInteractable()) return false;
        try { ClickSound?.Invoke(); }
        catch (Exception e) { Log.Error($"Button click sound failed: {e.Message}"); }
        OnClick.Invoke();
        return true;
    }
}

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
            if (group is not null && IsActiveAndEnabled) group.Register(this);
            if (group is not null && isOn) group.NotifyToggleOn(this, true);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group is not null && group.IsActiveAndEnabled && !group.AllowSwitchOff && group.IsOnlyOneOn(this)) return;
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

/// <summary>Makes its toggles exclusive: turning one on turns the others off.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    /// <summary>With this off, the last toggle that is on cannot be turned off by a click.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (ReferenceEquals(t, on) || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    internal bool IsOnlyOneOn(Toggle t)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (!ReferenceEquals(toggles[i], t) && toggles[i].IsOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].IsOn) return true;
        return false;
    }

    public Toggle? FirstActiveToggle()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].IsOn) return toggles[i];
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (notify) toggles[i].IsOn = false; else toggles[i].SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }
}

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
