namespace Lanesplit.Engine;

/// <summary>Sprites a sprite-swap control shows per state (null keeps the image's own sprite).</summary>
public sealed class SpriteState
{
    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? SelectedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }
}
