using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The one place where the stunt car, the opponents and the cameras reach the race flow: the race
/// controller <see cref="GameManager"/>, its race screen <see cref="GP_UIManager"/> and the race
/// instance <see cref="RaceManager_QJ"/>. Every member works with no race in the scene (a bare test
/// track): reads give neutral values, the run values are kept here, and calls do nothing.
/// </summary>
public static class StuntRaceLink
{
    private static float nitrous;
    private static float nitrousCollected;
    private static float plusSpeedForCam;
    private static int respawnCount;
    private static CarController_QJ? playerCar;
    private static PlayerInput? playerInput;

    static StuntRaceLink() => Engine.Engine.RegisterStaticReset(Reset);

    private static void Reset()
    {
        nitrous = nitrousCollected = plusSpeedForCam = 0f;
        respawnCount = 0;
        playerCar = null;
        playerInput = null;
    }

    private static GameManager? GM => GameManager.Instance is { } gm && gm.IsAlive() ? gm : null;
    private static GP_UIManager? UI => GM?.UI is { } ui && ui.IsAlive() ? ui : null;
    private static GlobalManager? Global => GM?.globalManager;

    /// <summary>The car must not be driven (before the start signal and after the end).</summary>
    public static bool IsGamePlayHalted => GM?.IsGamePlayHalted ?? false;

    /// <summary>The car reported the finish.</summary>
    public static bool IsCompleted
    {
        get => GM?.isCompleted ?? false;
        set { if (GM is { } gm) gm.isCompleted = value; }
    }

    public static bool IsLowQuality => Global?.Quality == QualitySetting.Low;
    public static bool IsAngleMode => Global?.mode == GameModeType.Angle;
    public static bool IsMegaRampMode => Global?.mode == GameModeType.MegaRamp;
    public static bool IsStuntMode => Global is not { } g || g.mode == GameModeType.Stunt;
    public static int LevelNo => Global?.LevelNo ?? 1;

    public static float Nitrous
    {
        get => GM?.Nitrous ?? nitrous;
        set { if (GM is { } gm) gm.Nitrous = value; else nitrous = value; }
    }

    public static float NitrousCollected
    {
        get => GM?.NitrousCollected ?? nitrousCollected;
        set { if (GM is { } gm) gm.NitrousCollected = value; else nitrousCollected = value; }
    }

    public static float PlusSpeedforCam
    {
        get => GM?.PlusSpeedforCam ?? plusSpeedForCam;
        set { if (GM is { } gm) gm.PlusSpeedforCam = value; else plusSpeedForCam = value; }
    }

    public static int RespawnCount
    {
        get => GM?.RespawnCount ?? respawnCount;
        set { if (GM is { } gm) gm.RespawnCount = value; else respawnCount = value; }
    }

    /// <summary>The race's end node (where a car heads after the last path node).</summary>
    public static Transform? EndWall => GM?.Race is { } race && race.IsAlive() ? race.EndWall : null;
    /// <summary>The point the race put the car at.</summary>
    public static Transform? SpawnPoint => GM?.Race is { } race && race.IsAlive() ? race.SpawnPoint : null;
    /// <summary>The race's skid-mark renderer (null on a bare track).</summary>
    public static SkidmarksManager? Skidmarks
        => GM?.SkidmarksManager is { } go && go.IsAlive() ? go.GetComponent<SkidmarksManager>() : null;
    /// <summary>The race camera.</summary>
    public static Camera? MainCamera => GM?._camera is { } cam && cam.IsAlive() ? cam : Camera.Main;

    public static Color NosColor1 => GM?.Noscolor1 ?? new Color(0.2f, 0.8f, 1f);
    public static Color NosColor2 => GM?.Noscolor2 ?? new Color(1f, 0.45f, 0.1f);

    /// <summary>The player's car (registered when it is enabled).</summary>
    public static CarController_QJ? PlayerCar => playerCar.IsAlive() ? playerCar : GM?.PlayerCar;

    /// <summary>The player's steering (0 without a car).</summary>
    public static float PlayerTurn => playerInput.IsAlive() ? playerInput!.Turn : 0f;

    public static void RegisterCar(CarController_QJ car)
    {
        playerCar = car;
        GM?.GetCarReference(car);
    }

    public static void RegisterInput(PlayerInput input)
    {
        playerInput = input;
        if (GM is { } gm) gm.Input = input;
    }

    /// <summary>Listens to the race screen's pause (true paused, false resumed).</summary>
    public static void AddPauseListener(Action<bool> listener) => UI?.onDidPause.AddListener(listener);
    public static void RemovePauseListener(Action<bool> listener) => UI?.onDidPause.RemoveListener(listener);

    public static void StartGame() => UI?.StartGame();
    public static void StartAccelerating() => UI?.StartAccelerating();
    public static void StopGame(float distance) => UI?.StopGame(distance);
    public static void AddCoins(int amount) => UI?.AddCoins(amount);
    public static void FinishLineReached() => GM?.FinishLineReached();

    public static void PlayFinishSound()
    {
        if (GM?.Audio is { } audio && audio.IsAlive()) audio.SendMessage("PlayFinishSound");
    }

    public static void SetSpeedParticles(bool on)
    {
        if (GM?.speedParticles is { } p && p.IsAlive()) p.Emission.Enabled = on;
    }

    public static void SetNitroFill(float fill)
    {
        if (UI is not { } ui) return;
        if (ui.Nos_Filler is { } a) a.FillAmount = fill;
        if (ui.Nos_Filler2 is { } b) b.FillAmount = fill;
    }

    public static void TintNitro(Color color)
    {
        if (UI is not { } ui) return;
        if (ui.Nos_Filler is { } a) a.Color = color;
        if (ui.Nos_Filler2 is { } b) b.Color = color;
    }

    /// <summary>Whether the nitro buttons are interactable (null when the screen has none).</summary>
    public static bool? NitroButtonsInteractable => UI?.Nos_btn is { } b ? b.Interactable : null;

    public static void SetNitroButtons(bool interactable)
    {
        if (UI is not { } ui) return;
        if (ui.Nos_btn is { } a) a.Interactable = interactable;
        if (ui.Nos2_btn is { } b) b.Interactable = interactable;
    }

    public static void ShowAngleJumpPanel(bool show) => UI?.AngleJumpPanel?.SetActive(show);

    public static void SetJumpValues(int distance, int height, float fill)
    {
        if (UI is not { } ui) return;
        if (ui.DistanceValue is { } d) d.Text = SpeedTexts.For(distance);
        if (ui.HeightValue is { } h) h.Text = SpeedTexts.For(height);
        if (ui.DistanceFill is { } f) f.FillAmount = fill;
    }

    public static void SetAngleValue(int angle)
    {
        if (UI?.AngleValue is { } a) a.Text = SpeedTexts.For(angle);
    }

    public static void ShowGameplayPanel(bool show) => UI?.GamePlay?.SetActive(show);

    public static void ShowWrongWay(bool show) => UI?.wrongWay?.SetActive(show);

    /// <summary>Fades the race screen's full-screen cover to <paramref name="alpha"/>.</summary>
    public static void Fade(float alpha, float seconds)
    {
        if (UI?.FadeImage is not { } image) return;
        image.GameObject.SetActive(true);
        image.TweenFade(alpha, seconds);
    }
}
