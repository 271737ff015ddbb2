using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>When enabled, moves its object under <see cref="obj_parent"/> and stretches it over it.</summary>
public sealed class SetBtnScale : Component
{
    public RectTransform? obj_parent;

    protected override void OnEnable()
    {
        if (obj_parent is null) return;
        Transform.SetParent(obj_parent.Transform, false);
        if (GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        Transform.LocalScale = new Vector3(1f, 1f, 0f);
    }
}
