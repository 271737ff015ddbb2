using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Hosting;
using Lanesplit.Modes;

namespace Lanesplit.Ride.Racing;

/// <summary>
/// The computer riders of the race: created one per row of the level's rider table when the
/// racing manager starts, lined up beside the player's bike once it is placed, and ranked by how far
/// along the road they are (the player's place and each rider's distance go into the run report).
/// </summary>
public static class RacingRiders
{
    /// <summary>Where the riders line up around the player: metres ahead (negative: behind), one per rider in turn.</summary>
    public static readonly float[] GridOffsets = { 6f, -6f, 12f, -12f, 18f, -18f };

    private static readonly List<BikeAIEndless> riders = new();
    private static bool hooked;

    static RacingRiders()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            riders.Clear();
            HR_PlayerHandler.OnPlayerSpawned -= LineUp;
        });
    }

    /// <summary>The menu's notice when a racing level's table cannot be raced.</summary>
    public const string RefusedMessage = "This race cannot start: its level table is faulty.";

    /// <summary>The riders of the race, in the table's order.</summary>
    public static IReadOnlyList<BikeAIEndless> Riders => riders;

    /// <summary>Creates the riders of the current racing level (the racing manager calls it when it starts).</summary>
    public static void Spawn(RacingManager manager)
    {
        HookReport();
        riders.Clear();
        RacingLayers.Created();
        var db = RacingDatabase.Instance;
        var row = manager.LevelRow();
        if (db is null || row is null)
        {
            Log.Error("RacingRiders: no racing level table; the race has no computer riders");
            return;
        }
        var rows = row.BikerInformationn;
        for (int r = 0; r < rows.Length; r++)
        {
            if (rows[r].bikeName != RideLayers.PlayerName) continue;
            // The points table finds the player's bike by that name: such a level cannot be judged.
            Log.Error($"RacingRiders: racing level {manager.levelno.ToString(CultureInfo.InvariantCulture)} is refused: its rider {(r + 1).ToString(CultureInfo.InvariantCulture)} is named \"{RideLayers.PlayerName}\", which only the player's bike may be");
            RunNotice.Show(RefusedMessage);
            HR_GamePlayHandler.Instance?.MainMenu();
            return;
        }
        EnsureSafePoints(manager);
        var template = string.IsNullOrEmpty(db.AIBike) ? null : Prefab.Get(db.AIBike);
        for (int r = 0; r < rows.Length; r++)
        {
            var go = template?.Instantiate() ?? RacingRiderTemplate.Build(r);
            var rider = go.GetComponent<BikeAIEndless>();
            if (rider is null)
            {
                Log.Error($"RacingRiders: the rider template '{db.AIBike}' has no racing rider; rider {r.ToString(CultureInfo.InvariantCulture)} left out");
                EngineObject.Destroy(go);
                continue;
            }
            string name = RiderName(rows[r].bikeName, r);
            go.Name = name;
            rider.Name = name;
            rider.CopyRow(rows[r]);
            riders.Add(rider);
        }
        HR_PlayerHandler.OnPlayerSpawned -= LineUp;
        HR_PlayerHandler.OnPlayerSpawned += LineUp;
        if (HR_PlayerHandler.instance is { } bike && bike.IsRunBike) LineUp(bike);
    }

    /// <summary>The name a rider races under: its table name, or "Rider n" when it has none or has the
    /// name reserved for the player's bike (the points table finds the player by it).</summary>
    public static string RiderName(string tableName, int index)
    {
        if (tableName == RideLayers.PlayerName)
            Log.Error($"RacingRiders: rider {(index + 1).ToString(CultureInfo.InvariantCulture)} is named \"{RideLayers.PlayerName}\", which only the player's bike may be; it races as \"Rider {(index + 1).ToString(CultureInfo.InvariantCulture)}\"");
        return tableName.Length > 0 && tableName != RideLayers.PlayerName ? tableName : "Rider " + (index + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Safe lanes at the road's lane centres when the scene set none.</summary>
    private static void EnsureSafePoints(RacingManager manager)
    {
        if (manager.EnvSafePoints.Length > 0) return;
        var lanes = RunContext.Current.LaneCentres;
        var points = new Transform[lanes.Length];
        for (int i = 0; i < lanes.Length; i++)
        {
            var p = new GameObject("Safe Lane " + (i + 1).ToString(CultureInfo.InvariantCulture), manager.Transform);
            p.Transform.Position = new Vector3(lanes[i], 0f, 0f);
            points[i] = p.Transform;
        }
        manager.EnvSafePoints = points;
    }

    /// <summary>Puts the riders on the grid around the player's bike, in the lanes it does not ride.</summary>
    public static void LineUp(HR_PlayerHandler bike)
    {
        if (bike is null || !bike.IsAlive() || RacingManager.instance is null) return;
        var lanes = RunContext.Current.LaneCentres;
        if (lanes.Length == 0) return;
        var at = bike.Transform.Position;
        int own = NearestLane(lanes, at.X);
        for (int r = 0; r < riders.Count; r++)
        {
            var rider = riders[r];
            if (!rider.IsAlive()) continue;
            int lane = lanes.Length == 1 ? 0 : (own + 1 + r % (lanes.Length - 1)) % lanes.Length;
            var spot = new Vector3(lanes[lane], at.Y, at.Z + GridOffsets[r % GridOffsets.Length] * (1 + r / GridOffsets.Length));
            rider.GetComponent<Rigidbody>()?.Teleport(spot, Quaternion.Identity);
            rider.PlayerSpawned(bike);
        }
    }

    private static int NearestLane(float[] lanes, float x)
    {
        int best = 0;
        for (int i = 1; i < lanes.Length; i++)
            if (MathF.Abs(lanes[i] - x) < MathF.Abs(lanes[best] - x)) best = i;
        return best;
    }

    /// <summary>The player's place: one more than the riders ahead of it (a rider level with the
    /// player ranks behind it, the player's bike joining the race last).</summary>
    public static int PlayerPlace(float playerZ, IReadOnlyList<BikeAIEndless> field)
    {
        int place = 1;
        for (int i = 0; i < field.Count; i++)
            if (field[i].IsAlive() && field[i].RaceZ > playerZ) place++;
        return place;
    }

    public static void HookReport()
    {
        if (hooked) return;
        hooked = true;
        RunReport.Collecting += Fill;
    }

    private static void Fill(RunReport report)
    {
        var bike = HR_PlayerHandler.instance;
        if (RacingManager.instance is null || bike is null || riders.Count == 0) return;
        float z = bike.Transform.Position.Z;
        var manager = RacingManager.instance;
        report.Place = manager.PlayerPlace > 0 ? manager.PlayerPlace : PlayerPlace(z, riders);
        var list = new List<RivalDistance>(riders.Count);
        foreach (var rider in riders)
            if (rider.IsAlive()) list.Add(new RivalDistance(rider.Name, Math.Round(rider.RaceZ - z, 1), rider.iscrashed));
        report.Rivals = list;
    }
}
