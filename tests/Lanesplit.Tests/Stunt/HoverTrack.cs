using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.Tests.Stunt;

/// <summary>A bare stunt test track in a headless host: static boxes for ground, and the cars built
/// by the game's own templates. No race controller is present, so the race reads neutral values.</summary>
internal sealed class HoverTrack : IDisposable
{
    public const int SceneIndex = 2;
    public HeadlessHost Host { get; }

    public HoverTrack(Action<Scene> build, int seed = 3)
    {
        Host = new HeadlessHost(seed);
        Host.Scene(SceneIndex, "StuntTest", build);
        Host.LoadScene(SceneIndex);
    }

    /// <summary>A static box whose top face is at <paramref name="top"/>, centred on x = 0.</summary>
    public static GameObject Ground(float top, float fromZ, float toZ, float width = 40f, string name = "Ground")
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0f, top - 0.5f, (fromZ + toZ) / 2f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 1f, toZ - fromZ);
        return go;
    }

    /// <summary>A trigger box with a tag.</summary>
    public static GameObject Trigger(string tag, Vector3 at, Vector3 size, string name = "Trigger")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go;
    }

    public static CarController_QJ Player(Vector3 at, Quaternion? rotation = null)
    {
        var go = StuntCarTemplate.BuildPlayer();
        go.Transform.SetPositionAndRotation(at, rotation ?? Quaternion.Identity);
        return go.GetComponent<CarController_QJ>()!;
    }

    /// <summary>Height of the car's centre above the ground top at <paramref name="groundTop"/>.</summary>
    public static float Clearance(CarController_QJ car, float groundTop) => car.Transform.Position.Y - groundTop;

    public void Dispose() => Host.Dispose();
}
