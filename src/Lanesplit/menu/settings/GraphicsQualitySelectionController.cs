/*
 * Drives three quality buttons from one stored level held by GraphicManager. Clicks and OnEnable
 * both go through the same three setters into Set, which changes the level only when it differs
 * and then repaints the buttons. The button fields must be filled before Awake, which skips a null
 * one without wiring it.
 */
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// A self-contained three-button quality choice: each button applies (and keeps) its level and is
/// marked as chosen; when shown it marks the level in use without changing it.
/// </summary>
public sealed class GraphicsQualitySelectionController : Component
{
    public Button? lowButton, mediumButton, highButton;
    public Sprite? unSelectedSprite, selectedSprite;
    public Color selectedColor = new(0.95f, 0.55f, 0.12f, 1f), unSelectedColor = new(0.2f, 0.3f, 0.5f, 1f);

    protected override void Awake()
    {
        lowButton?.OnClick.AddListener(SetLowGraphics);
        mediumButton?.OnClick.AddListener(SetMediumGraphics);
        highButton?.OnClick.AddListener(SetHighGraphics);
    }

    protected override void OnEnable()
    {
        // A stored value other than 0 or 1 is shown as High, and Set also applies High if the
        // stored number is not High's own.
        switch (GraphicManager.GameQualitySettings)
        {
            case 0: SetLowGraphics(); break;
            case 1: SetMediumGraphics(); break;
            default: SetHighGraphics(); break;
        }
    }

    public void SetLowGraphics() => Set(GraphicManager.QualityLevel.Low, lowButton);
    public void SetMediumGraphics() => Set(GraphicManager.QualityLevel.Medium, mediumButton);
    public void SetHighGraphics() => Set(GraphicManager.QualityLevel.High, highButton);

    private void Set(GraphicManager.QualityLevel level, Button? chosen)
    {
        if (GraphicManager.GameQualitySettings != (int)level) GraphicManager.ChangeQualitySettings(level);
        foreach (var b in new[] { lowButton, mediumButton, highButton })
        {
            if (b?.Image is not { } img) continue;
            bool on = ReferenceEquals(b, chosen);
            var sprite = on ? selectedSprite : unSelectedSprite;
            // The fallback to colour is decided per state, so a missing sprite affects only the
            // buttons in that state.
            if (sprite is not null) img.Sprite = sprite;
            else img.Color = on ? selectedColor : unSelectedColor;
        }
    }
}
