using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// Moves <see cref="dynamicref"/> along a local path through the <see cref="DPath"/> points in
/// <see cref="speed"/> seconds, turning it at each waypoint to that point's local rotation over
/// <see cref="rotationtime"/>. With <see cref="isLoop"/> the path repeats from the start without end.
/// A start asked for while the path still runs is ignored, so a car re-entering the trigger does not
/// restart the obstacle mid-way.
/// </summary>
public sealed class DynamicBehaviour : Component
{
    public const int PathResolution = 10;

    public Transform? dynamicref;
    public Transform[] DPath = [];
    public Vector3[] pathVec = [];
    public Vector3[] rotationVec = [];
    public float rotationtime = 0.5f;
    public float speed = 3f;
    public PathType pathType = PathType.Linear;
    public PathMode pathMode = PathMode.Ignore;
    public Ease ease = Ease.Linear;
    public bool isLoop;

    private Tweener move;
    // Made with the obstacle, so its start mid-race makes neither: the path's arrays and the turn callback.
    private Vector3[]? madePath, madeRotations;
    private Action<int>? turnAt;

    /// <summary>Waypoints reached since the scene started (each starts a turn).</summary>
    public int WaypointsReached { get; private set; }

    /// <summary>True while the path tween runs (always, once a looping path started).</summary>
    public bool IsRunning => move.IsActive && !move.IsComplete;

    /// <summary>Reads the path: the points' local positions and local rotations (Euler angles).</summary>
    protected override void Awake()
    {
        madePath = new Vector3[DPath.Length];
        madeRotations = new Vector3[DPath.Length];
        turnAt = TurnAt;
    }

    public void Setup()
    {
        if (IsRunning) return;
        int n = DPath.Length;
        pathVec = Sized(pathVec, ref madePath, n);
        rotationVec = Sized(rotationVec, ref madeRotations, n);
        for (int i = 0; i < n; i++)
        {
            if (DPath[i] is not { } p) continue;
            pathVec[i] = p.LocalPosition;
            rotationVec[i] = p.LocalEulerAngles;
        }
    }

    /// <summary>An array of <paramref name="n"/> points: the one in use, else the one made with the obstacle, else a new one.</summary>
    private static Vector3[] Sized(Vector3[] current, ref Vector3[]? made, int n)
    {
        if (current.Length == n) return current;
        if (made is { } m && m.Length == n)
        {
            made = null;
            return m;
        }
        return new Vector3[n];
    }

    /// <summary>Starts the path unless it is already running.</summary>
    public void DODynamicBehaviour()
    {
        if (IsRunning || dynamicref is null || pathVec.Length == 0) return;
        move = dynamicref.TweenLocalPath(pathVec, speed, pathType, pathMode, PathResolution)
            .SetEase(ease)
            .OnWaypointChange(turnAt ??= TurnAt);
        if (isLoop) move.SetLoops(-1, LoopType.Restart);
    }

    private void TurnAt(int waypoint)
    {
        WaypointsReached++;
        if (dynamicref is null || waypoint < 0 || waypoint >= rotationVec.Length) return;
        dynamicref.TweenLocalRotate(rotationVec[waypoint], rotationtime, RotateMode.Fast);
    }

    protected override void OnDestroy() => move.Kill();
}
