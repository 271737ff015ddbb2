using Lanesplit.Engine;
using Lanesplit.Ride.World;

namespace Lanesplit.Ride.Props;

/// <summary>
/// Sits on the root of a road patch that carries props and puts them back when the patch is used
/// again: when the ring of patches switches it on after it was off, or when the batch road moves it
/// ahead (a jump forward of more than <see cref="ReuseJump"/> in one frame; an origin shift moves
/// the world back, which is not a reuse).
/// </summary>
public sealed class PatchReuseWatcher : Component
{
    public const float ReuseJump = 50f;

    private readonly List<IReusableProp> props = new();
    private readonly List<IReusableProp> scratch = new();
    private PatchData? patch;
    private bool wasLive = true;
    private float lastZ;
    private bool gathered;

    /// <summary>Times the patch's props were put back.</summary>
    public int Reuses { get; private set; }

    /// <summary>The watcher of <paramref name="prop"/>'s patch (the root above it), added when missing.</summary>
    public static PatchReuseWatcher For(Component prop)
    {
        var root = prop.Transform.Root.GameObject;
        var w = root.GetComponent<PatchReuseWatcher>() ?? root.AddComponent<PatchReuseWatcher>();
        // Known from the prop's start on, so putting the props back later gathers nothing.
        if (prop is IReusableProp p && !w.props.Contains(p)) w.props.Add(p);
        return w;
    }

    protected override void Start()
    {
        patch = GetComponent<PatchData>();
        wasLive = patch?.Live ?? true;
        lastZ = Transform.Position.Z;
        Gather();
    }

    /// <summary>Takes in the props of the patch that never started (under an object switched off
    /// since the patch was made); the others add themselves as they start.</summary>
    private void Gather()
    {
        if (gathered) return;
        GameObject.GetComponentsInChildren(scratch, includeInactive: true);
        foreach (var p in scratch) if (!props.Contains(p)) props.Add(p);
        scratch.Clear();
        gathered = true;
    }

    protected override void LateUpdate()
    {
        bool live = patch?.Live ?? true;
        float z = Transform.Position.Z;
        bool reused = (live && !wasLive) || z - lastZ > ReuseJump;
        wasLive = live;
        lastZ = z;
        if (reused) PutBack();
    }

    /// <summary>Puts every prop of the patch back as it was laid.</summary>
    public void PutBack()
    {
        Gather();
        Reuses++;
        for (int i = 0; i < props.Count; i++)
            if (props[i] is Component c && c.IsAlive()) props[i].ResetForReuse();
    }
}
