/*
 * Casts a ray to each side of the bike and scores a near miss once a traffic car seen there drops
 * out of reach. FixedUpdate runs NearMissCheck while the run is live; the car name kept per side
 * carries a sighting from one physics step to the next. ScoreNearMiss then restarts the combo
 * window that Update counts down.
 */
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>Near misses: the look to both sides every physics step and the points of a combo.</summary>
public sealed partial class HR_PlayerHandler
{
    /// <summary>Near-miss points for a combo (after it was raised): clamp(combo / 1.5, 1, 20) x 100.</summary>
    public static float NearMissPoints(int combo) => Math.Clamp(combo / 1.5f, 1f, 20f) * 100f;

    private void NearMissCheck()
    {
        var ctl = carController;
        if (ctl is null) return;
        var props = GameProperties.Instance;
        float reach = props?._distanceForNearMiss ?? 3.5f;
        int gain = props?._minimumSpeedForGainScore ?? 50;
        int mask = RideLayers.TrafficMask;
        var com = ctl.COM is not null ? ctl.COM.Position : Transform.Position;
        var origin = com + new Vector3(0f, 0.75f, 0f);
        var right = Transform.Right;
        // One coarse look across both rays first: with no traffic near them, neither ray can hit.
        bool near = Physics.CouldHit(origin - right * reach, origin + right * reach, 0f, mask, QueryTriggerInteraction.Ignore);

        if (near && Physics.Raycast(origin, -right, out var hit, reach, mask, QueryTriggerInteraction.Ignore))
            _currentTrafficCarNameLeft = hit.GameObject.Name;
        else
        {
            // A remembered name with no hit now means the car has just left this side. The left
            // side needs twice the gain speed (above 100 with the fallback of 50), the right side
            // only the gain speed. The name is cleared even when too slow, so one pass cannot
            // score twice.
            if (_currentTrafficCarNameLeft is not null && Speed > gain * 2) ScoreNearMiss(HR_DynamicScoreDisplayer.Side.Left);
            _currentTrafficCarNameLeft = null;
        }

        if (near && Physics.Raycast(origin, right, out hit, reach, mask, QueryTriggerInteraction.Ignore))
            _currentTrafficCarNameRight = hit.GameObject.Name;
        else
        {
            if (_currentTrafficCarNameRight is not null && Speed > gain) ScoreNearMiss(HR_DynamicScoreDisplayer.Side.Right);
            _currentTrafficCarNameRight = null;
        }

        if (ctl.highBeamHeadlightsOn && Physics.Raycast(com, Transform.Forward, out hit, 40f, mask, QueryTriggerInteraction.Ignore))
            hit.Transform.GameObject.SendMessage("ChangeLines");

        var horn = _hornSource;
        if (horn is not null)
        {
            if (ctl.highBeamHeadlightsOn) { if (!horn.IsPlaying) horn.Play(); }
            else if (horn.IsPlaying) horn.Stop();
        }
    }

    private void ScoreNearMiss(HR_DynamicScoreDisplayer.Side side)
    {
        NearMisses++;
        ComboTime = 0f;
        Combo++;
        _maxCombo = Math.Max(_maxCombo, Combo);
        // Combo is raised first: a combo of 1 gives 100 points, 3 gives 200, and 30 or more stays
        // at 2000.
        float points = NearMissPoints(Combo);
        Score += points;
        OnNearMiss?.Invoke((int)points, side);
    }
}
