using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>
/// A carousel of ad cards: the strip moves to the next card every 5 s of game time, easing there
/// for about 1000 / <see cref="Speed"/> frames; a swipe of at least <see cref="percentThreshold"/> of
/// the screen width goes forward, or back one card when the finger moved right (not on the first card).
/// </summary>
public sealed class AdSliderSwipe : Component, IDragHandler, IEndDragHandler
{
    public RectTransform? Silder;
    public List<float> itemPositions = new();
    public Vector3 startTouch, endtouch;
    public int Speed = 10;
    public int CurrentIndex;
    public int timer;
    public float percentThreshold = 0.2f;

    protected override void OnEnable()
    {
        CurrentIndex = 0;
        InvokeRepeating(nameof(nextAd), 5f, 5f);
    }

    protected override void OnDisable() => CancelInvoke(nameof(nextAd));

    public void nextAd()
    {
        CurrentIndex++;
        if (CurrentIndex >= itemPositions.Count) CurrentIndex = 0;
        timer = 0;
    }

    protected override void LateUpdate()
    {
        int frames = Speed == 0 ? 0 : 1000 / Speed;
        if (timer > frames || Silder is null) return;
        timer++;
        if (itemPositions.Count == 0) return;
        float k = Math.Clamp(Time.Delta * Speed, 0f, 1f);
        var p = Silder.Transform.LocalPosition;
        float target = itemPositions[Math.Clamp(CurrentIndex, 0, itemPositions.Count - 1)];
        Silder.Transform.LocalPosition = new Vector3(p.X + (target - p.X) * k, p.Y + (0f - p.Y) * k, 0f);
    }

    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData) => Swipe(eventData.PressPosition.X, eventData.Position.X);

    /// <summary>A drag that began at <paramref name="pressX"/> and ended at <paramref name="releaseX"/> (screen pixels).</summary>
    public void Swipe(float pressX, float releaseX)
    {
        float width = Screen.Width;
        if (width <= 0f) return;
        float swipe = (pressX - releaseX) / width;
        if (MathF.Abs(swipe) < percentThreshold) return;
        if (swipe < 0f && CurrentIndex > 0)
        {
            CurrentIndex--;
            timer = 0;
            return;
        }
        nextAd();
    }
}
