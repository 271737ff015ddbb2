using Lanesplit.Engine;

namespace Lanesplit.SceneSetup;

/// <summary>
/// A black screen with a red box straight ahead of the camera and a green one to its right, both
/// unlit. A screenshot must show red in the centre, green right of it and black in the corners:
/// this checks the handedness, winding and projection of the window backend.
/// </summary>
public static class RenderCheckScene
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
        FallingRider();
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
