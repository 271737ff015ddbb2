namespace Lanesplit.Engine;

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
