using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The finish line's show: its particles come on, and for half a second its camera looks at the car.</summary>
public sealed class FinishLine : Component
{
    public const float LookSeconds = 0.5f;

    public Transform? playerCar;
    public Transform? Particles;
    public Transform? Cam;
    public float time;

    protected override void OnEnable()
    {
        if (GameManager.Instance?.PlayerCar is { } car && car.IsAlive()) playerCar = car.Transform;
        Particles?.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        time += Time.Delta;
        if (playerCar is { } car && car.GameObject.IsAlive() && time < LookSeconds && Cam is { } cam) cam.LookAt(car.Position);
    }
}
