using Lanesplit.Engine;

namespace Lanesplit.Ride.Hud;

/// <summary>A jump meter placeholder of the interface; it has no behaviour.</summary>
public sealed class JumpMeter : Component
{
}
