/*
 * Builds the splash scene in code: shared services and catalogue first, then a camera with an
 * audio listener, then a canvas of labels. The version label starts empty and is handed to the
 * splash component at the end, together with the build index taken from the main menu handler.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.SceneSetup;

/// <summary>The first scene (build index 0): the long-lived services, the title, the version and the
/// splash controller, which loads the main menu.</summary>
public static class SplashScene
{
    public const int BuildIndex = 0;
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        _ = scene;
        GameServices.EnsureCreated();
        // The catalogue's base folder is set before the splash starts the catalogue.
        Ride.World.Content.WorldCatalogue.Configure();
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>().ClearColor = new Color(0.04f, 0.05f, 0.07f);
        camGo.AddComponent<AudioListener>();

        var canvas = UiFactory.Canvas("Splash Canvas");
        // A match of 0.5 weighs screen width and height equally when the canvas scales. The
        // null-forgiving operator relies on the canvas factory having added a scaler.
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 0.5f;
        var root = canvas.Transform;
        var bg = UiFactory.Panel(root, "Background", new Color(0.04f, 0.05f, 0.07f, 1f));
        // The backdrop is decoration only, so it is kept out of pointer hit tests.
        bg.RaycastTarget = false;
        var title = UiFactory.Label(root, "Title", "LANESPLIT", 150f, TextAnchor.MiddleCenter);
        title.Color = MainMenuScene.AccentColor;
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1400f, 200f));
        var sub = UiFactory.Label(root, "Subtitle", "MOTORBIKE TRAFFIC RACING", 44f, TextAnchor.MiddleCenter);
        sub.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(1200f, 60f));
        var version = UiFactory.Label(root, "Version", "", 30f, TextAnchor.LowerRight);
        version.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-140f, 36f), new Vector2(240f, 44f));

        var splash = new GameObject("Splash").AddComponent<SplashScreenManager>();
        // The label must already exist here, which is why the component is created after the
        // canvas.
        splash.versionText = version;
        splash.buildIndex = HR_MainMenuHandler.BuildIndex;
    }
}
