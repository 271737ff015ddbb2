using Lanesplit.Engine;

namespace Lanesplit.Ride.World.Content;

/// <summary>What kind of rider-driven prop stands at a spot of a piece.</summary>
internal enum PropKind
{
    /// <summary>A spawner of gold-coin rows down the lanes.</summary>
    Coins,
    /// <summary>Loose cones and barrels on a shoulder that come free when the rider passes.</summary>
    RoadWorks,
    /// <summary>A boom gate across a side road that lifts as the rider comes near.</summary>
    Gate,
    /// <summary>A helicopter on a pad beside the road that takes off as the rider passes.</summary>
    Heli,
}

/// <summary>One prop of a piece: where it stands (piece space, on the road's axis or at its foot),
/// which way the road runs there, the side of the road (-1 left, 1 right; 0 across) and, for coins,
/// the length of road the rows cover.</summary>
internal readonly record struct PropSpot(PropKind Kind, float S, int Side, Vector3 Position, Quaternion Rotation, float Length = 0f);

// The props that react to the rider. They are laid with a random stream of their own, so adding or
// moving one leaves the rest of the piece's scenery where it was; they keep clear of what the
// scenery reserved, and reserve their own ground before the trees are planted.
internal sealed partial class PatchBuilder
{
    /// <summary>Height of the coin rows above the road.</summary>
    public const float CoinHeight = 1.1f;
    /// <summary>Lateral offset of the loose props: on the shoulder, clear of the lanes and the rail.</summary>
    public const float ShoulderPropOffset = 8.0f;
    /// <summary>Lateral offset of a gate's pivot, just outside the rail.</summary>
    public const float GateOffset = RoadLayout.BarrierOffset + 1.2f;
    /// <summary>Lateral distance of a helicopter pad's centre from the road's axis.</summary>
    public const float HeliPadOffset = 28f;
    /// <summary>Length of road one coin spawner covers on a straight piece.</summary>
    public const float CoinAreaLength = 260f;
    private static readonly Color PropWhite = new(0.92f, 0.92f, 0.9f);

    private void PlanProps()
    {
        var prng = Rng.Seeded(recipe.Seed ^ 0x2c1b3c6d);
        float PR(float a, float b) => a + (float)prng.NextDouble() * (b - a);
        int PSide() => prng.Next(2) == 0 ? -1 : 1;

        CoinRows();
        RoadWorks(prng, PR, PSide);
        if (HasAny(Scenery.ArmyCamp, Scenery.Airport, Scenery.SeaPort, Scenery.PowerPlant, Scenery.Fueling, Scenery.BusStation,
                Scenery.Factories, Scenery.Containers, Scenery.Tanks, Scenery.Farm, Scenery.SolarFarm, Scenery.SciFiGrid))
            Gate(prng, PSide);
        if (HasAny(Scenery.Airport, Scenery.ArmyCamp, Scenery.SeaPort)) Helipad(PR, PSide);
    }

    private bool HasAny(params Scenery[] any)
    {
        foreach (var s in any) if (recipe.Has(s)) return true;
        return false;
    }

    /// <summary>Coin rows down the lanes: on a straight piece a spawner per 600 m covering 260 m
    /// of it; on a bending piece a short spawner (one row) every 75 m, turned with the road, so no
    /// row runs off a bend.</summary>
    private void CoinRows()
    {
        if (curve.IsStraight)
        {
            for (float s = 120f; s < length - 40f; s += 600f)
            {
                float area = MathF.Min(CoinAreaLength, length - s - 20f);
                if (area < 25f) break;
                piece.Props.Add(new PropSpot(PropKind.Coins, s, 0, P(s, 0f, CoinHeight), curve.Rotation(s), area));
            }
            return;
        }
        for (float s = 60f; s < length - 60f; s += 75f)
            piece.Props.Add(new PropSpot(PropKind.Coins, s, 0, P(s, 0f, CoinHeight), curve.Rotation(s), 25f));
    }

    private void RoadWorks(Random prng, Func<float, float, float> pr, Func<int> side)
    {
        if (length < 400f) return;
        for (int attempt = 0; attempt < 16; attempt++)
        {
            float s = pr(150f, length - 150f);
            int sd = side();
            float d = sd * ShoulderPropOffset;
            if (!Free(s - 25f, d, 1f) || !Free(s, d, 1f) || !Free(s + 25f, d, 1f) || InGap(s, sd)) continue;
            piece.Props.Add(new PropSpot(PropKind.RoadWorks, s, sd, P(s, 0f), curve.Rotation(s), 36f));
            Reserve(s - 25f, s + 25f, sd * 7f, sd * 9.5f);
            return;
        }
    }

    private void Gate(Random prng, Func<int> side)
    {
        // Between the lamp posts (every 90 m from 30 m).
        int slots = (int)((length - 120f) / 90f);
        if (slots <= 0) return;
        int first = prng.Next(slots);
        for (int k = 0; k < slots; k++)
        {
            float s = 75f + 90f * ((first + k) % slots);
            int sd = side();
            for (int tries = 0; tries < 2; tries++, sd = -sd)
            {
                if (InGap(s, sd) || !Free(s, sd * 14f, 5f) || !Free(s, sd * 22f, 4f)) continue;
                // The side road behind the rail and the gate's post.
                var g = O(s);
                Strip(g, s - 3.5f, s + 3.5f, sd < 0 ? -26f : RoadLayout.VergeOffset, sd < 0 ? -RoadLayout.VergeOffset : 26f, -0.2f, pal.Asphalt);
                g.Pillar(P(s, sd * GateOffset, -0.25f), 0.18f, 1.45f, pal.Post, Kit.Cyl6);
                g.Shape(Kit.Cube, P(s, sd * (GateOffset + 7.2f), 0.45f), new Vector3(0.25f, 0.9f, 0.25f), pal.Post, Yaw(s));
                Reserve(s - 6f, s + 6f, sd * 9f, sd * 27f);
                piece.Props.Add(new PropSpot(PropKind.Gate, s, sd, P(s, sd * GateOffset, 1.1f), curve.Rotation(s)));
                return;
            }
        }
    }

    private void Helipad(Func<float, float, float> pr, Func<int> side)
    {
        for (int attempt = 0; attempt < 24; attempt++)
        {
            float s = pr(200f, length - 200f);
            int sd = side();
            float d = sd * HeliPadOffset;
            if (InGap(s, sd) || !Free(s, d, 10f)) continue;
            var at = P(s, d, -0.2f);
            var g = O(s);
            g.Shape(Kit.Cyl16, at, new Vector3(14f, 0.1f, 14f), new Color(0.42f, 0.43f, 0.45f));
            g.Shape(Kit.Cyl16, at + new Vector3(0f, 0.04f, 0f), new Vector3(11f, 0.1f, 11f), new Color(0.3f, 0.32f, 0.34f));
            // The "H".
            float yaw = Yaw(s);
            g.Shape(Kit.Cube, at + new Vector3(0f, 0.1f, 0f), new Vector3(3.6f, 0.05f, 0.5f), PropWhite, yaw);
            g.Shape(Kit.Cube, P(s - 1.6f, d, -0.1f), new Vector3(0.5f, 0.05f, 4f), PropWhite, yaw);
            g.Shape(Kit.Cube, P(s + 1.6f, d, -0.1f), new Vector3(0.5f, 0.05f, 4f), PropWhite, yaw);
            Reserve(s - 10f, s + 10f, d - 10f, d + 10f);
            piece.Props.Add(new PropSpot(PropKind.Heli, s, sd, P(s, d, -0.1f), curve.Rotation(s)));
            return;
        }
    }
}
