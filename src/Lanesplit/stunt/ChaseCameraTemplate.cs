using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The chase camera rig built in code: the rig (placed behind the car), its horizon pivot,
/// its shake transform and the camera. With <paramref name="camera"/> the race's own camera is
/// moved under the rig; without one a camera tagged as the main camera is made.</summary>
public static class ChaseCameraTemplate
{
    public static CarCameraScript Build(Camera? camera = null)
    {
        var rig = new GameObject("Chase Camera");
        var script = rig.AddComponent<CarCameraScript>();
        var horizon = new GameObject("HorizonPivot", rig.Transform);
        var shake = new GameObject("ShakeTransform", horizon.Transform);
        if (camera is null)
        {
            var camGo = new GameObject("Main Camera", shake.Transform) { Tag = Camera.MainCameraTag };
            camera = camGo.AddComponent<Camera>();
            camera.FarClip = 700f;
        }
        else camera.Transform.SetParent(shake.Transform, false);
        camera.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        camera.NearClip = 0.2f;
        script.Camk = camera;
        script.HorizonPivot = horizon.Transform;
        script.ShakeTransform = shake.Transform;
        return script;
    }
}
