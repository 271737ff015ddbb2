using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The ends of a stunt race: the finish, the timer's fail and the skip.</summary>
public sealed partial class GameManager
{
    /// <summary>How the race ended so far: won, failed or still running (for the run report).</summary>
    public string Outcome { get; internal set; } = "running";

    /// <summary>Called once by the player car after it crossed the finish (stunt, mega-ramp and
    /// island races): the car is quietened, the game halted, progress advanced and the completion shown.</summary>
    public void FinishLineReached()
    {
        if (Outcome == "won") return;
        EndDriving();
        CarMessage("ResetWheelsRotation");
        IsGamePlayHalted = true;
        globalManager.AdvanceProgress(markCompletedAtEnd: true);
        Outcome = "won";
        if (Race.IsAlive()) Race!.GameObject.SetActive(false);
        UI?.ShowCompleteUI();
    }

    /// <summary>The race timer ran out: the car stops where it is and the fail panel shows.</summary>
    public void FailGame()
    {
        if (Outcome != "running") return;
        IsGamePlayHalted = true;
        if (PlayerCar.IsAlive() && PlayerCar!.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        SkidmarksManager?.SetActive(false);
        CameraMessage("DisableCam");
        PlayMenuMusic();
        Outcome = "failed";
        UI?.ShowGameFailUI();
    }

    /// <summary>The skip-level button: unlocks like a finish (nothing past the last level), pays nothing, then the next level.</summary>
    public void LevelSkipped()
    {
        SkidmarksManager?.SetActive(false);
        globalManager.AdvanceProgress(markCompletedAtEnd: false);
        UI?.Next_LC();
    }

    /// <summary>Shows the completion at once (no caller in the flow).</summary>
    public void InstantComplete() => UI?.ShowCompleteUI();

    private void EndDriving()
    {
        CarMessage("ToggleEngineSound", false);
        UI?.GamePlay?.SetActive(false);
        SkidmarksManager?.SetActive(false);
        PlayMenuMusic();
    }

    /// <summary>The landing of an angle jump: the same quietening as the finish.</summary>
    internal void EndAngleJump()
    {
        EndDriving();
        CarMessage("ResetWheelsRotation");
    }

    private void PlayMenuMusic()
    {
        if (Audio.IsAlive()) Audio!.SendMessage("PlayMainMenuMusic");
    }
}
