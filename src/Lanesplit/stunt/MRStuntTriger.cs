using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The mega ramp's take-off volume: besides the stunt, the first take-off fast enough switches to the
/// slow-motion shot from <see cref="CameraTransform"/>. The shot itself is a
/// <see cref="CinematicCameraMR"/> on a child without a collider (so it does not start on entry);
/// it slows time to 0.3, watches the car and gives time and the camera back when the car lands (or
/// at its real-time limit). The speed lines are off during the shot and come back after it.
/// </summary>
public sealed class MRStuntTriger : StuntTrigger
{
    public Transform? CameraTransform;
    public bool anim;

    private CinematicCameraMR? shot;
    private GameObject? hiddenSpeedLines;

    /// <summary>A ramp with a shot makes it while the race loads, not at the take-off.</summary>
    protected override void Start()
    {
        if (CameraTransform is not null) _ = Shot;
    }

    /// <summary>The shot this ramp hands its take-off to (made on first use).</summary>
    public CinematicCameraMR Shot
    {
        get
        {
            if (shot.IsAlive()) return shot!;
            var go = new GameObject("Mega Ramp Shot", Transform);
            shot = go.AddComponent<CinematicCameraMR>();
            return shot;
        }
    }

    public override void OnStuntTrigger()
    {
        if (anim || CameraTransform is null) return;
        var s = Shot;
        s.CameraTransform = CameraTransform;
        if (!s.Begin(StuntRaceLink.PlayerCar)) return;
        anim = true;
        if (GameManager.Instance?.speedParticles is { } lines && lines.IsAlive() && lines.GameObject.ActiveSelf)
        {
            hiddenSpeedLines = lines.GameObject;
            hiddenSpeedLines.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (hiddenSpeedLines is null || (shot.IsAlive() && shot!.anim)) return;
        if (hiddenSpeedLines.IsAlive()) hiddenSpeedLines.SetActive(true);
        hiddenSpeedLines = null;
    }
}
