namespace Lanesplit.Engine;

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
