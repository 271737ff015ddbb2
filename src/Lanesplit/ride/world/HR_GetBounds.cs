using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>Bounds of the renderers under an object.</summary>
public static class HR_GetBounds
{
    /// <summary>The centre of the union of the bounds of all renderers under the object (the origin when there are none).</summary>
    public static Vector3 GetBoundsCenter(GameObject obj)
    {
        bool any = false;
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var r in obj.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (!any) { b = r.WorldBounds; any = true; }
            else b.Encapsulate(r.WorldBounds);
        }
        return any ? b.Center : Vector3.Zero;
    }
}
