using Lanesplit.Engine;
using Lanesplit.Ride.World;

namespace Lanesplit.Ride.Props;

/// <summary>A helicopter that plays its animation as the rider passes, then is gone 5 s later
/// (until its patch comes round again, which lands it back on its pad).</summary>
public sealed class HeliAnimationPlay : Component, IReusableProp, IAnimatedObject
{
    public const float HideAfter = 5f;

    /// <summary>The helicopter, with an animator that stays off until the rider comes.</summary>
    public GameObject? Heli;

    private float hideIn = -1f;
    private bool played;
    private Transform[] parts = Array.Empty<Transform>();
    private (Vector3 pos, Quaternion rot)[] rest = Array.Empty<(Vector3, Quaternion)>();

    private Animator? Animator => Heli?.GetComponent<Animator>();

    protected override void Start()
    {
        if (Heli is not null)
        {
            // The pose on the pad, to land it again on reuse.
            var list = new List<Transform>();
            Gather(Heli.Transform, list);
            parts = list.ToArray();
            rest = new (Vector3, Quaternion)[parts.Length];
            for (int i = 0; i < parts.Length; i++) rest[i] = (parts[i].LocalPosition, parts[i].LocalRotation);
        }
        PatchReuseWatcher.For(this);
    }

    private static void Gather(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Gather(t.GetChild(i), into);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PropTrigger.IsPlayer(other) || Heli is null) return;
        if (Animator is { } a) a.Enabled = true;
        played = true;
        PropReactions.Add();
        if (hideIn < 0f) hideIn = HideAfter;
    }

    protected override void Update()
    {
        if (hideIn < 0f) return;
        hideIn -= Engine.Time.Delta;
        if (hideIn > 0f) return;
        hideIn = -1f;
        Heli?.SetActive(false);
        PropReactions.Add();
    }

    public void ResetForReuse()
    {
        hideIn = -1f;
        if (Heli is null) return;
        Heli.SetActive(true);
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].GameObject.IsAlive()) parts[i].SetLocalPositionAndRotation(rest[i].pos, rest[i].rot);
        if (Animator is { } a)
        {
            // From the start of its take-off next time (only when it flew: a helicopter that never
            // took off is still at the start).
            if (played && a.Controller is not null && a.LayerCount > 0 && a.Controller.Layers[0].DefaultState is { } take)
                a.Play(take.NameHash, 0, 0f);
            a.Enabled = false;
        }
        played = false;
    }
}
