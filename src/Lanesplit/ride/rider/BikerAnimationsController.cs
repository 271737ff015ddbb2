using Lanesplit.Engine;
using Lanesplit.Ride.Controls;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.Rider;

/// <summary>
/// Tells the rider's animators what the hands do: "Race" while the throttle is held, and the
/// "Cluch" move when a gear change takes effect (the vehicle controller calls
/// <see cref="CluchOnFunc"/> on <see cref="instance"/>).
/// </summary>
public sealed class BikerAnimationsController : Component
{
    public static BikerAnimationsController? instance;

    public static readonly int Race = Animator.StringToHash("Race");
    public static readonly int Cluch = Animator.StringToHash("Cluch");

    static BikerAnimationsController()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    public BikeTouchControls? touchControls;
    public Animator? _animatorRace;
    public Animator? _animatorCluch;
    /// <summary>The bike whose throttle counts when the touch controls do not drive it (keyboard, pad).</summary>
    public BikeController? bike;

    protected override void Start()
    {
        instance = this;
        touchControls = BikeTouchControls.Instance;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Whether the throttle is held this frame: the touch throttle, or the rider's input to the bike (keys, pad, a script).</summary>
    public bool ThrottleDown
    {
        get
        {
            var touch = touchControls.IsAlive() ? touchControls : null;
            if (touch is not null && BikeTouchControls.Drives && touch.throttleInput > 0f) return true;
            return bike.IsAlive() && bike!.rawInputs.throttleInput > 0.1f;
        }
    }

    protected override void Update()
    {
        if (_animatorRace.IsAlive()) _animatorRace!.SetBool(Race, ThrottleDown);
    }

    public void CluchOnFunc()
    {
        Log.Info("Cluch Animation Play");
        if (_animatorCluch.IsAlive()) _animatorCluch!.SetTrigger(Cluch);
    }

    public void CluchOffFunc()
    {
        Log.Info("Cluch  Animation  Off");
        if (_animatorCluch.IsAlive()) _animatorCluch!.ResetTrigger(Cluch);
    }
}
