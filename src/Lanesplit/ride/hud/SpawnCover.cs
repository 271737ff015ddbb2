using Lanesplit.Engine;

namespace Lanesplit.Ride.Hud;

/// <summary>
/// Covers a run scene from its first frame until the bike is on the road: before the bike spawns
/// the view is the spawn camera's, level with the road surface (no road to be seen). The cover
/// goes two frames after the bike became active, once the riding camera has its place.
/// </summary>
public sealed class SpawnCover : Component
{
    private int framesSinceSpawn = -1;

    protected override void OnEnable() => HR_PlayerHandler.OnPlayerSpawned += OnSpawned;

    protected override void OnDisable() => HR_PlayerHandler.OnPlayerSpawned -= OnSpawned;

    private void OnSpawned(HR_PlayerHandler bike)
    {
        if (framesSinceSpawn < 0) framesSinceSpawn = 0;
    }

    protected override void LateUpdate()
    {
        if (framesSinceSpawn < 0) return;
        if (++framesSinceSpawn > 2) GameObject.SetActive(false);
    }
}
