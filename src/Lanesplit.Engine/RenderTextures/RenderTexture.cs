using System.Runtime.CompilerServices;

namespace Lanesplit.Engine;

/// <summary>
/// A picture a camera draws into (<see cref="Camera.TargetTexture"/>), shown by a material or a
/// <see cref="RawImage"/> through <see cref="Texture"/> (a render texture converts to it, so
/// <c>material.Texture = renderTexture</c> works). The pixels live on the GPU only; headless runs
/// keep the stand-in texture blank.
/// </summary>
public sealed class RenderTexture
{
    private static readonly ConditionalWeakTable<Texture2D, RenderTexture> byTexture = new();
    private const int MaxSize = 4096;

    /// <param name="depth">Depth buffer bits: 0 (none), 16 or 24 (other values round up to one of them).</param>
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            Log.Error($"RenderTexture size {width}x{height} is outside 1..{MaxSize}; using 256x256");
            width = height = 256;
        }
        Width = width;
        Height = height;
        Depth = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        Texture = new Texture2D(width, height) { Name = "RenderTexture", MipMaps = false, WrapMode = TextureWrapMode.Clamp };
        byTexture.AddOrUpdate(Texture, this);
    }

    public string Name { get => Texture.Name; set => Texture.Name = value; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Depth buffer bits: 0, 16 or 24.</summary>
    public int Depth { get; }

    /// <summary>The texture standing for this picture in materials and images.</summary>
    public Texture2D Texture { get; }

    /// <summary>Frames drawn into it so far (the backend counts them).</summary>
    public int FramesDrawn { get; internal set; }

    /// <summary>The render texture a texture stands for, or null for an ordinary texture.</summary>
    public static RenderTexture? Of(Texture2D? texture)
        => texture is not null && byTexture.TryGetValue(texture, out var rt) ? rt : null;

    public static implicit operator Texture2D?(RenderTexture? rt) => rt?.Texture;

    /// <summary>Called by the backend after it drew a frame into this picture.</summary>
    public void MarkDrawn() => FramesDrawn++;

    public override string ToString() => $"RenderTexture {Width}x{Height}";
}
