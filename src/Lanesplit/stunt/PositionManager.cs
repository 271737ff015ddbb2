using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The race's path nodes and the cars that follow them (one per race scene).</summary>
public sealed partial class PositionManager : Component
{
    public List<PathController> cars = new();
    public Transform[] Nodes = Array.Empty<Transform>();
    public int TotalCars;
    public int PlayerPosition;
    public Label? PlayerPositiontxt, TotalCarsText, LevelProgressTxt;
    public int pos;
    public float progress;

    private static PositionManager? instance;

    static PositionManager() => Engine.Engine.RegisterStaticReset(() => instance = null);

    /// <summary>The live position manager of the race scene, if any.</summary>
    public static PositionManager? Instance
    {
        get
        {
            if (instance.IsAlive()) return instance;
            instance = FindFirstOfType<PositionManager>();
            return instance;
        }
    }

    protected override void Awake() => instance ??= this;

    protected override void Start() => TotalCars = cars.Count;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Gives the path to follow and points every listed car at its first node.</summary>
    public void SetNodes(Transform[] nodes)
    {
        Nodes = nodes ?? Array.Empty<Transform>();
        for (int i = 0; i < Nodes.Length; i++)
            if (Nodes[i]?.GameObject.GetComponent<Node>() is { } n) n.index = i;
    }

    /// <summary>Lists a car that follows the path.</summary>
    public void AddCar(PathController car)
    {
        if (car is null || cars.Contains(car)) return;
        cars.Add(car);
        car.PM = this;
        if (Nodes.Length > 0 && car.CurrentNode is null) car.BeginAt(Nodes);
    }
}
