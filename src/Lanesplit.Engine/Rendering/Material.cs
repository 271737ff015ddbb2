namespace Lanesplit.Engine;

/// <summary>
/// How a surface is drawn: a colour, an optional texture, an emission colour and named properties.
/// The names "_Color" and "_MainTex" address <see cref="Color"/> and <see cref="Texture"/>,
/// "_EmissionColor" addresses <see cref="EmissionColor"/>; every other name is kept in a table the
/// backend or a shader stand-in may read ("_Glossiness", "_Blend", ...). A material is shared by
/// reference: renderers hand out their own copy through <see cref="MeshRenderer.Material"/>.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";
    public const string EmissionColorProperty = "_EmissionColor";

    private Dictionary<string, Color>? colors;
    private Dictionary<string, float>? floats;
    private Dictionary<string, Texture2D?>? textures;
    private Dictionary<string, Vector4>? vectors;
    private Color color = Color.White;
    private Texture2D? texture;
    private Color emission = Color.Black;
    private bool unlit;
    private bool transparent;
    private Color? hiddenAt;
    private Vector2 textureOffset;
    private Vector2 textureScale = Vector2.One;

    public Material() { }

    public Material(string name) => Name = name;

    public Material(Color color, string name = "") : this(name) => this.color = color;

    /// <summary>A copy with its own property tables (instances never share state with the original).</summary>
    public Material(Material other)
    {
        Name = other.Name;
        ShaderName = other.ShaderName;
        color = other.color;
        texture = other.texture;
        emission = other.emission;
        unlit = other.unlit;
        transparent = other.transparent;
        hiddenAt = other.hiddenAt;
        textureOffset = other.textureOffset;
        textureScale = other.textureScale;
        RenderQueue = other.RenderQueue;
        if (other.colors is not null) colors = new Dictionary<string, Color>(other.colors, StringComparer.Ordinal);
        if (other.floats is not null) floats = new Dictionary<string, float>(other.floats, StringComparer.Ordinal);
        if (other.textures is not null) textures = new Dictionary<string, Texture2D?>(other.textures, StringComparer.Ordinal);
        if (other.vectors is not null) vectors = new Dictionary<string, Vector4>(other.vectors, StringComparer.Ordinal);
    }

    public string Name { get; set; } = "";

    /// <summary>The name of the look this material stands for ("Standard", "Unlit", "Skybox/...");
    /// recorded for game code, the backend draws every material with the same lit shader.</summary>
    public string ShaderName { get; set; } = "Standard";

    /// <summary>Bumped by every change; the backend compares it to skip work.</summary>
    public int Version { get; private set; }

    /// <summary>Base colour, multiplied with the texture and the mesh's vertex colours.</summary>
    public Color Color { get => color; set { color = value; Version++; } }

    public Texture2D? Texture { get => texture; set { texture = value; Version++; } }

    /// <summary>Light the surface gives off by itself (added after lighting, not fogged away).</summary>
    public Color EmissionColor { get => emission; set { emission = value; Version++; } }

    /// <summary>Drawn without lights (full colour); fog still applies.</summary>
    public bool Unlit { get => unlit; set { unlit = value; Version++; } }

    /// <summary>A colour at which the surface draws nothing, because its look at that colour is part
    /// of another mesh drawn in the same place (a car's lamps while off, baked into its body); null
    /// (the default) draws at every colour.</summary>
    public Color? HiddenAt { get => hiddenAt; set { hiddenAt = value; Version++; } }

    /// <summary>True while <see cref="Color"/> is <see cref="HiddenAt"/>: renderers leave the surface out.</summary>
    public bool DrawsNothing => hiddenAt is { } h && h == color;

    /// <summary>Blended over what is behind it, drawn after opaque surfaces from far to near.
    /// Materials whose colour alpha is below 1 are drawn this way too.</summary>
    public bool Transparent { get => transparent; set { transparent = value; Version++; } }

    public bool IsTransparent => transparent || color.A < 0.999f;

    /// <summary>Recorded for ordering among transparent surfaces; larger is drawn later.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Offset and scale of the main texture's coordinates (u' = u × scale + offset); the
    /// desktop backend lays them into a copy of the mesh's vertices, so a scrolling texture costs a
    /// small vertex write a frame. Fixed tiling is cheaper built into the mesh's UVs, as
    /// <see cref="Mesh.Plane(float, float, int, Vector2?)"/> does.</summary>
    public Vector2 TextureOffset { get => textureOffset; set { textureOffset = value; Version++; } }
    public Vector2 TextureScale { get => textureScale; set { textureScale = value; Version++; } }

    // ---- named properties ----

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case ColorProperty: Color = value; return;
            case EmissionColorProperty: EmissionColor = value; return;
        }
        (colors ??= new Dictionary<string, Color>(StringComparer.Ordinal))[name] = value;
        Version++;
    }

    /// <summary>The colour of a property; black when the material has none of that name.</summary>
    public Color GetColor(string name) => name switch
    {
        ColorProperty => color,
        EmissionColorProperty => emission,
        _ => colors is not null && colors.TryGetValue(name, out var c) ? c : Color.Black,
    };

    public void SetTexture(string name, Texture2D? value)
    {
        if (name == MainTexProperty) { Texture = value; return; }
        (textures ??= new Dictionary<string, Texture2D?>(StringComparer.Ordinal))[name] = value;
        Version++;
    }

    public Texture2D? GetTexture(string name)
        => name == MainTexProperty ? texture : textures is not null && textures.TryGetValue(name, out var t) ? t : null;

    public void SetFloat(string name, float value)
    {
        (floats ??= new Dictionary<string, float>(StringComparer.Ordinal))[name] = value;
        Version++;
    }

    /// <summary>A float property, or 0 when the material has none of that name.</summary>
    public float GetFloat(string name) => floats is not null && floats.TryGetValue(name, out var f) ? f : 0f;

    public float GetFloat(string name, float fallback) => floats is not null && floats.TryGetValue(name, out var f) ? f : fallback;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value)
    {
        (vectors ??= new Dictionary<string, Vector4>(StringComparer.Ordinal))[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => vectors is not null && vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>Offset of a texture property's coordinates; "_MainTex" is <see cref="TextureOffset"/>.</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == MainTexProperty) TextureOffset = offset;
        else SetVector(name + "_ST_Offset", new Vector4(offset, 0f, 0f));
    }

    public Vector2 GetTextureOffset(string name)
    {
        if (name == MainTexProperty) return textureOffset;
        var v = GetVector(name + "_ST_Offset");
        return new Vector2(v.X, v.Y);
    }

    /// <summary>True for "_Color", "_MainTex", "_EmissionColor" and every property set on this material.</summary>
    public bool HasProperty(string name)
        => name is ColorProperty or MainTexProperty or EmissionColorProperty
           || (colors?.ContainsKey(name) ?? false)
           || (floats?.ContainsKey(name) ?? false)
           || (textures?.ContainsKey(name) ?? false)
           || (vectors?.ContainsKey(name) ?? false);

    /// <summary>Copies every property from another material (keeps this one's name).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        var name = Name;
        color = other.color;
        texture = other.texture;
        emission = other.emission;
        unlit = other.unlit;
        transparent = other.transparent;
        textureOffset = other.textureOffset;
        textureScale = other.textureScale;
        colors = other.colors is null ? null : new Dictionary<string, Color>(other.colors, StringComparer.Ordinal);
        floats = other.floats is null ? null : new Dictionary<string, float>(other.floats, StringComparer.Ordinal);
        textures = other.textures is null ? null : new Dictionary<string, Texture2D?>(other.textures, StringComparer.Ordinal);
        vectors = other.vectors is null ? null : new Dictionary<string, Vector4>(other.vectors, StringComparer.Ordinal);
        Name = name;
        Version++;
    }

    public override string ToString() => string.IsNullOrEmpty(Name) ? "Material" : Name;
}
