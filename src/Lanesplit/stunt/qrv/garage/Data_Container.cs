using Lanesplit.Engine;

namespace QRV.Garage;

/// <summary>Kept across scene loads: the first copy stays (static <see cref="instance"/>), a later one removes its own object.</summary>
public sealed class Data_Container : Component
{
    private static Data_Container? live;

    static Data_Container()
    {
        Lanesplit.Engine.Engine.RegisterStaticReset(static () => live = null);
    }

    public static Data_Container? instance => live;

    protected override void Awake()
    {
        if (live.IsAlive() && live != this)
        {
            Destroy(GameObject);
            return;
        }
        live = this;
        KeepAcrossLoads(GameObject);
    }
}
