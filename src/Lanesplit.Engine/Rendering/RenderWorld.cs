namespace Lanesplit.Engine;

/// <summary>
/// What the backend draws: the enabled cameras, lights and renderers of one engine. Components
/// join when they are enabled on an active object and leave when disabled or destroyed, so the
/// backend never scans the scene. Removal swaps the last entry into the hole (no allocation, order
/// not kept). Read with index loops: <c>for (int i = 0; i &lt; w.Renderers.Count; i++)</c>.
/// </summary>
public sealed class RenderWorld : IEngineSystem
{
    private static RenderWorld? current;

    private readonly List<Camera> cameras = new(4);
    private readonly List<Light> lights = new(8);
    private readonly List<Renderer> renderers = new(256);

    /// <summary>The render world of the running engine (null when none runs).</summary>
    public static RenderWorld? Current => current;

    public RenderWorld() => current = this;

    public int Order => 1000;

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Bumped whenever a camera joins or leaves (the backend re-sorts by depth).</summary>
    public int CameraVersion { get; private set; }

    internal void Add(Camera c)
    {
        if (c.worldSlot >= 0) return;
        c.worldSlot = cameras.Count;
        cameras.Add(c);
        CameraVersion++;
    }

    internal void Remove(Camera c)
    {
        if (SwapRemove(cameras, c, c.worldSlot, static (x, i) => x.worldSlot = i)) CameraVersion++;
        c.worldSlot = -1;
    }

    internal void Add(Light l)
    {
        if (l.worldSlot >= 0) return;
        l.worldSlot = lights.Count;
        lights.Add(l);
    }

    internal void Remove(Light l)
    {
        SwapRemove(lights, l, l.worldSlot, static (x, i) => x.worldSlot = i);
        l.worldSlot = -1;
    }

    internal void Add(Renderer r)
    {
        if (r.worldSlot >= 0) return;
        r.worldSlot = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        SwapRemove(renderers, r, r.worldSlot, static (x, i) => x.worldSlot = i);
        r.worldSlot = -1;
    }

    private static bool SwapRemove<T>(List<T> list, T item, int slot, Action<T, int> reslot) where T : class
    {
        if (slot < 0 || slot >= list.Count || !ReferenceEquals(list[slot], item)) return false;
        int last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            reslot(moved, slot);
        }
        list.RemoveAt(last);
        return true;
    }

    void IEngineSystem.Shutdown()
    {
        cameras.Clear();
        lights.Clear();
        renderers.Clear();
        if (current == this) current = null;
    }
}
