namespace Lanesplit.Engine;

/// <summary>Surface values of a collider. A body uses the material of its first collider that has one.</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "Material") => Name = name;

    public string Name { get; set; }

    /// <summary>Friction coefficient, 0 (ice) and up; default 0.6.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Bounciness 0..1; default 0.</summary>
    public float Bounciness { get; set; }
}
