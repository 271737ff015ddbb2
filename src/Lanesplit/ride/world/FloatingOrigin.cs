using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>
/// Keeps a run near the world origin: once the object carrying this component (it travels with the
/// bike) is further than <see cref="threshold"/> along z, every root object of every loaded scene is
/// moved back by that object's z, and the bike's distance bookkeeping is told so the run distance
/// goes on growing without a jump.
/// </summary>
public sealed class FloatingOrigin : Component
{
    public const float DefaultThreshold = 5000f;
    public const float EndlessThreshold = 8500f;

    private static Action? onReCenter;
    private readonly List<GameObject> roots = new(64);

    static FloatingOrigin()
    {
        Engine.Engine.RegisterStaticReset(static () => onReCenter = null);
    }

    /// <summary>Raised after each shift.</summary>
    public static event Action? onPatchReCenter
    {
        add => onReCenter += value;
        remove => onReCenter -= value;
    }

    public float threshold = DefaultThreshold;
    public HR_PlayerHandler? _playerHandler;
    /// <summary>When set, the carrier puts itself at the bike's position every frame before it
    /// checks (a scene object standing in for the bike).</summary>
    public bool followPlayer;

    /// <summary>Shifts done in this scene.</summary>
    public int Shifts { get; private set; }

    protected override void OnEnable()
    {
        if (GameState.GameMode == HR_GamePlayHandler.GameMode.EndlessMode) threshold = EndlessThreshold;
        HR_PlayerHandler.OnPlayerSpawned += OnPlayerSpawned;
    }

    protected override void OnDisable() => HR_PlayerHandler.OnPlayerSpawned -= OnPlayerSpawned;

    private void OnPlayerSpawned(HR_PlayerHandler bike) => _playerHandler = bike;

    protected override void LateUpdate() => CenterAll();

    /// <summary>Moves the world back when the carrier has passed the threshold; true when it did.</summary>
    public bool CenterAll()
    {
        var bike = _playerHandler;
        if (!bike.IsAlive()) return false;
        if (followPlayer && !ReferenceEquals(bike!.GameObject, GameObject)) Transform.Position = bike.Transform.Position;
        float s = Transform.Position.Z;
        if (!(s > threshold)) return false;
        var engine = Engine.Engine.Current;
        if (engine is null) return false;
        // The loaded scenes: the active one and the one of objects kept across loads.
        Shift(engine.SceneSystem.ActiveScene, s);
        Shift(engine.SceneSystem.Kept, s);
        ParticleSystems.ShiftWorldParticles(new Vector3(0f, 0f, -s));
        var prev = bike!._previousPosition;
        bike._previousPosition = new Vector3(prev.X, prev.Y, prev.Z - s);
        // The offset grows by the actual shift, so the distance the bike reports is unchanged.
        bike.WorldResetDistanceOffset += s;
        Shifts++;
        onReCenter?.Invoke();
        Log.Info("ReCentered Patches");
        return true;
    }

    private void Shift(Scene scene, float s)
    {
        roots.Clear();
        scene.GetRootObjects(roots);
        for (int i = 0; i < roots.Count; i++)
        {
            var t = roots[i].Transform;
            var p = t.Position;
            t.Position = new Vector3(p.X, p.Y, p.Z - s);
        }
        roots.Clear();
    }
}
