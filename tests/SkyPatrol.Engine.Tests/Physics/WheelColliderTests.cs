/*
 * Tests a four-wheeled car on ray-cast suspension: at rest, at speed, in a turn and in the air.
 * Car.Build assembles the body, the shell, the wheels and a Driver component. A test writes Motor,
 * Brake and Steer on the Driver, whose FixedUpdate copies them to the wheels on each physics step
 * while the TestWorld advances; the test then reads the motion back from the body and wheels.
 * Track supplies a world with a road and a car just above it, so tests that use it let the car
 * settle before measuring.
 */
using System.Numerics;
using static SkyPatrol.Engine.Tests.Physics.PhysicsFixture;

namespace SkyPatrol.Engine.Tests.Physics;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

public class WheelColliderTests
{
    /// <summary>A 1500 kg car on four ray-cast wheels; the rear wheels drive.</summary>
    internal sealed class Car
    {
        public Rigidbody Body;
        public WheelCollider[] Wheels = new WheelCollider[4];   // FL, FR, RL, RR
        public Driver Driver;

        public static Car Build(TestWorld tw, Vector3 position)
        {
            var car = new Car();
            var root = tw.Create("Car");
            root.Transform.Position = position;
            var shell = tw.Create("Shell", root.Transform);
            // The shell's centre is at 0.55 and its half height is 0.35, so its underside is 0.2
            // above the car's root and clear of a road at the wheels' lowest point.
            shell.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
            shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.7f, 4.2f);
            car.Body = root.AddComponent<Rigidbody>();
            car.Body.Mass = 1500f;
            car.Body.CenterOfMass = new Vector3(0, 0.3f, 0);
            string[] names = { "FL", "FR", "RL", "RR" };
            for (int i = 0; i < 4; i++)
            {
                var w = tw.Create(names[i], root.Transform);
                // Even indices go left and the first two go to the front: i = 2 gives x = -0.8 and
                // z = -1.35, the rear left. Driver relies on this order to tell driven wheels from
                // steered ones.
                w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.35f, i < 2 ? 1.35f : -1.35f);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.35f;
                wc.SuspensionDistance = 0.25f;
                wc.SuspensionSpring = new JointSpring(22000f, 2200f, 0.5f);
                wc.ForceAppPointDistance = 0.1f;
                car.Wheels[i] = wc;
            }
            car.Driver = root.AddComponent<Driver>();
            // This must be set before the first physics step, because FixedUpdate reads Car.Wheels
            // without a null check.
            car.Driver.Car = car;
            return car;
        }

        /// <summary>
        /// Signed speed along the car's nose: rolling backwards gives a negative value and sideways
        /// sliding adds nothing.
        /// </summary>
        public float Speed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);
        public float Heading => Body.Transform.EulerAngles.Y;
    }

    internal sealed class Driver : Component
    {
        public Car Car;
        public float Motor, Brake, Steer;
        protected internal override void FixedUpdate()
        {
            for (int i = 0; i < 4; i++)
            {
                var w = Car.Wheels[i];
                // Torque and steering are rewritten on each step, so a value set directly on a
                // wheel would not last; tests have to go through the Driver's fields.
                w.MotorTorque = i >= 2 ? Motor : 0f;
                w.BrakeTorque = Brake;
                w.SteerAngle = i < 2 ? Steer : 0f;
            }
        }
    }

    static TestWorld Track(out Car car)
    {
        var tw = new TestWorld();
        Ground(tw, halfSize: 1000f, cells: 40, name: "Road").GameObject.Layer = 8;
        car = Car.Build(tw, new Vector3(0.4f, 0.6f, -900f));
        return tw;
    }

    [Fact]
    public void Parked_car_settles_at_the_target_ride_height_and_does_not_creep()
    {
        using var tw = Track(out var car);
        tw.Seconds(2f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // The reference pose is taken after two seconds, so the drop from the starting height onto
        // the springs does not count as creep.
        Vector3 p0 = car.Body.Transform.Position;
        Quaternion r0 = car.Body.Transform.Rotation;
        tw.Seconds(6f);
        Assert.True(Vector3.Distance(car.Body.Transform.Position, p0) < 1e-3f, "crept from " + p0 + " to " + car.Body.Transform.Position);
        Assert.True(Rot.Angle(car.Body.Transform.Rotation, r0) < 0.05f);
        Assert.True(car.Body.Velocity.Length() < 1e-3f);
        // The spring holds the car at half travel, level.
        Assert.All(car.Wheels, w => Assert.InRange(w.Compression, 0.4f, 0.6f));
        Assert.True(car.Body.Transform.Up.Y > 0.9999f);
        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        Assert.Equal("Road", hit.Collider.Name);
        // At 9.81 m/s², 1500 kg over four wheels is about 3680 N each; the range leaves room for
        // an uneven split between front and rear.
        Assert.InRange(hit.Force, 3000f, 4400f);   // about a quarter of the car's weight
        car.Wheels[0].GetWorldPose(out var pos, out _);
        Assert.InRange(pos.Y, 0.34f, 0.36f);        // wheel centre one radius above the road
    }

    [Fact]
    public void Car_accelerates_straight_to_40_ms_without_wobble_and_stops_on_brake()
    {
        using var tw = Track(out var car);
        tw.Seconds(1.5f);
        float heading0 = car.Heading;
        float x0 = car.Body.Transform.Position.X;
        car.Driver.Motor = 1600f;
        bool reached = tw.RunUntil(() => car.Speed >= 40f, 15f);
        Assert.True(reached, "top speed " + car.Speed);
        // A wheel of radius 0.35 rolling at 40 m/s turns 40 / (2π × 0.35) ≈ 18.2 times a second,
        // about 1090 rpm, so 900 leaves a margin for slip.
        Assert.True(car.Wheels[2].Rpm > 900f, "rear wheel rpm " + car.Wheels[2].Rpm);

        // Hold 40 m/s for three seconds: no yaw, roll or pitch wobble, no drift sideways.
        float maxYawRate = 0f, maxRoll = 0f, maxLateral = 0f;
        for (int i = 0; i < 180; i++)
        {
            // Simple on-off throttle: torque is given only below 40 m/s, which keeps the speed
            // close to the target. The maxima below are gathered on every frame, so a wobble that
            // dies out before the end still fails.
            car.Driver.Motor = car.Speed < 40f ? 600f : 0f;
            tw.Frame();
            maxYawRate = MathF.Max(maxYawRate, MathF.Abs(car.Body.AngularVelocity.Y));
            // The right vector's vertical part is the sine of its tilt, so the 0.01 limit is about
            // 0.6 degrees.
            maxRoll = MathF.Max(maxRoll, MathF.Abs(Vector3.Dot(car.Body.Transform.Right, Vector3.UnitY)));
            maxLateral = MathF.Max(maxLateral, MathF.Abs(Vector3.Dot(car.Body.Velocity, car.Body.Transform.Right)));
        }
        Assert.True(maxYawRate < 0.01f, "yaw rate " + maxYawRate);
        Assert.True(maxRoll < 0.01f, "roll " + maxRoll);
        Assert.True(maxLateral < 0.05f, "sideways speed " + maxLateral);
        // DeltaAngle takes the short way round: a heading going from 359.9 to 0.1 counts as 0.2
        // degrees, where a plain subtraction would give almost 360.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(heading0, car.Heading)) < 0.5f, "heading moved " + Mathf.DeltaAngle(heading0, car.Heading));
        Assert.True(MathF.Abs(car.Body.Transform.Position.X - x0) < 0.2f);

        car.Driver.Motor = 0f;
        car.Driver.Brake = 2500f;
        // Speed is signed, so rolling backwards would also satisfy this; the position check three
        // seconds later is what shows that the car really stands still.
        bool stopped = tw.RunUntil(() => car.Speed < 0.01f, 12f);
        Assert.True(stopped, "still at " + car.Speed);
        Vector3 stop = car.Body.Transform.Position;
        tw.Seconds(3f);
        Assert.True(Vector3.Distance(stop, car.Body.Transform.Position) < 5e-3f, "rolled on after stopping");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(heading0, car.Heading)) < 1f);
    }

    [Fact]
    public void Steering_turns_the_car_and_it_stays_on_its_wheels()
    {
        using var tw = Track(out var car);
        tw.Seconds(1f);
        car.Driver.Motor = 1200f;
        tw.RunUntil(() => car.Speed >= 15f, 10f);
        car.Driver.Motor = 300f;
        car.Driver.Steer = 12f;
        float h0 = car.Heading;
        tw.Seconds(2f);
        float turned = Mathf.DeltaAngle(h0, car.Heading);
        Assert.True(turned > 20f, "turned " + turned);   // positive steer turns right (clockwise seen from above)
        // An up vector with Y above 0.95 allows a lean of about 18 degrees.
        Assert.True(car.Body.Transform.Up.Y > 0.95f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Airborne_wheels_hang_at_full_travel_and_spin_freely()
    {
        using var tw = new TestWorld();
        var car = Car.Build(tw, new Vector3(0, 50, 0));
        // Without gravity and with no ground in this world, nothing should push the car, so the
        // final velocity check shows that motor torque on a hanging wheel does not move the body.
        car.Body.UseGravity = false;
        car.Driver.Motor = 200f;
        tw.Seconds(0.5f);
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
        Assert.False(car.Wheels[2].GetGroundHit(out _));
        Assert.Equal(0f, car.Wheels[0].Compression, 3);
        Assert.True(car.Wheels[2].Rpm > 10f);
        // Wheel 0 is a front wheel and gets no motor torque, so it must stay still while the
        // driven wheel 2 spins up.
        Assert.Equal(0f, car.Wheels[0].Rpm, 3);
        Assert.True(car.Body.Velocity.Length() < 1e-3f);
    }
}
