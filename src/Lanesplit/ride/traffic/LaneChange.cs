using Lanesplit.Engine;

namespace Lanesplit.Ride.Traffic;

/// <summary>The lane logic traffic cars and lane riders share: one physics step of a lane change
/// along the pool's lanes, and the indicators' blink.</summary>
public static class LaneChange
{
    /// <summary>
    /// One step of <paramref name="change"/> for a vehicle at <paramref name="x"/> in lane
    /// <paramref name="currentLine"/>: a change off the road's edge (right in the last lane, left in
    /// lane 0, or no lanes) is dropped; otherwise the vehicle yaws 5° toward the neighbouring lane with
    /// the matching indicator until it is within 0.5 m of it, then takes that lane, the indicators go
    /// off and it goes straight (which levels the yaw). Returns the change after the step.
    /// </summary>
    public static HR_TrafficCar.ChangingLines Step(Transform[]? lines, float x, HR_TrafficCar.ChangingLines change,
        ref int currentLine, ref Quaternion steeringAngle, ref HR_TrafficCar.SignalsState signals)
    {
        switch (change)
        {
            case HR_TrafficCar.ChangingLines.Right:
                if (lines is null || currentLine >= lines.Length - 1) return HR_TrafficCar.ChangingLines.Straight;
                if (x < lines[currentLine + 1].Position.X - 0.5f)
                {
                    steeringAngle = Quat.Euler(0f, 5f, 0f);
                    signals = HR_TrafficCar.SignalsState.Right;
                    return change;
                }
                signals = HR_TrafficCar.SignalsState.Off;
                currentLine++;
                return HR_TrafficCar.ChangingLines.Straight;
            case HR_TrafficCar.ChangingLines.Left:
                if (lines is null || currentLine <= 0) return HR_TrafficCar.ChangingLines.Straight;
                if (x > lines[currentLine - 1].Position.X + 0.5f)
                {
                    steeringAngle = Quat.Euler(0f, -5f, 0f);
                    signals = HR_TrafficCar.SignalsState.Left;
                    return change;
                }
                signals = HR_TrafficCar.SignalsState.Off;
                currentLine--;
                return HR_TrafficCar.ChangingLines.Straight;
            default:
                steeringAngle = Quaternion.Identity;
                return HR_TrafficCar.ChangingLines.Straight;
        }
    }

    /// <summary>The indicators by <paramref name="state"/>: the lamps on the blinking side (by their
    /// local x) lit for the first half of each second of <paramref name="timer"/>, which wraps at 1 s.</summary>
    public static void BlinkSignals(Light[] lights, HR_TrafficCar.SignalsState state, ref float timer)
    {
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            if (l is null) continue;
            if (state == HR_TrafficCar.SignalsState.Off) { l.Intensity = 0f; continue; }
            float x = l.Transform.LocalPosition.X;
            bool lit = state == HR_TrafficCar.SignalsState.All
                       || (state == HR_TrafficCar.SignalsState.Left && x < 0f)
                       || (state == HR_TrafficCar.SignalsState.Right && x > 0f);
            l.Intensity = lit && timer < 0.5f ? 1f : 0f;
            if (timer >= 1f) timer = 0f;
        }
    }
}
