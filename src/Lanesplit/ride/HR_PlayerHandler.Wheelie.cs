using Lanesplit.Engine;
using Lanesplit.Ride.Cameras;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride;

/// <summary>The wheelie: the input every physics step, the front suspension, counting and the rider pose.</summary>
public sealed partial class HR_PlayerHandler
{
    public void DoWheelie(bool val)
    {
        Anim?.SetBool(RiderAnimator.WheelieParameter, val);
        if (val && WheelieAud is not null) WheelieAud.Play();
    }

    // The bike's own record of its wheelie: the wheelie button's switch also raises IsWheeling, and
    // its press must not read as a wheelie already under way.
    private bool wheelieOn;

    private void WheelieStep()
    {
        var ctl = carController;
        if (ctl is null) return;
        float w = ctl.inputs.wheelieInput;
        if (w > 0.25f && UseOldWheelie) ctl.downForce = 25f;
        if (w >= 1f && !wheelieOn)
        {
            // The arcade controller keeps the body's rotation frozen at all times.
            if (UseOldWheelie)
            {
                SetFrontSuspension(1f);
                ctl.downForce = 25f;
            }
            else DoWheelie(true);
            IsWheeling = wheelieOn = true;
            Invoke(nameof(CountWheelie), 1f);
            CameraManager.Instance?.Wheelie(true);
            Log.Info("Wheelie true");
        }
        else if (w < 1f && wheelieOn)
        {
            if (UseOldWheelie)
            {
                SetFrontSuspension(0.15f);
                Invoke(nameof(AfterTime), 1f);
            }
            else DoWheelie(false);
            IsWheeling = wheelieOn = false;
            CancelInvoke(nameof(CountWheelie));
            CameraManager.Instance?.Wheelie(false);
            Log.Info("Wheelie false");
        }
    }

    private void SetFrontSuspension(float d)
    {
        if (_frontRightWheel is not null) _frontRightWheel.suspensionDistance = d;
        if (_frontLeftWheel is not null) _frontLeftWheel.suspensionDistance = d;
    }

    private void AfterTime()
    {
        if (carController is not null) carController.downForce = origDownForce;
        Log.Info("Back to origiForce");
    }

    private void CountWheelie()
    {
        WheeliesCount++;
        RunHooks.PerformedWheelie?.Invoke();
    }
}
