using System.Collections;
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Hosting;
using Lanesplit.Modes;

namespace Lanesplit.Ride.Racing;

/// <summary>
/// The computer riders of the race: one per row of the level's rider table, each taken from the
/// catalogue when the racing manager starts, placed at the scene's spawn point of its row, tuned from
/// the row and painted with materials the table lists; ranked by how far along the road they are
/// (the player's place and each rider's distance go into the run report).
/// </summary>
public static class RacingRiders
{
    private static readonly List<BikeAIEndless> riders = new();
    private static bool hooked;
    // The paints are drawn from a stream of their own, so the moment a rider's load lands does not
    // shift the draws of the rest of the run.
    private static Random? paints;

    static RacingRiders()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            riders.Clear();
            paints = null;
        });
    }

    /// <summary>The menu's notice when a racing level's table cannot be raced.</summary>
    public const string RefusedMessage = "This race cannot start: its level table is faulty.";

    /// <summary>The riders of the race, in the table's order.</summary>
    public static IReadOnlyList<BikeAIEndless> Riders => riders;

    /// <summary>Takes the riders of the current racing level from the catalogue, one after the other
    /// (the racing manager runs it when it starts). A rider whose copy cannot be made is left out.</summary>
    public static IEnumerator Spawn(RacingManager manager)
    {
        HookReport();
        riders.Clear();
        RacingLayers.Created();
        var db = RacingDatabase.Instance;
        var row = manager.LevelRow();
        if (db is null || row is null)
        {
            Log.Error("RacingRiders: no racing level table; the race has no computer riders");
            yield break;
        }
        var rows = row.BikerInformationn;
        for (int r = 0; r < rows.Length; r++)
        {
            if (rows[r].bikeName != RideLayers.PlayerName) continue;
            // The points table finds the player's bike by that name: such a level cannot be judged.
            Log.Error($"RacingRiders: racing level {manager.levelno.ToString(CultureInfo.InvariantCulture)} is refused: its rider {(r + 1).ToString(CultureInfo.InvariantCulture)} is named \"{RideLayers.PlayerName}\", which only the player's bike may be");
            RunNotice.Show(RefusedMessage);
            HR_GamePlayHandler.Instance?.MainMenu();
            yield break;
        }
        EnsureSafePoints(manager);
        RacingRiderTemplate.EnsureRegistered();
        World.Content.CatalogueMaterials.EnsureRegistered();
        paints ??= Rng.Fork(manager.levelno);
        for (int r = 0; r < rows.Length; r++)
        {
            string at = "rider " + (r + 1).ToString(CultureInfo.InvariantCulture);
            if (r >= manager.SpawnPoints.Count || manager.SpawnPoints[r] is not { } point)
            {
                Log.Error($"RacingRiders: racing level {manager.levelno.ToString(CultureInfo.InvariantCulture)} has {rows.Length.ToString(CultureInfo.InvariantCulture)} riders and the scene {manager.SpawnPoints.Count.ToString(CultureInfo.InvariantCulture)} spawn points; {at} left out");
                continue;
            }
            var handle = Catalogue.InstantiateAsync(db.AIBike, point.Position, point.Rotation);
            manager._RacingModeRelease.Add(handle);
            while (!handle.IsDone) yield return null;
            if (!manager.IsAlive()) yield break;
            if (handle.Status != AsyncStatus.Succeeded || handle.Result is not { } go || !go.IsAlive())
            {
                Log.Warn($"RacingRiders: the rider '{db.AIBike}' could not be made ({handle.OperationException?.Message ?? "no object"}); {at} left out");
                continue;
            }
            if (go.GetComponent<BikeAIEndless>() is not { } rider)
            {
                Log.Error($"RacingRiders: the rider template '{db.AIBike}' has no racing rider; {at} left out");
                Catalogue.Release(handle);
                continue;
            }
            string name = RiderName(rows[r].bikeName, r);
            go.Name = name;
            rider.Name = name;
            rider.CopyRow(rows[r]);
            riders.Add(rider);
            manager.RiderJoined(rider);
            Paint(manager, rider, db.BikeMaterial, "BikeMesh", wholePart: false, at);
            Paint(manager, rider, db.playerMaterial, "AIPlayer", wholePart: true, at);
            if (HR_PlayerHandler.instance is { IsRunBike: true } bike) rider.PlayerSpawned(bike);
            if (HR_GamePlayHandler.Instance is { GameStarted: true }) rider.GameHasStarted();
        }
    }

    /// <summary>Loads one of <paramref name="keys"/>, drawn at random, and puts it on the renderer of
    /// the rider's part named <paramref name="part"/> (with <paramref name="wholePart"/>, on every
    /// renderer under it) once it has loaded; its handle goes to the manager.</summary>
    private static void Paint(RacingManager manager, BikeAIEndless rider, string[] keys, string part, bool wholePart, string at)
    {
        if (keys.Length == 0) return;
        var handle = Catalogue.LoadAssetAsync<Material>(keys[paints!.Next(keys.Length)]);
        manager._PlayerTextureRelease.Add(handle);
        handle.Completed += h =>
        {
            if (h.Status != AsyncStatus.Succeeded || h.Result is not { } material)
            {
                Log.Warn($"RacingRiders: the material of {at}'s {part} could not be loaded ({h.OperationException?.Message ?? "no material"}); it keeps its own");
                return;
            }
            if (!rider.IsAlive() || FindPart(rider.Transform, part) is not { } target) return;
            foreach (var renderer in target.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (wholePart || renderer.Transform == target) renderer.SharedMaterial = material;
        };
    }

    private static Transform? FindPart(Transform root, string name)
    {
        if (root.GameObject.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
            if (FindPart(root.GetChild(i), name) is { } found) return found;
        return null;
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
