using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lanesplit.Engine;

// Joints: their solver constraints are (re)built before a step whenever a body they tie was built
// anew, and checked for breaking after it. A joint switched off after both its bodies were parked
// (a ragdoll put away) keeps its constraints, switched off, and switches them on again when it
// comes back to the same bodies, so a figure thrown off again builds nothing.
public sealed partial class PhysicsSystem
{
    private readonly List<Joint> joints = new();
    private readonly List<Joint> brokenJoints = new();

    public int JointCount => joints.Count;

    internal void Register(Joint j)
    {
        if (disposed || j.system is not null) return;
        j.system = this;
        if (j.constraintsParked && j.builtWorld == world)
        {
            j.constraintsParked = false;
            j.reenabled = true;
        }
        else
        {
            if (j.constraintsParked) ForgetConstraints(j);
            j.dirty = true;
        }
        joints.Add(j);
    }

    internal void Unregister(Joint j)
    {
        if (j.system != this) return;
        if (CanParkConstraints(j))
        {
            foreach (var c in j.constraints) c.IsEnabled = false;
            j.constraintsParked = true;
            j.reenabled = false;
        }
        else RemoveConstraints(j);
        joints.Remove(j);
        j.system = null;
    }

    private bool CanParkConstraints(Joint j)
    {
        if (disposed || bulkUnload || j.constraints.Count == 0 || j.builtWorld != world) return false;
        if (j.body?.parked is not { } own || own != j.builtOwn) return false;
        if (j.ConnectedBody?.parked is not { } connected || connected != j.builtConnected) return false;
        foreach (var c in j.constraints)
            if (!c.IsValid) return false;
        return true;
    }

    private static void ForgetConstraints(Joint j)
    {
        j.constraints.Clear();
        j.builtOwn = j.builtConnected = null;
        j.builtWorld = null;
        j.constraintsParked = j.reenabled = false;
    }

    /// <summary>Builds now the constraints of every joint whose bodies are in the world and whose
    /// constraints are missing or out of date (a scene's load can build what it will switch off and
    /// on later), without stepping.</summary>
    public void PrepareJoints()
    {
        if (disposed || stepping) return;
        SyncTransforms();
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            var own = j.body?.body;
            var connected = j.ConnectedBody is { } cb ? cb.body : world.NullBody;
            if (own is null || connected is null || (j.ConnectedBody is { } c && c.system != this)) continue;
            if (!IsCurrent(j, own, connected)) BuildJoint(j, own, connected);
        }
    }

    private void RemoveConstraints(Joint j)
    {
        // Constraints of a body that left the world went with it; those of a replaced world are gone.
        if (j.builtWorld == world)
            foreach (var c in j.constraints)
            {
                if (!c.IsValid) continue;
                if (bulkUnload) bulkSkipped++;   // the world is replaced at the end of the unload
                else world.Remove(c);
            }
        ForgetConstraints(j);
    }

    /// <summary>The world was replaced: every joint is built again in the new one.</summary>
    private void ForgetJoints()
    {
        foreach (var j in joints) ForgetConstraints(j);
    }

    private void SyncJoints(float dt)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            var own = j.body?.body;
            var connected = j.ConnectedBody is { } cb ? cb.body : world.NullBody;
            if (own is null || connected is null || (j.ConnectedBody is { } c && c.system != this))
            {
                if (j.constraints.Count > 0) RemoveConstraints(j);
                continue;
            }
            if (!IsCurrent(j, own, connected)) BuildJoint(j, own, connected);
            else if (j.reenabled) TakeBack(j, own);
            if (j.constraints.Count > 0) j.BeforeStep(dt);
        }
    }

    /// <summary>Whether the joint's constraints were built for these solver bodies as they are now.</summary>
    private static bool IsCurrent(Joint j, JBody own, JBody connected)
    {
        // A moved centre of mass (colliders added, or turned solid from triggers) shifts the
        // solver body under the anchors: rebuild then too.
        var connectedCom = j.ConnectedBody?.com ?? Vector3.Zero;
        bool valid = !j.dirty && own == j.builtOwn && connected == j.builtConnected && j.constraints.Count > 0
            && j.body!.com == j.builtOwnCom && connectedCom == j.builtConnectedCom;
        for (int k = 0; valid && k < j.constraints.Count; k++) valid = j.constraints[k].IsValid;
        return valid;
    }

    /// <summary>A joint back on the bodies it was built for: its constraints act again, as new ones would.</summary>
    private static void TakeBack(Joint j, JBody own)
    {
        j.reenabled = false;
        foreach (var c in j.constraints)
        {
            c.IsEnabled = true;
            c.ResetWarmStart();
        }
        j.SetIgnored(true);
        own.SetActivationState(true);
    }

    private void BuildJoint(Joint j, JBody own, JBody connected)
    {
        RemoveConstraints(j);
        j.builtWorld = world;   // before the build, so a build that fails part way is taken out again
        j.dirty = false;
        var t = j.Transform;
        var connectedT = j.ConnectedBody?.Transform;
        var anchorWorld = t.TransformPoint(j.Anchor);
        var connectedRot = connectedT?.Rotation ?? Quaternion.Identity;
        if (!j.hasRest)
        {
            j.restRelative = Quaternion.Normalize(Quaternion.Inverse(connectedRot) * t.Rotation);
            j.connectedAnchorLocal = connectedT is null ? anchorWorld : connectedT.InverseTransformPoint(anchorWorld);
            j.hasRest = true;
        }
        // Build at the rest pose (so limits count from it), then put the body back where it is.
        var savedPos = own.Position;
        var savedRot = own.Orientation;
        var restRot = Quaternion.Normalize(connectedRot * j.restRelative);
        var restAnchor = connectedT is null ? j.connectedAnchorLocal : connectedT.TransformPoint(j.connectedAnchorLocal);
        var anchorInBody = Vector3.Transform(anchorWorld - savedPos.V(), Quaternion.Inverse(savedRot.Q()));
        own.Orientation = restRot.J();
        own.Position = (restAnchor - Vector3.Transform(anchorInBody, restRot)).J();
        try
        {
            j.Build(world, connected, own, restAnchor, j.constraints);
            foreach (var c in j.constraints) c.Tag = j;
            j.builtOwn = own;
            j.builtConnected = connected;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"{j.GetType().Name} on '{j.Name}': cannot be built ({e.Message}); it holds nothing");
            RemoveConstraints(j);
            j.dirty = false;
            j.builtWorld = world;
            j.builtOwn = own;   // not retried until a setting or a body changes
            j.builtConnected = connected;
        }
        finally
        {
            own.Position = savedPos;
            own.Orientation = savedRot;
        }
        j.builtOwnCom = j.body!.com;
        j.builtConnectedCom = j.ConnectedBody?.com ?? Vector3.Zero;
        j.SetIgnored(true);
        // A joint between sleeping bodies must wake them to act.
        own.SetActivationState(true);
    }

    private void CheckJoints(float dt)
    {
        float sub = dt / Math.Max(1, world.SubstepCount);
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.constraints.Count == 0) continue;
            var (lin, ang) = j.Impulses();
            j.CurrentForce = lin / sub;
            j.CurrentTorque = ang / sub;
            if (j.CurrentForce.Length() > j.BreakForce || j.CurrentTorque.Length() > j.BreakTorque) brokenJoints.Add(j);
        }
        foreach (var j in brokenJoints)
        {
            float force = j.CurrentForce.Length();
            Unregister(j);
            j.SetIgnored(false);
            try { j.GameObject.SendMessage("OnJointBreak", force); }
            catch (Exception e) { Engine.Current?.ReportException(e, j, "OnJointBreak"); }
            EngineObject.Destroy(j);
        }
        brokenJoints.Clear();
    }

}
