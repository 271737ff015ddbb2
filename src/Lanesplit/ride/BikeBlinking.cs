using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>Flashes the bike's visible body during the protected seconds after a respawn.</summary>
public sealed class BikeBlinking : Component
{
    public float blinkDuration = 3f;
    public float blinkInterval = 0.15f;
    /// <summary>The visible body switched on and off.</summary>
    public GameObject? Body;
    public bool isBlinking;
    public Rigidbody? rb;
    public CollisionDetectionMode tempCollisionType;
    public RigidbodyInterpolation tempInterpolationType;
    private WaitSeconds? wait;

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
        wait ??= Wait.Seconds(interval);
        while (Time.Now < end)
        {
            Body?.SetActive(!Body.ActiveSelf);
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
