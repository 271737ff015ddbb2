using Lanesplit.Engine;

namespace Lanesplit.Ride.Cameras;

/// <summary>Turns the free-look orbit camera on its object at a steady rate.</summary>
public sealed class FollowFreeLookCamera : Component
{
    public FreeLookCamera? m_Camera;
    public float xAxisSpeed;

    protected override void Start() => m_Camera = GetComponent<FreeLookCamera>();

    protected override void Update()
    {
        if (m_Camera is not null) m_Camera.XAxis.Value = Time.Delta * xAxisSpeed;
    }
}
