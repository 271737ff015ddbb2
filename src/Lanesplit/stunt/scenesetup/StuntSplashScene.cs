/*
 * Builds the splash scene that StuntScenes registers: the described "Splash" backdrop with its
 * camera, then a canvas of title, loading bar and version label. The finished widgets are handed
 * to a SplashScreenLoading component, which is attached last because it needs the bar and both
 * labels to exist.
 */
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.SceneSetup;

/// <summary>The stunt splash (stunt build index 0): its described backdrop, the title, the version and a loading bar.</summary>
public static class StuntSplashScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        StuntSceneBuilder.LayOut("Splash");

        var canvas = UiFactory.Canvas("Splash Canvas");
        var root = canvas.Transform;
        var band = UiFactory.Image(root, "Band", new Color(0.04f, 0.05f, 0.08f, 0.8f), new Vector2(1920f, 360f));
        band.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1920f, 360f));
        var title = StuntMenuScene.Text(root, "Title", "STUNT RUSH", 150f, new Vector2(0f, 90f), new Vector2(1400f, 190f));
        title.Color = StuntRaceScene.Accent;
        StuntMenuScene.Text(root, "Subtitle", "HOVER CAR STUNTS", 44f, new Vector2(0f, -30f), new Vector2(1200f, 60f));
        var track = UiFactory.Image(root, "Bar Track", new Color(0.1f, 0.1f, 0.12f, 0.9f), new Vector2(900f, 26f));
        track.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(900f, 26f));
        // The bar is a child of its track and is stretched to it with a margin of 3 on each side,
        // so its starting size of zero does not matter and a dark rim stays visible.
        var bar = UiFactory.Image(track.Transform, "loadingbar", StuntRaceScene.Accent, Vector2.Zero);
        bar.RectTransform.Stretch(3f, 3f, 3f, 3f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        var loading = UiFactory.Label(root, "loading_Text", "", 34f);
        loading.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(600f, 50f));
        loading.ShadowColor = UiFactory.TextShadow;
        var version = UiFactory.Label(root, "versionNo", "", 28f, TextAnchor.MiddleRight);
        version.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-170f, 40f), new Vector2(300f, 40f));
        version.ShadowColor = UiFactory.TextShadow;

        // The fields are filled after AddComponent returns, so the component must not rely on them
        // while it is being added.
        var splash = new GameObject("Splash").AddComponent<SplashScreenLoading>();
        splash.loadingbar = bar;
        splash.loading_Text = loading;
        splash.versionNo = version;
    }
}
