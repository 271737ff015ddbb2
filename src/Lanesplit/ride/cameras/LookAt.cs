using Lanesplit.Engine;

namespace Lanesplit.Ride.Cameras;

/// <summary>Marks a point a camera looks at; it has no behaviour of its own.</summary>
public sealed class LookAt : Component
{
}
