using Lanesplit.Engine;

namespace Lanesplit.Ride.Cameras;

/// <summary>Marks a camera object of the bike's chase rig; it has no behaviour of its own.</summary>
public sealed class HR_CarCamera : Component
{
}
