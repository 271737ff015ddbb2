/*
 * Shared scaffolding for the UI tests: a headless engine with one canvas at a known screen size,
 * and comparisons that tolerate float rounding. A test creates the host, adds elements under Root,
 * calls Step to run frames and disposes the host at the end. Failed comparisons surface as xUnit
 * assertion failures showing both values.
 */
using System.Numerics;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.UserInterface;

/// <summary>A headless host with a screen size and one overlay canvas, for UI tests.</summary>
internal sealed class UiHost : IDisposable
{
    public UiHost(int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost();
        // The size is set before the canvas is created, so the canvas starts out with the
        // requested screen.
        Resize(width, height);
        Canvas = UiFactory.Canvas("Canvas");
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    public void Resize(int width, int height)
    {
        // Only the backend's numbers change here and no frame runs, so call Step to let one pass
        // at the new size.
        var b = (HeadlessBackend)Host.Engine.Backend;
        b.ScreenWidth = width;
        b.ScreenHeight = height;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A button placed by anchor position in the canvas (centre anchors).</summary>
    public Button Button(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var b = UiFactory.Button(parent ?? Root, name, name, size);
        b.RectTransform.AnchoredPosition = position;
        return b;
    }

    public void Dispose() => Host.Dispose();
}

internal static class Approx
{
    public static void Equal(float expected, float actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} but was {actual}");

    /// <summary>
    /// Measures straight-line distance, so being off by 0.008 on both axes fails at 0.01 (about
    /// 0.0113), while the Rect version checks its components separately and would pass.
    /// </summary>
    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected} but was {actual}");

    public static void Equal(Rect expected, Rect actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected} but was {actual}");
}
