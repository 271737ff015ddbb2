using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>A world-space lap and speed read-out beside the track.</summary>
public sealed class ShipUI : Component
{
    public Label? currentSpeedText;
    public Label? currentLapText;

    /// <summary>Shows "lap/laps"; a lap past the last leaves the text as it was.</summary>
    public void SetLapDisplay(int currentLap, int numberOfLaps)
    {
        if (currentLap > numberOfLaps || currentLapText is null) return;
        currentLapText.Text = currentLap + "/" + numberOfLaps;
    }

    /// <summary>Shows the speed as a whole number (truncated).</summary>
    public void SetSpeedDisplay(float currentSpeed)
    {
        if (currentSpeedText is not null) currentSpeedText.Text = SpeedTexts.For((int)currentSpeed);
    }
}
