/*
 * Pairs a packed vertex struct with the declaration that tells the graphics device where each
 * field sits, so both must change together.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Lanesplit.Engine.Desktop;

/// <summary>The vertex the backend uploads for every mesh: what BasicEffect reads with lighting,
/// vertex colours and a texture all on.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct MeshVertex : IVertexType
{
    /// <summary>
    /// Declaration order sets the byte layout, so reordering fields breaks the offsets below.
    /// </summary>
    public XVector3 Position;
    public XColor Color;
    public XVector3 Normal;
    public XVector2 TexCoord;

    /// <summary>
    /// Each offset sums the sizes before it: normal 12 + 4 = 16, texture coordinate 16 + 12 = 28,
    /// stride 28 + 8 = 36.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(16, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(28, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    /// <summary>
    /// Returns the shared instance, so no call builds another.
    /// </summary>
    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
