/*
 * Checks what counts as a glancing hit, a crash or a respawn, and what follows each in the
 * endless, world tour and challenge modes. Most tests take a moving bike from `Riding` and then
 * feed `JudgeCollision` made-up velocities and normals, put real traffic in the way, or force a
 * crash at a chosen distance with `RideHost.CrashAt`. They then advance game time and read the
 * bike's counters, the revive offer and the static game state. The delays matter: the tests sample
 * just before or just after a timer is due.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Ride;
using Lanesplit.Tests.Core;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Ride;

public sealed class CrashTests
{
    /// <summary>
    /// Passed to `JudgeCollision` as the bike's up axis, as for a bike that stands upright.
    /// </summary>
    private static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>
    /// Starts a race, takes over the input with a script and holds the bike at `kmh`; two steps let
    /// that take effect. The caller has to dispose the returned host.
    /// </summary>
    private static (RideHost ride, HR_PlayerHandler bike) Riding(GameMode mode = GameMode.EndlessMode, float kmh = 100f)
    {
        var ride = new RideHost(mode);
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = kmh;
        ride.Step(2);
        return (ride, bike);
    }

    /// <summary>
    /// Has a layer and a tag but no collider, which is enough because `JudgeCollision` gets
    /// velocity and normals as arguments.
    /// </summary>
    private static GameObject Fence()
    {
        var fence = new GameObject("Rail") { Layer = RideLayers.Fence, Tag = RideLayers.FenceTag };
        fence.Transform.Position = new Vector3(50f, 0f, 0f);
        return fence;
    }

    [Fact]
    public void A_glancing_hit_counts_a_hit_and_keeps_the_combo_and_a_hard_fence_hit_only_resets_it()
    {
        var (ride, bike) = Riding();
        using (ride)
        {
            var car = RideHost.TrafficBox(new Vector3(50f, 0f, 0f));
            // A combo above 0 makes a reset visible in the checks that follow.
            bike.Combo = 3;
            // Side swipe: 4 m/s across the side normal, 30 m/s along it.
            bike.JudgeCollision(new Vector3(4f, 0f, 30f), Up, Vector3.UnitX, Vector3.UnitX, car);
            Assert.Equal(1, bike.HitCount);
            Assert.Equal(3, bike.Combo);
            Assert.False(bike._bikeIsInCrashedState);

            // Off a roof: normals along the bike's up axis weigh the impact down to nothing.
            bike.JudgeCollision(new Vector3(0f, 0f, -30f), Up, Vector3.UnitY, Vector3.UnitY, car);
            Assert.Equal(2, bike.HitCount);

            var fence = Fence();
            // The speed across the normal is now 9 m/s instead of 4. Against a fence this clears
            // the combo but adds no hit and no crash, so `HitCount` stays at the 2 from the car.
            bike.JudgeCollision(new Vector3(9f, 0f, 30f), Up, Vector3.UnitX, Vector3.UnitX, fence);
            Assert.Equal(0, bike.Combo);
            Assert.False(bike._bikeIsInCrashedState);
            Assert.Equal(2, bike.HitCount);
        }
    }

    [Fact]
    public void A_hard_traffic_hit_crashes_once_and_a_collision_without_contacts_is_ignored()
    {
        var (ride, bike) = Riding();
        using (ride)
        {
            int screens = 0;
            HR_PlayerHandler.OnBikeCrashedScreen += () => screens++;
            var car = RideHost.TrafficBox(new Vector3(50f, 0f, 0f));
            var collider = car.GetComponent<BoxCollider>()!;
            // The same 25 m/s head-on impact crashes the bike below; here the empty contact list
            // leaves no normal to judge, so not even a hit is counted.
            bike.JudgeCollision(new Vector3(0f, 0f, -25f), Up, new Collision(collider, new Vector3(0f, 0f, -25f), Array.Empty<ContactPoint>()), car);
            Assert.Equal(0, bike.HitCount);
            Assert.False(bike._bikeIsInCrashedState);

            bike.JudgeCollision(new Vector3(0f, 0f, -25f), Up, -Vector3.UnitZ, -Vector3.UnitZ, car);
            Assert.True(bike._bikeIsInCrashedState);
            Assert.True(bike._rb!.IsKinematic);
            // A repeat of the hit while the bike is already crashed must raise neither the crash
            // count nor the crash screen a second time.
            bike.JudgeCollision(new Vector3(0f, 0f, -25f), Up, -Vector3.UnitZ, -Vector3.UnitZ, car);
            Assert.Equal(1, bike.CrashCount);
            Assert.Equal(1, screens);
        }
    }

    [Fact]
    public void Riding_into_a_car_ahead_crashes_the_bike()
    {
        var (ride, bike) = Riding(kmh: 110f);
        using (ride)
        {
            var p = bike.Transform.Position;
            // 110 km/h is about 30.6 m/s, so the bike covers the 30 m to the standing car in
            // roughly a second. The 120 steps allowed are 2 s at 60 steps per second.
            RideHost.TrafficBox(new Vector3(p.X, 0f, p.Z + 30f));
            Assert.True(ride.RunUntil(() => bike._bikeIsInCrashedState, 120));
            Assert.Equal(1, bike.CrashCount);
            ride.Step(2);
            Assert.Equal(0f, ride.Controller.speed);
        }
    }

    /// <summary>Holds a car at a steady speed straight ahead, as the traffic's own driving does.</summary>
    public sealed class Cruise : Component
    {
        /// <summary>
        /// Metres per second along +Z, the direction of travel.
        /// </summary>
        public float Speed;
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Written anew in each physics step, so a push from the bike cannot slow the car for
            // long or leave it spinning.
            rb.Velocity = new Vector3(0f, 0f, Speed);
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    // Real contacts of the run scene: the catalogue's bike against a traffic sedan built by the
    // traffic templates, on the physics of the run. A side swipe at riding speed is glancing; a
    // rear-end, even one that only clips the car's corner, crashes, and the bike stops outside the car.
    [Theory]
    [InlineData("rear-end at 150 km/h into 72 km/h", 0f, 0f, 150f, 20f, true)]
    [InlineData("clipping the rear corner", 1.15f, 0f, 150f, 20f, true)]
    [InlineData("gentle side swipe at 100 km/h", 1.6f, 0.3f, 100f, 27f, false)]
    [InlineData("hard side swipe at 170 km/h", 1.6f, 1f, 170f, 46f, false)]
    [InlineData("full lane change into a car at 170 km/h", 3.5f, 1f, 170f, 46f, false)]
    public void Riding_into_traffic_side_swipes_are_glancing_and_rear_ends_crash_outside_the_car(
        string name, float dx, float steer, float bikeKmh, float carSpeed, bool crashes)
    {
        // The name just labels the row in the test report; the discard marks it as used.
        _ = name;
        var (ride, bike) = Riding(kmh: bikeKmh);
        using (ride)
        {
            var input = ride.Script();
            var p = bike.Transform.Position;
            var car = Lanesplit.Ride.World.Content.TrafficCarTemplates.Create("Sedan", Lanesplit.Ride.World.Content.CarStyle.Sedan);
            car.Layer = RideLayers.Traffic;
            // The car's own driving is removed so that `Cruise` alone sets its speed.
            EngineObject.Destroy(car.GetComponent<Lanesplit.Ride.Traffic.HR_TrafficCar>()!);
            car.AddComponent<Cruise>().Speed = carSpeed;
            // Without steering the car starts 25 m ahead: 150 km/h is 41.7 m/s, so against 20 m/s
            // the gap closes in a little over a second. With steering it starts alongside at
            // nearly the bike's speed, such as 46 m/s against 47.2 for 170 km/h, and stays in
            // reach while the bike moves over.
            car.GetComponent<Rigidbody>()!.Teleport(new Vector3(p.X + dx, 0f, p.Z + (steer == 0f ? 25f : 0f)), Quaternion.Identity);
            bike.Combo = 3;
            int frames = 0;
            // Ends at the first contact of either kind, so the checks judge that one alone; 300
            // frames bound a miss.
            while (frames++ < 300 && !bike._bikeIsInCrashedState && bike.HitCount == 0)
            {
                // The bike rides straight for ten frames before it starts to steer.
                input.Steer = frames > 10 ? steer : 0f;
                bike.ComboTime = 0f; // a combo in flight
                ride.Step();
            }
            // Tells a bike that missed the car from one whose contact was judged wrongly.
            Assert.True(bike._bikeIsInCrashedState || bike.HitCount > 0, "the bike never touched the car");
            Assert.Equal(crashes, bike._bikeIsInCrashedState);
            if (crashes)
            {
                // A few steps pass so that the boxes are compared after the crash has been
                // handled.
                ride.Step(3);
                var bikeBox = bike.GetComponentInChildren<BoxCollider>()!.Bounds;
                var carBox = car.GetComponent<BoxCollider>()!.Bounds;
                Assert.False(bikeBox.Intersects(carBox), $"the crashed bike sits inside the car: {bikeBox} / {carBox}");
            }
            else
            {
                Assert.Equal(1, bike.HitCount);
                Assert.True(bike.Combo >= 3, "a glancing hit kept the combo");
            }
        }
    }

    [Fact]
    public void An_endless_crash_below_three_km_ends_the_run_four_seconds_later()
    {
        var (ride, bike) = Riding();
        using (ride)
        {
            int overs = 0;
            float crashedAt = 0, overAt = 0;
            EndlessModeController.OnEndlessModeGameOver += _ => { overs++; overAt = Time.Now; };
            RideHost.CrashAt(bike, 2.9f);
            // Read straight after the forced crash with no step between, so the delay is measured
            // from there.
            crashedAt = Time.Now;
            // At 3.9 s the run must still be open; the next 0.3 s carry it past the four-second
            // mark.
            ride.Advance(3.9f);
            Assert.False(bike._gameOver);
            ride.Advance(0.3f);
            Assert.True(bike._gameOver);
            Assert.False(RevivePanelController.instance!.IsCounting);
            Assert.Equal(1, overs);
            Assert.InRange(overAt - crashedAt, 4f, 4.1f);
            Assert.Equal(1, GameState.EndlessBikeCrash);
            Assert.False(ride.Run.GameStarted);
        }
    }

    [Fact]
    public void An_endless_crash_from_three_km_offers_one_revive_and_the_next_crash_ends_the_run()
    {
        var (ride, bike) = Riding();
        using (ride)
        {
            // Exactly the price of one revive, which is why 0 keys remain afterwards.
            GameState.Keys = 3;
            int overs = 0;
            EndlessModeController.OnEndlessModeGameOver += _ => overs++;
            // The limit is inclusive: 3.0 already brings the offer, while 2.9 in the test above
            // does not.
            RideHost.CrashAt(bike, 3.0f);
            ride.Advance(4.1f);
            var offer = RevivePanelController.instance!;
            Assert.True(offer.IsCounting);
            Assert.Equal(5, offer.CountdownShown);
            offer.ReviveWithKeysFuc();
            Assert.Equal(0, GameState.Keys);
            ride.Step(2);
            Assert.False(bike._bikeIsInCrashedState);
            Assert.Equal(1, bike.RespawnCount);
            ride.Advance(3f);

            // Far enough for an offer, but the one revive is spent. Having no keys left is not the
            // reason, since an offer also counts down for a player with too few.
            RideHost.CrashAt(bike, 3.5f);
            ride.Advance(4.2f);
            Assert.False(offer.IsCounting);
            Assert.True(bike._gameOver);
            Assert.Equal(1, overs);
        }
    }

    [Fact]
    public void The_world_tour_offers_two_revives_and_the_third_crash_ends_the_run()
    {
        var (ride, bike) = Riding(GameMode.WorldTourMode);
        using (ride)
        {
            // Nine keys would pay for three revives. Two cost six, so the three left at the end
            // show that the third crash was not refused for lack of keys.
            GameState.Keys = 9;
            var offer = RevivePanelController.instance!;
            for (int i = 0; i < 2; i++)
            {
                RideHost.CrashAt(bike, 4f);
                ride.Advance(4.1f);
                Assert.True(offer.IsCounting, "offer " + (i + 1));
                offer.ReviveWithKeyWordTourFuc();
                ride.Advance(3f);
                Assert.False(bike._bikeIsInCrashedState);
            }
            RideHost.CrashAt(bike, 4f);
            ride.Advance(4.2f);
            Assert.False(offer.IsCounting);
            Assert.True(bike._gameOver);
            Assert.Equal(3, GameState.Keys);
        }
    }

    [Fact]
    public void An_unanswered_offer_ends_the_endless_run_when_its_countdown_expires()
    {
        var (ride, bike) = Riding();
        using (ride)
        {
            var shown = new List<int>();
            RideHost.CrashAt(bike, 5f);
            // The offer opens at 4 s, so each sample falls about 0.05 s after a change of number:
            // 5 at 4.05 s, 4 at 5.05 s and 1 at 8.05 s. The loop ends at 9.05 s, just after the
            // countdown has run out.
            ride.Advance(4.05f);
            var offer = RevivePanelController.instance!;
            for (int i = 0; i < 5; i++)
            {
                shown.Add(offer.CountdownShown);
                ride.Advance(1f);
            }
            Assert.Equal(new[] { 5, 4, 3, 2, 1 }, shown);
            ride.Step(2);
            Assert.False(offer.IsCounting);
            Assert.True(bike._gameOver);
            Assert.False(offer.revivePanel!.ActiveSelf);
        }
    }

    [Fact]
    public void Two_keys_do_not_buy_a_revive()
    {
        using var ride = new RideHost();
        // Set before the race starts, so the key button is already disabled when it is checked.
        GameState.Keys = 2;
        var bike = ride.StartRace();
        var offer = RevivePanelController.instance!;
        Assert.False(offer.KeyBtn!.Interactable);
        RideHost.CrashAt(bike, 5f);
        ride.Advance(4.1f);
        // Calls the handler directly, past the disabled button, so the handler itself has to
        // refuse: no key is taken and the countdown goes on.
        offer.ReviveWithKeysFuc();
        Assert.Equal(2, GameState.Keys);
        Assert.True(offer.IsCounting);
    }

    [Fact]
    public void A_challenge_crash_with_the_bonus_life_puts_the_bike_back_once()
    {
        using var ride = new RideHost(GameMode.ChallengeMode);
        // The popup is switched off in the server values and in the defaults below, so the result
        // is the same whichever of them is read.
        var sdk = new FakeRemoteConfigSdk { Server = { ["Challenge_Revive_Popup"] = "False" } };
        Platform.RemoteConfig.RemoteConfigSdk.Current = sdk;
        var rc = RemoteConfigManager_Firebase.Instance!;
        foreach (var d in rc.defaultValue)
            if (d.Key == "Challenge_Revive_Popup") d.Value = "False";
        Prefs.SetInt(BoosterKeys.BonusLife, 1);
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = 80f;
        ride.Step(2);
        bike.BikeCrashed();
        ride.Advance(2.1f);
        Assert.Equal(1, bike.RespawnCount);
        // The used life is stored as -1; the fallback of 0 would show a missing key.
        Assert.Equal(-1, Prefs.GetInt(BoosterKeys.BonusLife, 0));
        ride.Advance(3f);
        Assert.Equal(1, bike.RespawnCount);
        Assert.False(bike._gameOver);
    }

    /// <summary>
    /// Each pair of rows brackets a limit: at x = 1.75 the bike is put back at 4 km/h but not at 6,
    /// and at 60 km/h it is put back at x = 10.5 but not at 9.9.
    /// </summary>
    [Theory]
    [InlineData(4f, 1.75f, true)]
    [InlineData(6f, 1.75f, false)]
    [InlineData(60f, 10.5f, true)]
    [InlineData(60f, 9.9f, false)]
    public void A_stopped_or_off_road_bike_is_put_back_behind_where_it_was(float kmh, float x, bool respawns)
    {
        var (ride, bike) = Riding(kmh: kmh);
        using (ride)
        {
            bike._rb!.Teleport(new Vector3(x, 0f, 700f));
            // Restarts the travel measurement at the new place, so that the jump to z = 700 is not
            // taken as distance ridden.
            bike.ResetTravelFrom(bike.Transform.Position);
            // At 4 km/h the bike may have been put back during `Riding` already, so the loop waits
            // for a rise above this count.
            int before = bike.RespawnCount, frames = 0;
            while (bike.RespawnCount == before && frames++ < 3) ride.Step();
            if (!respawns)
            {
                Assert.Equal(0, bike.RespawnCount);
                return;
            }
            Assert.Equal(before + 1, bike.RespawnCount);
            // Lets go of the 4 km/h hold, which would otherwise keep the bike below the limit
            // after its return.
            if (kmh < 5f) ride.Controller.holdSpeedKmh = null;
            // Put back 10 m behind at x = 2 with 20 m/s, protected from traffic.
            Assert.InRange(bike.Transform.Position.Z, 689f, 692f);
            Assert.Equal(2f, bike.Transform.Position.X, 1);
            Assert.Equal(RideLayers.Player, bike.bikeCollider!.Layer);
            Assert.True(bike.BikeBlink!.isBlinking);
        }
    }

    /// <summary>
    /// In the world tour the limit lies between 13 and 15 km/h, well above the endless one, where 6
    /// km/h is still accepted.
    /// </summary>
    [Theory]
    [InlineData(13f, true)]
    [InlineData(15f, false)]
    public void A_slow_world_tour_bike_goes_back_to_the_waypoints(float kmh, bool respawns)
    {
        var (ride, bike) = Riding(GameMode.WorldTourMode, kmh);
        using (ride)
        {
            ride.Step(3);
            // The count is reduced to 0 or 1, because a bike held at this speed may be put back
            // more than once within these steps.
            Assert.Equal(respawns ? 1 : 0, bike.RespawnCount > 0 ? 1 : 0);
        }
    }

    [Fact]
    public void Protection_lasts_four_seconds_from_the_last_respawn()
    {
        var (ride, bike) = Riding();
        using (ride)
        {
            bike.RespawnPlayer();
            ride.Advance(2f);
            bike.RespawnPlayer();
            Assert.Equal(2, bike.RespawnCount);
            // 5 s after the first respawn and 3 s after the second: the first protection would
            // have ended at 4 s, so the second respawn must have restarted it.
            ride.Advance(3f);
            Assert.Equal(RideLayers.Player, bike.bikeCollider!.Layer);
            // Now 4.2 s after the second respawn, so the collider is back on the vehicle layer and
            // the blinking has stopped.
            ride.Advance(1.2f);
            Assert.Equal(RideLayers.Vehicle, bike.bikeCollider.Layer);
            Assert.False(bike.BikeBlink!.isBlinking);
        }
    }
}
