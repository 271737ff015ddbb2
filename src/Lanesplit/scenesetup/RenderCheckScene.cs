using Lanesplit.Engine;

namespace Lanesplit.SceneSetup;

/// <summary>
/// A black screen with a red box straight ahead of the camera and a green one to its right, both
/// unlit. A screenshot must show red in the centre, green right of it and black in the corners:
/// this checks the handedness, winding and projection of the window backend.
/// </summary>
public static partial class RenderCheckScene
{
    public static readonly Vector3 RedBox = new(0f, 0f, 6f);
    public static readonly Vector3 GreenBox = new(2.5f, 0f, 6f);

    public static void Build(Scene scene)
    {
        RenderSettings.FogEnabled = false;
        RenderSettings.SkyEnabled = false;

        var camGo = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = Color.Black;

        Box("Red", RedBox, Color.Red);
        Box("Green", GreenBox, Color.Green);

        ParticleShowcase();
        FallingRider();
    }

    // ---- particles: rain and snow around a camera riding at highway speed ----

    /// <summary>Two rides far behind the main camera, each seen by its own camera in a panel that
    /// keeps clear of the checked pixels (centre, the green box, two corners): rain streaks at the
    /// bottom left, snow flakes at the top right. The fog starts beyond the check boxes.</summary>
    private static void ParticleShowcase()
    {
        RenderSettings.FogEnabled = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStart = 20f;
        RenderSettings.FogEnd = 160f;
        RenderSettings.FogColor = new Color(0.25f, 0.3f, 0.36f);

        var rain = ShowcaseRide("RainRide", new Vector3(-400f, 0f, -2000f), new ViewportRect(0.02f, 0.64f, 0.4f, 0.33f));
        var drops = ShowcaseEmitter(rain, "Rain", new Vector3(16f, 44f, 1f), new Vector3(0f, 10f, 18f));
        drops.Main.StartLifetime = 1.1f;
        drops.Main.StartSpeed = 14f;
        drops.Main.GravityModifier = 1f;
        drops.Main.StartSize = 0.025f;
        drops.Main.StartColor = new Color(0.78f, 0.84f, 0.95f, 0.55f);
        drops.Main.MaxParticles = 4000;
        drops.Emission.RateOverTime = 3500f;
        var streaks = drops.Renderer;
        streaks.RenderMode = ParticleSystemRenderMode.Stretch;
        streaks.LengthScale = 2f;
        streaks.VelocityScale = 0.035f;
        streaks.CameraVelocityScale = 0.025f;

        var snow = ShowcaseRide("SnowRide", new Vector3(400f, 0f, -2000f), new ViewportRect(0.58f, 0.03f, 0.4f, 0.33f));
        var flakes = ShowcaseEmitter(snow, "Snow", new Vector3(24f, 80f, 1f), new Vector3(0f, 7f, 40f));
        flakes.Main.StartLifetime = new MinMaxCurve(3f, 4.5f);
        flakes.Main.StartSpeed = new MinMaxCurve(1f, 2.5f);
        flakes.Main.GravityModifier = 0.05f;
        flakes.Main.StartSize = new MinMaxCurve(0.06f, 0.14f);
        flakes.Main.MaxParticles = 3000;
        flakes.Emission.RateOverTime = 700f;
        flakes.VelocityOverLifetime.Enabled = true;
        flakes.VelocityOverLifetime.X = new MinMaxCurve(-0.8f, 0.8f);
        flakes.VelocityOverLifetime.WorldSpace = true;
        flakes.ColorOverLifetime.Enabled = true;
        flakes.ColorOverLifetime.Color = new Gradient(
            [new GradientColorKey(Color.White, 0f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.95f, 0.15f), new GradientAlphaKey(0.95f, 0.8f), new GradientAlphaKey(0f, 1f)]);
    }

    /// <summary>A rig riding along its forward at 30 m/s over a strip of road with lane marks and
    /// posts, with a camera on it drawing into <paramref name="panel"/>.</summary>
    private static Transform ShowcaseRide(string name, Vector3 start, ViewportRect panel)
    {
        var road = new Material(new Color(0.16f, 0.16f, 0.18f), name + "Road") { Unlit = true };
        var mark = new Material(new Color(0.85f, 0.85f, 0.8f), name + "Mark") { Unlit = true };
        var post = new Material(new Color(0.8f, 0.45f, 0.1f), name + "Post") { Unlit = true };
        var cube = Mesh.Box(1f);
        for (int i = 0; i < 40; i++)
        {
            var at = start + new Vector3(0f, 0f, -25f * i);
            ShowcasePiece(name + "Road", at + new Vector3(0f, -0.05f, 0f), new Vector3(12f, 0.1f, 25f), road, cube);
            ShowcasePiece(name + "Mark", at + new Vector3(0f, 0.01f, 0f), new Vector3(0.15f, 0.02f, 3f), mark, cube);
            ShowcasePiece(name + "Post", at + new Vector3(7f, 0.6f, 0f), new Vector3(0.2f, 1.2f, 0.2f), post, cube);
            ShowcasePiece(name + "Post", at + new Vector3(-7f, 0.6f, 0f), new Vector3(0.2f, 1.2f, 0.2f), post, cube);
        }

        var rig = new GameObject(name);
        rig.Transform.Position = start;
        rig.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        rig.AddComponent<ShowcaseRider>().Speed = 30f;
        var camGo = new GameObject(name + "Camera");
        camGo.Transform.SetParent(rig.Transform, false);
        camGo.Transform.LocalPosition = new Vector3(0f, 1.6f, -3f);
        camGo.Transform.LocalEulerAngles = new Vector3(6f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.Depth = 1f;
        // A colour clear would wipe the whole window, not only the panel: the panel clears depth
        // and a fog-coloured wall riding ahead of the camera is its background.
        cam.ClearFlags = CameraClearFlags.DepthOnly;
        cam.Viewport = panel;
        cam.FarClip = 300f;
        var wall = new Material(RenderSettings.FogColor, name + "Backdrop") { Unlit = true };
        var backdrop = new GameObject(name + "Backdrop");
        backdrop.Transform.SetParent(rig.Transform, false);
        backdrop.Transform.LocalPosition = new Vector3(0f, 0f, 250f);
        backdrop.Transform.LocalScale = new Vector3(900f, 500f, 1f);
        var br = backdrop.AddComponent<MeshRenderer>();
        br.Mesh = cube;
        br.SharedMaterial = wall;
        return rig.Transform;
    }

    /// <summary>A world-space emitter riding on <paramref name="rig"/>: a flat box of
    /// <paramref name="size"/> (across, along, thickness) at <paramref name="offset"/>, emitting down.</summary>
    private static ParticleSystem ShowcaseEmitter(Transform rig, string name, Vector3 size, Vector3 offset)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(rig, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Main.Prewarm = true;
        ps.Shape.ShapeType = ParticleSystemShapeType.Box;
        ps.Shape.Scale = size;
        ps.Shape.Position = offset;
        ps.Shape.Rotation = new Vector3(90f, 0f, 0f);
        return ps;
    }

    private static void ShowcasePiece(string name, Vector3 at, Vector3 size, Material material, Mesh cube)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = cube;
        r.SharedMaterial = material;
    }

    private sealed class ShowcaseRider : Component
    {
        public float Speed;
        protected override void Update() => Transform.Position += Transform.Forward * (Speed * Time.Delta);
    }

    // ---- a jointed rider that stands (animated, arms held by IK) and then falls as a ragdoll ----

    /// <summary>Left of the boxes, clear of the corners: a rider on a slab who goes limp after 1.5 s.</summary>
    private static void FallingRider()
    {
        var slab = new GameObject("Rider Slab");
        slab.Transform.Position = new Vector3(-3.2f, -1.75f, 7f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(3.2f, 0.3f, 1.5f);
        Paint(slab.Transform, new Vector3(3.2f, 0.3f, 1.5f), Vector3.Zero, new Color(0.3f, 0.3f, 0.35f));

        var root = new GameObject("Showcase Rider");
        root.Transform.Position = new Vector3(-3.6f, -1.6f, 7f);
        var suit = new Color(0.2f, 0.45f, 0.95f);
        Transform Bone(string name, Transform parent, Vector3 at, Vector3 look, Color c)
        {
            var t = new GameObject(name).Transform;
            t.SetParent(parent, false);
            t.LocalPosition = at;
            if (look != Vector3.Zero) Paint(t, look, new Vector3(0f, look.Y < 0f ? look.Y * 0.5f : 0f, 0f), c);
            return t;
        }
        var pelvis = Bone("Pelvis", root.Transform, new Vector3(0f, 0.95f, 0f), new Vector3(0.34f, 0.2f, 0.22f), suit);
        var spine = Bone("Spine", pelvis, new Vector3(0f, 0.15f, 0f), Vector3.Zero, suit);
        Paint(spine, new Vector3(0.4f, 0.45f, 0.24f), new Vector3(0f, 0.22f, 0f), suit);
        var head = Bone("Head", spine, new Vector3(0f, 0.5f, 0f), Vector3.Zero, suit);
        Paint(head, new Vector3(0.24f, 0.26f, 0.24f), new Vector3(0f, 0.12f, 0f), new Color(0.95f, 0.8f, 0.1f));
        var r = root.AddComponent<Ragdoll>();
        (r.Pelvis, r.Spine, r.Head) = (pelvis, spine, head);
        foreach (var side in new[] { -1f, 1f })
        {
            var limb = new Vector3(0.1f, -0.3f, 0.1f);
            var ua = Bone(side < 0 ? "LeftUpperArm" : "RightUpperArm", spine, new Vector3(0.26f * side, 0.42f, 0f), limb, suit);
            var la = Bone("LowerArm", ua, new Vector3(0f, -0.3f, 0f), new Vector3(0.09f, -0.27f, 0.09f), suit);
            Bone("Hand", la, new Vector3(0f, -0.27f, 0f), Vector3.Zero, suit);
            var ul = Bone(side < 0 ? "LeftUpperLeg" : "RightUpperLeg", pelvis, new Vector3(0.1f * side, -0.08f, 0f), new Vector3(0.14f, -0.42f, 0.14f), suit);
            var ll = Bone("LowerLeg", ul, new Vector3(0f, -0.42f, 0f), new Vector3(0.12f, -0.4f, 0.12f), suit);
            Bone("Foot", ll, new Vector3(0f, -0.4f, 0f), Vector3.Zero, suit);
            if (side < 0) (r.LeftUpperArm, r.LeftLowerArm, r.LeftUpperLeg, r.LeftLowerLeg) = (ua, la, ul, ll);
            else (r.RightUpperArm, r.RightLowerArm, r.RightUpperLeg, r.RightLowerLeg) = (ua, la, ul, ll);
        }
        var breathe = new AnimationClip("stand", loop: true)
            .SetEuler("Pelvis/Spine", (0f, Vector3.Zero), (1f, new Vector3(6f, 0f, 0f)), (2f, Vector3.Zero));
        var controller = new AnimatorController("Showcase");
        controller.AddLayer("Base").AddState("Stand", breathe);
        var anim = root.AddComponent<Animator>();
        anim.Controller = controller;
        // Hands on hips, held there by IK while the chest sways.
        anim.BindIK(AvatarIKGoal.LeftHand, r.LeftUpperArm!, r.LeftLowerArm!, r.LeftLowerArm!.Find("Hand")!);
        anim.BindIK(AvatarIKGoal.RightHand, r.RightUpperArm!, r.RightLowerArm!, r.RightLowerArm!.Find("Hand")!);
        root.AddComponent<RiderFall>();
    }

    private sealed class RiderFall : Component, IAnimatorIK
    {
        private float clock;

        public void OnAnimatorIK(int layerIndex)
        {
            var anim = GetComponent<Animator>()!;
            var pelvis = GetComponent<Ragdoll>()!.Pelvis!;
            foreach (var (goal, side) in new[] { (AvatarIKGoal.LeftHand, -1f), (AvatarIKGoal.RightHand, 1f) })
            {
                anim.SetIKPositionWeight(goal, 1f);
                anim.SetIKPosition(goal, pelvis.TransformPoint(new Vector3(0.24f * side, 0.12f, -0.02f)));
            }
        }

        protected override void Update()
        {
            clock += Time.Delta;
            if (clock < 1.5f || clock - Time.Delta >= 1.5f) return;
            var ragdoll = GetComponent<Ragdoll>()!;
            ragdoll.Enable(new Vector3(0.3f, 0f, 0f));
            ragdoll.Spine!.GameObject.GetComponent<Rigidbody>()!.AddForce(new Vector3(12f, 0f, 0f), ForceMode.Impulse);
        }
    }

    /// <summary>An unlit box drawn on <paramref name="bone"/> (a child, so the bone's colliders keep their size).</summary>
    private static void Paint(Transform bone, Vector3 size, Vector3 offset, Color color)
    {
        var go = new GameObject(bone.Name + " Look");
        go.Transform.SetParent(bone, false);
        go.Transform.LocalPosition = offset;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.SharedMaterial = new Material(color, bone.Name) { Unlit = true };
    }

    private static void Box(string name, Vector3 at, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(1.5f);
        r.SharedMaterial = new Material(color, name) { Unlit = true };
    }
}
