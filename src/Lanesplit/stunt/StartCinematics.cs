using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// A scene-by-scene intro with the level caption and the ramp angle: each shot parents the camera
/// to its own spot and plays; the scene calls <see cref="PathReached"/> when a shot is done, and the
/// last one starts the race.
/// </summary>
public sealed class StartCinematics : Component
{
    public Label? AngleText, AngleTextUI, LevelNoUI;
    public Transform? AngularRamp;
    public CineShot[] Scenes = Array.Empty<CineShot>();
    public CineShot[] After1LevelScene = Array.Empty<CineShot>();
    public Camera? Cam;
    public int index;

    private CineShot[] shots = Array.Empty<CineShot>();
    private GameObject? previous;

    /// <summary>The ramp angle of a level: 5 degrees more per level, from 20.</summary>
    public static int RampAngle(int levelNo) => 5 * levelNo + 15;

    protected override void Start()
    {
        int level = StuntRaceLink.LevelNo;
        int angle = RampAngle(level);
        string text = SpeedTexts.For(angle);
        if (AngleText is not null) AngleText.Text = text;
        if (AngleTextUI is not null) AngleTextUI.Text = text;
        StuntRaceLink.SetAngleValue(angle);
        if (LevelNoUI is not null) LevelNoUI.Text = "Level " + SpeedTexts.For(level);
        if (AngularRamp is not null) AngularRamp.LocalRotation = Quat.Euler(angle, 0f, 0f);
        shots = level == 1 ? Scenes : After1LevelScene;
        NextCineScene();
    }

    public void NextCineScene()
    {
        StuntRaceLink.Fade(0f, 0.5f);
        previous?.SetActive(false);
        if (index >= shots.Length)
        {
            StuntRaceLink.StartGame();
            if (Cam is not null) Cam.Enabled = false;
            return;
        }
        var shot = shots[index];
        if (Cam is not null && shot.CamParent is not null)
        {
            Cam.Transform.SetParent(shot.CamParent, false);
            Cam.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            Cam.FieldOfView = shot.FOV;
        }
        shot.Shot?.SetActive(true);
        previous = shot.Shot;
        index++;
    }

    public void PathReached()
    {
        StuntRaceLink.Fade(1f, 0.4f);
        Invoke(nameof(DelayInNextCine), 0.4f);
    }

    public void DelayInNextCine()
    {
        StuntRaceLink.Fade(1f, 0.25f);
        Invoke(nameof(NextCineScene), 0.25f);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "started from the intro's shots in the scene")]
    public void StartScene() => StuntRaceLink.Fade(0f, 0.5f);
}
