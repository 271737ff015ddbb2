using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The one place where the stunt car, the opponents and the cameras reach the race flow (the race
/// controller, its race screen and the race instance). Every member works with no race in the
/// scene: reads give neutral values and calls do nothing, so the car drives on a bare test track.
/// </summary>
public static class StuntRaceLink
{
    private static float nitrous;
    private static float nitrousCollected;
    private static float plusSpeedForCam;
    private static int respawnCount;

    static StuntRaceLink() => Engine.Engine.RegisterStaticReset(Reset);

    private static void Reset()
    {
        nitrous = nitrousCollected = plusSpeedForCam = 0f;
        respawnCount = 0;
        playerCar = null;
        playerInput = null;
    }

    /// <summary>The car must not be driven (before the start signal and after the end).</summary>
    public static bool IsGamePlayHalted => false;

    /// <summary>The car reported the finish.</summary>
    public static bool IsCompleted { get => false; set { } }

    public static bool IsLowQuality => false;
    public static bool IsAngleMode => false;
    public static bool IsMegaRampMode => false;
    public static bool IsStuntMode => true;
    public static int LevelNo => 1;

    public static float Nitrous { get => nitrous; set => nitrous = value; }
    public static float NitrousCollected { get => nitrousCollected; set => nitrousCollected = value; }
    public static float PlusSpeedforCam { get => plusSpeedForCam; set => plusSpeedForCam = value; }
    public static int RespawnCount { get => respawnCount; set => respawnCount = value; }

    /// <summary>The race's end node (where a car heads after the last path node).</summary>
    public static Transform? EndWall => null;
    /// <summary>The point the race put the car at.</summary>
    public static Transform? SpawnPoint => null;
    /// <summary>The race camera.</summary>
    public static Camera? MainCamera => Camera.Main;

    public static Color NosColor1 => new(0.2f, 0.8f, 1f);
    public static Color NosColor2 => new(1f, 0.35f, 0.1f);

    private static CarController_QJ? playerCar;
    private static PlayerInput? playerInput;

    /// <summary>The player's car (registered when it is enabled).</summary>
    public static CarController_QJ? PlayerCar => playerCar.IsAlive() ? playerCar : null;

    /// <summary>The player's steering (0 without a car).</summary>
    public static float PlayerTurn => playerInput.IsAlive() ? playerInput!.Turn : 0f;

    public static void RegisterCar(CarController_QJ car) => playerCar = car;
    public static void RegisterInput(PlayerInput input) => playerInput = input;
    public static void AddPauseListener(Action<bool> listener) { }
    public static void RemovePauseListener(Action<bool> listener) { }
    public static void StartGame() { }
    public static void StartAccelerating() { }
    public static void StopGame(float distance) { }
    public static void AddCoins(int amount) { }
    public static void FinishLineReached() { }
    public static void PlayFinishSound() { }
    public static void SetSpeedParticles(bool on) { }
    public static void SetNitroFill(float fill) { }
    public static void TintNitro(Color color) { }
    /// <summary>Whether the nitro buttons are interactable (null when the screen has none).</summary>
    public static bool? NitroButtonsInteractable => null;
    public static void SetNitroButtons(bool interactable) { }
    public static void ShowAngleJumpPanel(bool show) { }
    public static void SetJumpValues(int distance, int height, float fill) { }
    public static void SetAngleValue(int angle) { }
    public static void ShowGameplayPanel(bool show) { }
    public static void ShowWrongWay(bool show) { }
    /// <summary>Fades the race screen's full-screen cover to <paramref name="alpha"/>.</summary>
    public static void Fade(float alpha, float seconds) { }
}
