using Lanesplit.Engine;

namespace Lanesplit.Ride.Racing;

/// <summary>The bones a ragdoll needs of a rider figure (limbs chained upper → lower).</summary>
public sealed class RiderBones
{
    public Transform? Pelvis, Spine, Head;
    public Transform? LeftUpperArm, LeftLowerArm, RightUpperArm, RightLowerArm;
    public Transform? LeftUpperLeg, LeftLowerLeg, RightUpperLeg, RightLowerLeg;
}

/// <summary>
/// Feeds a rider figure's bones to the engine's <see cref="Ragdoll"/>. Any model can hand in its own
/// bones through <see cref="Wire"/>; <see cref="BoxFigure"/> builds a plain seated rider of boxes on
/// a pelvis, spine, head and two-part limbs for bikes that have no model of their own.
/// </summary>
public static class RiderRagdollBones
{
    /// <summary>Puts a ragdoll on <paramref name="figure"/> driven by <paramref name="bones"/>;
    /// every bone goes on <paramref name="layer"/>.</summary>
    public static Ragdoll Wire(GameObject figure, RiderBones bones, int layer, float totalMass = 70f)
    {
        var r = figure.GetComponent<Ragdoll>() ?? figure.AddComponent<Ragdoll>();
        (r.Pelvis, r.Spine, r.Head) = (bones.Pelvis, bones.Spine, bones.Head);
        (r.LeftUpperArm, r.LeftLowerArm, r.RightUpperArm, r.RightLowerArm) = (bones.LeftUpperArm, bones.LeftLowerArm, bones.RightUpperArm, bones.RightLowerArm);
        (r.LeftUpperLeg, r.LeftLowerLeg, r.RightUpperLeg, r.RightLowerLeg) = (bones.LeftUpperLeg, bones.LeftLowerLeg, bones.RightUpperLeg, bones.RightLowerLeg);
        r.TotalMass = totalMass;
        foreach (var t in new[] { bones.Pelvis, bones.Spine, bones.Head, bones.LeftUpperArm, bones.LeftLowerArm, bones.RightUpperArm, bones.RightLowerArm, bones.LeftUpperLeg, bones.LeftLowerLeg, bones.RightUpperLeg, bones.RightLowerLeg })
            if (t is not null) t.GameObject.Layer = layer;
        return r;
    }

    /// <summary>A rider of boxes sitting forward over the bars: the pelvis at the figure's origin
    /// (the seat), hands ahead and below the shoulders, feet on the pegs.</summary>
    public static RiderBones BoxFigure(Transform figure, Material material, Color suit, Color helmet)
    {
        var b = new RiderBones();
        b.Pelvis = Bone("Pelvis", figure, Vector3.Zero, Quaternion.Identity);
        Look(b.Pelvis, new Vector3(0.34f, 0.2f, 0.24f), new Vector3(0f, 0.08f, 0f), material, suit);
        // The torso leans forward 40 degrees; its bones keep the lean so the ragdoll's chest box does too.
        var lean = Quat.Euler(40f, 0f, 0f);
        b.Spine = Bone("Spine", b.Pelvis, new Vector3(0f, 0.16f, 0f), lean);
        Look(b.Spine, new Vector3(0.42f, 0.5f, 0.26f), new Vector3(0f, 0.25f, 0f), material, suit);
        b.Head = Bone("Head", b.Spine, new Vector3(0f, 0.55f, 0f), Quaternion.Identity);
        Look(b.Head, new Vector3(0.27f, 0.28f, 0.3f), new Vector3(0f, 0.13f, 0f), material, helmet);
        foreach (float side in new[] { -1f, 1f })
        {
            // Arms reach down and forward to the bars; legs forward to the pegs with bent knees.
            var upperArm = Bone(side < 0f ? "LeftUpperArm" : "RightUpperArm", b.Spine, new Vector3(0.24f * side, 0.45f, 0f), Quat.Euler(-20f, 0f, 0f));
            Look(upperArm, new Vector3(0.1f, 0.3f, 0.1f), new Vector3(0f, -0.15f, 0f), material, suit);
            var lowerArm = Bone("LowerArm", upperArm, new Vector3(0f, -0.3f, 0f), Quat.Euler(-50f, 0f, 0f));
            Look(lowerArm, new Vector3(0.09f, 0.28f, 0.09f), new Vector3(0f, -0.14f, 0f), material, suit * 0.85f);
            Bone("Hand", lowerArm, new Vector3(0f, -0.28f, 0f), Quaternion.Identity);
            var upperLeg = Bone(side < 0f ? "LeftUpperLeg" : "RightUpperLeg", b.Pelvis, new Vector3(0.12f * side, 0f, 0.02f), Quat.Euler(-75f, 0f, 0f));
            Look(upperLeg, new Vector3(0.15f, 0.42f, 0.15f), new Vector3(0f, -0.21f, 0f), material, suit * 0.9f);
            var lowerLeg = Bone("LowerLeg", upperLeg, new Vector3(0f, -0.42f, 0f), Quat.Euler(110f, 0f, 0f));
            Look(lowerLeg, new Vector3(0.12f, 0.4f, 0.12f), new Vector3(0f, -0.2f, 0f), material, suit * 0.8f);
            Bone("Foot", lowerLeg, new Vector3(0f, -0.4f, 0f), Quaternion.Identity);
            if (side < 0f) (b.LeftUpperArm, b.LeftLowerArm, b.LeftUpperLeg, b.LeftLowerLeg) = (upperArm, lowerArm, upperLeg, lowerLeg);
            else (b.RightUpperArm, b.RightLowerArm, b.RightUpperLeg, b.RightLowerLeg) = (upperArm, lowerArm, upperLeg, lowerLeg);
        }
        return b;
    }

    private static Transform Bone(string name, Transform parent, Vector3 at, Quaternion rotation)
    {
        var t = new GameObject(name, parent).Transform;
        t.SetLocalPositionAndRotation(at, rotation);
        return t;
    }

    /// <summary>The bone's box is a child, so the ragdoll sizes the bone's colliders from the bones alone.</summary>
    private static void Look(Transform bone, Vector3 size, Vector3 offset, Material material, Color color)
    {
        var go = new GameObject(bone.Name + " Look", bone);
        go.Transform.LocalPosition = offset;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = LookMesh(bone.Name, size, color);
        r.SharedMaterial = material;
    }

    // Every figure of the same make has the same boxes: each is built once and shared by the
    // figures (nothing changes a mesh after it is built).
    private static readonly Dictionary<(string Name, Vector3 Size, Color Color), Mesh> looks = new();

    private static Mesh LookMesh(string name, Vector3 size, Color color)
    {
        lock (looks)
        {
            if (looks.TryGetValue((name, size, color), out var mesh)) return mesh;
            var mb = new MeshBuilder();
            mb.Add(Mesh.Box(size), Vector3.Zero, color);
            return looks[(name, size, color)] = mb.Build(name);
        }
    }
}
