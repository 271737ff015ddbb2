using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The race intro: its camera sits at the race's spawn point and four shot objects switch on in
/// turn (each moves the intro camera through its own shot); then the chase camera takes over from
/// the intro camera's pose, the race starts and the intro removes itself.
/// </summary>
public sealed class StartAnim : Component
{
    public const int ShotCount = 4;

    private static StartAnim? live;

    static StartAnim() => Engine.Engine.RegisterStaticReset(() => live = null);

    /// <summary>The running intro, if any.</summary>
    public static StartAnim? instacne => live.IsAlive() ? live : null;

    public CarController_QJ? CC;
    public Transform? Cam_Parent;
    public Camera? Cam;
    public GameObject?[] Count = new GameObject?[ShotCount];
    public GameObject? MainCameraGame;
    /// <summary>Seconds each of the first three shots holds before the next one.</summary>
    public float ShotSeconds = 1f;

    private bool ended;

    protected override void Start()
    {
        live = this;
        CC = StuntRaceLink.PlayerCar;
        MainCameraGame ??= StuntRaceLink.MainCamera?.GameObject;
        if (Cam_Parent is not null && StuntRaceLink.SpawnPoint is { } spawn)
        {
            Cam_Parent.SetParent(spawn, false);
            Cam_Parent.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        if (Count.Length < ShotCount) Log.Warn($"Stunt intro: {Count.Length} shots where {ShotCount} are needed; the missing ones are skipped");
        MainCameraGame?.SetActive(false);
        StartRoutine(Shots());
    }

    private IEnumerator Shots()
    {
        yield return Wait.Seconds(0.5f);
        for (int i = 0; i < ShotCount; i++)
        {
            if (i < Count.Length) Count[i]?.SetActive(true);
            yield return Wait.Seconds(i < ShotCount - 1 ? ShotSeconds : 0.5f);
        }
        EndCinamatics();
    }

    /// <summary>Hands over to the chase camera and starts the race.</summary>
    public void EndCinamatics()
    {
        if (ended) return;
        ended = true;
        Cam_Parent?.GameObject.SetActive(false);
        var chase = CarCameraScript.Instance;
        if (chase?.HorizonPivot is { } pivot && Cam is not null)
            pivot.SetPositionAndRotation(Cam.Transform.Position, Cam.Transform.Rotation);
        StuntRaceLink.StartGame();
        MainCameraGame?.SetActive(true);
        StuntRaceLink.ShowGameplayPanel(true);
        if (ReferenceEquals(live, this)) live = null;
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // A skipped intro leaves the race camera on.
        if (!ended) MainCameraGame?.SetActive(true);
        if (Cam_Parent is not null && Cam_Parent.Parent is not null && !Cam_Parent.IsChildOf(Transform)) Destroy(Cam_Parent.GameObject);
    }
}
