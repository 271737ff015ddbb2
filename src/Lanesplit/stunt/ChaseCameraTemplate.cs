using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The chase camera rig built in code: the rig (placed behind the car), its horizon pivot,
/// its shake transform and the camera under them.</summary>
public static class ChaseCameraTemplate
{
    /// <summary>A new rig with a camera of its own, tagged as the main camera.</summary>
    public static CarCameraScript Build()
    {
        var rig = new GameObject("Chase Camera");
        var camGo = new GameObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        var camera = camGo.AddComponent<Camera>();
        camera.FarClip = 700f;
        return Attach(rig, camera);
    }

    /// <summary>Makes <paramref name="rig"/> the chase camera with <paramref name="camera"/> under its
    /// horizon pivot and shake transform.</summary>
    public static CarCameraScript Attach(GameObject rig, Camera camera)
    {
        var horizon = new GameObject("HorizonPivot", rig.Transform);
        var shake = new GameObject("ShakeTransform", horizon.Transform);
        camera.Transform.SetParent(shake.Transform, false);
        camera.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        camera.NearClip = 0.2f;
        var script = rig.GetComponent<CarCameraScript>() ?? rig.AddComponent<CarCameraScript>();
        script.Camk = camera;
        script.HorizonPivot = horizon.Transform;
        script.ShakeTransform = shake.Transform;
        return script;
    }
}
