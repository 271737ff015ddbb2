using Lanesplit.Engine;

namespace Lanesplit.Ride.World.Content;

/// <summary>A water surface of a piece (a river under a bridge, a harbour): its own mesh with
/// texture coordinates in ripples, so its material's texture can move.</summary>
/// <param name="Across">The water flows across the road (a river) rather than along it.</param>
internal readonly record struct WaterPart(Mesh Mesh, bool Across);

// Rivers and harbours are laid apart from the merged scenery: their ripples drift.
internal sealed partial class PatchBuilder
{
    /// <summary>Metres of water one repeat of the ripple texture covers.</summary>
    private const float RippleMetres = 14f;

    /// <summary>A flat water surface from road distance <paramref name="s0"/> to <paramref name="s1"/>
    /// and lateral offset <paramref name="d0"/> to <paramref name="d1"/>, <paramref name="up"/>
    /// above the road's level, following the road's bend.</summary>
    private void WaterSurface(float s0, float s1, float d0, float d1, float up, bool across)
    {
        int ns = Math.Max(1, (int)MathF.Ceiling((s1 - s0) / 20f));
        int nd = Math.Max(1, (int)MathF.Ceiling((d1 - d0) / 60f));
        int vs = ns + 1, vd = nd + 1;
        var pos = new Vector3[vs * vd];
        var uv = new Vector2[pos.Length];
        var nrm = new Vector3[pos.Length];
        var col = new Color[pos.Length];
        for (int i = 0; i < vs; i++)
            for (int j = 0; j < vd; j++)
            {
                float s = s0 + (s1 - s0) * i / ns, d = d0 + (d1 - d0) * j / nd;
                int k = i * vd + j;
                pos[k] = P(s, d, up);
                uv[k] = new Vector2(d / RippleMetres, s / RippleMetres);
                nrm[k] = Vector3.UnitY;
                col[k] = pal.Water;
            }
        var idx = new int[ns * nd * 6];
        int n = 0;
        for (int i = 0; i < ns; i++)
            for (int j = 0; j < nd; j++)
            {
                int a = i * vd + j, b = a + 1, c = a + vd + 1, e = a + vd;
                // Wound to face up in the engine's left-handed frame, as the ground strips are.
                idx[n++] = a; idx[n++] = e; idx[n++] = c;
                idx[n++] = a; idx[n++] = c; idx[n++] = b;
            }
        var mesh = new Mesh(recipe.Name + " water " + piece.Water.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            Vertices = pos,
            Normals = nrm,
            Colors = col,
            UVs = uv,
            Indices = idx,
        };
        piece.Water.Add(new WaterPart(mesh, across));
        piece.Triangles += ns * nd * 2;
    }
}
