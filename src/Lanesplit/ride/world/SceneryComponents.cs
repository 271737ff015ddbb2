using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.World;

/// <summary>Marks an object as static scenery for <see cref="StaticBatcher"/>'s marked-only mode.</summary>
public sealed class StaticMark : Component { }

/// <summary>Batches the static scenery of its hierarchy when it starts.</summary>
public sealed class StaticBatcher : Component
{
    /// <summary>Only objects marked static (<see cref="StaticMark"/>) with a mesh are combined.</summary>
    public bool onlyStaticMarkedOnes;

    protected override void Start()
    {
        if (!onlyStaticMarkedOnes)
        {
            StaticBatching.CombineHierarchy(GameObject);
            return;
        }
        var list = new List<GameObject>();
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Mesh is not null && r.GameObject.GetComponent<StaticMark>() is not null) list.Add(r.GameObject);
        StaticBatching.Combine(list, GameObject);
    }
}

/// <summary>Batches the hierarchy under <see cref="rootObject"/> when it starts.</summary>
public sealed class RuntimeStaticBatching : Component
{
    public GameObject? rootObject;

    protected override void Start()
    {
        if (rootObject is not null) StaticBatching.CombineHierarchy(rootObject);
    }
}

/// <summary>Stamps a copy of a template at every child of its object (an authoring aid).</summary>
public sealed class ObjectReplacer : Component
{
    public Prefab? Master;
    public string name = "";

    /// <summary>For each child present at the start, a copy of <see cref="Master"/> at that child's
    /// place, moved under the replacer and named <see cref="name"/> followed by its index.</summary>
    public void Replace()
    {
        if (Master is null) return;
        int count = Transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = Transform.GetChild(i);
            var copy = Master.Instantiate(child);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.SetParent(Transform, true);
            copy.Name = name + i.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>On devices with little memory, switches off the expensive objects of a scene and gives
/// mirrors a cheap material, before the first frame.</summary>
public sealed class CheckRamandDisableobjects : Component
{
    /// <summary>The device's memory in MB (tests replace it).</summary>
    public static Func<int> DeviceMemoryMB = static () => Device.TotalMemoryMB;

    static CheckRamandDisableobjects()
    {
        Engine.Engine.RegisterStaticReset(static () => DeviceMemoryMB = static () => Device.TotalMemoryMB);
    }

    public bool LowMemory;
    public float LowMemoryvalue = 3200f;
    public GameObject?[] ObjToDisable = [];
    public MeshRenderer?[] MirrorMesh = [];
    public Material?[] MirrorMattoAssign = [];

    protected override void Start()
    {
        if (LowMemoryvalue >= DeviceMemoryMB()) LowMemory = true;
        if (!LowMemory) return;
        for (int i = 0; i < ObjToDisable.Length; i++)
        {
            ObjToDisable[i]?.SetActive(false);
            if (i < MirrorMesh.Length && MirrorMesh[i] is { } mirror && i < MirrorMattoAssign.Length) mirror.SharedMaterial = MirrorMattoAssign[i];
        }
    }
}

/// <summary>Templates by scene: <see cref="SpawnRequired"/> creates the one numbered like the active scene.</summary>
public sealed class PrefabHolder : Component
{
    public List<Prefab> prefabs = new();

    public GameObject SpawnRequired()
    {
        int n = int.Parse(Engine.Scenes.ActiveName, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return prefabs[n].Instantiate(Vector3.Zero, Quaternion.Identity);
    }
}

/// <summary>Keeps a shadow flat under a turning object: pitch 90°, the parent's heading, no roll.</summary>
public sealed class HR_ShadowRotConst : Component
{
    public Transform? root;

    protected override void Start() => root = Transform.Parent;

    protected override void Update()
    {
        if (root is null) return;
        Transform.Rotation = Quat.Euler(90f, root.EulerAngles.Y, 0f);
    }
}

/// <summary>Keeps its object at the screen point beside a target (the bike by default).</summary>
public sealed class HR_Viewport : Component
{
    public Transform? target;
    public bool leftSide;

    protected override void LateUpdate()
    {
        if (target is null)
        {
            target = FindFirstOfType<BikeController>()?.Transform;
            if (target is null) return;
        }
        var cam = Camera.Main;
        if (cam is null) return;
        var p = target.Position + new Vector3(leftSide ? -1f : 1f, 0f, 0f);
        Transform.Position = cam.WorldToScreenPoint(p);
    }
}

/// <summary>Bounds of the renderers under an object.</summary>
public static class HR_GetBounds
{
    /// <summary>The centre of the union of the bounds of all renderers under the object (the origin when there are none).</summary>
    public static Vector3 GetBoundsCenter(GameObject obj)
    {
        bool any = false;
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var r in obj.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (!any) { b = r.WorldBounds; any = true; }
            else b.Encapsulate(r.WorldBounds);
        }
        return any ? b.Center : Vector3.Zero;
    }
}

/// <summary>Gives reflective materials the scene's reflection texture and strength when it starts.</summary>
public sealed class HR_ReflectiveShaderSwitcher : Component
{
    public Texture2D? reflectiveCube;
    public Material[] reflectiveMaterials = [];
    public float reflectionIntensity = 1f;

    protected override void Start()
    {
        reflectiveCube = RenderSettings.CustomReflection;
        foreach (var m in reflectiveMaterials)
        {
            m.SetTexture("_Cube", reflectiveCube);
            m.SetColor("_ReflectColor", Color.White * reflectionIntensity);
        }
    }
}
