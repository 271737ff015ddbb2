/*
 * Turns the car's contacts with the track into race progress, by the tag of what it touched.
 * Entering a trigger can advance the node path, set or use the respawn point, collect a pickup or
 * begin the finish sequence, while leaving a ramp trigger starts either a measured jump or a spin.
 * Those two carry on outside these handlers: FixedUpdate calls MeasureJump in angle mode while
 * checkDistance is set, and Landed clears AllowStunt on the next touchdown. Solid hits are handled
 * separately and affect only yaw, drift, sparks and sound.
 */
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

public sealed partial class CarController_QJ
{
    /// <summary>Coins a pickup pays.</summary>
    public const int PickupCoins = 100;
    /// <summary>Above this speed a wall contact stops the car's yaw and throws sparks.</summary>
    private const float WallHitSpeed = 40f;
    /// <summary>The angle-jump distance at which its bar is full.</summary>
    private const float JumpBarFull = 800f;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag(StuntTags.Node)) PassNode(go);
        else if (go.CompareTag(StuntTags.Finish)) ReachFinish(go);
        if (go.CompareTag(StuntTags.Respawn) && WrongWay is not null) WrongWay.PointForRespawn = go.Transform;
        if (go.CompareTag(StuntTags.Revive)) WrongWay?.RespawnCar();
        if (go.CompareTag(StuntTags.Pickup))
        {
            if (go.GetComponent<HitObject>() is { Hit_SFX: { } coin }) Effects?.PlaySmallHitSound(coin);
            // Deactivated on first touch, so one pickup pays once.
            go.SetActive(false);
            StuntRaceLink.AddCoins(PickupCoins);
        }
    }

    private void PassNode(GameObject go)
    {
        var node = go.GetComponent<Node>();
        if (node is null || path is null) return;
        if (WrongWay is not null) WrongWay.PointForWrongway = node.Transform;
        // Only the node the path currently expects counts; one reached out of order or again moves
        // the wrong-way point above but no progress.
        if (node.index != path.CurrentNodeIndex || node.UserPassed) return;
        var nodes = path.PM?.Nodes;
        int last = nodes is null ? -1 : nodes.Length - 1;
        // The last node never advances the index, which keeps the lookup below in range. With 5
        // nodes, node 3 moves the index to 4, and node 4 only makes the end wall the target.
        // Missing nodes give last = -1 and land there too.
        if (node.index < last)
        {
            node.UserPassed = true;
            node.OnCheckPoint_Collected();
            if (WrongWay is not null && !node.NotForRespawn) WrongWay.PointForRespawn = node.Transform;
            path.CurrentNodeIndex++;
            NumberOfNodesCovered++;
            path.CurrentNode = nodes![path.CurrentNodeIndex];
            if (WrongWay is not null) WrongWay.PointForWrongway = path.CurrentNode;
        }
        else path.CurrentNode = StuntRaceLink.EndWall ?? path.CurrentNode;
    }

    private void ReachFinish(GameObject finish)
    {
        Effects?.DisableNOSEffect();
        if (WrongWay is not null) WrongWay.Enabled = false;
        // FixedUpdate checks this flag, so DistanceCovered freezes at the finish.
        if (path is not null) path.Enabled = false;
        var ft = finish.Transform;
        // Finish children are picked by position, so their order in the scene matters; 1 and 2 are
        // skipped in low quality, 4 is not.
        if (!isLowQuality)
        {
            if (ft.ChildCount > 1) ft.GetChild(1).GameObject.SetActive(true);
            if (ft.ChildCount > 2) ft.GetChild(2).GameObject.SetActive(true);
        }
        if (ft.ChildCount > 4) ft.GetChild(4).GameObject.SetActive(true);
        StuntRaceLink.PlayFinishSound();
        DisableBonnetCam();
        if (StuntRaceLink.IsMegaRampMode) Time.TimeScale = 2f;
        else ChaseCamera?.DisableCam();
        StartRoutine(Finish());
    }

    private IEnumerator Finish()
    {
        yield return Wait.Seconds(StuntRaceLink.IsStuntMode ? 1.5f : 2f);
        // If the finish is entered twice, two routines run, but only the first to get here reports
        // the result.
        if (!StuntRaceLink.IsCompleted)
        {
            if (input is not null && input.isDriftEnabled)
            {
                input.isDriftEnabled = false;
                CancelDrift();
            }
            StuntRaceLink.IsCompleted = true;
            StuntRaceLink.FinishLineReached();
        }
        yield return null;
        yield return Wait.Seconds(0.5f);
        GameObject.SetActive(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(StuntTags.JumpStunt)) return;
        var trigger = other.GetComponent<StuntTrigger>();
        if (trigger is null) return;
        ST = trigger;
        if (trigger.isJumpAngleLevel)
        {
            checkDistance = true;
            StuntRaceLink.ShowAngleJumpPanel(true);
            StuntRaceLink.ShowGameplayPanel(false);
            input?.ResetInputs();
            var p = other.Transform.Position;
            // Measured from the trigger's position, not the car's, so every jump off this ramp
            // shares one origin.
            InitialZValue = p.Z;
            InitialYValue = p.Y;
            HeightOfJump = 0f;
        }
        else if (speed >= trigger.SpeedThreshold) BeginStunt(trigger);
    }

    private void BeginStunt(StuntTrigger trigger)
    {
        // While set, Hover stops levelling the airborne car.
        AllowStunt = true;
        stuntDirection = Rng.Range(0, 2) == 0 ? 1 : -1;
        XRot = YRot = ZRot = 0f;
        stuntaxis = Rng.Range(1, 4);
        // Signed full turns. With StuntSpeed 2, direction -1 and axis 1, XRot is -2 and ZRot
        // -0.03, so the body tweens -720 degrees about X and -10.8 about Z.
        float turns = trigger.StuntSpeed * stuntDirection;
        switch (stuntaxis)
        {
            case 1: XRot = turns; ZRot = 0.015f * turns; break;
            case 2: YRot = turns; ZRot = 0.015f * turns; break;
            default: ZRot = turns; XRot = 0.015f * turns; break;
        }
        trigger.OnStuntTrigger();
        if (CarBody is null) return;
        CarBody.TweenRotate(new Vector3(360f * XRot, 360f * YRot, 360f * ZRot), trigger.StuntDuration(speed), RotateMode.WorldAxisAdd)
            .SetEase(timeSpeedCurve);
    }

    private void MeasureJump()
    {
        var p = Transform.Position;
        // Distance is signed and counts world Z only, while height keeps its peak. From Z 100 to Z
        // 500 is 400, filling the bar to 0.5.
        DistanceofJump = p.Z - InitialZValue;
        HeightOfJump = MathF.Max(HeightOfJump, p.Y - InitialYValue);
        StuntRaceLink.SetJumpValues((int)DistanceofJump, (int)HeightOfJump, DistanceofJump / JumpBarFull);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.CompareTag(StuntTags.Props))
        {
            if (collision.Collider.GetComponent<HitObject>() is { Hit_SFX: { } knock }) Effects?.PlaySmallHitSound(knock);
            return;
        }
        if (!collision.Collider.CompareTag(StuntTags.Wall)) return;
        if (speed > WallHitSpeed)
        {
            if (rb is not null)
            {
                // Only the spin about world Y is removed; pitch and roll rates survive the hit.
                var w = rb.AngularVelocity;
                rb.AngularVelocity = new Vector3(w.X, 0f, w.Z);
            }
            input?.EndDrift();
            if (!isLowQuality && Spark is not null && collision.ContactCount > 0)
            {
                Spark.Transform.Position = collision.GetContact(0).Point;
                Spark.Play();
            }
            Effects?.PlayLargeHitSound();
        }
        else if (!isLowQuality) Spark?.Stop();
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.Collider.CompareTag(StuntTags.Wall)) Spark?.Stop();
    }
}
