/*
 * Builds the landscape features of one road piece, from roadside signs to bridges, tunnels and
 * towns. PlanFeatures runs first: it fixes the spans of water crossing, tunnel and harbour in the
 * fields below and records their ground gaps, lamp-free stretches and reservations. DressScenery
 * then walks the recipe's features in order and calls a method for each, some of which read those
 * spans. Many methods try spots along the road, ask Free and InGap, add shapes and call Reserve,
 * so an earlier feature limits where later ones fit. Turning parts go to piece.Spinners, and
 * tunnel spans to piece.Tunnels.
 */
using Lanesplit.Engine;

namespace Lanesplit.Ride.World.Content;

// The scenery of a piece: each feature of the recipe places its props along the road, reserving
// the ground it stands on so the trees keep out of it.
internal sealed partial class PatchBuilder
{
    /// <summary>
    /// One span serves the three bridges and the frozen lake, so a piece has a single crossing. The
    /// value -1 means that none is planned; River, the bridge methods and Lake need PlanFeatures to
    /// have set both ends.
    /// </summary>
    private float bridgeStart = -1f, bridgeEnd = -1f;
    /// <summary>
    /// Set together by PlanFeatures and read by Tunnel, which relies on the end lying beyond the
    /// start.
    /// </summary>
    private float tunnelStart = -1f, tunnelEnd = -1f;
    /// <summary>
    /// The harbour's stretch of road. SeaPort must build on exactly this span, because the ground
    /// gap was cut for it.
    /// </summary>
    private float portStart = -1f, portEnd = -1f;

    /// <summary>Features that change the road or the ground decide where they go before anything is built.</summary>
    private void PlanFeatures()
    {
        // These four are handled together because each interrupts the land across the whole width
        // of the piece.
        if (recipe.Has(Scenery.TrussBridge) || recipe.Has(Scenery.ArchBridge) || recipe.Has(Scenery.SuspensionBridge) || recipe.Has(Scenery.FrozenLake))
        {
            // The first match wins: a suspension bridge needs 260 m for its towers and cables, a
            // frozen lake takes 140 m, and a truss or arch bridge 110 m.
            float w = recipe.Has(Scenery.SuspensionBridge) ? 260f : recipe.Has(Scenery.FrozenLake) ? 140f : 110f;
            // Rounding puts the start on a whole metre. With a length of 1000 and a factor of 0.4
            // the crossing starts at 400, and a truss bridge ends at 510.
            bridgeStart = MathF.Round(length * R(0.35f, 0.55f));
            bridgeEnd = bridgeStart + w;
            // The lake lies on top of the ground, so it needs no gap. The gap's last value is the
            // side: 0 for a river, which has water left and right, and 1 for the harbour, which is
            // on the right only.
            if (!recipe.Has(Scenery.FrozenLake)) groundGaps.Add((bridgeStart, bridgeEnd, 0));
            // The reservation reaches 10 m past each bank and 480 m sideways, just beyond the
            // water's edge at 470 m, and it includes the road itself.
            Reserve(bridgeStart - 10f, bridgeEnd + 10f, -480f, 480f);
            // Over a bridge the lamps would have no ground to stand on and would collide with the
            // structure; the lake keeps its lamps.
            if (!recipe.Has(Scenery.FrozenLake)) noLamps.Add((bridgeStart - 5f, bridgeEnd + 5f));
        }
        if (recipe.Has(Scenery.Tunnel))
        {
            tunnelStart = MathF.Round(length * R(0.2f, 0.3f));
            tunnelEnd = tunnelStart + R(220f, 320f);
            noLamps.Add((tunnelStart - 5f, tunnelEnd + 5f));
            // The 170 m to each side equals TunnelHillHalfWidth. Change both together, or scenery
            // will be placed inside the hill.
            Reserve(tunnelStart - 30f, tunnelEnd + 30f, -170f, 170f);
        }
        if (recipe.Has(Scenery.SeaPort))
        {
            portStart = length * 0.15f;
            portEnd = length * 0.9f;
            groundGaps.Add((portStart, portEnd, 1));
            // Starts 12 m from the road's axis, so only the right-hand land is taken and features
            // on the left can still be placed.
            Reserve(portStart, portEnd, 12f, 480f);
        }
    }

    private void DressScenery()
    {
        // The order of the recipe's features decides who gets contested ground, since each method
        // sees only the reservations made before it. The planned spans are the exception: they
        // were reserved up front.
        foreach (var f in recipe.Features)
        {
            // There is no default case, so a feature without an entry here builds nothing and
            // raises no error.
            switch (f)
            {
                case Scenery.Signs: Signs(); break;
                case Scenery.Pylons: Pylons(Chance(0.5f) ? -1 : 1); break;
                case Scenery.Rocks: Rocks(40); break;
                case Scenery.Hills: NearHills(); break;
                case Scenery.Plains: Meadow(); break;
                case Scenery.Airport: Airport(); break;
                case Scenery.SolarFarm: SolarFarm(); break;
                case Scenery.ArmyCamp: ArmyCamp(); break;
                case Scenery.SeaPort: SeaPort(); break;
                case Scenery.PowerPlant: PowerPlant(); break;
                case Scenery.Village: Village(); break;
                case Scenery.Buildings: Town(); break;
                // River makes the water, banks, deck and piers that the three bridges share, and
                // the second call adds only the structure above the deck. A new kind of bridge
                // needs both calls, and a place in PlanFeatures too.
                case Scenery.TrussBridge: River(); TrussBridge(); break;
                case Scenery.ArchBridge: River(); ArchBridge(); break;
                case Scenery.SuspensionBridge: River(); SuspensionBridge(); break;
                case Scenery.FrozenLake: Lake(); break;
                case Scenery.Tunnel: Tunnel(); break;
                case Scenery.Interchange: Interchange(); break;
                case Scenery.TollPlaza: TollPlaza(); break;
                case Scenery.Cliffs: Cliffs(); break;
                case Scenery.Cabins: Cabins(); break;
                case Scenery.Snowbanks: Snowbanks(); break;
                case Scenery.Mesas: Mesas(); break;
                case Scenery.Dunes: Dunes(); break;
                case Scenery.Cactus: break; // the desert's trees are cacti already
                case Scenery.Fueling: GasStation(length * 0.45f, 1); break;
                case Scenery.BusStation: BusStation(); break;
                case Scenery.Diversion: Diversion(); break;
                case Scenery.WindMills: WindTurbines(); break;
                case Scenery.Factories: Factories(); break;
                case Scenery.Containers: ContainerYard(); break;
                case Scenery.Tanks: Tanks(); break;
                case Scenery.Fields: Fields(); break;
                case Scenery.Farm: Farms(); break;
                case Scenery.Windmill: OldWindmills(); break;
                case Scenery.SciFiTowers: NeonTowers(); break;
                case Scenery.SciFiArches: NeonArches(); break;
                case Scenery.SciFiRings: NeonRings(); break;
                case Scenery.SciFiPyramids: Pyramids(); break;
                case Scenery.SciFiGrid: NeonGrid(); break;
            }
        }
    }

    // ---- roadside ----

    private void Signs()
    {
        // The step is added even after a rejected spot, so the loop moves on along the road
        // instead of retrying in the same place.
        for (float s = R(150f, 300f); s < length - 80f; s += R(350f, 520f))
        {
            // Tests the road's axis with a wide margin. This keeps gantries off bridges, tunnels
            // and interchanges, whose reservations run across the road.
            if (!Free(s, 0f, 20f)) continue;
            var g = O(s);
            float yaw = Yaw(s);
            for (int side = -1; side <= 1; side += 2) g.Pillar(P(s, side * 9.8f), 0.2f, 7.5f, pal.Post, Kit.Cyl6);
            Beam(g, P(s, -9.8f, 7f), P(s, 9.8f, 7f), 0.3f, 0.3f, pal.Post);
            var board = new Color(0.1f, 0.42f, 0.22f);
            // The right board covers 0.6 to 6.6 m and the left one -6.1 to -1.1 m, so they leave a
            // gap between them. Their lower edges hang 5.1 m above the road.
            g.Shape(Kit.Cube, P(s, 3.6f, 6.2f), new Vector3(6f, 2.2f, 0.15f), board, yaw);
            g.Shape(Kit.Cube, P(s, -3.6f, 6.2f), new Vector3(5f, 2.2f, 0.15f), board, yaw);
            // Moves the white strip back along the road, towards the approaching rider. The strip
            // then spans 0.075 to 0.125 m from the board's centre, so it begins at the board's
            // face and is not buried in it.
            g.Shape(Kit.Cube, P(s, 3.6f, 6.2f) - Fwd(s) * 0.1f, new Vector3(4.6f, 0.25f, 0.05f), Color.White, yaw);
            g.Shape(Kit.Cube, P(s, -3.6f, 6.5f) - Fwd(s) * 0.1f, new Vector3(3.6f, 0.25f, 0.05f), Color.White, yaw);
        }
        // Small signs on the verge.
        for (float s = R(60f, 120f); s < length; s += R(140f, 260f))
        {
            int side = Chance(0.7f) ? 1 : -1;
            float d = side * 10.6f;
            if (!Free(s, d)) continue;
            var g = O(s);
            g.Pillar(P(s, d), 0.06f, 2.6f, pal.Post, Kit.Cyl5);
            var c = Chance(0.5f) ? new Color(0.85f, 0.15f, 0.12f) : new Color(0.15f, 0.35f, 0.75f);
            // The flat cylinder is tipped by 90 degrees so that its round face looks along the
            // road.
            g.Shape(Kit.Cyl10, P(s, d, 2.6f), new Vector3(0.9f, 0.06f, 0.9f), c, Yaw(s), 90f, 0f);
        }
    }

    /// <summary>
    /// Drops the slope from the road's direction and restores its length to 1, so offsets along it
    /// stay level. The road must not point straight up, since normalising a zero vector gives no
    /// usable direction.
    /// </summary>
    private Vector3 Fwd(float s)
    {
        var f = curve.Forward(s);
        return Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
    }

    /// <summary>
    /// Lays one power line along the whole piece. The side must be -1 or 1; PowerPlant also calls
    /// this, so a recipe with both features can get two lines.
    /// </summary>
    private void Pylons(int side)
    {
        // The distance is chosen once for the whole line, which keeps the pylons in a row and the
        // cables parallel to the road.
        float d = side * R(45f, 70f);
        Vector3? last = null;
        for (float s = 20f; s < length; s += 110f)
        {
            var at = P(s, d, -0.3f);
            var g = O(s);
            float h = 24f;
            for (int k = 0; k < 4; k++)
            {
                // Bit patterns of k give the four corners: its parity picks the x side, and its
                // lower or upper half the z side. The feet stand 1.6 m out and the tops 0.4 m out,
                // so the legs lean together.
                float ox = (k % 2 == 0 ? -1f : 1f) * 1.6f, oz = (k < 2 ? -1f : 1f) * 1.6f;
                Beam(g, at + new Vector3(ox, 0f, oz), at + new Vector3(ox * 0.25f, h, oz * 0.25f), 0.25f, 0.25f, pal.Post);
            }
            Beam(g, at + new Vector3(-5f, h * 0.8f, 0f), at + new Vector3(5f, h * 0.8f, 0f), 0.3f, 0.4f, pal.Post);
            Beam(g, at + new Vector3(-3.5f, h * 0.95f, 0f), at + new Vector3(3.5f, h * 0.95f, 0f), 0.3f, 0.4f, pal.Post);
            // The cables hang just under the lower arm: 24 * 0.8 - 0.6 puts them 18.6 m above the
            // foot, while the arm sits at 19.2 m.
            var top = at + new Vector3(0f, h * 0.8f - 0.6f, 0f);
            // The first pylon has no predecessor and gets no cable. Each later one draws two
            // cables back to the previous top, 4.6 m to either side and so within the 5 m reach of
            // the arm.
            if (last is { } prev)
                for (int w = -1; w <= 1; w += 2)
                    Beam(g, prev + new Vector3(w * 4.6f, 0f, 0f), top + new Vector3(w * 4.6f, 0f, 0f), 0.05f, 0.05f, new Color(0.2f, 0.2f, 0.22f));
            last = top;
            Reserve(s - 4f, s + 4f, d - 4f, d + 4f);
        }
    }

    /// <summary>
    /// The count is a number of tries, not of rocks, because a spot that is taken or over a gap is
    /// dropped. Rocks reserve nothing, so later features may stand among them.
    /// </summary>
    private void Rocks(int count)
    {
        for (int i = 0; i < count; i++)
        {
            float s = R(0f, length);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(14f, 150f);
            if (!Free(s, d) || InGap(s, side)) continue;
            var p = PalAt(s);
            float r = R(0.8f, 4f);
            // The centre rises only slightly with size, so part of each rock stays underground. A
            // rock with r = 4 and a height factor of 1.2 is 4.8 m tall and has its centre at 0.5
            // m, which leaves about 2.9 m showing.
            O(s).Shape(Kit.SceneryBall, P(s, d, -0.3f + r * 0.2f), new Vector3(r * R(1.4f, 2.4f), r * R(0.9f, 1.5f), r * R(1.4f, 2.4f)), Palette.Vary(p.Rock, rng, 0.12f), R(0f, 180f));
        }
    }

    private void NearHills()
    {
        // One try per full 90 m, so 1000 m of road gives 11 tries and a piece shorter than 90 m
        // gets no hills.
        int n = (int)(length / 90f);
        for (int i = 0; i < n; i++)
        {
            float s = R(0f, length);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(70f, 260f);
            if (!Free(s, d, 20f) || InGap(s, side)) continue;
            var p = PalAt(s);
            // The hill turns at random, so its longest half axis (1.2 r) must end short of the road.
            float r = MathF.Min(R(30f, 80f), (MathF.Abs(d) - SceneryRoadClearance) / 1.2f);
            // The ball's centre lies just below road level, so only its upper half shows: a full
            // height of 35 m makes a hill of about 17 m. Blending 30 percent of the far colour
            // into the ground eases it into the horizon.
            O(s).Shape(Kit.Ball8, P(s, d, -0.6f), new Vector3(r * 2f, r * R(0.5f, 0.9f), r * 2.4f), Palette.Vary(Color.Lerp(p.Ground, p.Far, 0.3f), rng, 0.06f), R(0f, 90f));
        }
    }

    private void Meadow()
    {
        // Low shrubs and fences along the verge.
        for (int side = -1; side <= 1; side += 2)
        {
            float d = side * 16f;
            // Posts come every 3.5 m and the rails below in 30 m lengths. Both passes leave out
            // reserved spots and ground gaps, so the fence does not hang over a river.
            for (float s = 0f; s < length; s += 3.5f)
            {
                if (!Free(s, d, 0.5f) || InGap(s, side)) continue;
                O(s).Shape(Kit.Cube, P(s, d, 0.2f), new Vector3(0.1f, 1.0f, 0.1f), pal.Trunk, Yaw(s));
            }
            // Ending 1 m early avoids a last rail that is only a sliver, and the Min below cuts
            // the last one at the end of the piece.
            for (float s = 0f; s < length - 1f; s += 30f)
            {
                if (!Free(s, d, 0.5f) || InGap(s, side)) continue;
                Beam(O(s), P(s, d, 0.5f), P(MathF.Min(length, s + 30f), d, 0.5f), 0.06f, 0.12f, pal.Trunk);
            }
        }
        for (int i = 0; i < (int)(length / 25f); i++)
        {
            float s = R(0f, length);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(18f, 120f);
            if (Free(s, d) && !InGap(s, side)) Bush(P(s, d, -0.3f), PalAt(s));
        }
    }

    // ---- big sites ----

    private void Airport()
    {
        const int side = 1;
        float s0 = length * 0.12f, s1 = length * 0.88f;
        // Reserved before anything is built, from 30 to 320 m on the right. That takes in the
        // taxiway, the runway, the apron and the hangars centred at 240 m.
        Reserve(s0 - 20f, s1 + 20f, 30f, 320f);
        var tarmac = new Color(0.32f, 0.33f, 0.35f);
        // Runway with its markings, a taxiway and an apron.
        for (float s = s0; s < s1; s += chunkLength * 0.5f)
        {
            float e = MathF.Min(s1, s + chunkLength * 0.5f);
            var g = O((s + e) * 0.5f);
            FlatBand(g, s, e, 90f, 150f, -0.2f, tarmac);
            FlatBand(g, s, e, 60f, 75f, -0.2f, Color.Lerp(tarmac, pal.Ground, 0.2f));
            // The edge lines lie 0.02 m above the tarmac. At equal height the two surfaces would
            // flicker through each other.
            FlatBand(g, s, e, 91f, 92f, -0.18f, pal.Marking);
            FlatBand(g, s, e, 148f, 149f, -0.18f, pal.Marking);
        }
        // Dashes of 30 m with 30 m between them, centred on 120 m, the middle of the runway's 90
        // to 150 m. The loop bound keeps the last dash inside the tarmac.
        for (float s = s0 + 20f; s < s1 - 30f; s += 60f) FlatBand(O(s), s, s + 30f, 119.5f, 120.5f, -0.18f, pal.Marking);
        FlatBand(O(s0 + 40f), s0 + 20f, s0 + 80f, 160f, 230f, -0.2f, tarmac);
        // Hangars, a tower and parked planes.
        for (int i = 0; i < 3; i++)
        {
            float s = s0 + 60f + i * 70f;
            var at = P(s, side * 240f, -0.2f);
            var g = O(s);
            var c = Palette.Vary(new Color(0.7f, 0.72f, 0.75f), rng);
            g.Block(at, new Vector3(50f, 12f, 55f), c, Yaw(s));
            // A cylinder laid on its side forms the arched roof: its 55 m length runs along the
            // hangar and its 14 m depth becomes the height. Its centre is at the top of the walls,
            // so 7 m rise above them.
            g.Shape(Kit.Cyl10, at + new Vector3(0f, 12f, 0f), new Vector3(50f, 55f, 14f), c, Yaw(s), 90f, 0f);
            g.Block(at + new Vector3(-25.1f, 0f, 0f), new Vector3(0.3f, 9f, 40f), new Color(0.25f, 0.27f, 0.3f), Yaw(s));
        }
        {
            float s = s0 + 300f;
            var at = P(s, side * 200f, -0.2f);
            var g = O(s);
            // The tower is stacked by height: the shaft ends at 34 m, the cab fills 34 to 38 m,
            // the roof slab starts at 38 m and the red light sits on it. Changing one height means
            // moving all those above.
            g.Pillar(at, 3f, 34f, new Color(0.85f, 0.85f, 0.82f), Kit.Cyl10);
            g.Shape(Kit.Cyl10, at + new Vector3(0f, 36f, 0f), new Vector3(11f, 4f, 11f), new Color(0.25f, 0.45f, 0.6f));
            g.Pillar(at + new Vector3(0f, 38f, 0f), 5.8f, 0.8f, new Color(0.85f, 0.85f, 0.82f), Kit.Cyl10);
            G(s).Shape(Kit.Cube, at + new Vector3(0f, 39.5f, 0f), new Vector3(0.6f, 1.2f, 0.6f), new Color(1f, 0.2f, 0.1f));
            g.Block(P(s + 40f, side * 190f, -0.2f), new Vector3(70f, 9f, 28f), new Color(0.8f, 0.8f, 0.78f), Yaw(s));
            g.Block(P(s + 40f, side * 190f, 9f), new Vector3(70.2f, 2f, 28.2f), new Color(0.3f, 0.45f, 0.6f), Yaw(s));
        }
        for (int i = 0; i < 4; i++)
        {
            float s = s0 + 150f + i * R(120f, 200f);
            // The first place within 50 m of the end of the airfield stops the row, so short
            // pieces get fewer planes.
            if (s > s1 - 50f) break;
            // Even planes stand on the runway's centre line and point along it; odd ones stand on
            // the apron, turned by 90 degrees.
            Plane(P(s, side * (i % 2 == 0 ? 120f : 195f), -0.2f), Yaw(s) + (i % 2 == 0 ? 0f : 90f));
        }
    }

    private void Plane(Vector3 at, float yaw)
    {
        var g = O(at.Z);
        var body = new Color(0.94f, 0.94f, 0.95f);
        var stripe = Palette.Pick(pal.Accents, rng);
        var rot = Quat.Euler(0f, yaw, 0f);
        // Maps a point of the aircraft, with x across the wings, y up and z towards the nose, into
        // the piece. Every part is placed through it, so the plane turns as a whole.
        Vector3 F(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rot);
        // The tipped cylinder reaches from -18 to 18 along the fuselage. The nose cone is 3 m long
        // with its centre at 19.5, so it joins on at 18.
        g.Shape(Kit.Cyl10, F(0f, 3.5f, 0f), new Vector3(4f, 36f, 4f), body, Quat.Euler(90f, yaw, 0f));
        g.Shape(Kit.Cone8, F(0f, 3.5f, 19.5f), new Vector3(4f, 3f, 4f), body, Quat.Euler(90f, yaw, 0f));
        g.Shape(Kit.Cube, F(0f, 2.8f, 2f), new Vector3(34f, 0.4f, 6f), body, yaw);
        g.Shape(Kit.Cube, F(0f, 7f, -16f), new Vector3(0.4f, 6f, 4f), stripe, yaw);
        g.Shape(Kit.Cube, F(0f, 4f, -16.5f), new Vector3(12f, 0.3f, 3f), body, yaw);
        // The stripe is 4.05 m wide against the body's 4 m, so it shows 0.025 m proud on each
        // flank.
        g.Shape(Kit.Cube, F(0f, 3.5f, 0f), new Vector3(4.05f, 0.5f, 30f), stripe, yaw);
        for (int k = -1; k <= 1; k += 2) g.Shape(Kit.Cyl10, F(k * 7f, 2f, 3f), new Vector3(1.8f, 4f, 1.8f), new Color(0.5f, 0.52f, 0.55f), Quat.Euler(90f, yaw, 0f));
        // The middle pass puts the nose gear 14 m forward, and the outer two put the main gear 3 m
        // to each side under the wings.
        for (int k = -1; k <= 1; k++) g.Block(F(k * 3f, 0f, k == 0 ? 14f : 0f), new Vector3(0.5f, 1.8f, 0.5f), new Color(0.15f, 0.15f, 0.15f), yaw);
    }

    /// <summary>A flat band at a fixed height above the road's level (runways, quays, fields).</summary>
    private void FlatBand(Geo g, float s0, float s1, float d0, float d1, float up, Color c)
    {
        // Four corners describe the band exactly on a straight piece. On a bending one a single
        // quad would cut across the curve, so Strip takes over.
        if (curve.IsStraight) { g.Flat(P(s0, d0, up), P(s1, d0, up), P(s1, d1, up), P(s0, d1, up), c); return; }
        Strip(g, s0, s1, d0, d1, up, c);
    }

    private void SolarFarm()
    {
        float s0 = length * 0.1f, s1 = length * 0.9f;
        var panel = new Color(0.12f, 0.18f, 0.36f);
        var frame = new Color(0.7f, 0.72f, 0.74f);
        for (int side = -1; side <= 1; side += 2)
        {
            // Each side is reserved as one block before its panels are laid, and the panels are
            // placed without asking Free.
            Reserve(s0, s1, side * 24f, side * 170f);
            // Fifteen rows from 30 to 156 m. Along the road, 40 m panels repeat every 46 m, and
            // the bound of s1 - 40 keeps each panel from passing the end of the farm.
            for (float d = 30f; d < 165f; d += 9f)
                for (float s = s0; s < s1 - 40f; s += 46f)
                {
                    var at = P(s + 20f, side * d, 1.4f);
                    // The roll is mirrored by side, so the panels left and right of the road tilt
                    // in opposite directions.
                    O(s).Shape(Kit.Cube, at, new Vector3(5.5f, 0.12f, 40f), panel, Yaw(s), 0f, side * 25f);
                    O(s).Shape(Kit.Cube, at + new Vector3(0f, -0.9f, 0f), new Vector3(0.15f, 1.5f, 39f), frame, Yaw(s));
                }
        }
        float ss = (s0 + s1) * 0.5f;
        O(ss).Block(P(ss, 22f, -0.2f), new Vector3(8f, 4f, 12f), new Color(0.8f, 0.8f, 0.78f), Yaw(ss));
    }

    private void ArmyCamp()
    {
        const int side = 1;
        float s0 = length * 0.2f, s1 = length * 0.75f;
        Reserve(s0 - 10f, s1 + 10f, 20f, 200f);
        var khaki = new Color(0.46f, 0.45f, 0.3f);
        var olive = new Color(0.32f, 0.36f, 0.2f);
        // Fence around the camp.
        for (float s = s0; s < s1; s += 6f)
        {
            O(s).Pillar(P(s, side * 22f), 0.08f, 2.4f, pal.Post, Kit.Cyl5);
            Beam(O(s), P(s, side * 22f, 2.2f), P(MathF.Min(s1, s + 6f), side * 22f, 2.2f), 0.05f, 0.05f, pal.Post);
            Beam(O(s), P(s, side * 22f, 1.2f), P(MathF.Min(s1, s + 6f), side * 22f, 1.2f), 0.05f, 0.05f, pal.Post);
        }
        // The camp is a grid of 22 by 26 m cells. Moving each item by up to 4 m breaks up the
        // pattern but still leaves room between neighbours.
        for (float s = s0 + 20f; s < s1 - 20f; s += 22f)
            for (float d = 40f; d < 180f; d += 26f)
            {
                // A quarter of the cells stay empty. Of the rest 55 percent get a tent, so about
                // 41 percent of all cells hold tents and 34 percent huts.
                if (Chance(0.25f)) continue;
                var at = P(s + R(-4f, 4f), side * (d + R(-4f, 4f)), -0.2f);
                // A four-sided cone has its corners where a box has its faces, so the extra 45
                // degrees turns the tent's walls parallel to the road.
                if (Chance(0.55f)) O(s).Spike(at, 5f, 4.5f, Palette.Vary(khaki, rng, 0.05f), Kit.Cone4, 45f + Yaw(s));
                else
                {
                    O(s).Block(at, new Vector3(9f, 3.2f, 20f), Palette.Vary(olive, rng, 0.05f), Yaw(s));
                    O(s).Shape(Kit.Prism, at + new Vector3(0f, 4f, 0f), new Vector3(9.4f, 1.6f, 20.4f), Color.Lerp(olive, Color.Black, 0.2f), Yaw(s));
                }
            }
        for (int i = 0; i < 6; i++)
        {
            float s = s0 + 30f + i * 40f;
            MilitaryTruck(P(s, side * R(30f, 60f), -0.2f), Yaw(s) + R(-20f, 20f), olive);
        }
        // Watchtowers mark the two ends of the fence line. The legs are 9 m high, the platform
        // rests on them, and the roof starts at 11.5 m to leave an open lookout.
        foreach (float s in new[] { s0, s1 })
        {
            var at = P(s, side * 22f);
            for (int k = 0; k < 4; k++)
                O(s).Pillar(at + new Vector3(k % 2 == 0 ? -1.5f : 1.5f, 0f, k < 2 ? -1.5f : 1.5f), 0.15f, 9f, pal.Trunk, Kit.Cyl5);
            O(s).Block(at + new Vector3(0f, 9f, 0f), new Vector3(4f, 0.4f, 4f), pal.Trunk);
            O(s).Spike(at + new Vector3(0f, 11.5f, 0f), 3.2f, 1.8f, olive, Kit.Cone4, 45f);
        }
        var flag = P(s0 + 100f, side * 30f);
        O(s0 + 100f).Pillar(flag, 0.1f, 14f, pal.Post, Kit.Cyl5);
        // The cloth is 3 m long and its centre is 1.5 m from the pole, so one edge meets the pole.
        // It hangs between 11.9 and 13.7 m, below the pole's top at 14 m.
        O(s0 + 100f).Shape(Kit.Cube, flag + new Vector3(0f, 12.8f, 1.5f), new Vector3(0.05f, 1.8f, 3f), Palette.Pick(pal.Accents, rng), Yaw(s0 + 100f));
    }

    /// <summary>
    /// Takes the ground point under the truck's middle. Each offset is turned by the yaw before it
    /// is added, otherwise the cab and wheels would drift apart when the truck stands askew.
    /// </summary>
    private void MilitaryTruck(Vector3 at, float yaw, Color olive)
    {
        var g = O(at.Z);
        var rot = Quat.Euler(0f, yaw, 0f);
        g.Shape(Kit.Cube, at + Vector3.Transform(new Vector3(0f, 1.6f, 2.6f), rot), new Vector3(2.4f, 2f, 2f), olive, yaw);
        g.Shape(Kit.Cube, at + Vector3.Transform(new Vector3(0f, 1.9f, -1.2f), rot), new Vector3(2.5f, 2.6f, 5f), Color.Lerp(olive, Color.Black, 0.15f), yaw);
        for (int k = 0; k < 4; k++)
            g.Shape(Kit.Cyl10, at + Vector3.Transform(new Vector3(k % 2 == 0 ? -1.2f : 1.2f, 0.5f, k < 2 ? 2.4f : -2.2f), rot), new Vector3(1f, 0.4f, 1f), new Color(0.1f, 0.1f, 0.1f), yaw, 0f, 90f);
    }

    private void SeaPort()
    {
        const int side = 1;
        float s0 = portStart, s1 = portEnd;
        var concrete = new Color(0.66f, 0.65f, 0.62f);
        // Quay, the harbour water beyond it and a sea wall.
        WaterSurface(s0, s1, 42f, 470f, -2.5f, across: false);
        // The 0.01 guards against rounding in the repeated addition, which could otherwise leave
        // an extra slab of almost no length at the end.
        for (float s = s0; s < s1 - 0.01f; s += 30f)
        {
            float e = MathF.Min(s1, s + 30f);
            var g = O((s + e) * 0.5f);
            FlatBand(g, s, e, RoadLayout.AsphaltHalfWidth, 42f, -0.1f, concrete);
            // Closes the quay's edge down to -2.6 m, just under the water at -2.5 m, so no slit
            // shows. Its normal is fixed to +X, which points out to the water only where the road
            // is straight, hence the test.
            if (curve.IsStraight) g.Quad(P(s, 42f, -0.1f), P(e, 42f, -0.1f), P(e, 42f, -2.6f), P(s, 42f, -2.6f), Color.Lerp(concrete, Color.Black, 0.25f), Vector3.UnitX);
        }
        // Ends of the harbour.
        FlatBand(O(s0), s0 - 0.5f, s0 + 0.5f, 42f, 470f, -0.3f, pal.Ground);
        for (float s = s0 + 40f; s < s1 - 60f; s += 120f)
        {
            Crane(P(s, side * 36f, -0.1f), Yaw(s));
            for (int stack = 0; stack < 3; stack++)
                for (int h = 0; h < RI(1, 4); h++)
                    O(s).Block(P(s + 25f + stack * 14f, side * R(16f, 30f), -0.1f + h * 2.6f), new Vector3(2.4f, 2.6f, 12.2f), Palette.Pick(pal.Accents, rng), Yaw(s));
        }
        for (int i = 0; i < 3; i++)
        {
            // Spreads three ships over the harbour, starting 100 m in. A harbour from 150 to 900
            // gives steps of about 183 m, so they lie at 250, 433 and 617.
            float s = s0 + 100f + i * (s1 - s0 - 200f) / 3f;
            Ship(P(s, side * R(80f, 200f), -2.5f), Yaw(s) + R(-10f, 10f));
        }
        float ls = s1 - 20f;
        var lh = P(ls, side * 60f, -2.5f);
        O(ls).Pillar(lh, 2.5f, 22f, Color.White, Kit.Cyl10);
        // The red band is 0.05 m wider in radius than the white shaft, so it wraps around it
        // without flickering. The lamp starts at 22 m, where the shaft ends.
        O(ls).Pillar(lh + new Vector3(0f, 8f, 0f), 2.55f, 3f, new Color(0.8f, 0.1f, 0.1f), Kit.Cyl10);
        G(ls).Pillar(lh + new Vector3(0f, 22f, 0f), 1.5f, 2f, pal.Glow, Kit.Cyl10);
    }

    private void Crane(Vector3 at, float yaw)
    {
        var g = O(at.Z);
        var col = new Color(0.85f, 0.55f, 0.1f);
        var rot = Quat.Euler(0f, yaw, 0f);
        Vector3 F(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rot);
        for (int k = 0; k < 4; k++)
            g.Shape(Kit.Cube, F(k % 2 == 0 ? -6f : 6f, 12f, k < 2 ? -4f : 4f), new Vector3(0.8f, 24f, 0.8f), col, yaw);
        g.Shape(Kit.Cube, F(0f, 24f, 0f), new Vector3(13f, 1.6f, 9f), col, yaw);
        // The boom is 62 m long with its centre 25 m out, so it reaches 6 m behind the crane and
        // 56 m ahead. From a crane 36 m off the road it extends well over the water.
        g.Shape(Kit.Cube, F(25f, 26f, 0f), new Vector3(62f, 1.4f, 2f), col, yaw);
        g.Shape(Kit.Cube, F(0f, 27f, 0f), new Vector3(4f, 3f, 3f), new Color(0.9f, 0.9f, 0.88f), yaw);
    }

    private void Ship(Vector3 at, float yaw)
    {
        var g = O(at.Z);
        var rot = Quat.Euler(0f, yaw, 0f);
        Vector3 F(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rot);
        var hull = Chance(0.5f) ? new Color(0.55f, 0.12f, 0.1f) : new Color(0.15f, 0.2f, 0.35f);
        // The given point lies on the water. The hull spans -1 to 5 m around it, so its bottom is
        // hidden under the surface.
        g.Shape(Kit.Cube, F(0f, 2f, 0f), new Vector3(18f, 6f, 110f), hull, yaw);
        g.Shape(Kit.Cube, F(0f, 8f, -45f), new Vector3(16f, 8f, 12f), new Color(0.92f, 0.92f, 0.9f), yaw);
        g.Pillar(F(0f, 12f, -48f), 1.4f, 6f, new Color(0.2f, 0.2f, 0.22f), Kit.Cyl10);
        // Cargo sits just above the hull's top, in six 12 m blocks spaced by 14 m, ahead of the
        // deckhouse at the stern.
        for (int k = 0; k < 6; k++)
            g.Shape(Kit.Cube, F(R(-4f, 4f), 6.5f, -30f + k * 14f), new Vector3(14f, 2.6f, 12f), Palette.Pick(pal.Accents, rng), yaw);
    }

    private void PowerPlant()
    {
        int side = Chance(0.5f) ? 1 : -1;
        float s0 = length * 0.3f;
        // One block covers the whole plant from 30 to 260 m out, since the towers, chimneys and
        // hall below are placed at fixed spots without asking Free.
        Reserve(s0 - 40f, s0 + 330f, side * 30f, side * 260f);
        var concrete = new Color(0.78f, 0.77f, 0.74f);
        for (int i = 0; i < 3; i++)
        {
            float s = s0 + i * 85f;
            var at = P(s, side * 150f, -0.4f);
            var g = O(s);
            float r = 26f;
            // Three stacked cylinders imitate the waisted shape of a cooling tower: 52 m wide up
            // to 20 m, 41.6 m up to 40 m, then 45.5 m up to 56 m. The dark disc on top looks like
            // the opening.
            g.Shape(Kit.Cyl16, at + new Vector3(0f, 10f, 0f), new Vector3(r * 2f, 20f, r * 2f), concrete);
            g.Shape(Kit.Cyl16, at + new Vector3(0f, 30f, 0f), new Vector3(r * 1.6f, 20f, r * 1.6f), concrete);
            g.Shape(Kit.Cyl16, at + new Vector3(0f, 48f, 0f), new Vector3(r * 1.75f, 16f, r * 1.75f), concrete);
            g.Shape(Kit.Cyl16, at + new Vector3(0f, 56.1f, 0f), new Vector3(r * 1.6f, 0.2f, r * 1.6f), new Color(0.3f, 0.3f, 0.3f));
        }
        for (int i = 0; i < 2; i++)
        {
            float s = s0 + 40f + i * 170f;
            var at = P(s, side * 75f, -0.4f);
            // Six sections of 14 m make an 84 m chimney. The radius shrinks from 2.6 to 1.85 m,
            // and red and white alternate.
            for (int b = 0; b < 6; b++)
                O(s).Pillar(at + new Vector3(0f, b * 14f, 0f), 2.6f - b * 0.15f, 14f, b % 2 == 0 ? new Color(0.85f, 0.2f, 0.15f) : Color.White, Kit.Cyl10);
        }
        O(s0 + 120f).Block(P(s0 + 120f, side * 80f, -0.4f), new Vector3(60f, 22f, 40f), new Color(0.6f, 0.62f, 0.66f), Yaw(s0));
        O(s0 + 120f).Block(P(s0 + 120f, side * 80f, 21.6f), new Vector3(61f, 1f, 41f), new Color(0.3f, 0.35f, 0.4f), Yaw(s0));
        // The power line runs on the other side of the road, where it cannot pass through the
        // plant.
        Pylons(-side);
    }

    private void Village()
    {
        int houses = (int)(length / 40f);
        for (int i = 0; i < houses; i++)
        {
            float s = R(40f, length - 40f);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(24f, 110f);
            if (!Free(s, d, 8f) || InGap(s, side)) continue;
            var p = PalAt(s);
            House(P(s, d, -0.3f), Yaw(s) + (Chance(0.5f) ? 0f : 90f) + R(-6f, 6f), R(7f, 11f), R(8f, 14f), R(3.2f, 6.5f), Palette.Vary(Palette.Pick(p.Buildings, rng), rng), Palette.Pick(p.Roofs, rng));
            // Reserving 8 m around each house at once makes the next tries keep their distance
            // from it.
            Reserve(s - 8f, s + 8f, d - 8f, d + 8f);
        }
        // A church with a tower.
        float cs = length * R(0.3f, 0.7f);
        int cside = Chance(0.5f) ? -1 : 1;
        var at = P(cs, cside * 60f, -0.3f);
        // The church comes after the houses and may find its place taken; the village then has
        // none.
        if (Free(cs, cside * 60f, 12f))
        {
            House(at, Yaw(cs), 12f, 24f, 9f, new Color(0.9f, 0.88f, 0.82f), new Color(0.35f, 0.3f, 0.3f));
            // The church is 24 m deep, so its end wall is at 12 m. The 5 m tower is centred at 14
            // m and starts at 11.5 m, which joins it to the nave.
            var tower = at + Vector3.Transform(new Vector3(0f, 0f, 14f), Quat.Euler(0f, Yaw(cs), 0f));
            O(cs).Block(tower, new Vector3(5f, 20f, 5f), new Color(0.9f, 0.88f, 0.82f), Yaw(cs));
            O(cs).Spike(tower + new Vector3(0f, 20f, 0f), 3.6f, 9f, new Color(0.3f, 0.32f, 0.36f), Kit.Cone4, 45f + Yaw(cs));
            Reserve(cs - 20f, cs + 30f, cside * 45f, cside * 75f);
        }
    }

    /// <summary>
    /// Expects the centre of the floor. Village, Cabins and Farms all use it, so a change of
    /// proportions shows in each of them.
    /// </summary>
    private void House(Vector3 at, float yaw, float w, float d, float h, Color wall, Color roof)
    {
        var g = O(at.Z);
        var rot = Quat.Euler(0f, yaw, 0f);
        g.Block(at, new Vector3(w, h, d), wall, yaw);
        // The roof's centre and height both follow the width, so the slope stays the same for any
        // house. With w = 10 and h = 5 it spans 4.95 to 9.45 m, overlapping the walls slightly so
        // that no gap opens at the eaves.
        g.Shape(Kit.Prism, at + new Vector3(0f, h + w * 0.22f, 0f), new Vector3(w + 0.8f, w * 0.45f, d + 0.8f), roof, yaw);
        var glass = new Color(0.2f, 0.28f, 0.4f);
        // The panes stick out 0.02 m beyond the wall's face, otherwise they would flicker against
        // it.
        g.Shape(Kit.Cube, at + Vector3.Transform(new Vector3(w * 0.5f + 0.02f, h * 0.55f, 0f), rot), new Vector3(0.1f, h * 0.3f, d * 0.6f), glass, yaw);
        g.Shape(Kit.Cube, at + Vector3.Transform(new Vector3(-w * 0.5f - 0.02f, h * 0.55f, 0f), rot), new Vector3(0.1f, h * 0.3f, d * 0.6f), glass, yaw);
        g.Shape(Kit.Cube, at + Vector3.Transform(new Vector3(0f, 1.1f, d * 0.5f + 0.02f), rot), new Vector3(1.2f, 2.2f, 0.1f), new Color(0.35f, 0.22f, 0.14f), yaw);
    }

    private void Town()
    {
        int n = (int)(length / 30f);
        for (int i = 0; i < n; i++)
        {
            float s = R(20f, length - 20f);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(26f, 160f);
            if (!Free(s, d, 10f) || InGap(s, side)) continue;
            var p = PalAt(s);
            float w = R(12f, 26f), h = R(10f, 55f);
            Office(P(s, d, -0.3f), Yaw(s), w, R(12f, 26f), h, Palette.Vary(Palette.Pick(p.Buildings, rng), rng));
            // Here w is the full width, so the reserved square reaches half a building's width
            // past the walls on each side.
            Reserve(s - w, s + w, d - w, d + w);
        }
    }

    private void Office(Vector3 at, float yaw, float w, float dep, float h, Color c)
    {
        var g = O(at.Z);
        g.Block(at, new Vector3(w, h, dep), c, yaw);
        var band = Color.Lerp(c, new Color(0.18f, 0.26f, 0.36f), 0.75f);
        // One window band per 3.4 m storey, starting at 2.2 m and ending 1.5 m below the roof. A
        // block 10 m high gets two bands, at 2.2 and 5.6 m.
        for (float y = 2.2f; y < h - 1.5f; y += 3.4f)
            g.Block(at + new Vector3(0f, y, 0f), new Vector3(w + 0.12f, 1.2f, dep + 0.12f), band, yaw);
        g.Block(at + new Vector3(0f, h, 0f), new Vector3(w * 0.3f, 2f, dep * 0.3f), Color.Lerp(c, Color.Black, 0.3f), yaw);
    }

    // ---- water crossings ----

    private void River()
    {
        float s0 = bridgeStart, s1 = bridgeEnd;
        float mid = (s0 + s1) * 0.5f;
        var g = O(mid);
        // The surface lies 9 m below the road and runs 2 m past both ends, so its edges stay
        // hidden behind the banks.
        WaterSurface(s0 - 2f, s1 + 2f, -470f, 470f, -9f, across: true);
        // Banks falling to the water.
        var bank = Color.Lerp(pal.Ground, pal.Rock, 0.4f);
        for (int side = -1; side <= 1; side += 2)
        {
            float a = side * RoadLayout.AsphaltHalfWidth, b = side * 470f;
            // Each bank drops from -0.4 to -9.2 m over 8 m. Ending 0.2 m under the water's surface
            // leaves no gap along the shore.
            g.Flat(P(s0, a, -0.4f), P(s0 + 8f, a, -9.2f), P(s0 + 8f, b, -9.2f), P(s0, b, -0.4f), bank);
            g.Flat(P(s1 - 8f, a, -9.2f), P(s1, a, -0.4f), P(s1, b, -0.4f), P(s1 - 8f, b, -9.2f), bank);
        }
        // The deck under the road and its piers.
        var deck = new Color(0.55f, 0.55f, 0.55f);
        // The beam is 1.6 m thick around -0.9 m, so its top is 0.1 m below the road and does not
        // break through the asphalt.
        Beam(g, P(s0 - 2f, 0f, -0.9f), P(s1 + 2f, 0f, -0.9f), 19f, 1.6f, deck);
        // The suspension bridge hangs from its cables and gets wider pier spacing. Over 260 m that
        // makes three rows of piers, while a 110 m bridge at 36 m spacing has two.
        float span = recipe.Has(Scenery.SuspensionBridge) ? 65f : 36f;
        for (float s = s0 + span; s < s1 - 10f; s += span)
            for (int side = -1; side <= 1; side += 2)
                O(s).Shape(Kit.Cube, P(s, side * 6f, -5.5f), new Vector3(2.4f, 9f, 3f), deck, Yaw(s));
    }

    private void TrussBridge()
    {
        float s0 = bridgeStart, s1 = bridgeEnd;
        var steel = new Color(0.25f, 0.42f, 0.55f);
        float h = 7f, b = RoadLayout.BarrierOffset + 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            float d = side * b;
            Beam(O(s0), P(s0, d, h), P(s1, d, h), 0.5f, 0.5f, steel);
            // Panels of about 10 m: a 110 m bridge has 11. The division below spreads them evenly,
            // so the last post stands exactly at the far end.
            int n = (int)((s1 - s0) / 10f);
            for (int i = 0; i <= n; i++)
            {
                float s = s0 + i * (s1 - s0) / n;
                Beam(O(s), P(s, d, 0f), P(s, d, h), 0.4f, 0.4f, steel);
                // Diagonals rise in even panels and fall in odd ones, which gives the zigzag. The
                // last post has no panel after it, hence the test.
                if (i < n) Beam(O(s), P(s, d, i % 2 == 0 ? 0f : h), P(s0 + (i + 1) * (s1 - s0) / n, d, i % 2 == 0 ? h : 0f), 0.3f, 0.3f, steel);
            }
        }
        for (float s = s0; s <= s1; s += 20f) Beam(O(s), P(s, -b, h), P(s, b, h), 0.3f, 0.3f, steel);
    }

    private void ArchBridge()
    {
        float s0 = bridgeStart, s1 = bridgeEnd;
        var arch = new Color(0.75f, 0.74f, 0.7f);
        float span = s1 - s0, top = span * 0.22f, b = RoadLayout.BarrierOffset + 0.8f;
        for (int side = -1; side <= 1; side += 2)
        {
            float d = side * b;
            int n = 16;
            for (int i = 0; i < n; i++)
            {
                float t0 = (float)i / n, t1 = (float)(i + 1) / n;
                // The parabola 4t(1 - t) is 0 at both ends and 1 in the middle. A 110 m span has
                // its crown at 24.2 m and stands 18.15 m high at a quarter of the way.
                float y0 = top * 4f * t0 * (1f - t0), y1 = top * 4f * t1 * (1f - t1);
                Beam(O(s0 + t0 * span), P(s0 + t0 * span, d, y0), P(s0 + t1 * span, d, y1), 0.8f, 0.9f, arch);
                if (i > 0) Beam(O(s0 + t0 * span), P(s0 + t0 * span, d, 0f), P(s0 + t0 * span, d, y0), 0.12f, 0.12f, arch);
            }
        }
        // Cross braces only between t = 0.25 and 0.75, where the arch has at least three quarters
        // of its height. Nearer the ends they would come down towards the road.
        for (int i = 4; i <= 12; i += 2)
        {
            float t = i / 16f, s = s0 + t * span;
            Beam(O(s), P(s, -b, top * 4f * t * (1f - t)), P(s, b, top * 4f * t * (1f - t)), 0.5f, 0.5f, arch);
        }
    }

    private void SuspensionBridge()
    {
        float s0 = bridgeStart, s1 = bridgeEnd, span = s1 - s0;
        var red = new Color(0.78f, 0.28f, 0.14f);
        float b = RoadLayout.BarrierOffset + 1.2f, towerH = 60f;
        // The towers stand a fifth of the span in from each end: 52 and 208 m along a 260 m
        // bridge.
        float ta = s0 + span * 0.2f, tb = s1 - span * 0.2f;
        foreach (float s in new[] { ta, tb })
        {
            for (int side = -1; side <= 1; side += 2)
                O(s).Shape(Kit.Cube, P(s, side * b, towerH * 0.5f - 9f), new Vector3(3f, towerH + 9f, 4f), red, Yaw(s));
            for (float y = 14f; y < towerH; y += 18f) Beam(O(s), P(s, -b, y), P(s, b, y), 2.5f, 2.5f, red);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            float d = side * b;
            // Main cable: from the deck ends over both towers, sagging between them.
            float Cable(float s)
            {
                // The side cables run straight from 2 m at the deck's end up to 59 m at the tower,
                // and the case for the far end mirrors this.
                if (s <= ta) return MathX.Lerp(2f, towerH - 1f, (s - s0) / (ta - s0));
                if (s >= tb) return MathX.Lerp(towerH - 1f, 2f, (s - tb) / (s1 - tb));
                float t = (s - ta) / (tb - ta);
                // The squared term is 1 at both towers and 0 midway, so the cable sags from 59 m
                // to 5 m. The 59 m matches the side cables, so the three parts meet without a
                // jump.
                return 5f + (towerH - 6f) * (2f * t - 1f) * (2f * t - 1f);
            }
            float step = span / 30f;
            for (float s = s0; s < s1 - 0.01f; s += step)
            {
                float e = MathF.Min(s1, s + step);
                Beam(O(s), P(s, d, Cable(s)), P(e, d, Cable(e)), 0.5f, 0.5f, red);
                // Hangers join the deck to the cable at each step; the first is left out because
                // the cable is anchored there.
                if (s > s0) Beam(O(s), P(s, d, 0.2f), P(s, d, Cable(s)), 0.08f, 0.08f, red);
            }
        }
    }

    private void Lake()
    {
        float s0 = bridgeStart, s1 = bridgeEnd;
        var ice = new Color(0.78f, 0.88f, 0.96f);
        for (int side = -1; side <= 1; side += 2)
        {
            var g = O((s0 + s1) * 0.5f);
            // The ice begins 20 m from the axis, so the road stays on land and no bridge is
            // needed.
            FlatBand(g, s0, s1, side * 20f, side * 300f, -0.2f, ice);
        }
        for (int i = 0; i < 8; i++)
        {
            float s = R(s0, s1);
            int side = Chance(0.5f) ? -1 : 1;
            // Places the snow heaps without asking Free, because PlanFeatures has already kept
            // this whole area for the lake.
            O(s).Shape(Kit.SceneryBall, P(s, side * R(40f, 280f), -0.2f), new Vector3(R(3f, 9f), 0.6f, R(3f, 9f)), Color.White);
        }
    }

    // ---- road structures ----

    private void Tunnel()
    {
        float s0 = tunnelStart, s1 = tunnelEnd;
        piece.Tunnels.Add((s0, s1));
        // Compares references, which works because Palette.For hands out shared instances.
        var wall = PalAt(s0) == Palette.SciFi ? new Color(0.2f, 0.2f, 0.3f) : new Color(0.62f, 0.6f, 0.56f);
        float half = RoadLayout.BarrierOffset + 1.4f, h = 7.5f;
        // Walls and roof are built from straight beams, so a bending road needs shorter ones to
        // keep them from cutting into the lane.
        float step = curve.IsStraight ? 40f : 15f;
        for (float s = s0; s < s1 - 0.01f; s += step)
        {
            float e = MathF.Min(s1, s + step);
            var g = O((s + e) * 0.5f);
            Beam(g, P(s, -half, h * 0.5f), P(e, -half, h * 0.5f), 1f, h, wall);
            Beam(g, P(s, half, h * 0.5f), P(e, half, h * 0.5f), 1f, h, wall);
            // The roof is 1 m wider than the distance between the walls' centres, so it covers
            // their outer faces. It fills 7.5 to 8.5 m, and the hill below relies on that top.
            Beam(g, P(s, 0f, h + 0.5f), P(e, 0f, h + 0.5f), half * 2f + 1f, 1f, Color.Lerp(wall, Color.Black, 0.35f));
        }
        for (float s = s0 + 6f; s < s1; s += 12f)
        {
            // Lamps every 12 m, starting 6 m inside. Their upper faces touch the underside of the
            // roof at 7.5 m.
            G(s).Shape(Kit.Cube, P(s, -3f, h - 0.05f), new Vector3(0.5f, 0.1f, 4f), pal.Lamp, Yaw(s));
            G(s).Shape(Kit.Cube, P(s, 3f, h - 0.05f), new Vector3(0.5f, 0.1f, 4f), pal.Lamp, Yaw(s));
            G(s).Shape(Kit.Cube, P(s, -half + 0.55f, 1.2f), new Vector3(0.05f, 0.15f, 1.5f), pal.Glow, Yaw(s));
            G(s).Shape(Kit.Cube, P(s, half - 0.55f, 1.2f), new Vector3(0.05f, 0.15f, 1.5f), pal.Glow, Yaw(s));
        }
        // Portals and the hill the road goes through.
        var portal = Color.Lerp(wall, Color.White, 0.2f);
        foreach (float s in new[] { s0, s1 })
        {
            O(s).Shape(Kit.Cube, P(s, 0f, h + 2.5f), new Vector3(half * 2f + 6f, 4f, 2f), portal, Yaw(s));
            O(s).Shape(Kit.Cube, P(s, -half - 2f, h * 0.5f), new Vector3(4f, h + 4f, 2f), portal, Yaw(s));
            O(s).Shape(Kit.Cube, P(s, half + 2f, h * 0.5f), new Vector3(4f, h + 4f, 2f), portal, Yaw(s));
        }
        float mid = (s0 + s1) * 0.5f;
        var hill = PalAt(mid);
        var hillColor = hill == Palette.SciFi ? hill.Far : Color.Lerp(hill.Ground, hill.Rock, 0.35f);
        // Passes the tunnel's outer size: the opening is 1.5 m wider than the wall's centre line,
        // and h + 1 is the top of the roof beam. If the roof changes, this must follow.
        TunnelHill(s0, s1, half + 1.5f, h + 1f, hillColor, Color.Lerp(hillColor, hill.Rock, 0.5f));
        // Keep trees off the hill's top: scatter a few rocks there instead.
        for (int i = 0; i < 6; i++)
        {
            float rs = R(s0 + 60f, s1 - 60f), rd = R(-50f, 50f);
            // Uses the same height function as the hill's mesh, so the rocks rest on its surface,
            // sunk by 0.4 m.
            O(mid).Shape(Kit.SceneryBall, P(rs, rd, TunnelHillHeight(rs, rd, s0, s1) - 0.4f), new Vector3(R(4f, 8f), R(2f, 4f), R(4f, 8f)), hill.Rock);
        }
    }

    /// <summary>
    /// The foot lies below road level, so the dome's rim disappears into the ground instead of
    /// ending in a visible edge.
    /// </summary>
    private const float TunnelHillHalfWidth = 170f, TunnelHillPeak = 32f, TunnelHillFoot = -2f, TunnelHillLead = 40f;

    /// <summary>Height above the road of the hill over a tunnel from <paramref name="s0"/> to
    /// <paramref name="s1"/>: an elliptic dome that starts <see cref="TunnelHillLead"/> m before the
    /// entrance and sinks below the ground at its edge.</summary>
    private static float TunnelHillHeight(float s, float d, float s0, float s1)
    {
        float halfLength = (s1 - s0) * 0.5f + TunnelHillLead;
        float u = (s - (s0 + s1) * 0.5f) / halfLength, v = d / TunnelHillHalfWidth;
        // The Max stops the root from going negative outside the ellipse, where the result is then
        // the foot's height. For a tunnel from 300 to 560 the half length is 170: the centre is 32
        // m high and the surface over a portal about 19.9 m.
        return TunnelHillFoot + (TunnelHillPeak - TunnelHillFoot) * MathF.Sqrt(MathF.Max(0f, 1f - u * u - v * v));
    }

    /// <summary>
    /// The hill the road goes through, as an open surface with the bore left out: over the tunnel it
    /// lies above the roof, before and after it a cutting leads to the portals. A closed shape here
    /// would put its end faces across the road, where the chase camera flies into them.
    /// </summary>
    private void TunnelHill(float s0, float s1, float bore, float roofTop, Color color, Color cutColor)
    {
        // The lead of 40 m is cut at the ends of the piece, so the hill never runs into the
        // neighbouring one.
        float sA = MathF.Max(0f, s0 - TunnelHillLead), sB = MathF.Min(length, s1 + TunnelHillLead);
        var sLines = new List<float>();
        void Span(float a, float b, int cells)
        {
            // Leaves out the end point, because the next span starts with it; a repeated line
            // would make cells of zero length. The very last line is added by hand.
            for (int i = 0; i < cells; i++) sLines.Add(a + (b - a) * i / cells);
        }
        Span(sA, s0, 3);
        // Lines fall exactly on both portals, so each cell lies wholly over the tunnel or wholly
        // outside it. The cells are about 30 m long: a 260 m tunnel gets 9, a very short one at
        // least 4.
        Span(s0, s1, Math.Max(4, (int)MathF.Round((s1 - s0) / 30f)));
        Span(s1, sB, 3);
        sLines.Add(sB);
        var dLines = new List<float>();
        const int sideCells = 8;
        // Columns are split at the edges of the bore too, for the same reason. There are 9 lines
        // on each side and one at the axis, making 18 columns.
        for (int i = 0; i <= sideCells; i++) dLines.Add(-TunnelHillHalfWidth + (TunnelHillHalfWidth - bore) * i / sideCells);
        dLines.Add(0f);
        for (int i = 0; i <= sideCells; i++) dLines.Add(bore + (TunnelHillHalfWidth - bore) * i / sideCells);

        float H(float s, float d) => TunnelHillHeight(s, d, s0, s1);
        for (int i = 0; i + 1 < sLines.Count; i++)
        {
            float a = sLines[i], b = sLines[i + 1];
            // The small tolerance absorbs rounding in the computed lines, so a cell that ends on a
            // portal still counts as inside.
            bool overTunnel = a >= s0 - 0.01f && b <= s1 + 0.01f;
            var g = O((a + b) * 0.5f);
            for (int j = 0; j + 1 < dLines.Count; j++)
            {
                float l = dLines[j], r = dLines[j + 1];
                bool inBore = l >= -bore - 0.01f && r <= bore + 0.01f;
                if (inBore && !overTunnel) continue;   // the cutting before and after the portals
                float h00 = H(a, l), h01 = H(a, r), h10 = H(b, l), h11 = H(b, r);
                // Cells that lie flat at the foot are below the ground and need no triangles.
                if (MathF.Max(MathF.Max(h00, h01), MathF.Max(h10, h11)) <= TunnelHillFoot + 0.01f) continue;
                if (inBore)
                {
                    // Directly over the bore the surface is lifted to at least 0.5 m above the
                    // roof, so the roof beam cannot poke through where the dome is low.
                    h00 = MathF.Max(h00, roofTop + 0.5f); h01 = MathF.Max(h01, roofTop + 0.5f);
                    h10 = MathF.Max(h10, roofTop + 0.5f); h11 = MathF.Max(h11, roofTop + 0.5f);
                }
                Vector3 p00 = P(a, l, h00), p01 = P(a, r, h01), p10 = P(b, l, h10), p11 = P(b, r, h11);
                // The four corners need not lie in one plane, so the cell is split along its
                // diagonal. Both triangles are given the upward direction as their facing.
                g.Tri(p00, p10, p11, color, Vector3.UnitY);
                g.Tri(p00, p11, p01, color, Vector3.UnitY);
            }
            if (overTunnel) continue;
            // The cutting's side walls face the road.
            for (int side = -1; side <= 1; side += 2)
            {
                float d = side * bore, ha = H(a, d), hb = H(b, d);
                // Where both ends are at or below road level the cutting has no wall. Otherwise
                // the Max in the next call keeps the upper edge from sinking under the lower one
                // at -0.5 m.
                if (MathF.Max(ha, hb) <= 0f) continue;
                g.Quad(P(a, d, -0.5f), P(b, d, -0.5f), P(b, d, MathF.Max(hb, -0.5f)), P(a, d, MathF.Max(ha, -0.5f)), cutColor, -side * curve.Right((a + b) * 0.5f));
            }
        }
        // Headwalls over the portals close the hill between the tunnel roof and its surface.
        foreach (float s in new[] { s0, s1 })
        {
            // The entrance wall faces back towards the approaching rider and the exit wall faces
            // forward. The exact comparison holds because s is a copy of s0 itself.
            var facing = s == s0 ? -curve.Forward(s) : curve.Forward(s);
            for (int j = 0; j + 1 < dLines.Count; j++)
            {
                float l = dLines[j], r = dLines[j + 1];
                if (l < -bore - 0.01f || r > bore + 0.01f) continue;
                // Uses the same minimum of roofTop + 0.5 as the surface cells, so the wall's upper
                // edge meets the hill without a slit.
                O(s).Quad(P(s, l, roofTop), P(s, r, roofTop), P(s, r, MathF.Max(H(s, r), roofTop + 0.5f)), P(s, l, MathF.Max(H(s, l), roofTop + 0.5f)), cutColor, facing);
            }
        }
    }

    private void Interchange()
    {
        float s = length * R(0.35f, 0.6f);
        var concrete = new Color(0.7f, 0.69f, 0.66f);
        float h = 7.5f;
        // The road overhead reaches 250 m to each side, so the reservation goes a little further.
        Reserve(s - 30f, s + 30f, -260f, 260f);
        noLamps.Add((s - 15f, s + 15f));
        var g = O(s);
        var right = curve.Right(s);
        var c = P(s, 0f);
        Beam(g, c - right * 250f + new Vector3(0f, h, 0f), c + right * 250f + new Vector3(0f, h, 0f), 14f, 1.2f, concrete);
        // The asphalt's underside is at h + 0.625, just above the deck's top at h + 0.6, which
        // keeps the two apart.
        Beam(g, c - right * 250f + new Vector3(0f, h + 0.65f, 0f), c + right * 250f + new Vector3(0f, h + 0.65f, 0f), 12f, 0.05f, pal.Asphalt);
        for (int side = -1; side <= 1; side += 2)
        {
            g.Shape(Kit.Cube, c + right * (side * 11.5f) + new Vector3(0f, h * 0.5f, 0f), new Vector3(2f, h, 10f), concrete, Yaw(s));
            Beam(g, c + right * (side * 250f) + new Vector3(0f, h + 1.2f, 6.5f), c - right * (side * 250f) + new Vector3(0f, h + 1.2f, 6.5f), 0.3f, 1f, concrete);
            // Ramps down from the bridge to the ground on each side.
            for (int k = -1; k <= 1; k += 2)
                Beam(g, c + right * (side * 60f) + new Vector3(0f, h - 0.6f, k * 20f), c + right * (side * 200f) + new Vector3(0f, -0.3f, k * 60f), 10f, 1f, concrete);
        }
        // Runs after the reservation, so the town grows around the crossing. The match is
        // case-sensitive.
        if (recipe.Name.Contains("Buildings", StringComparison.Ordinal)) Town();
    }

    private void TollPlaza()
    {
        float s = length * R(0.4f, 0.6f);
        Reserve(s - 40f, s + 40f, -60f, 60f);
        noLamps.Add((s - 40f, s + 40f));
        var g = O(s);
        var roof = new Color(0.85f, 0.85f, 0.82f);
        float h = 6.5f, half = RoadLayout.AsphaltHalfWidth + 6f;
        Beam(g, P(s - 12f, 0f, h), P(s + 12f, 0f, h), half * 2f, 0.8f, roof);
        // A thin blue board along the edge that the rider reaches first.
        Beam(g, P(s - 12.1f, 0f, h + 0.3f), P(s - 11.9f, 0f, h + 0.3f), half * 2f, 1.2f, new Color(0.1f, 0.35f, 0.7f));
        for (int side = -1; side <= 1; side += 2)
        {
            for (int k = -1; k <= 1; k += 2) O(s).Pillar(P(s + k * 9f, side * (RoadLayout.BarrierOffset + 1.4f)), 0.5f, h, roof, Kit.Cyl10);
            // Booths beside the road.
            for (int b = 0; b < 3; b++)
            {
                // The booths stand outside the barrier, so they leave the lanes free.
                var at = P(s + (b - 1) * 6f, side * (RoadLayout.BarrierOffset + 3.2f));
                g.Block(at, new Vector3(2.2f, 2.8f, 3.2f), new Color(0.9f, 0.9f, 0.88f), Yaw(s));
                g.Block(at + new Vector3(0f, 1.2f, 0f), new Vector3(2.25f, 1f, 3.25f), new Color(0.25f, 0.35f, 0.45f), Yaw(s));
            }
        }
        // The canopy's underside is at 6.1 m and the lamps' upper faces touch it.
        for (float d = -half + 2f; d < half; d += 4f) G(s).Shape(Kit.Cube, P(s, d, h - 0.45f), new Vector3(1.6f, 0.1f, 1.6f), pal.Lamp, Yaw(s));
        Office(P(s + 30f, 40f, -0.3f), Yaw(s), 24f, 14f, 8f, new Color(0.8f, 0.78f, 0.72f));
    }

    private void Cliffs()
    {
        // Reads the rock colour once, at the middle, so the whole cliff has one base colour and
        // only varies in brightness.
        var rock = PalAt(length * 0.5f).Rock;
        for (int side = -1; side <= 1; side += 2)
        {
            // The left wall is built each time, while the right one is dropped in about a third of
            // cases to open the view.
            if (side == 1 && Chance(0.35f)) continue;
            for (float s = 0f; s < length; s += R(12f, 22f))
            {
                float d = side * R(15f, 24f);
                if (!Free(s, d, 1f)) continue;
                float hgt = R(14f, 38f);
                // The blocks start 2 m below the road, so their random tilt does not lift an edge
                // into sight.
                O(s).Shape(Kit.Cube, P(s, d + side * 4f, hgt * 0.5f - 2f), new Vector3(R(8f, 14f), hgt, R(14f, 26f)), Palette.Vary(rock, rng, 0.1f), Yaw(s) + R(-15f, 15f), R(-6f, 6f), R(-8f, 8f));
            }
            // Reserved only after the side is finished; doing it earlier would make the Free test
            // above reject the cliff's own blocks.
            Reserve(0f, length, side * 12f, side * 45f);
        }
        Rocks(30);
    }

    // ---- snow ----

    private void Cabins()
    {
        for (int i = 0; i < (int)(length / 120f); i++)
        {
            float s = R(30f, length - 30f);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(25f, 90f);
            if (!Free(s, d, 8f)) continue;
            House(P(s, d, -0.3f), Yaw(s) + R(-20f, 20f), R(6f, 8f), R(7f, 10f), R(2.8f, 3.6f), Palette.Pick(pal.Buildings, rng), Palette.Pick(pal.Roofs, rng));
            O(s).Block(P(s, d, -0.3f) + new Vector3(2f, 5f, 0f), new Vector3(0.8f, 3f, 0.8f), new Color(0.4f, 0.35f, 0.32f));
            Reserve(s - 7f, s + 7f, d - 7f, d + 7f);
        }
    }

    private void Snowbanks()
    {
        for (int side = -1; side <= 1; side += 2)
            for (float s = 0f; s < length; s += R(8f, 16f))
            {
                // Asks only for gaps, not for free ground, because the banks hug the road and
                // should also pass in front of reserved sites.
                if (InGap(s, side)) continue;
                float r = R(1f, 2.2f);
                O(s).Shape(Kit.SceneryBall, P(s, side * R(10.2f, 12f), -0.3f), new Vector3(r * 2.5f, r * 0.9f, r * 4f), Palette.Vary(pal.Ground, rng, 0.04f), Yaw(s));
            }
    }

    // ---- desert ----

    private void Mesas()
    {
        for (int i = 0; i < (int)(length / 110f); i++)
        {
            float s = R(0f, length);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(90f, 300f);
            if (!Free(s, d, 20f)) continue;
            float r = R(20f, 55f), h = R(18f, 45f);
            var c = Palette.Vary(pal.Rock, rng, 0.1f);
            var at = P(s, d, -0.6f);
            O(s).Pillar(at, r, h, c, Kit.Cyl6);
            // A narrower cap with a quarter of the height gives the stepped outline of a table
            // mountain.
            O(s).Pillar(at + new Vector3(0f, h, 0f), r * 0.85f, h * 0.25f, Color.Lerp(c, pal.Ground, 0.25f), Kit.Cyl6);
            Reserve(s - r, s + r, d - r, d + r);
        }
    }

    private void Dunes()
    {
        for (int i = 0; i < (int)(length / 45f); i++)
        {
            float s = R(0f, length);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(30f, 260f);
            if (!Free(s, d, 6f)) continue;
            float r = R(10f, 35f);
            // Only the upper half shows: with r = 20 and a factor of 0.4 the dune is 52 by 32 m
            // and rises about 3.2 m.
            O(s).Shape(Kit.Ball8, P(s, d, -0.8f), new Vector3(r * 2.6f, r * R(0.3f, 0.55f), r * 1.6f), Palette.Vary(pal.Ground, rng, 0.05f), Yaw(s) + R(-40f, 40f));
        }
    }

    private void GasStation(float s, int side)
    {
        Reserve(s - 45f, s + 45f, side * 12f, side * 70f);
        var g = O(s);
        float d = side * 28f;
        var canopy = new Color(0.92f, 0.92f, 0.9f);
        var brand = Palette.Pick(pal.Accents, rng);
        // The bounds swap with the side, so the lower offset comes first on the left as well. The
        // forecourt joins the edge of the asphalt without a strip of grass.
        FlatBand(g, s - 40f, s + 40f, side > 0 ? RoadLayout.AsphaltHalfWidth : -55f, side > 0 ? 55f : -RoadLayout.AsphaltHalfWidth, -0.15f, new Color(0.45f, 0.45f, 0.46f));
        for (int k = 0; k < 4; k++)
            g.Pillar(P(s + (k < 2 ? -8f : 8f), d + (k % 2 == 0 ? -6f : 6f)), 0.35f, 5.5f, canopy, Kit.Cyl6);
        // Centred at 5.9 m with a height of 0.8 m, so the canopy rests on the 5.5 m pillars.
        g.Shape(Kit.Cube, P(s, d, 5.9f), new Vector3(16f, 0.8f, 22f), canopy, Yaw(s));
        G(s).Shape(Kit.Cube, P(s, d, 5.4f), new Vector3(15f, 0.15f, 21f), pal.Lamp, Yaw(s));
        g.Shape(Kit.Cube, P(s, d, 6.1f), new Vector3(16.1f, 0.5f, 22.1f), brand, Yaw(s));
        for (int k = -1; k <= 1; k++) g.Block(P(s + k * 6f, d), new Vector3(0.8f, 1.6f, 1.2f), brand, Yaw(s));
        g.Block(P(s + 24f, side * 45f), new Vector3(18f, 4.5f, 12f), Palette.Vary(Palette.Pick(pal.Buildings, rng), rng), Yaw(s));
        g.Pillar(P(s - 28f, side * 14f), 0.3f, 12f, pal.Post, Kit.Cyl6);
        g.Shape(Kit.Cube, P(s - 28f, side * 14f, 12.5f), new Vector3(0.4f, 3f, 4f), brand, Yaw(s));
        // Shifted 0.25 m towards the road, which puts the bright panel just in front of the sign's
        // 0.2 m half thickness.
        G(s).Shape(Kit.Cube, P(s - 28f, side * 14f - side * 0.25f, 12.5f), new Vector3(0.06f, 2.4f, 3.4f), pal.Glow, Yaw(s));
    }

    private void BusStation()
    {
        float s = length * 0.5f;
        const int side = 1;
        Reserve(s - 60f, s + 60f, 12f, 100f);
        var g = O(s);
        FlatBand(g, s - 55f, s + 55f, RoadLayout.AsphaltHalfWidth, 70f, -0.15f, new Color(0.42f, 0.42f, 0.43f));
        g.Block(P(s, side * 70f, -0.15f), new Vector3(20f, 7f, 60f), new Color(0.86f, 0.8f, 0.68f), Yaw(s));
        g.Shape(Kit.Cube, P(s, side * 58f, 6f), new Vector3(6f, 0.5f, 60f), new Color(0.3f, 0.32f, 0.36f), Yaw(s));
        for (int i = 0; i < 4; i++)
        {
            var at = P(s - 36f + i * 24f, side * R(28f, 46f), -0.15f);
            var c = Palette.Pick(pal.Accents, rng);
            // Odd buses stand across the road's direction, even ones along it.
            g.Block(at, new Vector3(2.6f, 3.2f, 12f), c, Yaw(s) + 90f * (i % 2));
            g.Block(at + new Vector3(0f, 1.6f, 0f), new Vector3(2.65f, 0.9f, 11f), new Color(0.2f, 0.26f, 0.34f), Yaw(s) + 90f * (i % 2));
        }
    }

    private void Diversion()
    {
        // Road works: a row of cones and barrels on the shoulder and striped boards.
        float s0 = length * 0.3f, s1 = s0 + 200f;
        for (float s = s0; s < s1; s += 6f)
        {
            O(s).Spike(P(s, 8.2f), 0.28f, 0.8f, new Color(1f, 0.45f, 0.05f), Kit.Cone6);
            // Marks one cone in five. With cones 6 m apart, s = 300 gives 50 and a white tip, and
            // the next one comes at 330.
            if ((int)(s / 6f) % 5 == 0) O(s).Pillar(P(s, 8.2f, 0.8f), 0.06f, 0.2f, Color.White, Kit.Cyl6);
        }
        for (float s = s0; s < s1; s += 50f)
        {
            O(s).Shape(Kit.Cube, P(s, 8.5f, 1.4f), new Vector3(2.4f, 0.6f, 0.1f), new Color(0.95f, 0.85f, 0.1f), Yaw(s));
            G(s).Shape(Kit.Cube, P(s, 8.5f, 1.85f), new Vector3(0.25f, 0.25f, 0.25f), new Color(1f, 0.6f, 0.1f), Yaw(s));
        }
        O(s0 - 30f).Block(P(s0 - 30f, 30f), new Vector3(3f, 3f, 6f), new Color(0.95f, 0.75f, 0.1f), Yaw(s0));
    }

    private void WindTurbines()
    {
        var white = new Color(0.94f, 0.95f, 0.96f);
        for (float s = R(40f, 120f); s < length - 30f; s += R(90f, 150f))
        {
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(60f, 230f);
            if (!Free(s, d, 10f)) continue;
            var at = P(s, d, -0.4f);
            var g = O(s);
            g.Pillar(at, 1.6f, 30f, white, Kit.Cyl10);
            g.Pillar(at + new Vector3(0f, 30f, 0f), 1.1f, 30f, white, Kit.Cyl10);
            var hub = at + new Vector3(0f, 60f, 0f);
            g.Shape(Kit.Cube, hub + new Vector3(0f, 0f, -1.5f), new Vector3(2.4f, 2.4f, 6f), white);
            // The blades turn around z at 1.8 m in front of the mast, just clear of the housing
            // that ends at 1.5 m.
            piece.Spinners.Add(new SpinnerPart(Blades3, false, hub + new Vector3(0f, 0f, 1.8f), Quaternion.Identity, Vector3.UnitZ, R(40f, 70f)));
            // Only the mast's foot is reserved. The 22 m blades turn around a hub 60 m up and stay
            // about 38 m above its base, so trees may grow beneath them.
            Reserve(s - 6f, s + 6f, d - 6f, d + 6f);
        }
    }

    /// <summary>
    /// Built once and shared by all turbines, so the mesh must not be altered for a single one.
    /// </summary>
    private static readonly Mesh Blades3 = MakeBlades(3, 22f, 1.4f, new Color(0.94f, 0.95f, 0.96f));
    private static readonly Mesh Sails4 = MakeBlades(4, 9f, 2.2f, new Color(0.9f, 0.86f, 0.78f));

    private static Mesh MakeBlades(int count, float bladeLength, float width, Color color)
    {
        var g = new Geo();
        g.Shape(Kit.Cyl10, Vector3.Zero, new Vector3(1.6f, 1.2f, 1.6f), color, 0f, 90f, 0f);
        for (int i = 0; i < count; i++)
        {
            // Spreads the blades evenly around the hub: three blades stand at 0, 120 and 240
            // degrees.
            float a = i * 360f / count;
            var rot = Quat.Euler(0f, 0f, a);
            // The centre is moved out by half the length before turning, so each blade starts at
            // the hub and does not cross it.
            g.Shape(Kit.Cube, Vector3.Transform(new Vector3(0f, bladeLength * 0.5f, 0f), rot), new Vector3(width, bladeLength, 0.25f), color, rot);
        }
        return g.ToMesh("Blades");
    }

    // ---- industry ----

    private void Factories()
    {
        for (int i = 0; i < (int)(length / 70f); i++)
        {
            float s = R(30f, length - 30f);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(35f, 200f);
            // The size is needed first, because the free margin asked for below depends on the
            // width.
            float w = R(30f, 60f), dep = R(30f, 70f), h = R(10f, 20f);
            if (!Free(s, d, w * 0.6f)) continue;
            var at = P(s, d, -0.4f);
            var c = Palette.Vary(Palette.Pick(pal.Buildings, rng), rng);
            var g = O(s);
            g.Block(at, new Vector3(w, h, dep), c, Yaw(s));
            // Saw-tooth roof.
            int teeth = (int)(dep / 8f);
            for (int k = 0; k < teeth; k++)
            {
                // One tooth per full 8 m of depth, sitting on top of the walls. A depth of 30 m
                // gives three, centred at -11, -3 and 5 m.
                var off = Vector3.Transform(new Vector3(0f, h + 1.5f, -dep * 0.5f + 4f + k * 8f), Quat.Euler(0f, Yaw(s), 0f));
                g.Shape(Kit.Prism, at + off, new Vector3(8f, 3f, w), Palette.Pick(pal.Roofs, rng), Yaw(s) + 90f);
            }
            if (Chance(0.6f))
                for (int b = 0; b < 4; b++)
                    g.Pillar(at + new Vector3(w * 0.3f, h + b * 9f, 0f), 1.5f, 9f, b % 2 == 0 ? new Color(0.55f, 0.5f, 0.48f) : new Color(0.75f, 0.72f, 0.7f), Kit.Cyl10);
            Reserve(s - w * 0.7f, s + w * 0.7f, d - w * 0.7f, d + w * 0.7f);
        }
    }

    private void ContainerYard()
    {
        float s0 = length * R(0.1f, 0.5f);
        int side = Chance(0.5f) ? -1 : 1;
        for (int row = 0; row < 6; row++)
            for (int col = 0; col < 12; col++)
            {
                float s = s0 + col * 13f, d = side * (30f + row * 3f);
                // Taken places are left empty one by one, so the yard closes around obstacles. Its
                // own ground is reserved after the loop, or the first container would block the
                // others.
                if (!Free(s, d, 0f)) continue;
                int stack = RI(1, 4);
                for (int h = 0; h < stack; h++) O(s).Block(P(s, d, -0.3f + h * 2.6f), new Vector3(2.4f, 2.6f, 12.2f), Palette.Pick(pal.Accents, rng), Yaw(s));
            }
        Reserve(s0 - 8f, s0 + 160f, side * 28f, side * 50f);
    }

    private void Tanks()
    {
        for (int i = 0; i < (int)(length / 150f); i++)
        {
            float s = R(30f, length - 30f);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(40f, 160f);
            if (!Free(s, d, 20f)) continue;
            for (int k = 0; k < 3; k++)
            {
                var at = P(s + k * 24f, d, -0.4f);
                O(s).Pillar(at, 10f, 14f, new Color(0.86f, 0.86f, 0.84f), Kit.Cyl16);
                // The ball's centre is at the tank's rim, so only its upper 2 m show as a domed
                // lid.
                O(s).Shape(Kit.Ball8, at + new Vector3(0f, 14f, 0f), new Vector3(20f, 4f, 20f), new Color(0.8f, 0.8f, 0.78f));
            }
            // The pipe runs halfway between the road and the tanks, 3 m up.
            Beam(O(s), P(s, d * 0.5f, 3f), P(s + 60f, d * 0.5f, 3f), 0.8f, 0.8f, new Color(0.6f, 0.58f, 0.4f));
            Reserve(s - 15f, s + 70f, d - 15f, d + 15f);
        }
    }

    // ---- country ----

    private void Fields()
    {
        var crops = new[] { new Color(0.86f, 0.74f, 0.32f), new Color(0.5f, 0.66f, 0.26f), new Color(0.62f, 0.46f, 0.28f), new Color(0.72f, 0.8f, 0.36f) };
        for (int side = -1; side <= 1; side += 2)
            for (float s = 0f; s < length - 20f; s += R(80f, 160f))
            {
                float len = R(60f, 140f), d0 = side * R(20f, 40f), d1 = d0 + side * R(60f, 180f);
                if (!Free(s, d0, 1f)) continue;
                var c = crops[RI(0, crops.Length)];
                float e = MathF.Min(length, s + len);
                // On the left d1 is the smaller offset, so Min and Max put the two in rising
                // order; the furrow loop below needs this to run at all.
                FlatBand(O(s), s, e, MathF.Min(d0, d1), MathF.Max(d0, d1), -0.22f, c);
                // Furrows 0.8 m wide every 4 m, laid 0.01 m above the crop so that they stay
                // visible.
                for (float k = MathF.Min(d0, d1) + 2f; k < MathF.Max(d0, d1); k += 4f)
                    FlatBand(O(s), s, e, k, k + 0.8f, -0.21f, Color.Lerp(c, Color.Black, 0.12f));
                Reserve(s, e, d0, d1);
            }
    }

    private void Farms()
    {
        // The added 1 gives even a piece shorter than 220 m one try.
        for (int i = 0; i < (int)(length / 220f) + 1; i++)
        {
            float s = R(60f, length - 60f);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(50f, 120f);
            if (!Free(s, d, 15f)) continue;
            var at = P(s, d, -0.3f);
            House(at, Yaw(s) + 90f, 12f, 18f, 7f, new Color(0.7f, 0.16f, 0.12f), new Color(0.3f, 0.3f, 0.32f));
            var silo = at + new Vector3(10f, 0f, 6f);
            O(s).Pillar(silo, 3f, 16f, new Color(0.8f, 0.8f, 0.78f), Kit.Cyl10);
            O(s).Shape(Kit.Ball8, silo + new Vector3(0f, 16f, 0f), new Vector3(6f, 4f, 6f), new Color(0.6f, 0.6f, 0.62f));
            for (int k = 0; k < 5; k++)
                O(s).Shape(Kit.Cyl10, P(s + R(-25f, 25f), d + side * R(15f, 30f), 0.5f), new Vector3(1.6f, 1.4f, 1.6f), new Color(0.86f, 0.74f, 0.4f), R(0f, 180f), 0f, 90f);
            Reserve(s - 20f, s + 20f, d - 20f, d + 20f);
        }
    }

    private void OldWindmills()
    {
        for (int i = 0; i < 2; i++)
        {
            float s = R(100f, length - 100f);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(60f, 150f);
            if (!Free(s, d, 10f)) continue;
            var at = P(s, d, -0.3f);
            O(s).Spike(at, 4.5f, 18f, new Color(0.9f, 0.88f, 0.82f), Kit.Cone8);
            O(s).Spike(at + new Vector3(0f, 13f, 0f), 2.8f, 4f, new Color(0.4f, 0.3f, 0.26f), Kit.Cone8);
            // The hub is 14 m up and the sails are 9 m long, so they clear the mill's base by 5 m.
            piece.Spinners.Add(new SpinnerPart(Sails4, false, at + new Vector3(0f, 14f, -3.6f), Quaternion.Identity, Vector3.UnitZ, 25f));
            Reserve(s - 8f, s + 8f, d - 8f, d + 8f);
        }
    }

    // ---- sci-fi ----

    private void NeonTowers()
    {
        for (int i = 0; i < (int)(length / 45f); i++)
        {
            float s = R(20f, length - 20f);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(30f, 180f);
            float w = R(10f, 24f), h = R(25f, 120f);
            if (!Free(s, d, w)) continue;
            var at = P(s, d, -0.3f);
            var c = Palette.Vary(Palette.Pick(pal.Buildings, rng), rng);
            var neon = Palette.Pick(pal.Accents, rng);
            var rot = Quat.Euler(0f, Yaw(s), 0f);
            O(s).Block(at, new Vector3(w, h, w), c, Yaw(s));
            for (int k = 0; k < 4; k++)
            {
                // Turns the corner offsets with the tower, so the neon edges stay on its corners
                // when the road bends.
                var corner = Vector3.Transform(new Vector3((k % 2 == 0 ? -0.5f : 0.5f) * w, 0f, (k < 2 ? -0.5f : 0.5f) * w), rot);
                G(s).Block(at + corner, new Vector3(0.35f, h, 0.35f), neon, Yaw(s));
            }
            // The step is chosen anew for each ring, which spaces the bands unevenly.
            for (float y = 8f; y < h; y += R(10f, 20f)) G(s).Block(at + new Vector3(0f, y, 0f), new Vector3(w + 0.2f, 0.4f, w + 0.2f), neon, Yaw(s));
            if (Chance(0.5f)) O(s).Block(at + new Vector3(0f, h, 0f), new Vector3(w * 0.5f, h * 0.2f, w * 0.5f), c, Yaw(s) + 45f);
            Reserve(s - w, s + w, d - w, d + w);
        }
    }

    private void NeonArches()
    {
        for (float s = R(60f, 140f); s < length - 40f; s += R(120f, 200f))
        {
            // The arch spans the road, so the axis itself must be free; this keeps it out of
            // tunnels and toll plazas.
            if (!Free(s, 0f, 10f)) continue;
            var neon = Palette.Pick(pal.Accents, rng);
            float half = RoadLayout.BarrierOffset + 2f, h = 11f;
            for (int side = -1; side <= 1; side += 2)
            {
                O(s).Shape(Kit.Cube, P(s, side * half, h * 0.5f), new Vector3(1.6f, h, 1.6f), pal.Barrier, Yaw(s));
                G(s).Shape(Kit.Cube, P(s, side * (half - 0.85f), h * 0.5f), new Vector3(0.15f, h, 0.5f), neon, Yaw(s));
            }
            Beam(O(s), P(s, -half, h), P(s, half, h), 1.6f, 1.6f, pal.Barrier);
            Beam(G(s), P(s, -half, h - 0.85f), P(s, half, h - 0.85f), 0.5f, 0.15f, neon);
        }
    }

    private void NeonRings()
    {
        for (float s = R(100f, 250f); s < length - 60f; s += R(220f, 360f))
        {
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(40f, 120f);
            if (!Free(s, d, 20f)) continue;
            var at = P(s, d, R(25f, 50f));
            piece.Spinners.Add(new SpinnerPart(Ring, true, at, Quat.Euler(0f, Yaw(s) + R(-30f, 30f), 0f), Vector3.UnitY, R(15f, 35f)));
            O(s).Pillar(P(s, d, -0.3f), 1.2f, at.Y - 8f, pal.Barrier, Kit.Cyl6);
            // The ring has a radius of 14 m, so 20 m around it leaves a margin.
            Reserve(s - 20f, s + 20f, d - 20f, d + 20f);
        }
    }

    private static readonly Mesh Ring = MakeRing(14f, 24, new Color(0.3f, 0.9f, 1f));

    private static Mesh MakeRing(float radius, int segments, Color color)
    {
        var g = new Geo();
        // The length of one segment along the circle: about 3.67 m for a radius of 14 and 24
        // segments. The 5 percent added below makes neighbours overlap and hides the gaps at the
        // corners.
        float seg = MathF.Tau * radius / segments;
        for (int i = 0; i < segments; i++)
        {
            float a = i * 360f / segments;
            var rot = Quat.Euler(0f, 0f, a);
            g.Shape(Kit.Cube, Vector3.Transform(new Vector3(radius, 0f, 0f), rot), new Vector3(0.8f, seg * 1.05f, 0.8f), color, rot);
        }
        return g.ToMesh("Ring");
    }

    private void Pyramids()
    {
        for (int i = 0; i < (int)(length / 260f) + 1; i++)
        {
            float s = R(50f, length - 50f);
            int side = Chance(0.5f) ? -1 : 1;
            float d = side * R(80f, 220f);
            float r = R(30f, 60f);
            // The margin equals the pyramid's own radius, so a large one needs more open ground
            // and is rejected more often.
            if (!Free(s, d, r)) continue;
            var at = P(s, d, -0.5f);
            O(s).Spike(at, r, r * 1.1f, pal.Barrier, Kit.Cone4, 45f + Yaw(s));
            G(s).Spike(at + new Vector3(0f, r * 0.85f, 0f), r * 0.16f, r * 0.27f, Palette.Pick(pal.Accents, rng), Kit.Cone4, 45f + Yaw(s));
            Reserve(s - r, s + r, d - r, d + r);
        }
    }

    private void NeonGrid()
    {
        var line = new Color(0.3f, 0.2f, 0.6f);
        // A straight piece can use lines as long as a chunk; on a bend they are limited to 30 m.
        float step = curve.IsStraight ? chunkLength : 30f;
        for (int side = -1; side <= 1; side += 2)
            for (float d = 30f; d < 400f; d += 40f)
                for (float s0 = 0f; s0 < length - 0.01f; s0 += step)
                    FlatBand(G(s0), s0, MathF.Min(length, s0 + step), side * d, side * (d + 0.5f), -0.22f, line);
        // Cross lines every 40 m match the spacing of the lines along the road, giving square
        // cells. They start 14 m out, so the road stays clear.
        for (float s = 20f; s < length; s += 40f)
            for (int side = -1; side <= 1; side += 2)
                FlatBand(G(s), s, s + 0.5f, side > 0 ? 14f : -400f, side > 0 ? 400f : -14f, -0.22f, line);
    }
}
