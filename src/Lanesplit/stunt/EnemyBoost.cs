using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// A boost pad: a car entering it (the player's, or an opponent's) drives with
/// <see cref="BoostDriveForce"/> for <see cref="BoostSeconds"/>, then gets back the drive force the
/// pad found on it. A car that enters again while boosted keeps its first remembered value.
/// </summary>
public sealed class EnemyBoost : Component
{
    /// <summary>The drive force during the boost, in the cars' started unit (m/s²).</summary>
    public float BoostDriveForce = 50f;
    public float BoostSeconds = 2f;
    public CarCameraScript? CamTransform;
    public GameObject? PlayerCar;

    private readonly List<Boosted> boosted = new(4);

    private struct Boosted
    {
        public Component Car;
        public float Found;
        public float EndsAt;
    }

    protected override void Start() => CamTransform ??= CarCameraScript.Instance;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(StuntTags.Opponent))
        {
            var enemy = other.Transform.Parent?.GameObject.GetComponent<EnemyController>() ?? other.GetComponentInParent<EnemyController>();
            if (enemy is not null) Boost(enemy);
        }
        else if (other.CompareTag(StuntTags.Player))
        {
            var car = other.Transform.Parent?.GameObject.GetComponent<CarController_QJ>() ?? other.GetComponentInParent<CarController_QJ>();
            if (car is null) return;
            PlayerCar = car.GameObject;
            Boost(car);
            car.carBody_point?.GameObject.GetComponent<TweenAnimation>()?.Restart();
            car.wheels_point?.GameObject.GetComponent<TweenAnimation>()?.Restart();
        }
    }

    private void Boost(Component car)
    {
        for (int i = 0; i < boosted.Count; i++)
        {
            if (!ReferenceEquals(boosted[i].Car, car)) continue;
            var b = boosted[i];
            b.EndsAt = Time.Now + BoostSeconds;
            boosted[i] = b;
            return;
        }
        boosted.Add(new Boosted { Car = car, Found = DriveForce(car), EndsAt = Time.Now + BoostSeconds });
        SetDriveForce(car, BoostDriveForce);
    }

    private static float DriveForce(Component car) => car switch
    {
        CarController_QJ c => c.driveForce,
        EnemyController e => e.driveForce,
        _ => 0f,
    };

    private static void SetDriveForce(Component car, float value)
    {
        if (car is CarController_QJ c) c.driveForce = value;
        else if (car is EnemyController e) e.driveForce = value;
    }

    protected override void Update()
    {
        for (int i = boosted.Count - 1; i >= 0; i--)
        {
            var b = boosted[i];
            if (Time.Now < b.EndsAt) continue;
            boosted.RemoveAt(i);
            if (!b.Car.IsAlive()) continue;
            SetDriveForce(b.Car, b.Found);
            if (b.Car is CarController_QJ) CamTransform?.BackCamera_Relesed();
        }
    }
}
