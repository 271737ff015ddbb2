/*
 * Starts tweens on a rectangle in two ways. Scale, punch, shake, rotate and move calls are handed
 * to the method of the same name on the rectangle's transform, while offset and size calls build a
 * getter and setter tween on the rectangle itself. Both return the handle, so options such as ease
 * or delay can be chained on the result.
 */
namespace Lanesplit.Engine;

/// <summary>Fluent tweens on user-interface rectangles. Scale, rotation and local moves drive the
/// rectangle's transform (the rectangle follows); <see cref="Tween.Kill(object,bool)"/> and
/// <see cref="Tween.IsTweening"/> treat a rectangle and its transform as the same target.</summary>
public static class UiTweens
{
    public static Tweener TweenScale(this RectTransform rect, Vector3 to, float duration) => rect.Transform.TweenScale(to, duration);
    public static Tweener TweenScale(this RectTransform rect, float to, float duration) => rect.Transform.TweenScale(to, duration);
    /// <summary>
    /// The defaults here are passed on as explicit arguments, so changing a default on the
    /// transform's method does not change calls made through a rectangle.
    /// </summary>
    public static Tweener TweenPunchScale(this RectTransform rect, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => rect.Transform.TweenPunchScale(punch, duration, vibrato, elasticity);
    public static Tweener TweenPunchPosition(this RectTransform rect, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => rect.Transform.TweenPunchPosition(punch, duration, vibrato, elasticity);
    public static Tweener TweenShakePosition(this RectTransform rect, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
        => rect.Transform.TweenShakePosition(duration, strength, vibrato, randomness, fadeOut);
    public static Tweener TweenLocalRotate(this RectTransform rect, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
        => rect.Transform.TweenLocalRotate(euler, duration, mode);
    public static Tweener TweenLocalMove(this RectTransform rect, Vector3 to, float duration) => rect.Transform.TweenLocalMove(to, duration);
    public static Tweener TweenMove(this RectTransform rect, Vector3 to, float duration) => rect.Transform.TweenMove(to, duration);

    /// <summary>Tweens the upper-right offset (the rectangle's edges relative to its anchors).</summary>
    public static Tweener TweenOffsetMax(this RectTransform rect, Vector2 to, float duration)
        => Tween.To(() => rect.OffsetMax, v => rect.OffsetMax = v, to, duration).SetTarget(rect);

    /// <summary>
    /// The lambdas carry no target that a search could compare, so SetTarget records the rectangle
    /// for kill and lookup by target.
    /// </summary>
    public static Tweener TweenOffsetMin(this RectTransform rect, Vector2 to, float duration)
        => Tween.To(() => rect.OffsetMin, v => rect.OffsetMin = v, to, duration).SetTarget(rect);

    /// <summary>
    /// Each call allocates a closure and two delegates for the lambdas, even when the tween record
    /// comes from the pool.
    /// </summary>
    public static Tweener TweenSizeDelta(this RectTransform rect, Vector2 to, float duration)
        => Tween.To(() => rect.SizeDelta, v => rect.SizeDelta = v, to, duration).SetTarget(rect);
}
