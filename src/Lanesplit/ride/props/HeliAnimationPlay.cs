using System.Collections;
using Lanesplit.Engine;

namespace Lanesplit.Ride.Props;

/// <summary>A helicopter that plays its animation as the rider passes, then is gone 5 s later
/// (until its patch comes round again).</summary>
public sealed class HeliAnimationPlay : Component, IReusableProp
{
    public const float HideAfter = 5f;

    /// <summary>The helicopter, with an animator that stays off until the rider comes.</summary>
    public GameObject? Heli;

    private Animator? Animator => Heli?.GetComponent<Animator>();

    protected override void Start() => PatchReuseWatcher.For(this);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PropTrigger.IsPlayer(other) || Heli is null) return;
        if (Animator is { } a) a.Enabled = true;
        StartRoutine(HeliHide());
    }

    private IEnumerator HeliHide()
    {
        yield return Wait.Seconds(HideAfter);
        Heli?.SetActive(false);
    }

    public void ResetForReuse()
    {
        StopAllRoutines();
        if (Heli is null) return;
        Heli.SetActive(true);
        if (Animator is { } a) a.Enabled = false;
    }
}
