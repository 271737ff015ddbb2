using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// A target board across the track: its pieces (<see cref="allRigidBodies"/>) stay kinematic until the
/// player's car enters the board's trigger, then physics takes them and the board falls apart with
/// <see cref="BreakSound"/>. It breaks once; later entries (the car's second collider, a car coming
/// back) change nothing. Opponents drive through without breaking it. The fallen pieces are switched
/// off <see cref="DebrisSeconds"/> after the break, when the car is far past them, so they cost no
/// physics for the rest of the race (0 keeps them).
/// </summary>
public sealed class TargetBoardBreakable : BreakableBase
{
    public Rigidbody[] allRigidBodies = [];
    public AudioSource? BreakSound;
    public float DebrisSeconds = 2.5f;

    private float sinceBreak;
    private bool cleared;

    /// <summary>True once the board has fallen apart.</summary>
    public bool IsBroken { get; private set; }

    protected override void OnTriggerEnter(Collider other) => OnHit(other.GameObject);

    public override void OnHit(GameObject hitter)
    {
        if (IsBroken || hitter is null || !hitter.CompareTag(StuntTags.Player)) return;
        IsBroken = true;
        foreach (var body in allRigidBodies)
            if (body.IsAlive()) body.IsKinematic = false;
        BreakSound?.Play();
    }

    protected override void Update()
    {
        if (!IsBroken || cleared || DebrisSeconds <= 0f) return;
        sinceBreak += Time.Delta;
        if (sinceBreak < DebrisSeconds) return;
        cleared = true;
        foreach (var body in allRigidBodies)
            if (body.IsAlive()) body.GameObject.SetActive(false);
    }

    /// <summary>Releases the pieces over several frames: with a multiple of three pieces one per frame,
    /// otherwise all at once; then one frame more.</summary>
    public IEnumerator EnablePhysiceInMultipleFrames()
    {
        bool paced = allRigidBodies.Length % 3 == 0;
        foreach (var body in allRigidBodies)
        {
            if (body.IsAlive()) body.IsKinematic = false;
            if (paced) yield return null;
        }
        IsBroken = true;
        yield return null;
    }
}
