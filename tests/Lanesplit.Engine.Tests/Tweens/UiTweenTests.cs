/*
 * Checks that the tween calls for interface widgets change the property each widget owns. One
 * canvas holds an image, a group, a label and a slider; linear one-second tweens run on them
 * together and are read at the halfway point. The same widgets are then reused at time scale 0 to
 * separate scaled from unscaled tweens.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Tweens;

public sealed class UiTweenTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameSeconds = 0.1f };
    public void Dispose() => host.Dispose();

    [Fact]
    public void Interface_widgets_tween_their_own_values()
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        // Parents each object to the canvas without keeping its world placement, so its local
        // values stay as created.
        GameObject Widget(string name)
        {
            var go = new GameObject(name);
            go.AddComponent<RectTransform>();
            go.Transform.SetParent(canvas.Transform, false);
            return go;
        }
        var image = Widget("fill").AddComponent<Image>();
        image.FillAmount = 0f;
        var group = Widget("panel").AddComponent<CanvasGroup>();
        var label = Widget("label").AddComponent<Label>();
        var slider = Widget("slider").AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 5f;
        slider.Value = 5f;
        var rect = image.RectTransform;

        image.TweenFillAmount(1f, 1f).SetEase(Ease.Linear);
        group.TweenFade(0f, 1f).SetEase(Ease.Linear);
        label.TweenColor(Color.Red, 1f).SetEase(Ease.Linear);
        image.TweenFade(0.5f, 1f).SetEase(Ease.Linear);
        slider.TweenValue(0f, 1f).SetEase(Ease.Linear);
        rect.TweenAnchorPos(new Vector2(100f, -50f), 1f).SetEase(Ease.Linear);
        host.Step(5);
        // Halfway values: alpha from 1 to 0.5 reads 0.75, and the slider from 5 to 0 reads 2.5.
        Assert.Equal(0.5f, image.FillAmount, 3);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.5f, label.Color.G, 3);
        Assert.Equal(0.75f, image.Color.A, 3);
        Assert.Equal(2.5f, slider.Value, 3);
        Assert.Equal(new Vector2(50f, -25f), rect.AnchoredPosition);

        Assert.True(Tween.IsTweening(rect));
        rect.TweenPunchScale(new Vector3(0.1f), 0.3f);
        Assert.True(Tween.IsTweening(rect.Transform));
        // The image's earlier fade to 0.5 is still unfinished. Stopping scaled time freezes it, so
        // only the unscaled alpha tween writes the color and can reach 0.
        Time.TimeScale = 0f;
        LeanMotion.Alpha(rect, 0f, 0.5f).SetIgnoreTimeScale();   // the image's alpha, through its rectangle
        host.Step(6);
        Assert.Equal(0f, image.Color.A, 3);
        Assert.Equal(0.5f, image.FillAmount, 3);                   // scaled tweens wait at time scale 0
    }
}
