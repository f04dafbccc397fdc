/*
 * Drives rigid bodies through forces, drag, constraints, teleports, kinematic moves, sleep and
 * bouncing, and compares the outcome with values from simple mechanics. Each test builds its own
 * TestWorld, places bodies with the fixture helpers, advances by fixed steps, frames or seconds,
 * then reads the transform, the velocities or a raycast. The expected numbers assume a fixed step
 * of 0.02 s and gravity of 9.81, so changing either breaks them. Tests that check exact velocities
 * switch off gravity, and angular drag where it matters, to leave one cause at a time.
 */
using System.Numerics;
using static SkyPatrol.Engine.Tests.Physics.PhysicsFixture;

namespace SkyPatrol.Engine.Tests.Physics;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;
using SkyPatrol.Engine.Time;

public class RigidbodyTests
{
    [Fact]
    public void Dropped_box_comes_to_rest_on_a_triangle_mesh()
    {
        using var tw = new TestWorld();
        Ground(tw);
        var box = Box(tw, new Vector3(0.3f, 3f, -0.2f), Vector3.One);
        box.Transform.Rotation = Rot.Euler(20f, 30f, 10f);
        tw.Seconds(6f);
        // A 1 m cube lying flat has its centre at 0.5; the range leaves room for a little sinking
        // into the mesh.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f, "still moving at " + box.Velocity);
        // Lands flat on a face: up is one of the box axes.
        var up = box.Transform.Up; var r = box.Transform.Right; var f = box.Transform.Forward;
        float best = MathF.Max(MathF.Abs(up.Y), MathF.Max(MathF.Abs(r.Y), MathF.Abs(f.Y)));
        // Any of the six faces may end up underneath, so the axis nearest to vertical counts. A
        // value of 0.99 allows a tilt of about 8 degrees.
        Assert.True(best > 0.99f);
        Assert.True(box.IsSleeping);
    }

    /// <summary>
    /// Force gives 10 · 0.02 / 2 = 0.1 and Impulse 10 / 2 = 5, as both are divided by the mass.
    /// Acceleration gives 10 · 0.02 = 0.2 and VelocityChange the full 10, whatever the mass.
    /// </summary>
    [Theory]
    // mode, input, expected Δv along x (mass 2 kg, one 0.02 s step)
    [InlineData(ForceMode.Force, 10f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]
    [InlineData(ForceMode.Impulse, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void Force_modes_give_the_expected_velocity_change(ForceMode mode, float amount, float expected)
    {
        using var tw = new TestWorld();
        var rb = Box(tw, new Vector3(0, 10, 0), Vector3.One, mass: 2f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        FixedSteps(tw, 1);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        FixedSteps(tw, 1);
        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 4);
    }

    [Theory]
    [InlineData(ForceMode.Force)]
    [InlineData(ForceMode.Impulse)]
    public void Relative_force_follows_the_body_and_a_force_off_centre_spins_it(ForceMode mode)
    {
        using var tw = new TestWorld();
        var rb = Box(tw, new Vector3(0, 10, 0), new Vector3(2, 2, 2), mass: 1f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.Transform.Rotation = Rot.Euler(0, 90, 0);   // local forward is world +x
        FixedSteps(tw, 1);
        rb.AddRelativeForce(new Vector3(0, 0, 1), mode);
        FixedSteps(tw, 1);
        // The sideways part must vanish: a force applied in world axes instead would show up as z
        // velocity.
        Assert.True(rb.Velocity.X > 0f && MathF.Abs(rb.Velocity.Z) < 1e-4f, "velocity " + rb.Velocity);

        // Placed 10 m from the first box so that the two cannot touch and disturb each other.
        var spin = Box(tw, new Vector3(10, 10, 0), new Vector3(2, 2, 2), mass: 1f);
        spin.UseGravity = false;
        spin.AngularDrag = 0f;
        FixedSteps(tw, 1);
        // Push +z at the +x face: the spin axis is r × F.
        spin.AddForceAtPosition(new Vector3(0, 0, 1), spin.WorldCenterOfMass + new Vector3(1, 0, 0), mode);
        FixedSteps(tw, 1);
        // This comes to (0, -1, 0), a turn about the downward axis. Only directions are compared
        // below, because the size of the spin differs between Force and Impulse.
        Vector3 expectedAxis = Vector3.Cross(new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        Assert.True(Vector3.Dot(Vector3.Normalize(spin.AngularVelocity), Vector3.Normalize(expectedAxis)) > 0.99f, "spin " + spin.AngularVelocity);
        Assert.True(spin.Velocity.Z > 0f);
    }

    [Fact]
    public void Torque_modes_scale_with_inertia_or_not()
    {
        using var tw = new TestWorld();
        var rb = Box(tw, new Vector3(0, 10, 0), new Vector3(1, 1, 1), mass: 6f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        FixedSteps(tw, 1);
        // A 1 m cube of 6 kg has I = m·(1² + 1²)/12 = 1 kg·m² about each axis.
        rb.AddTorque(new Vector3(0, 2f, 0), ForceMode.Impulse);
        // Read with no step in between: an impulse of 2 over an inertia of 1 must show in the
        // angular velocity at once, and so must the VelocityChange that follows.
        Assert.Equal(2f, rb.AngularVelocity.Y, 2);
        rb.AddTorque(new Vector3(0, 1f, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.AngularVelocity.Y, 2);
        rb.AddTorque(new Vector3(0, 10f, 0), ForceMode.Acceleration);
        FixedSteps(tw, 1);
        // Acceleration acts over time, so it needs the step: 3 + 10 · 0.02 = 3.2.
        Assert.Equal(3.2f, rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void Drag_multiplies_velocity_by_one_over_one_plus_drag_dt_each_step()
    {
        using var tw = new TestWorld();
        var rb = Box(tw, new Vector3(0, 10, 0), Vector3.One);
        rb.UseGravity = false;
        rb.Drag = 2f;
        rb.AngularDrag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 4, 0);
        FixedSteps(tw, 10);
        // Ten steps at drag 2 leave 1 / 1.04^10, about 0.676 of the speed, so 10 falls to about
        // 6.76. The spin at drag 1 keeps about 0.820, so 4 falls to about 3.28.
        float k = MathF.Pow(1f / (1f + 2f * 0.02f), 10);
        float ka = MathF.Pow(1f / (1f + 1f * 0.02f), 10);
        Assert.Equal(10f * k, rb.Velocity.X, 3);
        Assert.Equal(4f * ka, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Gravity_can_be_switched_off_and_on_per_body_at_once()
    {
        using var tw = new TestWorld();
        var rb = Box(tw, new Vector3(0, 10, 0), Vector3.One);
        rb.UseGravity = false;
        FixedSteps(tw, 10);
        Assert.Equal(0f, rb.Velocity.Y, 5);
        rb.UseGravity = true;
        FixedSteps(tw, 1);
        // Exactly one step of gravity, -0.1962: nothing may have built up during the ten steps
        // without it.
        Assert.Equal(-9.81f * 0.02f, rb.Velocity.Y, 4);
    }

    [Fact]
    public void Constraints_freeze_position_and_rotation_axes()
    {
        using var tw = new TestWorld();
        var rb = Box(tw, new Vector3(0, 10, 0), Vector3.One);
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        FixedSteps(tw, 1);
        // The push has equal x and z parts, so the free z axis proves that the impulse arrived
        // while x stays put.
        rb.AddForce(new Vector3(50, 0, 50), ForceMode.Impulse);
        rb.AddTorque(new Vector3(3, 3, 3), ForceMode.VelocityChange);
        FixedSteps(tw, 20);
        Assert.Equal(0f, rb.Transform.Position.X, 4);
        // The 20 steps last 0.4 s, so passing 5 m takes an average of more than 12.5 m/s.
        Assert.True(rb.Transform.Position.Z > 5f);
        Assert.True(Rot.Angle(rb.Transform.Rotation, Quaternion.Identity) < 0.01f);

        // Frozen rotation keeps a box upright when pushed at the top.
        var prop = Box(tw, new Vector3(5, 10, 0), Vector3.One);
        prop.UseGravity = false;
        prop.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        FixedSteps(tw, 1);
        // The torque is (0.5, 0.5, 0) × (0, 0, 5) = (2.5, -2.5, 0). Its x part would tip the box
        // and is frozen; its y part is yaw and stays free.
        prop.AddForceAtPosition(new Vector3(0, 0, 5), prop.WorldCenterOfMass + new Vector3(0.5f, 0.5f, 0), ForceMode.Impulse);
        FixedSteps(tw, 10);
        Assert.True(prop.Transform.Up.Y > 0.9999f, "tipped: up " + prop.Transform.Up);
        Assert.True(MathF.Abs(prop.AngularVelocity.Y) > 0.1f, "free yaw should still turn");
    }

    [Fact]
    public void Setting_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        using var tw = new TestWorld();
        Ground(tw);
        var rb = Box(tw, new Vector3(0, 20, 0), Vector3.One);
        FixedSteps(tw, 10);
        // About -1.96 m/s downwards after ten steps of falling, which makes a velocity lost in the
        // teleport easy to see.
        Vector3 v = rb.Velocity;
        rb.Transform.Position = new Vector3(30, 40, -10);
        rb.Transform.Rotation = Rot.Euler(0, 45, 0);
        // Queries see it at once, before any step.
        Physics.SyncTransforms();
        // The box top is now at y 40.5, 9.5 m below the start of the ray and well inside its 20 m
        // reach.
        Assert.True(Physics.Raycast(new Vector3(30, 50, -10), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(rb.GameObject, hit.GameObject);
        FixedSteps(tw, 1);
        Assert.Equal(30f, rb.Transform.Position.X, 3);
        // One step at roughly 2.2 m/s lowers the body by about 0.04 m, so falling goes on from the
        // new place.
        Assert.InRange(rb.Transform.Position.Y, 39.9f, 40f);
        Assert.Equal(v.Y - 9.81f * 0.02f, rb.Velocity.Y, 3);
        Assert.Equal(45f, rb.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Non_finite_forces_and_velocities_are_rejected_with_a_log_line()
    {
        using var tw = new TestWorld();
        var log = Debug.ThreadCapture = new List<string>();
        try
        {
            var rb = Box(tw, new Vector3(0, 10, 0), Vector3.One, name: "Crate");
            rb.UseGravity = false;
            FixedSteps(tw, 1);
            rb.AddForce(new Vector3(float.NaN, 0, 0));
            rb.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse);
            rb.AddTorque(new Vector3(0, 0, float.NaN));
            // The force is finite here and only the point is not; that alone must get the call
            // refused.
            rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0, 0));
            // One bad component refuses the whole vector. If the two finite ones were kept, the
            // zero check below would fail.
            rb.Velocity = new Vector3(float.NaN, 1, 1);
            rb.AngularVelocity = new Vector3(1, float.NegativeInfinity, 1);
            FixedSteps(tw, 2);
            Assert.Equal(Vector3.Zero, rb.Velocity);
            Assert.Equal(Vector3.Zero, rb.AngularVelocity);
            Assert.True(Vec.IsFinite(rb.Transform.Position));
            // One line for each of the six calls above, naming the body. Logging again on later
            // steps would raise the count.
            Assert.Equal(6, log.Count(l => l.StartsWith("Rejected a non-finite") && l.Contains("Crate")));
        }
        finally { Debug.ThreadCapture = null; }
    }

    [Fact]
    public void Kinematic_body_moved_with_MovePosition_pushes_a_dynamic_one()
    {
        using var tw = new TestWorld();
        Ground(tw);
        var pusher = Box(tw, new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 2), name: "Pusher");
        pusher.IsKinematic = true;
        var crate = Box(tw, new Vector3(0, 0.5f, 0), Vector3.One, mass: 5f, name: "Crate");
        tw.Seconds(1f);
        // The crate must still be at its start, so any later movement is the pusher's doing.
        Assert.Equal(0f, crate.Transform.Position.X, 2);
        var step = new MoverOnFixed(pusher, new Vector3(2f, 0, 0));
        pusher.GameObject.AddComponent(step);
        tw.Seconds(3f);
        // The pusher went where it was sent exactly, and the crate ahead of it.
        Assert.Equal(-3f + 2f * step.Steps * 0.02f, pusher.Transform.Position.X, 3);
        // Two touching boxes 1 m wide have their centres 1 m apart; 0.9 allows for slight overlap
        // while pushing.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f);
        Assert.True(crate.Transform.Position.X > 2f, "crate at " + crate.Transform.Position);
    }

    /// <summary>
    /// Moves a body at constant velocity by asking for a new target in each FixedUpdate, measured
    /// from where the body is now. At 2 m/s that is 0.04 m a step. Steps counts the requests so
    /// that the test can work out the exact end position.
    /// </summary>
    sealed class MoverOnFixed : Component
    {
        readonly Rigidbody _rb; readonly Vector3 _v;
        public int Steps;
        public MoverOnFixed(Rigidbody rb, Vector3 v) { _rb = rb; _v = v; }
        protected internal override void FixedUpdate() { Steps++; _rb.MovePosition(_rb.Position + _v * Time.FixedDeltaTime); }
    }

    [Fact]
    public void Kinematic_body_moved_through_its_transform_also_pushes()
    {
        using var tw = new TestWorld();
        Ground(tw);
        var car = Box(tw, new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 2), name: "Traffic");
        car.IsKinematic = true;
        var crate = Box(tw, new Vector3(0, 0.5f, 0), Vector3.One, mass: 2f, name: "Crate");
        tw.Seconds(0.5f);
        // 150 moves of 1/30 m add up to 5 m, taking the car from x -3 to 2. The gap between the
        // facing sides is 2 m, so contact comes well before the end.
        for (int i = 0; i < 150; i++)
        {
            car.Transform.Position += new Vector3(2f / 60f, 0, 0);
            tw.Frame();
        }
        Assert.True(crate.Transform.Position.X > car.Transform.Position.X + 0.9f, $"crate {crate.Transform.Position} car {car.Transform.Position}");
    }

    [Fact]
    public void A_kinematic_body_moved_through_its_transform_stays_exactly_where_the_code_put_it()
    {
        using var tw = new TestWorld();
        Ground(tw);
        var car = Box(tw, new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 2), name: "Traffic");
        car.IsKinematic = true;
        // With an off-centre mass point and uneven numbers, a pose worked back from that point
        // would differ by rounding, which the exact comparisons below would catch.
        car.CenterOfMass = new Vector3(0.13f, -0.37f, 0.71f);
        var wheel = tw.Create("Wheel", car.Transform);
        wheel.Transform.LocalPosition = new Vector3(0.8f, -0.3f, 1.1f);
        tw.Seconds(0.2f);
        for (int i = 0; i < 60; i++)
        {
            car.Transform.SetPositionAndRotation(new Vector3(-3f + i * 0.0731f, 0.5f, i * 0.0193f), Rot.Euler(0f, i * 1.7f, 0f));
            Vector3 pos = car.Transform.Position;
            Quaternion rot = car.Transform.Rotation;
            // Read after the placement, which may itself change the version, and before the frame,
            // which must not.
            int seen = wheel.Transform.Version;
            tw.Frame();
            Assert.Equal(pos, car.Transform.Position);
            Assert.Equal(rot, car.Transform.Rotation);
            // The step moved the body there without announcing the move a second time to what hangs below it.
            Assert.Equal(seen, wheel.Transform.Version);
        }
    }

    // Small moves stay inside the margin the broad phase keeps round a body, big ones leave it; either way a query
    // made between steps must find the body where the code just put it, and nothing where it was.
    // Placed through the transform and synced, or through the body's own position with no sync at all; after a short
    // or a long stand (a body left still may have gone to sleep).
    [Theory]
    [InlineData(0.03f, 0f, false, 0.3f)]
    [InlineData(0.4f, 0f, false, 0.3f)]
    [InlineData(0f, 25f, false, 0.3f)]
    [InlineData(6f, 40f, false, 0.3f)]
    [InlineData(35f, 0f, false, 0.3f)]
    [InlineData(0.4f, 0f, true, 0.3f)]
    [InlineData(6f, 0f, true, 0.3f)]
    [InlineData(0.4f, 5f, false, 6f)]
    [InlineData(6f, 0f, true, 6f)]
    public void A_kinematic_body_placed_between_steps_is_found_by_queries_where_it_now_is(float move, float turn, bool throughBody, float standFirst)
    {
        using var tw = new TestWorld();
        // Large enough for the longest row: 12 moves of 35 m carry the car 420 m, and there must
        // still be ground beneath it.
        Ground(tw, halfSize: 600f);
        var car = Box(tw, new Vector3(0, 0.6f, 0), new Vector3(1.8f, 1.2f, 4f), name: "Traffic");
        car.IsKinematic = true;
        tw.Seconds(standFirst);
        for (int i = 1; i <= 12; i++)
        {
            Vector3 was = car.Transform.Position;
            if (throughBody) car.Position = was + new Vector3(move, 0, 0);
            else
            {
                // The angle is absolute and grows with i, so at 25 degrees a move the last heading
                // is 300.
                car.Transform.SetPositionAndRotation(was + new Vector3(move, 0, 0), Rot.Euler(0, turn * i, 0));
                Physics.SyncTransforms();
            }
            // Read back from the transform in both branches, so a position set through the body
            // must also show there without a sync.
            Vector3 now = car.Transform.Position;
            Assert.True(Physics.Raycast(now + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f), $"move {i}: not found at {now}");
            Assert.Same(car.GameObject, hit.Collider.GameObject);
            Assert.Equal(1.2f, hit.Point.Y, 2);
            // The nose, 1.9 m ahead along its heading, is inside the box too.
            Assert.True(Physics.Raycast(now + car.Transform.Forward * 1.9f + new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f));
            Assert.Same(car.GameObject, hit.Collider.GameObject);
            // Only long moves clear the old spot, as the box reaches at most about 2.2 m from its
            // centre. After a 0.4 m move the car still covers it.
            if (move > 2f)
            {
                Assert.True(Physics.Raycast(was + new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f));
                Assert.NotSame(car.GameObject, hit.Collider.GameObject);
            }
            if (i % 3 == 0) tw.Frame();   // steps in between some of the moves
        }
        // Still solid: a crate dropped on it comes to rest on its roof, then it carries on being placed.
        var crate = Box(tw, car.Transform.Position + new Vector3(0, 3f, 0), Vector3.One, mass: 2f, name: "Crate");
        tw.Seconds(2f);
        // The roof is at 1.2 and the crate's half height is 0.5, so its centre rests near 1.7.
        Assert.InRange(crate.Transform.Position.Y, 1.6f, 1.8f);
    }

    [Fact]
    public void Child_colliders_belong_to_the_rigidbody_and_move_the_centre_of_mass()
    {
        using var tw = new TestWorld();
        var root = tw.Create("Car");
        root.Transform.Position = new Vector3(0, 10, 0);
        var body = tw.Create("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0, 1);
        body.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        // Added after the child's collider, so the body has to pick up a shape that already exists
        // below it.
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        rb.UseGravity = false;
        Assert.Equal(rb, body.GetComponent<BoxCollider>().AttachedRigidbody);
        Assert.Equal(new Vector3(0, 0, 1), rb.CenterOfMass);
        Assert.Equal(new Vector3(0, 10, 1), rb.WorldCenterOfMass);
        // A ray hits the child's box where it is.
        Physics.SyncTransforms();
        // The child box spans z -1 to 3, so a ray at 2.9 hits it; a box centred on the root would
        // end at 2 and be missed.
        Assert.True(Physics.Raycast(new Vector3(0, 20, 2.9f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(10.5f, hit.Point.Y, 3);
        Assert.Equal(rb, hit.Rigidbody);
        // Set centre of mass is honoured.
        rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        Assert.Equal(new Vector3(0, 9.5f, 0), rb.WorldCenterOfMass);
        // Spinning about it keeps that point fixed.
        rb.AngularVelocity = new Vector3(0, 2, 0);
        FixedSteps(tw, 20);
        Assert.True(Vector3.Distance(rb.WorldCenterOfMass, new Vector3(0, 9.5f, 0)) < 1e-3f);
        // The root lies straight above the centre of mass, on the spin axis, so it must not drift
        // either.
        Assert.True(Vector3.Distance(root.Transform.Position, new Vector3(0, 10, 0)) < 1e-3f);
    }

    [Fact]
    public void Sleep_and_wake_up()
    {
        using var tw = new TestWorld();
        Ground(tw);
        var rb = Box(tw, new Vector3(0, 0.5f, 0), Vector3.One);
        FixedSteps(tw, 2);
        rb.Sleep();
        FixedSteps(tw, 2);
        Assert.True(rb.IsSleeping);
        // The impulse itself has to wake the body; there is no explicit wake call.
        rb.AddForce(new Vector3(0, 200, 0), ForceMode.Impulse);
        FixedSteps(tw, 2);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.Y > 0.6f);
    }

    [Fact]
    public void Detect_collisions_off_lets_a_body_fall_through()
    {
        using var tw = new TestWorld();
        Ground(tw);
        var rb = Box(tw, new Vector3(0, 2f, 0), Vector3.One);
        rb.DetectCollisions = false;
        tw.Seconds(1.5f);
        // 1.5 s of free fall is about 11 m, so the box ends far below the ground at y 0.
        Assert.True(rb.Transform.Position.Y < -1f);
        rb.DetectCollisions = true;
        rb.Transform.Position = new Vector3(0, 2, 0);
        // Moving the transform keeps the velocity, so the speed gained in the fall has to be
        // cleared or the box would hit the ground at it.
        rb.Velocity = Vector3.Zero;
        tw.Seconds(2f);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void A_bouncy_ball_bounces_settles_and_rolls()
    {
        using var tw = new TestWorld();
        var ground = Ground(tw);
        ground.Material = new PhysicMaterial("Turf", 0.8f, 0.6f);
        // Away from the grid's vertices: a ball landing on a vertex shared by many triangles gets a
        // restitution push from each of them.
        var ball = Ball(tw, new Vector3(3.3f, 5, 2.7f), 0.5f, 0.45f);
        ball.GetComponent<SphereCollider>().Material = new PhysicMaterial("Ball", 0.8f, 0.8f);
        float peakAfterBounce = 0f;
        bool landed = false;
        // 100 frames of 0.02 s make 2 s. The fall of 4.5 m takes about 0.96 s and the climb after
        // the bounce about 0.77 s, so the first peak lies inside the loop.
        for (int i = 0; i < 100; i++)
        {
            tw.Frame(0.02f);
            float y = ball.Transform.Position.Y;
            // Heights count only after touchdown; otherwise the 5 m start would be taken for the
            // peak.
            if (!landed && y < 0.6f) landed = true;
            if (landed) peakAfterBounce = MathF.Max(peakAfterBounce, y);
        }
        // Dropped from 5 m with restitution 0.8 it comes back up to about 0.8² of the drop.
        Assert.InRange(peakAfterBounce, 2.5f, 4f);
        // Bounces die out: it ends up resting on the ground.
        Assert.True(tw.RunUntil(() => ball.Velocity.Length() < 0.05f && ball.Transform.Position.Y < 0.52f, 20f));
        // Kicked along the ground it rolls (spins about the axis across its path) and slows down.
        ball.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        tw.Seconds(1f);
        Assert.InRange(ball.Velocity.X, 0.3f, 2f);
        // Rolling towards +x means turning about -z, hence the negative limit.
        Assert.True(ball.AngularVelocity.Z < -0.5f, "ball should roll: " + ball.AngularVelocity);
    }
}
