/*
 * Supplies the colours and builders that menu popups, panels, buttons and labels are assembled
 * from, on top of UiFactory. Popup nests two RoundedPanel calls under a dimmed blocker, while
 * RoundedPanel and BigButton both draw with the single cached Rounded sprite. TintedSprite stands
 * apart: it bakes a colour into a new texture on each call, so a caller that needs the result
 * again should keep it.
 */
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>The menu's shared look: colours and the few building blocks its panels are made of.</summary>
public static class MenuLook
{
    public static readonly Color Panel = new(0.06f, 0.07f, 0.11f, 0.9f);
    public static readonly Color PanelEdge = new(1f, 0.72f, 0.1f, 1f);
    public static readonly Color Accent = new(1f, 0.72f, 0.1f, 1f);
    public static readonly Color Action = new(0.12f, 0.7f, 0.35f, 1f);
    public static readonly Color Neutral = new(0.25f, 0.3f, 0.42f, 1f);
    public static readonly Color Danger = new(0.85f, 0.2f, 0.2f, 1f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);

    private static Sprite? rounded;

    /// <summary>The rounded sprite every panel and button uses (made once per engine).</summary>
    public static Sprite Rounded => rounded is not null && rounded.Texture is not null ? rounded : rounded = UiFactory.RoundedSprite(64, 18);

    static MenuLook()
    {
        // A static reset drops the cached sprite, so the next read of Rounded builds a fresh one.
        Engine.Engine.RegisterStaticReset(static () => rounded = null);
    }

    public static Image RoundedPanel(Transform parent, string name, Color colour, Vector2 size)
    {
        var img = UiFactory.Image(parent, name, colour, size, Rounded);
        // Slicing stretches the middle of the sprite and leaves its corners alone, so they keep
        // their shape at different panel sizes.
        img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>A big rounded button with a bold label.</summary>
    public static Button BigButton(Transform parent, string name, string text, Vector2 size, Color colour, Action? onClick, float fontSize = 40f)
    {
        var b = UiFactory.Button(parent, name, text, size, onClick, fontSize);
        var img = b.GetComponent<Image>()!;
        img.Sprite = Rounded;
        img.Type = ImageType.Sliced;
        img.Color = colour;
        var label = b.GetComponentInChildren<Label>(true)!;
        label.FontStyle = FontStyle.Bold;
        return b;
    }

    /// <summary>A full-screen dimmed popup root (switched off) whose first child is its centred panel.</summary>
    public static (GameObject root, Image panel) Popup(Transform parent, string name, Vector2 size)
    {
        var root = UiFactory.Blocker(parent, name, Dim);
        var panel = RoundedPanel(root.Transform, "Panel", Panel, size);
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var edge = RoundedPanel(panel.Transform, "Edge", PanelEdge, new Vector2(size.X - 40f, 8f));
        // The strip hangs from the panel's top edge, 14 units down and 40 narrower than the panel:
        // a 900-wide popup gets an 860-wide strip.
        edge.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(size.X - 40f, 8f));
        edge.RaycastTarget = false;
        root.GameObject.SetActive(false);
        return (root.GameObject, panel);
    }

    public static Label Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var l = UiFactory.Label(parent, name, text, size, TextAnchor.MiddleCenter, box);
        l.RectTransform.Place(anchor, position, box);
        return l;
    }

    /// <summary>A rounded tab background in one colour (the button's own colour stays white).</summary>
    public static Sprite TintedSprite(Color colour)
    {
        var rounded = UiFactory.RoundedSprite(64, 16);
        var src = rounded.Texture;
        var t = new Texture2D(src.Width, src.Height) { Name = "Tab", WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        var from = src.Pixels;
        var to = t.Pixels;
        // The colour replaces the source RGB, while the alphas multiply so the rounded corners
        // stay transparent: colour alpha 0.5 over a source alpha of 128 gives about 0.25.
        for (int i = 0; i < from.Length; i++) to[i] = (colour with { A = colour.A * from[i].A / 255f }).ToColor32();
        t.Apply();
        // The source border is carried over so the tinted copy can be sliced like the original.
        return Sprite.Create(t, 100f, rounded.Border);
    }
}
