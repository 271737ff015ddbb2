using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>
/// Flashes the bike's visible body during the protected seconds after a respawn: one blink every
/// two <see cref="blinkInterval"/>s, each a short dark beat (<see cref="offSeconds"/>), so the
/// rider can follow the bike through traffic the whole time.
/// </summary>
public sealed class BikeBlinking : Component
{
    public float blinkDuration = 3f;
    public float blinkInterval = 0.15f;
    /// <summary>How long the body stays hidden in each blink (at most one interval).</summary>
    public float offSeconds = 0.05f;
    /// <summary>The visible body switched on and off.</summary>
    public GameObject? Body;
    public bool isBlinking;
    public Rigidbody? rb;
    public CollisionDetectionMode tempCollisionType;
    public RigidbodyInterpolation tempInterpolationType;
    private WaitSeconds? wait, offWait;

    protected override void Start()
    {
        isBlinking = false;
        rb ??= GetComponent<Rigidbody>();
        if (rb is not null)
        {
            tempCollisionType = rb.CollisionDetectionMode;
            tempInterpolationType = rb.Interpolation;
        }
        MakeWaits(blinkInterval);
        PrepareBlink();
    }

    /// <summary>Runs one blink sequence of <see cref="blinkDuration"/> seconds.</summary>
    public void StartBlinking()
    {
        var prepared = Routine.Take(ref nextBlink);
        if (prepared is not null) StartRoutine(prepared);
        else StartRoutine(Blink());
    }

    private Routine? nextBlink;

    // The body shows for all but a short beat of each pair of intervals. The waits are made once
    // (with the bike, or at the first blink) and kept.
    private void MakeWaits(float interval)
    {
        float off = Math.Clamp(offSeconds, 0f, interval);
        wait ??= Wait.Seconds(2f * interval - off);
        offWait ??= Wait.Seconds(off);
    }

    /// <summary>Makes the next blink sequence ahead (when the bike is built and when it crashes), so
    /// the respawn that starts it makes nothing.</summary>
    public void PrepareBlink() => nextBlink ??= PrepareRoutine(Blink());

    private IEnumerator Blink()
    {
        // Read at the start, as when the sequence was made at the respawn.
        float duration = blinkDuration, interval = blinkInterval;
        if (rb is not null)
        {
            rb.Interpolation = RigidbodyInterpolation.None;
            rb.CollisionDetectionMode = CollisionDetectionMode.Discrete;
        }
        isBlinking = true;
        float end = Time.Now + duration;
        MakeWaits(interval);
        while (Time.Now < end)
        {
            Body?.SetActive(false);
            yield return offWait;
            Body?.SetActive(true);
            if (Time.Now >= end) break;
            yield return wait;
        }
        Body?.SetActive(true);
        if (rb is not null)
        {
            rb.Interpolation = tempInterpolationType;
            rb.CollisionDetectionMode = tempCollisionType;
        }
        isBlinking = false;
    }
}
