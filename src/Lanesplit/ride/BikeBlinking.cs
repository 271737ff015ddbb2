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
    }

    /// <summary>Runs one blink sequence of <see cref="blinkDuration"/> seconds.</summary>
    public void StartBlinking() => StartRoutine(Blink(blinkDuration, blinkInterval));

    private IEnumerator Blink(float duration, float interval)
    {
        if (rb is not null)
        {
            rb.Interpolation = RigidbodyInterpolation.None;
            rb.CollisionDetectionMode = CollisionDetectionMode.Discrete;
        }
        isBlinking = true;
        float end = Time.Now + duration;
        // The body shows for all but a short beat of each pair of intervals.
        float off = Math.Clamp(offSeconds, 0f, interval);
        wait ??= Wait.Seconds(2f * interval - off);
        offWait ??= Wait.Seconds(off);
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
