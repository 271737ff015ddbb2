using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>
/// The riding bike's upgrade notice: a burst of golden sparks around the bike, shown when the
/// full-upgrade booster takes effect in a run (the dashboard calls <see cref="StartBlinking"/>).
/// </summary>
public sealed class UpgradeNotification : Component
{
    /// <summary>The effect object shown; switched off until the notice plays.</summary>
    public GameObject? UpgradeParti;

    /// <summary>Shows the effect (from its start when it was already showing).</summary>
    public void StartBlinking()
    {
        if (!UpgradeParti.IsAlive()) return;
        UpgradeParti!.SetActive(false);
        UpgradeParti.SetActive(true);
    }

    /// <summary>Adds the notice under a bike: a short, non-looping spark burst switched off until it plays.</summary>
    public static UpgradeNotification Build(Transform bike)
    {
        var root = new GameObject("Upgrade Notification", bike);
        var note = root.AddComponent<UpgradeNotification>();
        var effect = new GameObject("Upgrade Sparks", root.Transform);
        effect.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var ps = effect.AddComponent<ParticleSystem>();
        ps.Main.Loop = false;
        ps.Main.Duration = 1.5f;
        ps.Main.StartLifetime = 0.9f;
        ps.Main.StartSpeed = 2.5f;
        ps.Main.StartSize = 0.12f;
        ps.Main.StartColor = new Color(1f, 0.8f, 0.2f);
        ps.Main.MaxParticles = 60;
        ps.Emission.RateOverTime = 40f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ps.Shape.Radius = 0.9f;
        effect.SetActive(false);
        note.UpgradeParti = effect;
        return note;
    }
}
