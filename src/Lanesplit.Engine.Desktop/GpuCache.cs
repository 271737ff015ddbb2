using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Lanesplit.Engine.Desktop;

/// <summary>A mesh on the GPU, rebuilt when the engine mesh's version changes.</summary>
internal sealed class GpuMesh : IDisposable
{
    public VertexBuffer? Vertices;
    public IndexBuffer? Indices;
    public int Version = -1;
    public int VertexCount;
    public int IndexCount;
    public int LastUsedFrame;
    /// <summary>Mesh-space centre of the bounding box (for culling and sorting).</summary>
    public System.Numerics.Vector3 Centre;
    /// <summary>Mesh-space half size of the bounding box.</summary>
    public System.Numerics.Vector3 Extents;

    public void Dispose()
    {
        Vertices?.Dispose();
        Indices?.Dispose();
        Vertices = null;
        Indices = null;
    }
}

internal sealed class GpuTexture : IDisposable
{
    public XTexture? Texture;
    public int Version = -1;
    public int LastUsedFrame;

    public void Dispose()
    {
        Texture?.Dispose();
        Texture = null;
    }
}

/// <summary>
/// Uploads engine meshes and textures on first use and again when their version changes; entries
/// unused for a while are released. Scratch arrays are reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly GraphicsDevice device;
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    // Sized for a scene change's worth, so a ride's few evictions do not grow them.
    private readonly List<Mesh> evictMeshes = new(128);
    private readonly List<Texture2D> evictTextures = new(128);
    private readonly Dictionary<TiledKey, TiledVertices> tiled = new();
    private readonly List<TiledKey> evictTiled = new(128);
    private MeshVertex[] vertexScratch = new MeshVertex[1024];
    private ushort[] index16Scratch = new ushort[4096];
    private XColor[] pixelScratch = new XColor[256 * 256];
    private int frame;

    public GpuCache(GraphicsDevice device) => this.device = device;

    /// <summary>Where the pictures of render textures live (their stand-in textures show them).</summary>
    public RenderTargets? Targets { get; set; }

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    public void BeginFrame()
    {
        frame++;
        if (frame % 300 == 0) Evict();
    }

    public GpuMesh? Get(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh();
            meshes.Add(mesh, g);
        }
        g.LastUsedFrame = frame;
        if (g.Version != mesh.Version) Upload(mesh, g);
        return g.VertexCount > 0 && g.IndexCount > 0 ? g : null;
    }

    public XTexture? Get(Texture2D? texture)
    {
        if (texture is null) return null;
        if (Targets?.GetStandIn(texture) is { } picture) return picture;
        if (!textures.TryGetValue(texture, out var g))
        {
            g = new GpuTexture();
            textures.Add(texture, g);
        }
        g.LastUsedFrame = frame;
        if (g.Version != texture.Version || g.Texture is null) Upload(texture, g);
        return g.Texture;
    }

    /// <summary>
    /// The vertices of <paramref name="mesh"/> with <paramref name="mat"/>'s texture scale and offset
    /// laid into their coordinates (u' = u × scale + offset, as a material's tiling means), for a
    /// material that moves or tiles its texture; null when the material leaves its coordinates as
    /// they are (draw <see cref="GpuMesh.Vertices"/> then). Kept per mesh and material, and written
    /// again only when the material's offset or scale or the mesh changes, so a texture that scrolls
    /// rewrites one small buffer a frame and a still one none.
    /// </summary>
    public VertexBuffer? GetTiled(Mesh mesh, GpuMesh g, Material mat)
    {
        var offset = mat.TextureOffset;
        var scale = mat.TextureScale;
        if (offset == System.Numerics.Vector2.Zero && scale == System.Numerics.Vector2.One) return null;
        var key = new TiledKey(mesh, mat);
        if (!tiled.TryGetValue(key, out var t))
        {
            t = new TiledVertices();
            tiled.Add(key, t);
        }
        t.LastUsedFrame = frame;
        if (t.Buffer is null || t.MeshVersion != g.Version || t.Offset != offset || t.Scale != scale)
        {
            int n = FillVertices(mesh, offset, scale);
            if (t.Buffer is null || t.Buffer.VertexCount < n)
            {
                t.Buffer?.Dispose();
                t.Buffer = new DynamicVertexBuffer(device, MeshVertex.Declaration, n, BufferUsage.WriteOnly);
            }
            t.Buffer.SetData(vertexScratch, 0, n, SetDataOptions.Discard);
            t.MeshVersion = g.Version;
            t.Offset = offset;
            t.Scale = scale;
        }
        return t.Buffer;
    }

    /// <summary>Fills the vertex scratch from the mesh, its texture coordinates scaled and moved;
    /// returns the vertex count.</summary>
    private int FillVertices(Mesh mesh, System.Numerics.Vector2 uvOffset, System.Numerics.Vector2 uvScale)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.UVs;
        int n = verts.Length;
        if (vertexScratch.Length < n) vertexScratch = new MeshVertex[Math.Max(n, vertexScratch.Length * 2)];
        var white = XColor.White;
        for (int i = 0; i < n; i++)
        {
            ref var v = ref vertexScratch[i];
            var p = verts[i];
            v.Position = new XVector3(p.X, p.Y, p.Z);
            var nn = i < normals.Length ? normals[i] : System.Numerics.Vector3.UnitY;
            v.Normal = new XVector3(nn.X, nn.Y, nn.Z);
            v.Color = i < colors.Length ? Conversions.ToXna(colors[i]) : white;
            // Engine textures keep row 0 at the bottom; uploads flip rows, so v flips here too.
            var uv = (i < uvs.Length ? uvs[i] : System.Numerics.Vector2.Zero) * uvScale + uvOffset;
            v.TexCoord = new XVector2(uv.X, 1f - uv.Y);
        }
        return n;
    }

    private void Upload(Mesh mesh, GpuMesh g)
    {
        g.Version = mesh.Version;
        var ind = mesh.Indices;
        int n = mesh.Vertices.Length;
        g.VertexCount = n;
        g.IndexCount = ind.Length - ind.Length % 3;
        if (n == 0 || g.IndexCount == 0) { g.Dispose(); return; }

        FillVertices(mesh, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);

        if (g.Vertices is null || g.Vertices.VertexCount < n)
        {
            g.Vertices?.Dispose();
            g.Vertices = new VertexBuffer(device, MeshVertex.Declaration, n, BufferUsage.WriteOnly);
        }
        g.Vertices.SetData(vertexScratch, 0, n);

        bool small = n <= ushort.MaxValue;
        var wanted = small ? IndexElementSize.SixteenBits : IndexElementSize.ThirtyTwoBits;
        if (g.Indices is null || g.Indices.IndexCount < g.IndexCount || g.Indices.IndexElementSize != wanted)
        {
            g.Indices?.Dispose();
            g.Indices = new IndexBuffer(device, wanted, g.IndexCount, BufferUsage.WriteOnly);
        }
        if (small)
        {
            if (index16Scratch.Length < g.IndexCount) index16Scratch = new ushort[Math.Max(g.IndexCount, index16Scratch.Length * 2)];
            for (int i = 0; i < g.IndexCount; i++)
            {
                int k = ind[i];
                index16Scratch[i] = (uint)k < (uint)n ? (ushort)k : (ushort)0;
            }
            g.Indices.SetData(index16Scratch, 0, g.IndexCount);
        }
        else
        {
            g.Indices.SetData(ind, 0, g.IndexCount);
        }

        var b = mesh.Bounds;
        g.Centre = b.Center;
        g.Extents = b.Extents;
    }

    private void Upload(Texture2D t, GpuTexture g)
    {
        g.Version = t.Version;
        int w = t.Width, h = t.Height;
        bool mips = t.MipMaps && t.FilterMode != FilterMode.Point;
        if (g.Texture is null || g.Texture.Width != w || g.Texture.Height != h || (g.Texture.LevelCount > 1) != mips)
        {
            g.Texture?.Dispose();
            g.Texture = new XTexture(device, w, h, mips, SurfaceFormat.Color) { Name = t.Name };
        }
        int count = w * h;
        if (pixelScratch.Length < count) pixelScratch = new XColor[count];
        var src = t.Pixels;
        // Engine row 0 is the bottom of the image; GPU row 0 is the top.
        for (int y = 0; y < h; y++)
        {
            int s = (h - 1 - y) * w, d = y * w;
            for (int x = 0; x < w; x++)
            {
                var p = src[s + x];
                pixelScratch[d + x] = new XColor(p.R, p.G, p.B, p.A);
            }
        }
        g.Texture.SetData(0, null, pixelScratch, 0, count);
        if (!mips) return;

        // Box-filtered mip chain, each level from the one above.
        int lw = w, lh = h;
        for (int level = 1; level < g.Texture.LevelCount; level++)
        {
            int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(lw - 1, x * 2), x1 = Math.Min(lw - 1, x * 2 + 1);
                    int y0 = Math.Min(lh - 1, y * 2), y1 = Math.Min(lh - 1, y * 2 + 1);
                    XColor a = pixelScratch[y0 * lw + x0], b = pixelScratch[y0 * lw + x1];
                    XColor c = pixelScratch[y1 * lw + x0], d = pixelScratch[y1 * lw + x1];
                    // Written in place: row y of the new level never overlaps rows still to be read.
                    pixelScratch[y * nw + x] = new XColor(
                        (a.R + b.R + c.R + d.R + 2) >> 2, (a.G + b.G + c.G + d.G + 2) >> 2,
                        (a.B + b.B + c.B + d.B + 2) >> 2, (a.A + b.A + c.A + d.A + 2) >> 2);
                }
            g.Texture.SetData(level, null, pixelScratch, 0, nw * nh);
            lw = nw; lh = nh;
        }
    }

    private void Evict()
    {
        evictMeshes.Clear();
        foreach (var kv in meshes)
            if (frame - kv.Value.LastUsedFrame > EvictAfterFrames) evictMeshes.Add(kv.Key);
        foreach (var m in evictMeshes)
        {
            meshes[m].Dispose();
            meshes.Remove(m);
        }
        evictTiled.Clear();
        foreach (var kv in tiled)
            if (frame - kv.Value.LastUsedFrame > EvictAfterFrames) evictTiled.Add(kv.Key);
        foreach (var k in evictTiled)
        {
            tiled[k].Buffer?.Dispose();
            tiled.Remove(k);
        }
        evictTextures.Clear();
        foreach (var kv in textures)
            if (frame - kv.Value.LastUsedFrame > EvictAfterFrames) evictTextures.Add(kv.Key);
        foreach (var t in evictTextures)
        {
            textures[t].Dispose();
            textures.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) g.Dispose();
        foreach (var g in textures.Values) g.Dispose();
        foreach (var t in tiled.Values) t.Buffer?.Dispose();
        tiled.Clear();
        meshes.Clear();
        textures.Clear();
    }
}

/// <summary>A mesh and the material whose texture tiling its copy carries (compared by reference).</summary>
internal readonly struct TiledKey(Mesh mesh, Material material) : IEquatable<TiledKey>
{
    private readonly Mesh mesh = mesh;
    private readonly Material material = material;

    public bool Equals(TiledKey other) => ReferenceEquals(mesh, other.mesh) && ReferenceEquals(material, other.material);
    public override bool Equals(object? obj) => obj is TiledKey k && Equals(k);
    public override int GetHashCode() => HashCode.Combine(
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh),
        System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(material));
}

/// <summary>A mesh's vertices with one material's texture offset and scale in their coordinates.</summary>
internal sealed class TiledVertices
{
    public DynamicVertexBuffer? Buffer;
    public int MeshVersion = -1;
    public System.Numerics.Vector2 Offset, Scale;
    public int LastUsedFrame;
}
