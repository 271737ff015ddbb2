using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The free mode's respawn: fade out, put the player's car at <see cref="PointForRespawn"/>, fade in.</summary>
public sealed class FreeModeRespawning : Component
{
    public GameObject? wrongway;
    public Transform? PointForRespawn;
    public bool isWrongWay;
    public float waitTime;
    /// <summary>The car put back (this object's when not set).</summary>
    public Rigidbody? Car;

    public void RespawnCar() => StartRoutine(Respawn());

    private IEnumerator Respawn()
    {
        StuntRaceLink.Fade(1f, 0.2f);
        yield return Wait.Seconds(0.3f);
        StuntRaceLink.RespawnCount++;
        waitTime = 0f;
        wrongway?.SetActive(false);
        isWrongWay = false;
        var car = Car ?? GetComponent<Rigidbody>();
        if (car is not null && PointForRespawn is not null) car.Teleport(PointForRespawn.Position, PointForRespawn.Rotation);
        yield return Wait.Seconds(0.4f);
        StuntRaceLink.Fade(0f, 0.4f);
    }
}
