using Lanesplit.Engine;

namespace Lanesplit.Ride.Rider;

/// <summary>Where a bike puts its rider: seat, bar grips and foot pegs, in the space of the object
/// the rider sits on (the bike's visual), and the colours of the rider's kit.</summary>
public readonly record struct RiderFit(
    Vector3 Seat, Vector3 LeftGrip, Vector3 RightGrip, Vector3 LeftPeg, Vector3 RightPeg,
    Color Suit, Color Accent, Color Helmet);

/// <summary>The bones of a built rider (each a transform below <see cref="Root"/>).</summary>
public sealed class RiderRig
{
    public Transform Root = null!;
    public Transform Pelvis = null!, Spine = null!, Head = null!;
    public Transform LeftUpperArm = null!, LeftLowerArm = null!, LeftHand = null!;
    public Transform RightUpperArm = null!, RightLowerArm = null!, RightHand = null!;
    public Transform LeftUpperLeg = null!, LeftLowerLeg = null!, LeftFoot = null!;
    public Transform RightUpperLeg = null!, RightLowerLeg = null!, RightFoot = null!;
    /// <summary>Points the elbows and knees bend toward (children of the root).</summary>
    public Transform LeftElbowHint = null!, RightElbowHint = null!, LeftKneeHint = null!, RightKneeHint = null!;
    /// <summary>The spine's forward pitch at rest, degrees (chosen so the hands reach the bars bent).</summary>
    public float SpinePitch;
    /// <summary>The material of both gloves (white meshes: the material's colour and picture show).</summary>
    public Material GloveMaterial = null!;
    /// <summary>The material of the helmet's shell (white mesh; starts in the fit's helmet colour).</summary>
    public Material HelmetMaterial = null!;
}

/// <summary>
/// Builds a jointed low-poly rider: pelvis, spine, helmeted head, upper and lower arms with hands,
/// upper and lower legs with boots, each bone a transform carrying its own mesh, so the animator
/// turns them and two-bone IK holds the hands on the grips and the boots on the pegs. The spine's
/// pitch is fitted to the bike: forward until the shoulders sit a comfortable bent-arm reach from
/// the grips, so sport bikes get a tuck and cruisers sit up.
/// </summary>
public static class RiderModel
{
    public const float SpineLength = 0.5f;
    public const float UpperArm = 0.32f, LowerArm = 0.34f;
    public const float UpperLeg = 0.44f, LowerLeg = 0.44f;
    public const float ShoulderHalfWidth = 0.19f, HipHalfWidth = 0.12f;
    /// <summary>Shoulder-to-grip distance the pitch is fitted to, as a share of the arm's length.</summary>
    public const float ReachShare = 0.74f;

    /// <summary>Builds the rider as a child of <paramref name="parent"/> seated by <paramref name="fit"/>.</summary>
    public static RiderRig Build(Transform parent, RiderFit fit)
    {
        var rig = new RiderRig();
        var root = Bone(parent, "Rider", fit.Seat);
        rig.Root = root;
        var mat = new Material(Color.White, "Rider");

        // Positions below are in the parent's space; the root is at the seat.
        Vector3 L(Vector3 p) => p - fit.Seat;
        float pitch = FitPitch(fit);
        rig.SpinePitch = pitch;
        var spineRot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathX.Deg2Rad);
        var spineUp = Vector3.Transform(Vector3.UnitY, spineRot);
        var pelvisPos = new Vector3(0f, 0.08f, 0f);

        rig.Pelvis = Bone(root, "Pelvis", pelvisPos);
        rig.Spine = Bone(rig.Pelvis, "Spine", Vector3.Zero);
        rig.Spine.LocalRotation = spineRot;
        rig.Head = Bone(rig.Spine, "Head", new Vector3(0f, SpineLength + 0.06f, 0.02f));
        // The head looks down the road, not at the tank.
        rig.Head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * 0.8f * MathX.Deg2Rad);

        var shoulderY = SpineLength - 0.06f;
        var chest = pelvisPos + spineUp * shoulderY;
        (rig.LeftUpperArm, rig.LeftLowerArm, rig.LeftHand) = Arm(rig, "Left", -1f, chest, L(fit.LeftGrip), shoulderY);
        (rig.RightUpperArm, rig.RightLowerArm, rig.RightHand) = Arm(rig, "Right", 1f, chest, L(fit.RightGrip), shoulderY);
        (rig.LeftUpperLeg, rig.LeftLowerLeg, rig.LeftFoot) = Leg(rig, "Left", -1f, pelvisPos, L(fit.LeftPeg));
        (rig.RightUpperLeg, rig.RightLowerLeg, rig.RightFoot) = Leg(rig, "Right", 1f, pelvisPos, L(fit.RightPeg));

        // Elbows out and down beside the tank, knees forward against it.
        rig.LeftElbowHint = Bone(root, "LeftElbowHint", Vector3.Lerp(chest, L(fit.LeftGrip), 0.5f) + new Vector3(-0.35f, -0.2f, -0.1f));
        rig.RightElbowHint = Bone(root, "RightElbowHint", Vector3.Lerp(chest, L(fit.RightGrip), 0.5f) + new Vector3(0.35f, -0.2f, -0.1f));
        rig.LeftKneeHint = Bone(root, "LeftKneeHint", new Vector3(-0.3f, 0f, 0.8f));
        rig.RightKneeHint = Bone(root, "RightKneeHint", new Vector3(0.3f, 0f, 0.8f));

        rig.GloveMaterial = new Material(new Color(0.1f, 0.1f, 0.11f), "Rider Gloves");
        rig.HelmetMaterial = new Material(fit.Helmet, "Rider Helmet");
        Dress(rig, fit, mat);
        return rig;
    }

    /// <summary>Gives a rider the ragdoll a computer rider falls as (its parts start as kinematic
    /// triggers that follow the animation); the body part that takes the crash push is the spine.</summary>
    public static Ragdoll AddRagdoll(RiderRig rig)
    {
        var r = rig.Root.GameObject.AddComponent<Ragdoll>();
        r.Pelvis = rig.Pelvis;
        r.Spine = rig.Spine;
        r.Head = rig.Head;
        r.LeftUpperArm = rig.LeftUpperArm;
        r.LeftLowerArm = rig.LeftLowerArm;
        r.RightUpperArm = rig.RightUpperArm;
        r.RightLowerArm = rig.RightLowerArm;
        r.LeftUpperLeg = rig.LeftUpperLeg;
        r.LeftLowerLeg = rig.LeftLowerLeg;
        r.RightUpperLeg = rig.RightUpperLeg;
        r.RightLowerLeg = rig.RightLowerLeg;
        return r;
    }

    /// <summary>The spine pitch (degrees forward) that puts the shoulders <see cref="ReachShare"/>
    /// of the arm's length from the grips; between 5° and 60°.</summary>
    public static float FitPitch(RiderFit fit)
    {
        float want = (UpperArm + LowerArm) * ReachShare;
        var grip = Vector3.Lerp(fit.LeftGrip, fit.RightGrip, 0.5f) - fit.Seat;
        float gripHalf = MathF.Abs(fit.RightGrip.X - fit.LeftGrip.X) * 0.5f;
        float best = 5f, bestErr = float.MaxValue;
        for (float deg = 5f; deg <= 60f; deg += 0.5f)
        {
            var up = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathX.Deg2Rad));
            var shoulder = new Vector3(ShoulderHalfWidth, 0.08f, 0f) + up * (SpineLength - 0.06f);
            float d = Vector3.Distance(shoulder, new Vector3(gripHalf, grip.Y, grip.Z));
            float err = MathF.Abs(d - want);
            if (err < bestErr) { bestErr = err; best = deg; }
        }
        return best;
    }

    private static (Transform, Transform, Transform) Arm(RiderRig rig, string side, float sign, Vector3 chest, Vector3 grip, float shoulderY)
    {
        // The shoulder hangs off the spine; the arm is laid bent toward the grip (the IK finishes it).
        var upper = Bone(rig.Spine, side + "UpperArm", new Vector3(ShoulderHalfWidth * sign, shoulderY, 0f));
        var shoulder = chest + new Vector3(ShoulderHalfWidth * sign, 0f, 0f);
        var (elbow, wrist) = Bent(shoulder, grip, UpperArm, LowerArm, new Vector3(sign * 0.4f, -0.6f, 0f));
        var lower = BoneAt(upper, rig.Root, side + "LowerArm", elbow);
        var hand = BoneAt(lower, rig.Root, side + "Hand", wrist);
        return (upper, lower, hand);
    }

    private static (Transform, Transform, Transform) Leg(RiderRig rig, string side, float sign, Vector3 pelvis, Vector3 peg)
    {
        var upper = Bone(rig.Pelvis, side + "UpperLeg", new Vector3(HipHalfWidth * sign, 0f, 0f));
        var hip = pelvis + new Vector3(HipHalfWidth * sign, 0f, 0f);
        var (knee, ankle) = Bent(hip, peg, UpperLeg, LowerLeg, new Vector3(sign * 0.3f, 0.2f, 1f));
        var lower = BoneAt(upper, rig.Root, side + "LowerLeg", knee);
        var foot = BoneAt(lower, rig.Root, side + "Foot", ankle);
        return (upper, lower, foot);
    }

    /// <summary>The middle and end joints of a limb from <paramref name="from"/> reaching for
    /// <paramref name="to"/>, bent toward <paramref name="bend"/>.</summary>
    private static (Vector3 mid, Vector3 end) Bent(Vector3 from, Vector3 to, float a, float b, Vector3 bend)
    {
        var d = to - from;
        float dist = Math.Clamp(d.Length(), MathF.Abs(a - b) + 0.01f, (a + b) * 0.98f);
        var dir = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;
        float cos = Math.Clamp((a * a + dist * dist - b * b) / (2f * a * dist), -1f, 1f);
        var side = bend - dir * Vector3.Dot(bend, dir);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitZ;
        var mid = from + a * (cos * dir + MathF.Sqrt(1f - cos * cos) * side);
        return (mid, from + dir * dist);
    }

    private static Transform Bone(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

    /// <summary>A bone under <paramref name="parent"/> placed at a point given in <paramref name="space"/>.</summary>
    private static Transform BoneAt(Transform parent, Transform space, string name, Vector3 point)
    {
        var t = Bone(parent, name, Vector3.Zero);
        t.Position = space.TransformPoint(point);
        return t;
    }

    private static void Dress(RiderRig rig, RiderFit fit, Material mat)
    {
        var suit = fit.Suit;
        var dark = new Color(0.07f, 0.07f, 0.08f);

        var pelvis = new MeshBuilder();
        pelvis.Add(Mesh.Box(new Vector3(0.34f, 0.16f, 0.26f)), new Vector3(0f, 0.02f, -0.02f), suit * 0.85f);
        Wear(rig.Pelvis, "Pelvis Mesh", pelvis.Build("Rider Pelvis"), mat);

        var torso = new MeshBuilder();
        torso.Add(Mesh.Box(new Vector3(0.38f, SpineLength * 0.86f, 0.24f)), new Vector3(0f, SpineLength * 0.5f, 0f), suit);
        torso.Add(Mesh.Box(new Vector3(0.1f, SpineLength * 0.8f, 0.02f)), new Vector3(0f, SpineLength * 0.5f, -0.125f), fit.Accent);
        torso.Add(Mesh.Box(new Vector3(0.44f, 0.1f, 0.24f)), new Vector3(0f, SpineLength - 0.06f, 0f), suit * 0.9f);
        torso.Add(Mesh.Box(new Vector3(0.26f, 0.14f, 0.06f)), new Vector3(0f, SpineLength * 0.62f, -0.14f), suit * 0.7f); // hump
        Wear(rig.Spine, "Torso Mesh", torso.Build("Rider Torso"), mat);

        var shell = new MeshBuilder();
        shell.Add(Mesh.Sphere(0.15f, 12), new Vector3(0f, 0.08f, 0f), Color.White);
        Wear(rig.Head, "Helmet Shell", shell.Build("Rider Helmet Shell"), rig.HelmetMaterial);
        var head = new MeshBuilder();
        head.Add(Mesh.Box(new Vector3(0.2f, 0.08f, 0.06f)), new Vector3(0f, 0.09f, 0.125f), new Color(0.08f, 0.1f, 0.14f));
        head.Add(Mesh.Box(new Vector3(0.04f, 0.04f, 0.26f)), new Vector3(0f, 0.22f, -0.01f), fit.Accent);
        head.Add(Mesh.Box(new Vector3(0.1f, 0.08f, 0.1f)), new Vector3(0f, -0.08f, 0f), dark); // neck
        Wear(rig.Head, "Helmet Mesh", head.Build("Rider Helmet"), mat);

        Segment(rig.LeftUpperArm, rig.LeftLowerArm, 0.1f, suit, mat);
        Segment(rig.RightUpperArm, rig.RightLowerArm, 0.1f, suit, mat);
        Segment(rig.LeftLowerArm, rig.LeftHand, 0.085f, suit * 0.92f, mat);
        Segment(rig.RightLowerArm, rig.RightHand, 0.085f, suit * 0.92f, mat);
        Segment(rig.LeftUpperLeg, rig.LeftLowerLeg, 0.15f, suit * 0.8f, mat);
        Segment(rig.RightUpperLeg, rig.RightLowerLeg, 0.15f, suit * 0.8f, mat);
        Segment(rig.LeftLowerLeg, rig.LeftFoot, 0.11f, suit * 0.75f, mat);
        Segment(rig.RightLowerLeg, rig.RightFoot, 0.11f, suit * 0.75f, mat);

        var hand = Mesh.Box(new Vector3(0.09f, 0.07f, 0.1f));
        Wear(rig.LeftHand, "Glove", hand, rig.GloveMaterial, Color.White);
        Wear(rig.RightHand, "Glove", hand, rig.GloveMaterial, Color.White);
        var boot = new MeshBuilder();
        boot.Add(Mesh.Box(new Vector3(0.1f, 0.12f, 0.24f)), new Vector3(0f, -0.02f, 0.06f), dark);
        var bootMesh = boot.Build("Rider Boot");
        Wear(rig.LeftFoot, "Boot", bootMesh, mat);
        Wear(rig.RightFoot, "Boot", bootMesh, mat);
    }

    /// <summary>A limb piece from a bone to its child, laid in the bone's own space.</summary>
    private static void Segment(Transform bone, Transform child, float thickness, Color color, Material mat)
    {
        var d = child.LocalPosition;
        float len = d.Length();
        if (len < 1e-4f) return;
        var rot = Quat.FromToRotation(Vector3.UnitZ, d / len);
        var b = new MeshBuilder();
        b.Add(Mesh.Box(new Vector3(thickness, thickness, len + thickness * 0.5f)), d * 0.5f, rot, Vector3.One, color);
        Wear(bone, bone.Name + " Mesh", b.Build(bone.Name), mat);
    }

    private static void Wear(Transform bone, string name, Mesh mesh, Material mat, Color? tint = null)
    {
        var go = new GameObject(name, bone);
        var r = go.AddComponent<MeshRenderer>();
        if (tint is { } c)
        {
            var b = new MeshBuilder();
            b.Add(mesh, Vector3.Zero, c);
            mesh = b.Build(name);
        }
        r.Mesh = mesh;
        r.SharedMaterial = mat;
    }
}
