using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>The invisible area behind the garage's controls where a press and drag turns the garage camera.</summary>
public sealed class GarageDragArea : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Lays the area over the whole screen, below every control built after it.</summary>
    public static GarageDragArea Build(Transform screen)
    {
        var img = UiFactory.Image(screen, "Camera Drag Area", new Color(0f, 0f, 0f, 0f), Vector2.Zero);
        img.RectTransform.Stretch();
        img.RaycastTarget = true;
        return img.GameObject.AddComponent<GarageDragArea>();
    }

    public void OnPointerDown(PointerEventData eventData) => GarageCamera.Instance?.IsCamMove(true);

    public void OnPointerUp(PointerEventData eventData) => GarageCamera.Instance?.IsCamMove(false);

    protected override void OnDisable() => GarageCamera.Instance?.IsCamMove(false);
}
