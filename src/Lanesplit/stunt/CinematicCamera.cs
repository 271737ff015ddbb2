using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// A slow-motion shot along a camera path, raised through <see cref="cinameticEvents"/>: the slow-motion
/// camera takes over from the main camera and travels the path over <see cref="CameraMoveTime"/>;
/// from each waypoint on, the time scale follows that waypoint's curve. When the path ends the time
/// scale goes back to 1 and the main camera takes over again.
/// </summary>
public sealed class CinematicCamera : Component
{
    public CinameticEvents_SO? cinameticEvents;
    public Transform? slomoCamera;
    public GameObject? MainCamera;
    public CameraPath[] cameraPaths = Array.Empty<CameraPath>();
    public Vector3[] CamerapathVect = Array.Empty<Vector3>();
    public PathType pathType = PathType.CatmullRom;
    public PathMode pathMode = PathMode.Full3D;
    public float CameraMoveTime = 3f;
    public float timeElapsed;
    public int currentPath;
    public bool DoCinema;

    private Tweener move, turn;

    protected override void OnEnable()
    {
        if (cinameticEvents is not null) cinameticEvents.cinematicCameraEvent += SetUP;
    }

    protected override void OnDisable()
    {
        if (cinameticEvents is not null) cinameticEvents.cinematicCameraEvent -= SetUP;
        if (DoCinema) EndCinema();
    }

    /// <summary>Starts the shot.</summary>
    public void SetUP()
    {
        if (slomoCamera is null) return;
        slomoCamera.GameObject.SetActive(true);
        (MainCamera ?? StuntRaceLink.MainCamera?.GameObject)?.SetActive(false);
        DoCinema = true;
        timeElapsed = 0f;
        currentPath = 0;
        if (CamerapathVect.Length != cameraPaths.Length) CamerapathVect = new Vector3[cameraPaths.Length];
        for (int i = 0; i < cameraPaths.Length; i++)
            CamerapathVect[i] = cameraPaths[i].pathPoint?.LocalPosition ?? slomoCamera.LocalPosition;
        PlayTweens();
    }

    /// <summary>Plays the path again on the positions already taken.</summary>
    public void DOCamerapath()
    {
        if (slomoCamera is null) return;
        DoCinema = true;
        timeElapsed = 0f;
        currentPath = 0;
        PlayTweens();
    }

    private void PlayTweens()
    {
        var cam = slomoCamera!;
        move.Kill();
        turn.Kill();
        var e = cam.LocalEulerAngles;
        turn = cam.TweenLocalRotate(new Vector3(e.X - 10f, e.Y, e.Z), CameraMoveTime);
        if (CamerapathVect.Length == 0)
        {
            turn.OnComplete(EndCinema);
            return;
        }
        move = cam.TweenLocalPath(CamerapathVect, CameraMoveTime, pathType, pathMode, 10)
            .SetEase(Ease.Linear)
            .OnWaypointChange(WaypointReached)
            .OnComplete(EndCinema);
    }

    private void WaypointReached(int index)
    {
        timeElapsed = 0f;
        currentPath = cameraPaths.Length == 0 ? 0 : Math.Clamp(index, 0, cameraPaths.Length - 1);
    }

    protected override void LateUpdate()
    {
        if (!DoCinema || cameraPaths.Length == 0) return;
        timeElapsed += Time.Delta;
        float scale = cameraPaths[currentPath].pathCarve.Evaluate(timeElapsed);
        // A curve that reaches 0 would stop the shot's own clock; keep it crawling.
        Time.TimeScale = float.IsFinite(scale) ? MathX.Clamp(scale, 0.05f, 4f) : 1f;
    }

    private void EndCinema()
    {
        DoCinema = false;
        Time.TimeScale = 1f;
        slomoCamera?.GameObject.SetActive(false);
        (MainCamera ?? StuntRaceLink.MainCamera?.GameObject)?.SetActive(true);
    }
}
