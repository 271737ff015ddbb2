using Lanesplit.Engine;

namespace Lanesplit.SceneSetup;

/// <summary>
/// A black screen with a red box straight ahead of the camera and a green one to its right, both
/// unlit. A screenshot must show red in the centre, green right of it and black in the corners:
/// this checks the handedness, winding and projection of the window backend.
/// </summary>
public static partial class RenderCheckScene
{
    public static readonly Vector3 RedBox = new(0f, 0f, 6f);
    public static readonly Vector3 GreenBox = new(2.5f, 0f, 6f);

    public static void Build(Scene scene)
    {
        RenderSettings.FogEnabled = false;
        RenderSettings.SkyEnabled = false;

        var camGo = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = Color.Black;

        Box("Red", RedBox, Color.Red);
        Box("Green", GreenBox, Color.Green);
    }

    private static void Box(string name, Vector3 at, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(1.5f);
        r.SharedMaterial = new Material(color, name) { Unlit = true };
    }
}
