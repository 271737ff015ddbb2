using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Cameras;
using Lanesplit.Ride.Controls;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.Gauges;

/// <summary>
/// Turns a held NOS button into a higher top speed (<see cref="SpeedAdditiontoPlayer"/> km/h over the
/// bike's own) and the camera's NOS effects: the motion blur, the wider view and the wheelie button's
/// lock. Once the bike reaches its NOS top speed the blur and the wider view end for the rest of that
/// press. On a device with low total memory only the speed bonus applies. Every frame after all
/// updates it also tells the gauge on its object whether the button is held.
/// </summary>
public sealed class NOSController : Component
{
    /// <summary>The NOS button; its <c>pressing</c> flag is read every frame.</summary>
    public BikeTouchButton? nosPressed;
    /// <summary>The camera's motion blur; the first in the scene when not set.</summary>
    public MotionBlur? cameraRef;
    public float _playerCamFOV;
    /// <summary>The wheelie button, taken from the touch controls when this wakes.</summary>
    public Button? _wheelieButton;
    /// <summary>The player bike's controller, taken when the bike spawns.</summary>
    public BikeController? currentConttols;
    /// <summary>The gauge on the same object.</summary>
    public NosImageFill? nosImgFiller;
    /// <summary>The bike's top speed at spawn, km/h.</summary>
    public float origSpeed;
    /// <summary>The NOS speed bonus, km/h.</summary>
    public float SpeedAdditiontoPlayer = 10f;
    /// <summary><see cref="origSpeed"/> + <see cref="SpeedAdditiontoPlayer"/>.</summary>
    public float NosSpeed;
    public Slider? sl;
    /// <summary>The device has 2048 MB or more.</summary>
    public bool MemoryCheck;
    /// <summary>The blur was cut off in this press because the NOS top speed was reached.</summary>
    public bool disableBlur;

    private bool lockedWheelie;

    protected override void Awake()
    {
        _wheelieButton = BikeTouchControls.Instance?.wheelieButton?.Button;
        if (!cameraRef.IsAlive()) cameraRef = FindFirstOfType<MotionBlur>(includeInactive: true); // an effect that is off is still the one to switch
        nosImgFiller = GetComponent<NosImageFill>();
        MemoryCheck = DeviceInfo.TotalMemorySource() >= 2048;
    }

    protected override void OnEnable() => HR_PlayerHandler.OnPlayerSpawned += GetPlayer;

    protected override void OnDisable() => HR_PlayerHandler.OnPlayerSpawned -= GetPlayer;

    public void GetPlayer(HR_PlayerHandler player)
    {
        currentConttols = player.carController;
        if (currentConttols is null) return;
        origSpeed = currentConttols.maxspeed;
        NosSpeed = origSpeed + SpeedAdditiontoPlayer;
    }

    private BikeController? Bike => currentConttols.IsAlive() ? currentConttols : null;

    protected override void LateUpdate()
    {
        var bike = Bike;
        // The controller's own boost follows the gauge's level.
        if (bike is not null && nosImgFiller is not null) bike.NoS = nosImgFiller.MainFill * 100f;
        if (nosPressed.IsAlive() && nosPressed!.pressing)
        {
            nosImgFiller?.OnButtonTriggDown();
            if (bike is not null) bike.maxspeed = NosSpeed;
            if (DeviceInfo.IsLowTotalRAM()) return;
            if (!disableBlur && MemoryCheck) SetBlur(true);
            if (CameraManager.Instance is { } cam) cam.ApplyNos = true;
            if (_wheelieButton.IsAlive())
            {
                _wheelieButton!.Interactable = false;
                lockedWheelie = true;
            }
            CheckforNos();
        }
        else
        {
            nosImgFiller?.OnButtonTriggUp();
            disableBlur = false;
            if (bike is not null) bike.maxspeed = origSpeed;
            if (DeviceInfo.IsLowTotalRAM()) return;
            SetBlur(false);
            if (CameraManager.Instance is { } cam) cam.ApplyNos = false;
            // Only its own lock is let go: the wheelie gauge locks the same button while it is not full.
            if (lockedWheelie && _wheelieButton.IsAlive()) _wheelieButton!.Interactable = true;
            lockedWheelie = false;
        }
    }

    /// <summary>At the NOS top speed (within 1 km/h) the blur and the camera's NOS view end for this press.</summary>
    public void CheckforNos()
    {
        var bike = Bike;
        if (bike is null || bike.speed < NosSpeed - 1f) return;
        if (CameraManager.Instance is { } cam) cam.ApplyNos = false;
        disableBlur = true;
        SetBlur(false);
    }

    public void IsdisableBlur() => disableBlur = !disableBlur;

    public void SliderVal(float val)
    {
        if (cameraRef.IsAlive()) cameraRef!.amount = val;
    }

    /// <summary>Does nothing (the camera's NOS flag is set by the NOS step).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "a button callback of the NOS control, bound through its instance like its siblings")]
    public void ApplyNos()
    {
    }

    private void SetBlur(bool on)
    {
        if (cameraRef.IsAlive()) cameraRef!.Enabled = on;
    }
}
