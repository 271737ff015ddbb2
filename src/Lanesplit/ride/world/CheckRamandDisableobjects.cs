using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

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
