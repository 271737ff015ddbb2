using Lanesplit.Engine;

namespace Lanesplit.Ride.Vehicle;

/// <summary>One frame of rider input as the vehicle controller sees it (all 0..1, steer -1..1).</summary>
public sealed class BikeInputs
{
    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    public float handbrakeInput;
    public float boostInput;
    /// <summary>The wheelie button, 0 to 1.</summary>
    public float wheelieInput;
    /// <summary>A steering control is held at least a little.</summary>
    public bool steeringPressed;
    /// <summary>Every steering control is mostly released.</summary>
    public bool steeringReleased = true;

    public void CopyFrom(BikeInputs o)
    {
        throttleInput = o.throttleInput;
        brakeInput = o.brakeInput;
        steerInput = o.steerInput;
        handbrakeInput = o.handbrakeInput;
        boostInput = o.boostInput;
        wheelieInput = o.wheelieInput;
        steeringPressed = o.steeringPressed;
        steeringReleased = o.steeringReleased;
    }

    public void Clear()
    {
        throttleInput = brakeInput = steerInput = handbrakeInput = boostInput = wheelieInput = 0f;
        steeringPressed = false;
        steeringReleased = true;
    }

    /// <summary>
    /// The NOS and wheelie buttons exclude each other: NOS held (0.9 and up) means full throttle
    /// and no wheelie; otherwise a held wheelie (0.9 and up) cuts the throttle and the NOS.
    /// </summary>
    public void ApplyInterlocks()
    {
        if (boostInput >= 0.9f)
        {
            throttleInput = 1f;
            wheelieInput = 0f;
        }
        else if (wheelieInput >= 0.9f)
        {
            throttleInput = 0f;
            boostInput = 0f;
        }
    }
}

/// <summary>An axis a leaning part turns about.</summary>
public enum TiltAxis { X = 0, Y = 1, Z = 2 }
