using Lanesplit.Engine;

namespace Lanesplit.Stunt;

public sealed partial class CarController_QJ
{
    /// <summary>Seconds between checks of whether the nitro buttons may fire.</summary>
    private const float NitroButtonCheck = 0.8f;
    /// <summary>Below this speed the nitro buttons are off.</summary>
    private const float NitroMinSpeed = 15f;

    private void Nitro()
    {
        CurrentNos = StuntRaceLink.Nitrous;
        if (isNosEnabled)
        {
            if (CurrentNos > 0f) CurrentNos -= NosConsumingValue * NosMultiply;
            if (CurrentNos <= 0f) EndNos();
        }
        else if (CurrentNos < 1f) CurrentNos += NosAdditionValue;
        CurrentNos = MathX.Clamp01(CurrentNos);
        StuntRaceLink.SetNitroFill(CurrentNos);
        StuntRaceLink.Nitrous = CurrentNos;

        timer2 += Time.Delta;
        if (timer2 > NitroButtonCheck)
        {
            timer2 = 0f;
            bool allow = speed >= NitroMinSpeed;
            if (StuntRaceLink.NitroButtonsInteractable is { } now && now != allow) StuntRaceLink.SetNitroButtons(allow);
            if (input is not null) input.AllowNos = allow;
        }
    }

    /// <summary>Fires the next nitro stage: the first raises the drive force and top speed once, the
    /// second raises them again; a third press does nothing.</summary>
    public void StartNos()
    {
        switch (NosMultiply)
        {
            case 0:
                Effects?.EnableNOSEffect();
                isNosEnabled = true;
                driveForce += PlusAcclerationOnNos;
                MaximumSpeed += PlusSpeedOnNos;
                NosMultiply = 1;
                if (ChaseCamera is not null) ChaseCamera.NOSFOV = 15f;
                break;
            case 1:
                StuntRaceLink.TintNitro(StuntRaceLink.NosColor2);
                isNosEnabled = true;
                driveForce += PlusAcclerationOnNos;
                MaximumSpeed += PlusSpeedOnNos;
                NosMultiply = 2;
                Effects?.Enable_Doule_NOSEffect();
                if (ChaseCamera is not null) ChaseCamera.NOSFOV = 30f;
                break;
        }
    }

    /// <summary>Ends the nitro: both stages' additions are undone at once.</summary>
    public void EndNos()
    {
        if (!isNosEnabled) return;
        NosMultiply = 0;
        isNosEnabled = false;
        driveForce = realAcceleration;
        MaximumSpeed = realMaxSpeed;
        StuntRaceLink.TintNitro(StuntRaceLink.NosColor1);
        Effects?.DisableNOSEffect();
        if (ChaseCamera is not null) ChaseCamera.NOSFOV = 0f;
    }
}
