using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride.Rider;

namespace Lanesplit.Ride.Vehicle;

/// <summary>
/// The riding models of the catalogue's bikes, built in code from boxes, cylinders and spheres
/// (frame, tank, seat, fairing, exhaust, spinning wheels, a steering fork with the headlight, a tail
/// lamp and a rider who leans with the bike). Each is registered as a template under its
/// catalogue key, so a run spawns it like any downloaded bike. Tuning comes from the catalogue's
/// step tables at the bike's own upgrade levels when the copy is made.
/// </summary>
public static partial class BikeTemplates
{
    public const float WheelRadius = 0.33f;
    public const float HalfWheelbase = 0.72f;

    private static bool registered;

    /// <summary>The headlight pool's cookie: every bike's is the same and nothing draws on it, so it
    /// is made once per process instead of at every spawn (each restart's bike).</summary>
    private static readonly Lazy<Texture2D> HeadlightCookie = new(static () => World.LightCookies.Round(32, 1, "Headlight Cookie"));

    /// <summary>Registers the template of every catalogue bike (once per process).</summary>
    public static void RegisterAll()
    {
        if (registered) return;
        var bikes = PlayerBikes.Instance?.bikes;
        if (bikes is null)
        {
            Log.Error("BikeTemplates: the bike catalogue is missing; no riding models");
            return;
        }
        for (int i = 0; i < bikes.Length; i++)
        {
            int index = i;
            string key = bikes[i].gameplayBike;
            if (string.IsNullOrEmpty(key)) continue;
            Prefab.Register(key, () => Build(index));
        }
        registered = true;
    }

    internal readonly record struct Look(Color Paint, Color Trim, bool Fairing, bool Cruiser, bool Neon, float Length);

    internal static Look LookOf(int index)
    {
        var paint = LookTextures.FactoryPaint(index);
        bool neon = index is 12 or 13;
        bool cruiser = index is 5 or 10;
        bool fairing = !cruiser && index % 3 != 1;
        return new Look(paint, neon ? paint * 1.2f : new Color(0.12f, 0.12f, 0.13f), fairing, cruiser, neon, cruiser ? 1.12f : 1f);
    }

    /// <summary>Builds bike <paramref name="index"/> of the catalogue (inactive; the spawn activates it).</summary>
    public static GameObject Build(int index)
    {
        var bikes = PlayerBikes.Instance?.bikes;
        var row = bikes is not null && index >= 0 && index < bikes.Length ? bikes[index] : null;
        var look = LookOf(index);
        var root = new GameObject("Bike " + (row?.bikeName ?? index.ToString(CultureInfo.InvariantCulture)), null, active: false)
        {
            Tag = RideLayers.PlayerTag,
            Layer = RideLayers.Vehicle,
        };

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 220f;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        // Continuous: at riding speed a discrete step carries the bike up to a metre into what it
        // hits; a continuous body stops at the surface, so a crash ends outside the car.
        rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var ctl = root.AddComponent<BikeController>();
        if (row is not null) Tune(ctl, row, index);

        var colliderGo = Child(root.Transform, "Collider", new Vector3(0f, 0f, 0f));
        colliderGo.Layer = RideLayers.Vehicle;
        colliderGo.Tag = RideLayers.PlayerTag;
        var box = colliderGo.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 1.15f, 2.1f * look.Length);
        box.Center = new Vector3(0f, 0.3f + 1.15f * 0.5f, 0f);
        box.Material = new PhysicsMaterial("Bike") { Friction = 0.2f };

        ctl.COM = Child(root.Transform, "COM", new Vector3(0f, 0.5f, 0f)).Transform;
        CameraPoints(root, ctl);
        var pointLightGo = Child(root.Transform, "Point Light", new Vector3(0f, 2f, 0f));
        var pl = pointLightGo.AddComponent<Light>();
        pl.Type = LightType.Point;
        pl.Range = 6f;
        pl.Intensity = 0.8f;

        // Pitch pivot at the rear wheel's contact, lean pivot on the ground line under the bike.
        var pitch = Child(root.Transform, "Pitch", new Vector3(0f, 0f, -HalfWheelbase * look.Length));
        var lean = Child(pitch.Transform, "Lean", new Vector3(0f, 0f, HalfWheelbase * look.Length));
        var visual = Child(lean.Transform, "Visual", Vector3.Zero);

        var vertexLit = new Material(Color.White, "Bike");
        var paint = BodyRenderers(visual, look, vertexLit);

        var wheels = new List<BikeWheel>();
        var rear = WheelObject(visual.Transform, "Rear Wheel", new Vector3(0f, WheelRadius, -HalfWheelbase * look.Length), look, vertexLit, false);
        wheels.Add(rear);

        var fork = Child(visual.Transform, "Fork", new Vector3(0f, 1.0f, HalfWheelbase * look.Length - 0.12f));
        var forkMesh = new MeshBuilder();
        forkMesh.Add(Mesh.Box(new Vector3(0.05f, 0.72f, 0.05f)), new Vector3(0.1f, -0.34f, 0.06f), Color.Lerp(look.Trim, Color.White, 0.3f));
        forkMesh.Add(Mesh.Box(new Vector3(0.05f, 0.72f, 0.05f)), new Vector3(-0.1f, -0.34f, 0.06f), Color.Lerp(look.Trim, Color.White, 0.3f));
        forkMesh.Add(Mesh.Box(new Vector3(look.Cruiser ? 0.85f : 0.66f, 0.04f, 0.04f)), new Vector3(0f, look.Cruiser ? 0.14f : 0.06f, -0.08f), new Color(0.1f, 0.1f, 0.1f));
        Renderer(fork, "Fork Mesh", forkMesh.Build("Fork"), vertexLit, Vector3.Zero);
        var front = WheelObject(fork.Transform, "Front Wheel", new Vector3(0f, -(1.0f - WheelRadius), 0.12f), look, vertexLit, true);
        wheels.Add(front);

        // Headlight: a glowing lamp and a spot light pitched by the beam state.
        var lampMat = new Material(new Color(1f, 0.97f, 0.85f), "Headlamp") { EmissionColor = Color.Black };
        Renderer(fork, "Headlamp", Mesh.Box(new Vector3(0.2f, 0.13f, 0.06f)), lampMat, new Vector3(0f, -0.04f, 0.16f));
        var head = Child(fork.Transform, "Headlight", new Vector3(0f, -0.04f, 0.2f));
        var spot = head.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Color = new Color(1f, 0.96f, 0.85f);
        spot.Intensity = 1.2f;
        spot.Range = 50f;
        spot.SpotAngle = 60f;
        var headLamp = head.AddComponent<BikeLight>();
        headLamp.kind = BikeLightKind.HeadLight;
        headLamp.lightSource = spot;
        headLamp.glow = lampMat;
        headLamp.glowColor = new Color(1f, 0.95f, 0.8f);
        // The pool of light on the road ahead and the lamp's flare, both following the lamp. The pool
        // looks 4 degrees above the lamp: on low beams (the lamp pitched down 10) its middle meets
        // the road about 9 m ahead, on high beams its lower half lights the road from about 4 m out
        // to its far clip, where a rider looks, not the road under the bike. Wide and soft, it
        // spans the rider's lane and a little of the next ones.
        var pool = Child(head.Transform, "Headlight Pool", Vector3.Zero);
        pool.Transform.LocalEulerAngles = new Vector3(-4f, 0f, 0f);
        var projector = pool.AddComponent<Projector>();
        projector.Material = new Material(Color.White, "Headlight pool") { Texture = HeadlightCookie.Value };
        projector.AspectRatio = 1.7f;
        pool.AddComponent<World.HR_HeadlightProjector>();
        var flare = head.AddComponent<LensFlare>();
        flare.Brightness = 0f;
        head.AddComponent<World.HR_LensFlare>();

        var tailMat = new Material(new Color(0.6f, 0.05f, 0.05f), "Tail lamp") { EmissionColor = Color.Black };
        var tail = Renderer(visual, "Tail Lamp", Mesh.Box(new Vector3(0.16f, 0.06f, 0.04f)), tailMat, new Vector3(0f, 0.95f, -0.82f * look.Length));
        var tailLamp = tail.AddComponent<BikeLight>();
        tailLamp.kind = BikeLightKind.BrakeLight;
        tailLamp.glow = tailMat;
        tailLamp.glowColor = new Color(1f, 0.08f, 0.05f);
        tailLamp.defaultIntensity = 1f;

        var rig = BuildRider(visual.Transform, fork.Transform, look, index, ctl);
        AddLooks(root, index, look, paint, rig);

        ctl.BodyTilt = lean.Transform;
        ctl.BodyTiltZ = rig.Root;
        ctl.SteeringVisual = fork.Transform;
        ctl.AllWheels = wheels.ToArray();
        ctl.FrontWheels = new[] { front };

        var player = root.AddComponent<HR_PlayerHandler>();
        player.bikeCollider = colliderGo;
        player.pointLight = pointLightGo;
        player.DisableBikeSoundOnCrash = true;
        var blink = root.AddComponent<BikeBlinking>();
        blink.Body = visual;
        blink.blinkDuration = 3f;
        blink.blinkInterval = 0.12f;
        player.BikeBlink = blink;
        player.UpgradeNoti = UpgradeNotification.Build(root.Transform).GameObject;
        var anim = root.AddComponent<RiderAnimator>();
        anim.pitchPivot = pitch.Transform;
        anim.animator = rig.Root.GameObject.GetComponent<Animator>();
        anim.controller = ctl;
        player.Anim = anim;
        var sound = root.AddComponent<BikeSoundsRemoteConfig>();
        sound.Default = BikeSoundProfiles.Standard();
        sound.RemoteProfile = BikeSoundProfiles.Alternative();
        root.AddComponent<BikeKeyboardInput>();
        return root;
    }

    /// <summary>Sets a controller's tuning from a catalogue row at the bike's own upgrade levels.</summary>
    public static void Tune(BikeController ctl, PlayerBikes.Bike row, int index)
    {
        ctl.maxspeed = BikeSteps.Speed(row, Prefs.GetInt(GarageManager.UpSpeedKey(index), 0));
        ctl.acceleration = BikeSteps.Acceleration(row, Prefs.GetInt(GarageManager.UpAccelKey(index), 0)) / 50f;
        ctl.brakeDeceleration = BikeSteps.Brakes(row, Prefs.GetInt(GarageManager.UpBrakeKey(index), 0)) / 450f;
        ctl.handling = BikeSteps.Handling(row, Prefs.GetInt(GarageManager.UpHandlingKey(index), 0));
    }

    private static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    private static GameObject Renderer(GameObject parent, string name, Mesh mesh, Material material, Vector3 localPosition)
    {
        var go = Child(parent.Transform, name, localPosition);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    private static BikeWheel WheelObject(Transform parent, string name, Vector3 localPosition, Look look, Material material, bool isFront)
    {
        var axle = Child(parent, name, localPosition);
        var spin = Child(axle.Transform, "Spin", Vector3.Zero);
        var r = spin.AddComponent<MeshRenderer>();
        r.Mesh = WheelMesh(look, name);
        r.SharedMaterial = material;
        var w = axle.AddComponent<BikeWheel>();
        w.radius = WheelRadius;
        w.isFront = isFront;
        w.spinVisual = spin.Transform;
        return w;
    }

    private static Mesh WheelMesh(Look look, string name)
    {
        var b = new MeshBuilder();
        var axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        b.Add(Mesh.Cylinder(WheelRadius, look.Cruiser ? 0.18f : 0.13f, 14), Vector3.Zero, axis, Vector3.One, new Color(0.07f, 0.07f, 0.08f));
        b.Add(Mesh.Cylinder(WheelRadius * 0.62f, 0.15f, 10), Vector3.Zero, axis, Vector3.One, look.Neon ? look.Paint : new Color(0.62f, 0.63f, 0.66f));
        // Two spokes so the spin shows.
        b.Add(Mesh.Box(new Vector3(0.16f, WheelRadius * 1.5f, 0.05f)), Vector3.Zero, Color.Lerp(look.Trim, Color.White, 0.4f));
        b.Add(Mesh.Box(new Vector3(0.16f, 0.05f, WheelRadius * 1.5f)), Vector3.Zero, Color.Lerp(look.Trim, Color.White, 0.4f));
        return b.Build(name);
    }

    /// <summary>The body as two renderers: the frame, engine, seat and exhaust in their vertex
    /// colours, and the painted panels (tank, tail, fairing) in white under a paint material of
    /// their own, whose colour and picture are the bike's paint or skin. Returns that material.</summary>
    private static Material BodyRenderers(GameObject visual, Look l, Material vertexLit)
    {
        var b = new MeshBuilder();
        float s = l.Length;
        var dark = new Color(0.16f, 0.16f, 0.18f);
        var metal = new Color(0.55f, 0.56f, 0.6f);
        var black = new Color(0.05f, 0.05f, 0.06f);
        b.Add(Mesh.Box(new Vector3(0.2f, 0.22f, 1.05f * s)), new Vector3(0f, 0.64f, 0.02f), dark);
        b.Add(Mesh.Box(new Vector3(0.34f, 0.34f, 0.44f)), new Vector3(0f, 0.46f, 0.06f), metal);
        b.Add(Mesh.Box(new Vector3(0.3f, 0.1f, 0.55f * s)), new Vector3(0f, l.Cruiser ? 0.78f : 0.88f, -0.32f * s), black);
        b.Add(Mesh.Box(new Vector3(0.08f, 0.08f, 0.72f)), new Vector3(0.11f, 0.38f, -0.36f * s), dark);
        b.Add(Mesh.Box(new Vector3(0.08f, 0.08f, 0.72f)), new Vector3(-0.11f, 0.38f, -0.36f * s), dark);
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        b.Add(Mesh.Cylinder(0.06f, 0.62f, 8), new Vector3(0.19f, 0.42f, -0.46f * s), along, Vector3.One, metal);
        if (l.Cruiser) b.Add(Mesh.Cylinder(0.06f, 0.62f, 8), new Vector3(-0.19f, 0.42f, -0.46f * s), along, Vector3.One, metal);
        if (l.Fairing) b.Add(Mesh.Box(new Vector3(0.34f, 0.16f, 0.05f)), new Vector3(0f, 1.24f, 0.64f * s), new Color(0.35f, 0.45f, 0.55f));
        Renderer(visual, "Body", b.Build("Bike Body"), vertexLit, Vector3.Zero);

        // Painted panels: white, or a shade of grey where a panel sits in shadow, times the paint.
        var p = new MeshBuilder();
        p.Add(Mesh.Box(new Vector3(0.36f, l.Cruiser ? 0.22f : 0.26f, 0.5f)), new Vector3(0f, 0.9f, 0.2f * s), Color.White);
        p.Add(Mesh.Box(new Vector3(0.26f, 0.14f, 0.34f)), new Vector3(0f, 0.93f, -0.64f * s), Color.White);
        if (l.Fairing)
        {
            p.Add(Mesh.Box(new Vector3(0.44f, 0.42f, 0.36f)), new Vector3(0f, 0.98f, 0.58f * s), Color.White);
            p.Add(Mesh.Box(new Vector3(0.46f, 0.3f, 0.7f)), new Vector3(0f, 0.56f, 0.28f * s), new Color(0.85f, 0.85f, 0.85f));
        }
        if (l.Neon)
        {
            p.Add(Mesh.Box(new Vector3(0.04f, 0.04f, 1.2f * s)), new Vector3(0.24f, 0.6f, 0f), Color.White);
            p.Add(Mesh.Box(new Vector3(0.04f, 0.04f, 1.2f * s)), new Vector3(-0.24f, 0.6f, 0f), Color.White);
        }
        var paint = new Material(l.Paint, "Bike Paint");
        Renderer(visual, "Paint", p.Build("Bike Paint"), paint, Vector3.Zero);
        return paint;
    }

    /// <summary>The model's material sets: the paint set (the paint material, in the factory
    /// colour), skin 0 (the factory paint) and the patterned skins the catalogue offers for the
    /// bike, the glove pictures and the helmet shell. The component dresses the model from the
    /// saved choices when it wakes.</summary>
    /// <summary>The gameplay camera's points on the bike, one per view (the views keep their own
    /// distances), and the jolt the camera takes when the bike collides.</summary>
    private static void CameraPoints(GameObject root, BikeController ctl)
    {
        var target = root.AddComponent<Cameras.SetCameraTarget>();
        target.Controls = ctl;
        var points = Child(root.Transform, "Camera Points", Vector3.Zero);
        target.CameraTargetPoints = [.. Enumerable.Range(1, 3).Select(i => Child(points.Transform, "Camera Point " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector3.Zero).Transform)];
        target.CollisionImpulseSource = CollisionJolt(root.Transform);
    }

    /// <summary>The jolt a bike gives the camera when it collides, on an object under <paramref name="bike"/>.</summary>
    internal static ImpulseSource CollisionJolt(Transform bike)
    {
        var hit = Child(bike, "Collision Jolt", Vector3.Zero).AddComponent<ImpulseSource>();
        hit.Duration = 0.35f;
        hit.DefaultVelocity = new Vector3(0.3f, -0.6f, 0f);
        return hit;
    }

    private static BikeMaterials AddLooks(GameObject root, int index, Look look, Material paint, RiderRig rig)
    {
        var looks = root.AddComponent<BikeMaterials>();
        looks.bikeIndex = index;
        var bikes = PlayerBikes.Instance?.bikes;
        var row = bikes is not null && index >= 0 && index < bikes.Length ? bikes[index] : null;
        looks.bike.bikeName = row?.bikeName ?? "";
        looks.bike.bikeColoringColTex = [new BikeMaterials.BikeBodyMaterial_Col { material = paint, color = look.Paint }];
        for (int j = 0; j < GarageManager.SkinsPerBike; j++)
        {
            bool offered = j == 0 || (row is not null && j < row.bikeSkinIcons.Length && !string.IsNullOrEmpty(row.bikeSkinIcons[j]));
            BikeMaterials.BikeBodyMaterials[] set = offered
                ? [new BikeMaterials.BikeBodyMaterials { material = paint, texture = LookTextures.Skin(index, j), color = j == 0 ? look.Paint : Color.White }]
                : [];
            switch (j)
            {
                case 0: looks.bike.biketColTex1 = set; break;
                case 1: looks.bike.biketColTex2 = set; break;
                case 2: looks.bike.biketColTex3 = set; break;
                case 3: looks.bike.biketColTex4 = set; break;
                default: looks.bike.biketColTex5 = set; break;
            }
        }
        int gloves = PlayerBikes.Instance?.gloves.Length ?? 0;
        looks.gloveTexs = new Texture2D?[gloves];
        for (int g = 0; g < gloves; g++) looks.gloveTexs[g] = LookTextures.Glove(g);
        looks.gloveMat = rig.GloveMaterial;
        looks.helmetMat = rig.HelmetMaterial;
        return looks;
    }

    /// <summary>Where a look seats its rider, in the bike's visual space: the grips at the ends of the
    /// bars (given in the fork's space too, as the IK goals turn with it) and the pegs.</summary>
    internal static (RiderFit fit, Vector3 leftGripOnFork, Vector3 rightGripOnFork) FitOf(Look l, int index, Vector3 forkPosition)
    {
        float half = (l.Cruiser ? 0.85f : 0.66f) * 0.5f - 0.05f;
        var bar = new Vector3(0f, l.Cruiser ? 0.14f : 0.06f, -0.08f);
        var leftOnFork = bar + new Vector3(-half, 0f, 0f);
        var rightOnFork = bar + new Vector3(half, 0f, 0f);
        var seat = l.Cruiser ? new Vector3(0f, 0.79f, -0.34f * l.Length) : new Vector3(0f, 0.87f, -0.3f);
        // Sport pegs sit under the seat's front; a cruiser's rider puts the boots forward.
        var peg = l.Cruiser ? new Vector3(0.27f, 0.42f, 0.22f) : new Vector3(0.2f, 0.46f, -0.2f);
        var suit = Color.Lerp(new Color(0.12f, 0.12f, 0.14f), l.Paint, 0.25f);
        var helmet = LookTextures.FactoryHelmet(index);
        var fit = new RiderFit(seat, forkPosition + leftOnFork, forkPosition + rightOnFork,
            new Vector3(-peg.X, peg.Y, peg.Z), peg, suit, l.Paint, helmet);
        return (fit, leftOnFork, rightOnFork);
    }

    /// <summary>The jointed rider on the seat, animated, its hands held on grips on the bars and its
    /// boots on the pegs, with the clutch, throttle and speed feeds of its animator.</summary>
    private static RiderRig BuildRider(Transform visual, Transform fork, Look look, int index, BikeController ctl)
    {
        var rig = BuildRiderFigure(visual, fork, look, index);
        var animator = rig.Root.GameObject.GetComponent<Animator>()!;
        var hands = rig.Root.GameObject.AddComponent<BikerAnimationsController>();
        hands._animatorRace = animator;
        hands._animatorCluch = animator;
        hands.bike = ctl;
        var speed = rig.Root.GameObject.AddComponent<BikeAnimationHandler>();
        speed.anim = animator;
        speed.controller = ctl;
        return rig;
    }

    /// <summary>The rider alone: bones, animator and the IK that holds hands and boots on the bike.</summary>
    private static RiderRig BuildRiderFigure(Transform visual, Transform fork, Look look, int index)
    {
        var (fit, leftGrip, rightGrip) = FitOf(look, index, fork.LocalPosition);
        var rig = RiderModel.Build(visual, fit);
        var animator = rig.Root.GameObject.AddComponent<Animator>();
        animator.Controller = RiderAnimations.For(rig);
        animator.BindIK(AvatarIKGoal.LeftHand, rig.LeftUpperArm, rig.LeftLowerArm, rig.LeftHand, rig.LeftElbowHint);
        animator.BindIK(AvatarIKGoal.RightHand, rig.RightUpperArm, rig.RightLowerArm, rig.RightHand, rig.RightElbowHint);
        animator.BindIK(AvatarIKGoal.LeftFoot, rig.LeftUpperLeg, rig.LeftLowerLeg, rig.LeftFoot, rig.LeftKneeHint);
        animator.BindIK(AvatarIKGoal.RightFoot, rig.RightUpperLeg, rig.RightLowerLeg, rig.RightFoot, rig.RightKneeHint);

        var ik = rig.Root.GameObject.AddComponent<EditorIK>();
        ik.leftHandIKGoal = Child(fork, "LeftHandGoal", leftGrip);
        ik.rightHandIKGoal = Child(fork, "RightHandGoal", rightGrip);
        ik.leftFootIKGoal = Child(visual, "LeftFootGoal", fit.LeftPeg);
        ik.rightFootIKGoal = Child(visual, "RightFootGoal", fit.RightPeg);
        return rig;
    }
}
