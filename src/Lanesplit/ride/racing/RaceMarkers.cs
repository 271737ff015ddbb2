using Lanesplit.Engine;

namespace Lanesplit.Ride.Racing;

/// <summary>
/// The race's distance slider and the riders' markers on it: the slider shows the player's way to the
/// finish line, and each computer rider has a red copy of its handle, placed just above the track,
/// whose horizontal anchors the racing manager moves to the rider's share of the way.
/// </summary>
public static class RaceMarkers
{
    public static readonly Color MarkerColor = new(0.92f, 0.12f, 0.1f, 1f);
    public static readonly Vector2 SliderSize = new(760f, 18f);
    /// <summary>The marker's size against its anchors (stretched over the slider's height): 28 long, 12 thick.</summary>
    public static readonly Vector2 MarkerSize = new(28f, 12f - 18f);

    /// <summary>The distance slider at the top of the riding interface, under <paramref name="parent"/>.</summary>
    public static Slider BuildSlider(Transform parent)
    {
        var slider = UiFactory.Slider(parent, "Distance Slider", 0f, 1f, 0f, SliderSize);
        slider.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -210f), SliderSize);
        slider.Interactable = false;
        return slider;
    }

    /// <summary>Gives <paramref name="rider"/> its marker: a red copy of the slider's handle under the same
    /// parent, 23 units up and turned a quarter; null when the slider has no handle.</summary>
    public static RectTransform? Give(Slider slider, BikeAIEndless rider)
    {
        if (slider.HandleRect is not { } handle || handle.Transform.Parent is not { } parent) return null;
        var image = UiFactory.Image(parent, "Marker " + rider.Name, MarkerColor, MarkerSize);
        image.RaycastTarget = false;
        var marker = image.RectTransform;
        marker.AnchorMin = new Vector2(0f, 0f);
        marker.AnchorMax = new Vector2(0f, 1f);
        // Turned a quarter, the handle's width stands up as the marker's height; kept slim so riders close together still show apart.
        marker.SizeDelta = MarkerSize;
        marker.AnchoredPosition = new Vector2(0f, 23f);
        marker.LocalEulerAngles = new Vector3(0f, 0f, -90f);
        rider.distanceSliderHandle = marker;
        return marker;
    }

    /// <summary>A bike's share of the way to the finish line: its z over the finish line's z (0 for a finish at 0).</summary>
    public static float Share(float z, float finishZ) => finishZ == 0f ? 0f : z / finishZ;
}
