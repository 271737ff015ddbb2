using Lanesplit.Engine;

namespace Lanesplit.Ride.Vehicle;

/// <summary>Something that fills the rider's raw input every frame: the keyboard, a bot, a test.</summary>
public interface IBikeInputFeed
{
    void Read(BikeController bike, BikeInputs into);
}
