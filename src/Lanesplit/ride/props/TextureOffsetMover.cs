using Lanesplit.Engine;
using Lanesplit.Ride.World;

namespace Lanesplit.Ride.Props;

/// <summary>Scrolls the texture of one of its renderer's materials with game time (water, screens,
/// conveyor belts), on the renderer's own copy of that material.</summary>
/// <remarks>Its renderer is left out of static batching (<see cref="IAnimatedObject"/>): a merged
/// batch draws the shared material, not this object's moving copy.</remarks>
public sealed class SpecificOffsetMover : Component, IAnimatedObject
{
    public int materialIndex;
    public float scrollSpeed = 0.05f;
    public Vector2 tileOffset;
    public Material? movingMat;
    public bool x, y;

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        if (r is null || materialIndex < 0 || materialIndex >= r.MaterialCount)
        {
            Log.Warn($"SpecificOffsetMover '{Name}': no material {materialIndex} on the object's mesh renderer; the texture stays still");
            Enabled = false;
            return;
        }
        movingMat = r.Materials[materialIndex];
        tileOffset = movingMat.TextureOffset;
    }

    protected override void Update()
    {
        if (movingMat is null) return;
        float scroll = Engine.Time.Now * scrollSpeed;
        if (x) tileOffset.X = scroll;
        if (y) tileOffset.Y = scroll;
        movingMat.TextureOffset = tileOffset;
    }
}
