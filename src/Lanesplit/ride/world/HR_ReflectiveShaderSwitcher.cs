using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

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
