/*
 * Drives the player's cars in a headless game scene and checks how they are wired, swapped,
 * bought, flown, filmed and put under water. CarScene gives the three test classes their shared
 * tools: a rig without traffic, the start of free flight, held input axes, a way to place a car at
 * rest and a search for open sea. A test builds its own rig, starts the level where it needs one,
 * sets an axis or clicks a button, lets scene time run through rig.Tw, then reads the state of the
 * managers. A click or an axis acts on the car in use, so PlayerFlightHandler must be read again
 * after a swap.
 */
using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Vehicle;
using SkyPatrol.Content.Scene;
using SkyPatrol.Content.Vehicles;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>Free flight on map 0 with empty roads, for tests of the player's car alone.</summary>
static class CarScene
{
    /// <summary>
    /// The caller owns the rig and must dispose of it, as the tests do with a using declaration.
    /// </summary>
    public static SceneRig Rig() => new(options: new GameSceneOptions { Traffic = false });

    public static void EnterFreeFlight(SceneRig rig)
    {
        rig.StartLevel("PlayFreeFlight");
    }

    /// <summary>
    /// The value holds until it is set again, so a throttle of 1 lasts through the seconds that
    /// follow. Null lets go of the axis, while 0 keeps holding it at zero.
    /// </summary>
    public static void Axis(SceneRig rig, string name, float? v) => rig.World.Service<InputSystem>().SetAxisOverride(name, v);

    /// <summary>Puts the car in use at a pose, at rest (test set-up, not a game action).</summary>
    public static void Place(FlightHandler car, Vector3 position, Quaternion rotation)
    {
        // Both speeds are cleared so that the motion of an earlier flight does not carry on from
        // the new pose. The pose then goes to the body and to the transform, so that physics and
        // scene agree before the next step.
        var body = car.SelfRigidbody;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = position;
        body.Rotation = rotation;
        car.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>A point of open sea found from the map itself: the first "Water" under a downward ray along +x from
    /// <paramref name="from"/>, then 150 m further out where it is still water.</summary>
    public static Vector3 OpenSea(Vector3 from)
    {
        // Every layer but the player's, so the car itself cannot be what the ray meets first.
        int mask = ~LayerMask.GetMask("Player");
        // Tries a point each 10 m, from 0 to 7990 m east, and throws below if none of them will
        // do.
        for (float d = 0f; d < 8000f; d += 10f)
        {
            // The height of the start point is dropped: the rays run from 300 m above height 0 to
            // 300 m below it.
            var p = new Vector3(from.X + d, 0f, from.Z);
            // Both points must be water, which rules out a pond or a narrow inlet. With water at
            // 200 m but land at 350 m the search moves on to 210 m and tests 360 m with it.
            if (!IsWater(p, mask) || !IsWater(p + Vector3.UnitX * 150f, mask)) continue;
            var q = p + Vector3.UnitX * 150f;
            // Repeats the ray that has just found water at q, this time for the hit point, which
            // gives the height of the surface. The result needs no check, since the line above has
            // proved the hit.
            Physics.Raycast(q + Vector3.UnitY * 300f, -Vector3.UnitY, out RaycastHit h, 600f, mask, QueryTriggerInteraction.Collide);
            return h.Point;
        }
        throw new InvalidOperationException("no sea east of " + from);
    }

    /// <summary>
    /// The nearest hit decides, so land or a bridge above the sea makes the answer false. Trigger
    /// colliders count as hits, and a ray that meets nothing is not water.
    /// </summary>
    static bool IsWater(Vector3 p, int mask) =>
        Physics.Raycast(p + Vector3.UnitY * 300f, -Vector3.UnitY, out RaycastHit h, 600f, mask, QueryTriggerInteraction.Collide) && h.GameObject.Tag == "Water";
}

/// <summary>The real roster cars in the game scene: equipped to fly, swapped in place, bought for their price.</summary>
public class RosterCarTests
{
    static void EnterFreeFlight(SceneRig rig) => CarScene.EnterFreeFlight(rig);

    static void Axis(SceneRig rig, string name, float? v) => CarScene.Axis(rig, name, v);

    /// <summary>
    /// Compares each car in the scene with the roster entry of the same index, so a car built in
    /// the wrong order fails here as well as one with a missing part.
    /// </summary>
    [Fact]
    public void Every_roster_car_is_a_factory_car_wired_to_the_kit_with_its_own_flight_tunables()
    {
        using var rig = CarScene.Rig();
        Assert.Equal(Roster.Count, rig.S.Cars.Count);
        Assert.Equal(RosterCars.Prices, rig.S.Vehicles.Prices);
        // The first car has no price, so the price of car n is Prices[n - 1]: car 1 costs
        // Prices[0].
        Assert.Equal(Roster.Count - 1, rig.S.Vehicles.Prices.Count);
        Assert.Equal(RosterCars.MaxFuel, rig.S.Fuel.MaxFuel);
        Assert.Equal(RosterCars.MaxFuel, rig.S.Fuel.RemainingFuel);
        // Collects the tunings by value. Two cars with equal numbers would leave one entry, and
        // the count after the loop would fall short of the roster.
        var tunings = new HashSet<FlightTuning>();
        for (int i = 0; i < Roster.Count; i++)
        {
            var car = rig.S.Cars[i];
            var parts = car.GetComponent<PoliceCarParts>();
            Assert.Equal(i, parts.RosterIndex);
            var f = car.GetComponent<FlightHandler>();
            Assert.IsType<VehicleKitLink>(f.CurrentVehicleController);
            Assert.Same(parts.Controller, ((VehicleKitLink)f.CurrentVehicleController).Controller);
            Assert.NotNull(f.SelfVehicleDamage);
            Assert.NotNull(f.SelfVehicleAudio);
            Assert.NotNull(f.WindSource);
            Assert.NotNull(f.NitroLoop);
            var t = RosterCars.Tuning(i);
            // Rebuilds a tuning from the live handler, so one comparison covers the five numbers.
            // The arguments must stay in the order of the FlightTuning constructor.
            Assert.Equal(t, new FlightTuning(f.PlaneForce, f.DampenAmount, f.AntiGravAdjustment, f.EnginePercent, f.DoFullRotations));
            tunings.Add(t);
            // Lift near the weight, so pitch decides the climb.
            Assert.InRange(t.AntiGravAdjustment, 1.0f, 1.2f);
            Assert.Same(parts.WingLeft, f.WingHandler.LeftWing);
            Assert.Same(parts.JetFlameLeft, f.WingHandler.JetEngineParticlesLeft);
            Assert.Equal(parts.SirenLights.Length, car.GetComponent<SirenHandler>().SirenLights.Count);
            var handler = rig.S.Vehicles.Vehicles[i];
            Assert.Same(parts.FirstPersonView, handler.VehicleFirstPersonView);
            Assert.Same(parts.ArrowPosition, handler.VehicleArrowPosition);
        }
        Assert.Equal(Roster.Count, tunings.Count);
        // One index counts cars from the first car, the other counts the cars that have a lock or
        // a price, which start at the second. Hence the difference of 1.
        Assert.Equal(PoliceCarFactory.RewardCarIndex, GameManager.RewardCarIndex + 1);
    }

    /// <summary>
    /// Swaps to car 3 in mid-air and checks that pose, flight, camera and current ID move to the
    /// new car while the old one is switched off.
    /// </summary>
    [Fact]
    public void Changing_the_car_in_flight_keeps_the_pose_and_the_flying_state()
    {
        using var rig = CarScene.Rig();
        EnterFreeFlight(rig);
        Axis(rig, "Acceleration", 1f);
        rig.Click("ToggleWings");
        rig.Click("ToggleJetEngines");
        Assert.True(rig.Tw.RunUntil(() => rig.S.Level.PlayerFlightHandler.IsFlying, 12f), "never took off");
        // One more second in the air, so that the swap does not fall on the very moment of
        // take-off.
        rig.Tw.Seconds(1f);
        // Kept in a local because PlayerFlightHandler gives another car after the swap, and the
        // old one is checked too.
        var old = rig.S.Level.PlayerFlightHandler;
        var pos = old.Transform.Position;
        var rot = old.Transform.Rotation;
        // No frame runs between reading the pose and comparing it, so the test can ask for exact
        // equality with no tolerance.
        rig.S.Vehicles.ChangeVehicle(3);
        var now = rig.S.Level.PlayerFlightHandler;
        Assert.Same(rig.S.Cars[3].GetComponent<FlightHandler>(), now);
        Assert.Equal(pos, now.Transform.Position);
        Assert.Equal(rot, now.Transform.Rotation);
        Assert.Equal(pos, now.SelfRigidbody.Position);
        Assert.True(now.IsFlying);
        Assert.True(now.GameObject.ActiveSelf);
        Assert.False(old.GameObject.ActiveSelf);
        // Flying is handed over but the wings are not: the new car arrives with them folded, and
        // the old one is left with wings and jets off.
        Assert.False(now.WingHandler.IsWingsDeployed);
        Assert.False(old.WingHandler.IsWingsDeployed);
        Assert.False(old.WingHandler.IsJetEngineEnabled);
        Assert.Same(now.Transform, rig.S.Camera.PlayerCar);
        Assert.Same(rig.S.Vehicles.Vehicles[3].VehicleFirstPersonView, rig.S.Camera.PlayerCarFirstPerson);
        Assert.Equal(3, rig.S.Vehicles.CurrentVehicleID);
    }

    /// <summary>
    /// Choosing the car that is already in use must not count as a swap, so its speed has to
    /// survive the trip through the garage.
    /// </summary>
    [Fact]
    public void Picking_the_car_in_use_from_the_garage_mid_drive_keeps_it_going()
    {
        using var rig = CarScene.Rig();
        EnterFreeFlight(rig);
        var car = rig.S.Level.PlayerFlightHandler;
        CarScene.Axis(rig, "Acceleration", 1f);
        rig.Tw.Seconds(3f);
        // Zero, not null: the throttle is held shut, so the speed measured at the end is what the
        // car kept and not what it gained again.
        CarScene.Axis(rig, "Acceleration", 0f);
        float before = car.SelfRigidbody.Velocity.Length();
        // Guards the last check, which asks for more than 80% of this speed. From 12 m/s the car
        // must still do over 9.6, while from a near standstill the comparison would say little.
        Assert.True(before > 10f, "only " + before + " m/s after 3 s of throttle");
        rig.Click("CarSelect");
        rig.Click("SelectVehicle", rig.S.Vehicles.CurrentVehicleID.ToString());
        rig.Tw.Frames(2);
        Assert.Same(car, rig.S.Level.PlayerFlightHandler);
        Assert.False(rig.S.Screens.IsScreenActive(SkyPatrol.Game.UI.ScreenManager.ScreenType.CarSelect));
        // It stopped dead before (0.02 m/s): the car was swapped for itself.
        Assert.True(car.SelfRigidbody.Velocity.Length() > before * 0.8f, "moving at " + car.SelfRigidbody.Velocity.Length() + " after " + before);
    }

    [Fact]
    public void A_car_bought_in_the_menu_garage_shows_as_owned_at_once()
    {
        using var rig = CarScene.Rig();
        rig.Tw.Frames(2);
        rig.Click("GDPRAccept");
        rig.Click("PlayFreeFlight");
        rig.Click("PlayBigCity");
        var ui = rig.S.Ui;
        Assert.Equal(ui.LockedColor, ui.CarSelectedBackground[1].Color);
        // Exactly the price of car 1, which sits in slot 0.
        rig.S.Game.ChangeCoinsQuantity(rig.S.Vehicles.Prices[0]);
        rig.Click("BuyVehicle", "1");
        // The unlock flags leave out the first car as the prices do, but the garage frames include
        // it: flag 0 and frame 1 are the same car.
        Assert.True(rig.S.Save.PlayerProgress.IsUnlockedCars[0]);
        // Before, the frame stayed white (locked) until the game was started again.
        Assert.Equal(ui.UnlockedColor, ui.CarSelectedBackground[1].Color);
        // Outside a level the first car is painted as owned. During a level the car in use gets
        // SelectedColor instead, as SceneFlowTests checks.
        Assert.Equal(ui.UnlockedColor, ui.CarSelectedBackground[0].Color);
    }

    /// <summary>
    /// Tests both sides of the price limit: a balance equal to the price buys the car, one coin
    /// less does not.
    /// </summary>
    [Fact]
    public void Buying_a_car_with_exactly_its_price_in_a_level_leaves_no_coins_and_puts_it_in_use()
    {
        using var rig = CarScene.Rig();
        EnterFreeFlight(rig);
        int price = rig.S.Vehicles.Prices[2];
        rig.S.Game.ChangeCoinsQuantity(price);
        rig.S.Vehicles.BuyVehicle(3);
        // The rig starts with no saved coins, so paying the whole price brings the balance back to
        // 0. The second half of the test builds on that.
        Assert.Equal(0, rig.S.Save.PlayerProgress.TotalCoins);
        Assert.True(rig.S.Save.PlayerProgress.IsUnlockedCars[2]);
        Assert.Equal(3, rig.S.Vehicles.CurrentVehicleID);
        Assert.False(rig.S.Popup.IsShowing);

        // One coin short of the next car: refused, nothing taken.
        rig.S.Game.ChangeCoinsQuantity(rig.S.Vehicles.Prices[3] - 1);
        rig.S.Vehicles.BuyVehicle(4);
        // A refusal shows the pop-up and leaves balance, unlock flag and current car as they were,
        // which the checks below confirm one by one.
        Assert.True(rig.S.Popup.IsShowing);
        Assert.Equal("Not enough coins", rig.S.Popup.CurrentBody);
        Assert.Equal("Need more coins!", rig.S.Popup.CurrentTitle);
        Assert.Equal(rig.S.Vehicles.Prices[3] - 1, rig.S.Save.PlayerProgress.TotalCoins);
        Assert.False(rig.S.Save.PlayerProgress.IsUnlockedCars[3]);
        Assert.Equal(3, rig.S.Vehicles.CurrentVehicleID);
    }

    /// <summary>
    /// Puts each roster car through the same run in one scene: stand, drive, take off, climb. The
    /// messages name the car index because a single failure ends the whole loop.
    /// </summary>
    [Fact]
    public void Every_car_rests_still_drives_off_takes_off_and_climbs_away()
    {
        using var rig = CarScene.Rig();
        EnterFreeFlight(rig);
        var spawn = rig.S.Level.LevelData2[0].PlayerSpawnTransform[0];
        for (int index = 0; index < Roster.Count; index++)
        {
            rig.S.Vehicles.ChangeVehicle(index);
            var f = rig.S.Level.PlayerFlightHandler;
            Assert.Same(rig.S.Cars[index].GetComponent<FlightHandler>(), f);
            // Must come after ChangeVehicle, which gives the new car the pose of the last one, by
            // then high in the air.
            CarScene.Place(f, spawn.Position, spawn.Rotation);
            // Time to settle on the wheels before the rest limits below are applied.
            rig.Tw.Seconds(1.5f);
            Assert.True(f.SelfRigidbody.AngularVelocity.Length() < 0.01f, "car " + index + " twitching at rest");
            Assert.True(f.SelfRigidbody.Velocity.Length() < 0.05f, "car " + index + " creeping at rest");
            Axis(rig, "Acceleration", 1f);
            rig.Tw.Seconds(5f);
            Assert.True(f.PlaneSpeed > 15f, "car " + index + " speed after 5 s: " + f.PlaneSpeed);
            // Speed alone must not lift the car: wings and jets are still off here.
            Assert.False(f.IsFlying);
            rig.Click("ToggleWings");
            rig.Click("ToggleJetEngines");
            Assert.True(rig.Tw.RunUntil(() => f.IsFlying, 6f), "car " + index + " never took off; speed " + f.PlaneSpeed);
            float alt = f.FixedAltitude;
            // Pull back to a 25-degree climb and let go: the nose stays there and the car climbs away.
            Axis(rig, "Vertical", -0.5f);
            // Nose up is a negative pitch, so a climb of 25 degrees reads as -25.
            Assert.True(rig.Tw.RunUntil(() => f.GetPitchDegrees() < -25f, 4f), "car " + index + " would not raise its nose");
            Axis(rig, "Vertical", null);
            // Hands off for 2.5 s. At 25 m/s and 25 degrees that gives about 26 m of height, so
            // the 15 m asked for below leaves room for some sag.
            rig.Tw.Seconds(2.5f);
            Assert.True(f.IsFlying, "car " + index + " stopped flying");
            Assert.True(f.FixedAltitude - alt > 15f, "car " + index + " climbed only " + (f.FixedAltitude - alt) + " m");
            Assert.True(MathF.Abs(f.GetRollDegrees()) < 15f, "car " + index + " banked " + f.GetRollDegrees() + " degrees hands-off at pitch " + f.GetPitchDegrees());
            Assert.True(f.PlaneSpeed > 25f && f.PlaneSpeed < 56f, "car " + index + " flying at " + f.PlaneSpeed + " m/s");
            // Lets go of the throttle, or the next car would start to drive during its rest check.
            Axis(rig, "Acceleration", null);
        }
    }
}

/// <summary>The camera rig on the real car in the game scene.</summary>
public class RosterCameraTests
{
    /// <summary>
    /// Compares camera and eye point after each frame, so a camera that moves only with the physics
    /// steps would be caught.
    /// </summary>
    [Fact]
    public void First_person_view_sits_on_the_eye_point_every_frame_even_without_a_physics_step()
    {
        using var rig = CarScene.Rig();
        CarScene.EnterFreeFlight(rig);
        CarScene.Axis(rig, "Acceleration", 1f);
        rig.Tw.Seconds(3f);
        rig.Click("NextCameraAngle");
        var cam = rig.S.Camera;
        // One click leads from the starting view to angle 1, the first-person view that the rest
        // of the test relies on.
        Assert.Equal(1, cam.CameraAngle);
        var eye = rig.S.Vehicles.Vehicles[0].VehicleFirstPersonView;
        // 60 frames a second over 50 steps a second: some frames have no step; the view must not lag on them.
        for (int i = 0; i < 12; i++)
        {
            // Twelve frames last 0.2 s, which holds about 10 physics steps, so about two of these
            // frames have none.
            rig.Tw.Frame();
            Assert.True(Vector3.Distance(eye.Position, cam.MainCamera.Transform.Position) < 1e-3f, "frame " + i + ": camera off the eye point");
            // The dot product is the cosine of half the angle between the rotations: 0.9999 allows
            // about 1.6 degrees.
            Assert.True(Quaternion.Dot(eye.Rotation, cam.MainCamera.Transform.Rotation) > 0.9999f);
        }
        Assert.Equal(0.01f, cam.MainCamera.NearClipPlane);
    }
}

public class UnderwaterOverlayTests
{
    /// <summary>
    /// Moves the car by hand, below the surface and then above it, and expects the overlay to
    /// follow the camera's water detection both ways.
    /// </summary>
    [Fact]
    public void Camera_dipping_into_the_sea_shows_the_overlay_and_surfacing_hides_it()
    {
        using var rig = CarScene.Rig();
        CarScene.EnterFreeFlight(rig);
        var cam = rig.S.Camera;
        Assert.NotNull(cam.UnderwaterUIOverlay);
        Assert.False(cam.UnderwaterUIOverlay.ActiveSelf);
        rig.Click("NextCameraAngle");

        // Hold the car (and with it the first-person eye) a few metres under the sea, far off the coast.
        var car = rig.S.Level.PlayerFlightHandler;
        var body = car.SelfRigidbody;
        // Called before each frame, because the frame lets physics move the car on from the point
        // it was given. The rotation is left alone.
        void Hold(Vector3 p)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Position = p;
            car.Transform.Position = p;
        }
        var sea = CarScene.OpenSea(car.Transform.Position);
        // For a surface at height 0 the car is held at -4 here and at 26 in the second half, well
        // clear of the surface both times.
        var under = sea - Vector3.UnitY * 4f;
        for (int i = 0; i < 6; i++) { Hold(under); rig.Tw.Frame(); }
        Assert.True(cam.MainCameraWaterDetectionHandler.IsInWater, "camera at " + cam.MainCamera.Transform.Position);
        Assert.True(cam.UnderwaterUIOverlay.ActiveSelf);

        var above = under + Vector3.UnitY * 30f;
        for (int i = 0; i < 6; i++) { Hold(above); rig.Tw.Frame(); }
        Assert.False(cam.MainCameraWaterDetectionHandler.IsInWater);
        Assert.False(cam.UnderwaterUIOverlay.ActiveSelf);
    }
}
