using Lanesplit.Engine;
using Lanesplit.Modes;

namespace Lanesplit.Ride.Racing;

/// <summary>
/// The finish line's trigger: records the order in which bikes cross it into the racing manager's
/// finish order. Only the player's bike and the racing riders count, each once however many of its
/// colliders come through. The player's bike is renamed "Player" when it crosses, so the points
/// table finds it, and the riding controls are hidden.
/// </summary>
public sealed class RacingModeCheckPointSpawner : Component
{
    public const string FinishTag = "FinishRacing";

    /// <summary>The race's distance (m).</summary>
    public float _distanceToCheckpoint;
    /// <summary>Bikes that have crossed, the player's included.</summary>
    public int _finishedAIBikes;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (!go.CompareTag(RacingLayers.BikeTag) && !go.CompareTag(RideLayers.PlayerTag)) return;
        Crossed(other.Transform.Root.GameObject);
    }

    /// <summary>Records <paramref name="root"/> as the next to finish; its place, or 0 when it had already crossed.</summary>
    public int Crossed(GameObject root)
    {
        var manager = RacingManager.instance;
        if (manager is null || manager.FinishPlaceOf(root) > 0) return 0;
        _finishedAIBikes++;
        manager.rankTable.Add(new RacingManager.Finisher(root, _finishedAIBikes));
        if (root.CompareTag(RideLayers.PlayerTag))
        {
            root.Name = RideLayers.PlayerName;
            if (manager.mainGamePlayCanvas?.GetComponent<CanvasGroup>() is { } group)
            {
                group.Alpha = 0f;
                group.Interactable = false;
            }
        }
        return _finishedAIBikes;
    }
}
