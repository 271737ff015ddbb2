namespace Lanesplit.Ride.World;

/// <summary>
/// The cross-section every road piece of the game shares: four lanes of 3.5 m around the centre
/// line x = 0 (two-way traffic drives toward the rider on the two lanes left of it), shoulders and
/// guard rails. Lane 0 is the leftmost.
/// </summary>
public static class RoadLayout
{
    public const int LaneCount = 4;
    public const float LaneWidth = 3.5f;
    /// <summary>Half the width of the four lanes.</summary>
    public const float LanesHalfWidth = LaneCount * LaneWidth * 0.5f;
    /// <summary>Half the width of the asphalt, shoulders included.</summary>
    public const float AsphaltHalfWidth = 8.6f;
    /// <summary>Distance of the guard rails from the centre line.</summary>
    public const float BarrierOffset = 8.8f;
    /// <summary>Where the open ground starts on each side.</summary>
    public const float VergeOffset = 9.3f;

    /// <summary>Length of one highway patch (and of the forest road batches).</summary>
    public const float HighwayPatchLength = 1336f;
    /// <summary>Length of one world-tour patch.</summary>
    public const float WorldTourPatchLength = 900f;
    /// <summary>Spacing of the world-tour waypoints along the road.</summary>
    public const float WaypointSpacing = 25f;
    /// <summary>The patch trigger spans this many metres before the end of a patch ...</summary>
    public const float TriggerStartBeforeEnd = 60f;
    /// <summary>... up to this many metres before the end.</summary>
    public const float TriggerEndBeforeEnd = 20f;

    /// <summary>The x of a lane's centre.</summary>
    public static float LaneX(int lane) => -LanesHalfWidth + LaneWidth * (lane + 0.5f);

    /// <summary>The lane centres, lane 0 first.</summary>
    public static float[] LaneCentres()
    {
        var x = new float[LaneCount];
        for (int i = 0; i < x.Length; i++) x[i] = LaneX(i);
        return x;
    }
}
