/*
 * Turns the prop spots listed in a built piece into game objects gathered under one "Props" child
 * of the piece's root. Place walks the list and hands each spot to the method for its kind, which
 * sets up the drawn parts, the trigger box and the component that reacts to the rider. Meshes are
 * built on first use, kept in static fields and shared by later pieces, while objects, clips and
 * controllers are made anew for each spot. Positions are in the piece's own space, and the
 * helicopter code also counts on the root standing at the origin while it runs.
 */
using Lanesplit.Engine;
using Lanesplit.Ride.Props;

namespace Lanesplit.Ride.World.Content;

/// <summary>
/// Builds the rider-driven props of a road piece from the spots its builder laid out: coin-row
/// spawners down the lanes, loose cones and barrels on a shoulder, boom gates across side roads and
/// a helicopter on its pad. Everything is made with the piece and put back when the piece is used
/// again, so riding past them creates nothing.
/// </summary>
internal static class PropTemplates
{
    /// <summary>x positions of the coin rows: the four lane centres, rounded to whole metres.</summary>
    public static readonly int[] CoinLanes = MakeCoinLanes();
    /// <summary>Coins in one row, and the gap between them.</summary>
    public const int CoinsPerRow = 5;
    public const float CoinSpacing = 2.5f;
    /// <summary>Share of the rows a spawner may show (the spawner's running total stops there).</summary>
    public const int CoinShare = 50;

    private static readonly Color Gold = new(1f, 0.78f, 0.18f), GoldFace = new(1f, 0.9f, 0.45f);
    private static readonly Color Orange = new(0.98f, 0.42f, 0.08f), Stripe = new(0.95f, 0.95f, 0.92f), Rubber = new(0.12f, 0.12f, 0.12f);
    private static readonly Color BoomRed = new(0.85f, 0.1f, 0.1f);

    /// <summary>
    /// Each stays null until its first use, then holds one mesh for all later props of that kind.
    /// Read and fill them only while holding the gate lock.
    /// </summary>
    private static Mesh? coinRow, cone, barrel, rotor;
    /// <summary>
    /// Boom arms are keyed by the spot's side, since the arm's geometry points that way. Helicopter
    /// bodies are keyed by look, 0 or 1.
    /// </summary>
    private static readonly Dictionary<int, Mesh> booms = new(), helis = new();
    /// <summary>
    /// One lock serves all the mesh caches. The check and the build both happen inside it, so two
    /// threads asking at once can't build the same mesh twice.
    /// </summary>
    private static readonly object gate = new();

    private static int[] MakeCoinLanes()
    {
        var x = new int[RoadLayout.LaneCount];
        // MathF.Round sends an exact half to the even neighbour, so a lane centre at 2.5 would
        // give 2 and one at 3.5 would give 4.
        for (int i = 0; i < x.Length; i++) x[i] = (int)MathF.Round(RoadLayout.LaneX(i));
        return x;
    }

    public static void Place(GameObject root, BuiltPiece piece)
    {
        // A piece without props gets no empty holder object.
        if (piece.Props.Count == 0) return;
        var holder = new GameObject("Props", root.Transform);
        // Each kind has its own running number, used in the object names and, for helicopters, to
        // alternate the paint. The local helis hides the mesh dictionary of the same name inside
        // this method.
        int coins = 0, works = 0, gates = 0, helis = 0;
        foreach (var spot in piece.Props)
        {
            switch (spot.Kind)
            {
                case PropKind.Coins: Coins(holder, spot, coins++); break;
                case PropKind.RoadWorks: RoadWorks(holder, piece.Recipe, spot, works++); break;
                case PropKind.Gate: Gate(holder, spot, gates++); break;
                case PropKind.Heli: Heli(holder, spot, helis++); break;
            }
        }
    }

    private static string Num(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static GameObject Drawn(string name, Transform parent, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    // ---- coins ----

    private static Mesh CoinRow()
    {
        lock (gate)
        {
            if (coinRow is not null) return coinRow;
            var g = new Geo();
            for (int i = 0; i < CoinsPerRow; i++)
            {
                // The row starts at its own origin and runs forward: with five coins 2.5 m apart
                // they stand at 0, 2.5, 5, 7.5 and 10 m.
                var c = new Vector3(0f, 0f, i * CoinSpacing);
                // Half a metre across: seen from the chase camera as it rides through a row, a coin
                // must not fill the view.
                g.Shape(Kit.Cyl10, c, new Vector3(0.5f, 0.08f, 0.5f), Gold, 0f, 90f, 0f);
                // The pale disc is narrower than the coin but a little thicker, 0.1 against 0.08,
                // so it shows on both faces instead of being buried in the gold.
                g.Shape(Kit.Cyl10, c, new Vector3(0.33f, 0.1f, 0.33f), GoldFace, 0f, 90f, 0f);
            }
            return coinRow = g.ToMesh("Gold Coin Row");
        }
    }

    private static void Coins(GameObject holder, PropSpot spot, int index)
    {
        // Made inactive so the spawner has all its settings before it is switched on in the last
        // step. Set any new field before that step too.
        var go = new GameObject("Gold Coins " + Num(index), holder.Transform, active: false);
        go.Transform.LocalPosition = spot.Position;
        go.Transform.LocalRotation = spot.Rotation;
        var spawner = go.AddComponent<PickupObjectsSpawner>();
        // Fetched once here and captured by the template below, so making a batch never takes the
        // lock or builds geometry.
        var mesh = CoinRow();
        spawner.goldCoinsBatch = new Prefab("Gold Coin Batch", () =>
        {
            var batch = new GameObject("Gold Coin Batch");
            var r = batch.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = WorldMaterials.Glow;
            return batch;
        });
        spawner._areaLength = spot.Length;
        spawner.possibleXValues = CoinLanes;
        // A one-row spawner shows its row half the time; a longer one at most half its rows.
        spawner.goldCoinsPercentage = spot.Length < 2f * spawner._batchLength ? 1 : CoinShare;
        spawner.spawnGoldCoins = true;
        go.SetActive(true);
    }

    // ---- loose props ----

    private static Mesh Cone()
    {
        lock (gate)
        {
            if (cone is not null) return cone;
            var g = new Geo();
            // The slab is 0.05 high and centred at 0.025, so its underside lies at y = 0 and the
            // cone above starts on its top. The prop's origin is thus at ground level, which the
            // collider in RoadWorks relies on.
            g.Shape(Kit.Cube, new Vector3(0f, 0.025f, 0f), new Vector3(0.46f, 0.05f, 0.46f), Rubber);
            g.Spike(new Vector3(0f, 0.05f, 0f), 0.2f, 0.68f, Orange, Kit.Cone8);
            g.Shape(Kit.Cyl10, new Vector3(0f, 0.4f, 0f), new Vector3(0.27f, 0.09f, 0.27f), Stripe);
            return cone = g.ToMesh("Traffic Cone");
        }
    }

    private static Mesh Barrel()
    {
        lock (gate)
        {
            if (barrel is not null) return barrel;
            var g = new Geo();
            g.Pillar(Vector3.Zero, 0.3f, 0.95f, Orange, Kit.Cyl10);
            // The stripes are 0.62 wide around a body 0.6 wide, so they stand just clear of its
            // surface.
            g.Shape(Kit.Cyl10, new Vector3(0f, 0.32f, 0f), new Vector3(0.62f, 0.1f, 0.62f), Stripe);
            g.Shape(Kit.Cyl10, new Vector3(0f, 0.68f, 0f), new Vector3(0.62f, 0.1f, 0.62f), Stripe);
            return barrel = g.ToMesh("Road Barrel");
        }
    }

    private static void RoadWorks(GameObject holder, PatchRecipe recipe, PropSpot spot, int index)
    {
        var works = new GameObject("Road Works " + Num(index), holder.Transform);
        var area = new GameObject("Road Works Area", works.Transform) { Layer = WorldLayers.Trigger };
        area.Transform.LocalPosition = spot.Position;
        area.Transform.LocalRotation = spot.Rotation;
        var box = area.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The extra 14 m reaches 7 m past each end of the row, so the rider is inside the area
        // before coming level with the first prop. A 20 m row gets a 34 m box.
        box.Size = new Vector3(RoadLayout.AsphaltHalfWidth * 2f, 4f, spot.Length + 14f);
        box.Center = new Vector3(0f, 2f, 0f);

        const int count = 6;
        var bodies = new Rigidbody[count];
        var curve = recipe.Shape;
        for (int i = 0; i < count; i++)
        {
            // Indices 2 and 5 are barrels, so the row reads cone, cone, barrel, twice over.
            bool isBarrel = i % 3 == 2;
            // Spreads the props evenly with one on each end, which is why it divides by count - 1.
            // With S at 100 and a length of 20 they stand at 90, 94, 98, 102, 106 and 110.
            float s = spot.S - spot.Length * 0.5f + spot.Length * i / (count - 1);
            // The row leans in toward the lanes a little along its length, as a taper would.
            float d = spot.Side * (PatchBuilder.ShoulderPropOffset + 0.25f - 0.5f * i / (count - 1));
            var prop = Drawn(isBarrel ? "Barrel" : "Cone", works.Transform, isBarrel ? Barrel() : Cone(), WorldMaterials.Scenery);
            prop.Layer = RideLayers.Fence;
            // Placed from the road's curve rather than from the area, so the row follows a bend.
            // The curve gives piece coordinates, which work as local ones because neither the
            // holder nor the works object is moved.
            prop.Transform.LocalPosition = curve.Point(s, d, 0.02f);
            prop.Transform.LocalRotation = curve.Rotation(s);
            var c = prop.AddComponent<BoxCollider>();
            c.Size = isBarrel ? new Vector3(0.6f, 0.95f, 0.6f) : new Vector3(0.42f, 0.72f, 0.42f);
            // The meshes stand on their origin, so the box is raised by half its height to match.
            c.Center = new Vector3(0f, c.Size.Y * 0.5f, 0f);
            var rb = prop.AddComponent<Rigidbody>();
            rb.Mass = isBarrel ? 12f : 3f;
            // Kinematic bodies ignore gravity and pushes, so the props stay where they were placed
            // until something clears this flag.
            rb.IsKinematic = true;
            bodies[i] = rb;
        }
        var handler = area.AddComponent<PhysicalObjectHandler>();
        handler.AreaCollider = area;
        handler.RigidBodies = bodies;
    }

    // ---- gates ----

    private static Mesh Boom(int side)
    {
        lock (gate)
        {
            if (booms.TryGetValue(side, out var m)) return m;
            // Red and white bands from the pivot outward, away from the road.
            var g = new Geo();
            const int bands = 7;
            const float len = 7f;
            for (int i = 0; i < bands; i++)
            {
                // Seven bands over 7 m make each 1 m long. For side -1, band 2 runs from 2 to 3 m
                // and is centred at x = -2.5. Even bands are red, so both ends of the arm are red.
                float x0 = len * i / bands, x1 = len * (i + 1) / bands;
                g.Shape(Kit.Cube, new Vector3(side * (x0 + x1) * 0.5f, 0f, 0f), new Vector3(x1 - x0, 0.14f, 0.12f), i % 2 == 0 ? BoomRed : Stripe);
            }
            // A dark block on the other side of the pivot, from 0.05 to 0.65 m toward the road.
            g.Shape(Kit.Cube, new Vector3(-side * 0.35f, 0f, 0f), new Vector3(0.6f, 0.3f, 0.3f), Rubber);
            return booms[side] = g.ToMesh(side < 0 ? "Boom Arm L" : "Boom Arm R");
        }
    }

    private static void Gate(GameObject holder, PropSpot spot, int index)
    {
        var go = new GameObject("Boom Gate " + Num(index), holder.Transform) { Layer = WorldLayers.Trigger };
        go.Transform.LocalPosition = spot.Position;
        go.Transform.LocalRotation = spot.Rotation;
        // The arm first: the gate swings its first child.
        Drawn("Arm", go.Transform, Boom(spot.Side), WorldMaterials.Scenery);
        // The rider is near while within 30 m of the gate on the road.
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(RoadLayout.AsphaltHalfWidth * 2f, 6f, 60f);
        // The gate stands off the road, so the box is shifted back by the same offset, against the
        // spot's side, to lie over the lanes.
        box.Center = new Vector3(-spot.Side * PatchBuilder.GateOffset, 1.9f, 0f);
        var rot = go.AddComponent<RotateOnTrigger>();
        // Turning the child leaves the gate object still, and with it the trigger box, which would
        // otherwise swing along with the arm.
        rot.doChild = true;
        // The axis flips with the side so that the tip rises on both: a positive turn about +z
        // lifts an arm along +x, and one about -z lifts an arm along -x.
        rot.axisVector = new Vector3(0f, 0f, spot.Side);
        rot.rotateAmount = 80f;
        rot.speed = 1.2f;
    }

    // ---- helicopter ----

    private static Mesh HeliBody(int look)
    {
        lock (gate)
        {
            if (helis.TryGetValue(look, out var m)) return m;
            var paint = look == 0 ? new Color(0.22f, 0.3f, 0.18f) : new Color(0.85f, 0.2f, 0.12f);
            var g = new Geo();
            g.Shape(Kit.Ball8, new Vector3(0f, 1.4f, 0.4f), new Vector3(2.2f, 1.9f, 4.6f), paint);
            g.Shape(Kit.Ball8, new Vector3(0f, 1.55f, 1.9f), new Vector3(1.6f, 1.2f, 1.6f), new Color(0.25f, 0.35f, 0.42f));
            g.Shape(Kit.Cube, new Vector3(0f, 1.6f, -3.4f), new Vector3(0.35f, 0.4f, 4.6f), paint);
            g.Shape(Kit.Cube, new Vector3(0f, 2.2f, -5.5f), new Vector3(0.12f, 1.4f, 0.9f), paint);
            for (int side = -1; side <= 1; side += 2)
            {
                g.Shape(Kit.Cube, new Vector3(side * 0.9f, 0.08f, 0.3f), new Vector3(0.12f, 0.12f, 3.8f), Rubber);
                g.Shape(Kit.Cube, new Vector3(side * 0.8f, 0.35f, -0.5f), new Vector3(0.08f, 0.55f, 0.08f), Rubber);
                g.Shape(Kit.Cube, new Vector3(side * 0.8f, 0.35f, 1.1f), new Vector3(0.08f, 0.55f, 0.08f), Rubber);
            }
            // The mast ends at about 2.65 m, just under the rotor that Heli hangs at 2.7 m with
            // the same z of 0.3. Move the two together.
            g.Pillar(new Vector3(0f, 2.3f, 0.3f), 0.12f, 0.35f, Rubber, Kit.Cyl6);
            return helis[look] = g.ToMesh("Helicopter");
        }
    }

    private static Mesh Rotor()
    {
        lock (gate)
        {
            if (rotor is not null) return rotor;
            var g = new Geo();
            // Two 10 m bars cross at the mesh's origin, so turning the object about y spins them
            // in place.
            g.Shape(Kit.Cube, Vector3.Zero, new Vector3(10f, 0.06f, 0.3f), Rubber);
            g.Shape(Kit.Cube, Vector3.Zero, new Vector3(0.3f, 0.06f, 10f), Rubber);
            return rotor = g.ToMesh("Rotor");
        }
    }

    private static void Heli(GameObject holder, PropSpot spot, int index)
    {
        // The rider sets it off some 40 m before passing the pad.
        var trigger = new GameObject("Heli Trigger " + Num(index), holder.Transform) { Layer = WorldLayers.Trigger };
        var forward = Vector3.Transform(Vector3.UnitZ, spot.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, spot.Rotation);
        // Starts at the pad, goes sideways back to the road, then 40 m back along it. The box is
        // 20 m long, so it covers from 50 to 30 m before the pad.
        trigger.Transform.LocalPosition = spot.Position - right * (spot.Side * PatchBuilder.HeliPadOffset) - forward * 40f;
        trigger.Transform.LocalRotation = spot.Rotation;
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(RoadLayout.AsphaltHalfWidth * 2f, 6f, 20f);
        box.Center = new Vector3(0f, 2f, 0f);

        var heli = Drawn("Heli", trigger.Transform, HeliBody(index % 2), WorldMaterials.Scenery);
        // Sets the world position, since the helicopter's parent is the trigger back on the road
        // and not the pad.
        heli.Transform.Position = spot.Position;   // the piece is built at the origin
        heli.Transform.LocalRotation = Quaternion.Identity;
        var rotorGo = Drawn("Rotor", heli.Transform, Rotor(), WorldMaterials.Scenery);
        rotorGo.Transform.LocalPosition = new Vector3(0f, 2.7f, 0.3f);

        // Read only after the world position is set: this is the pad as seen from the trigger, and
        // the flight's keys are offsets from it.
        var at = heli.Transform.LocalPosition;
        var outward = new Vector3(spot.Side, 0f, 0f);
        var clip = new AnimationClip("Take Off");
        // Lifts 0.6 m by 1.2 s, is 7 m up and 4 m forward by 2.5 s, then climbs away to the spot's
        // side. HideAfter has to stay above 2.5 s for the keys to remain in time order.
        clip.SetPosition("",
            (0f, at), (1.2f, at + new Vector3(0f, 0.6f, 0f)), (2.5f, at + new Vector3(0f, 7f, 4f)),
            (HeliAnimationPlay.HideAfter, at + outward * 25f + new Vector3(0f, 32f, 45f)));
        // Uses the same key times as the path, so the body stays level during the first lift and
        // tips and turns only as it moves off.
        clip.SetEuler("", (0f, Vector3.Zero), (1.2f, Vector3.Zero), (2.5f, new Vector3(10f, spot.Side * 8f, 0f)), (HeliAnimationPlay.HideAfter, new Vector3(14f, spot.Side * 25f, 0f)));
        // The blades: a quarter turn every 1/16 s.
        var keys = new (float, Vector3)[81];
        // The 81 keys run from 0 to 5 s and reach 7200 degrees, 20 full turns. The angle keeps
        // growing instead of wrapping at 360, because a step from 270 back to 0 would sweep the
        // blades backwards.
        for (int i = 0; i < keys.Length; i++) keys[i] = (i / 16f, new Vector3(0f, i * 90f, 0f));
        // The name here must match the rotor child created above.
        clip.SetEuler("Rotor", keys);
        var controller = new AnimatorController("Helicopter");
        controller.AddLayer("Base").AddState("Take Off", clip);
        var anim = heli.AddComponent<Animator>();
        anim.Controller = controller;
        // Left off so the take-off doesn't start as soon as the piece is made. The component on
        // the trigger is given the helicopter to act on.
        anim.Enabled = false;
        trigger.AddComponent<HeliAnimationPlay>().Heli = heli;
    }
}
