namespace Lanesplit.Engine;

/// <summary>
/// Something drawn with materials. <see cref="SharedMaterials"/> are the materials as assigned
/// (possibly shared with other renderers); <see cref="Material"/> and <see cref="Materials"/> hand
/// out this renderer's own copies, made on first access, so painting one renderer never repaints
/// another. An enabled renderer on an active object is in the <see cref="RenderWorld"/>.
/// </summary>
public abstract class Renderer : Component
{
    internal int worldSlot = -1;
    private Material?[] materials = [];
    private bool[] owned = [];

    /// <summary>The first assigned material, shared as is.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) { materials = [value]; owned = [false]; }
            else { materials[0] = value; owned[0] = false; }
        }
    }

    /// <summary>The assigned materials (a copy of the array; assign to change them).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            materials = value is null ? [] : (Material?[])value.Clone();
            owned = new bool[materials.Length];
        }
    }

    public int MaterialCount => materials.Length;

    /// <summary>This renderer's own copy of the first material (made on first access; a renderer
    /// without material gets a new white one). Assigning uses the given material until the next read
    /// copies it, so a later change through this property stays on this renderer.</summary>
    public Material Material
    {
        get
        {
            if (materials.Length == 0) { materials = [new Material()]; owned = [true]; }
            return OwnedAt(0);
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every material (made on first access).</summary>
    public Material[] Materials
    {
        get
        {
            var r = new Material[materials.Length];
            for (int i = 0; i < r.Length; i++) r[i] = OwnedAt(i);
            return r;
        }
        set => SharedMaterials = value;
    }

    private Material OwnedAt(int i)
    {
        if (!owned[i] || materials[i] is null)
        {
            materials[i] = materials[i] is { } m ? new Material(m) { Name = m.Name + " (Instance)" } : new Material();
            owned[i] = true;
        }
        return materials[i]!;
    }

    /// <summary>The material drawing index range <paramref name="subMesh"/> (the last one repeats); may be null.</summary>
    public Material? MaterialForSubMesh(int subMesh)
        => materials.Length == 0 ? null : materials[Math.Min(subMesh, materials.Length - 1)];

    /// <summary>Whether the renderer casts a ground shadow (see <see cref="ShadowCasters"/>).</summary>
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    // ---- baked light (see LightmapSettings) ----

    /// <summary>Which of <see cref="LightmapSettings.Lightmaps"/> lights this renderer; -1 none.</summary>
    public int LightmapIndex { get; set; } = -1;
    /// <summary>The part of the lightmap the renderer covers: x, y scale and z, w offset.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);
    internal int bakedKey;
    internal bool bakedSet;
    internal Color bakedColor = Color.White;

    /// <summary>Among transparent surfaces, higher orders are drawn later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The box around what is drawn, in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The axis-aligned box around what is drawn, in world space.</summary>
    public Bounds WorldBounds => Place(LocalBounds, Transform.LocalToWorldMatrix);

    /// <summary>The axis-aligned box around a box of <paramref name="local"/> carried by <paramref name="m"/>.</summary>
    internal static Bounds Place(Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    /// <summary>Whether this renderer is enabled on an active object (drawn when a camera sees it).</summary>
    public bool IsInRenderWorld => worldSlot >= 0;

    protected internal sealed override void OnEnable() => RenderWorld.Current?.Add(this);
    protected internal sealed override void OnDisable() => RenderWorld.Current?.Remove(this);
}

/// <summary>Draws a <see cref="Mesh"/> with the renderer's materials.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn (shared by reference; editing it changes every renderer using it).</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Alias of <see cref="Mesh"/>.</summary>
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;
}
