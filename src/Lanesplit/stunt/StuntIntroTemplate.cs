using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The race intro built in code: an intro camera under a parent that <see cref="StartAnim"/> moves
/// to the race's spawn point, and four shots around the car — a sweep across the nose, a low pass
/// along its side, a high turn above it and a drop in behind it that ends where the chase camera
/// picks up.
/// </summary>
public static class StuntIntroTemplate
{
    public static readonly Prefab Template = new("Stunt Intro", Build);

    private static readonly (Vector3 from, Vector3 to, Vector3 lookFrom, Vector3 lookTo, float fov)[] Shots =
    {
        (new(-5f, 1.1f, 7f), new(5f, 1.1f, 7f), new(0f, 0.6f, 0f), new(0f, 0.6f, 0f), 50f),
        (new(4f, 0.7f, -4f), new(4f, 0.9f, 4f), new(0f, 0.6f, -1f), new(0f, 0.6f, 2f), 55f),
        (new(-8f, 9f, -6f), new(8f, 9f, -6f), new(0f, 0f, 4f), new(0f, 0f, 4f), 60f),
        (new(0f, 5f, -12f), new(0f, 3f, -6.4f), new(0f, 0.5f, 2f), new(0f, 0.8f, 4f), 60f),
    };

    private static GameObject Build()
    {
        var root = new GameObject("Stunt Intro");
        var anim = root.AddComponent<StartAnim>();
        var parent = new GameObject("Intro Camera Parent", root.Transform);
        var camGo = new GameObject("Intro Camera", parent.Transform);
        // Until the first shot starts the camera waits where that shot begins: the parent sits on the
        // spawn point, inside the car.
        camGo.Transform.LocalPosition = Shots[0].from;
        camGo.Transform.LocalRotation = Quat.LookRotation(Shots[0].lookFrom - Shots[0].from);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = Shots[0].fov;
        cam.NearClip = 0.2f;
        cam.FarClip = 700f;
        cam.Depth = 2f;
        anim.Cam_Parent = parent.Transform;
        anim.Cam = cam;
        anim.Count = new GameObject?[Shots.Length];
        for (int i = 0; i < Shots.Length; i++)
        {
            var s = Shots[i];
            var shotGo = new GameObject("Shot " + i, root.Transform, active: false);
            var shot = shotGo.AddComponent<IntroShot>();
            shot.Cam = cam;
            shot.From = s.from;
            shot.To = s.to;
            shot.LookFrom = s.lookFrom;
            shot.LookTo = s.lookTo;
            shot.FieldOfView = s.fov;
            shot.Seconds = i < Shots.Length - 1 ? anim.ShotSeconds : 0.5f;
            anim.Count[i] = shotGo;
        }
        return root;
    }
}
