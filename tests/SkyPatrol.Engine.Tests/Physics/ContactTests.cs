/*
 * Checks which contact callbacks reach which components, how often, and with what data. Most tests
 * build a TestWorld, place bodies with the PhysicsFixture helpers, attach a ContactRecorder, let
 * time run, and then read the recorder's event list and counters. The prop test adds small
 * components of its own that react to hits and drive a car. The last class checks that the contact
 * hooks a component overrides are known from the moment it is added.
 */
using System.Numerics;
using static SkyPatrol.Engine.Tests.Physics.PhysicsFixture;

namespace SkyPatrol.Engine.Tests.Physics;

using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

public class ContactTests
{
    [Fact]
    public void Trigger_enter_and_exit_fire_once_each_for_a_body_falling_through()
    {
        using var tw = new TestWorld();
        // The zone covers y 4 to 6, so the ball, 0.5 in radius, touches it while its centre falls
        // from 6.5 to 3.5. There is no ground, so it leaves at the bottom.
        var zone = StaticBox(tw, new Vector3(0, 5, 0), new Vector3(4, 2, 4), "Water", trigger: true);
        var zoneRec = zone.GameObject.AddComponent<ContactRecorder>();
        var ball = Ball(tw, new Vector3(0, 9, 0), 0.5f);
        var ballRec = ball.GameObject.AddComponent<ContactRecorder>();
        tw.Seconds(3f);
        Assert.True(ball.Transform.Position.Y < 0f);
        // Each side hears of the other: the zone's recorder names the ball, and the ball's names
        // the zone.
        Assert.Equal(new[] { "TriggerEnter Ball", "TriggerExit Ball" }, zoneRec.Events);
        Assert.Equal(new[] { "TriggerEnter Water", "TriggerExit Water" }, ballRec.Events);
        // The ball is inside for about a third of a second, some 17 steps of 0.02 s, so more than
        // 3 stays leaves a wide margin.
        Assert.True(zoneRec.TriggerStay > 3);
        Assert.Equal(0, ballRec.CollisionEnter);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_does_not_leave_it()
    {
        using var tw = new TestWorld();
        Ground(tw);
        var zone = StaticBox(tw, new Vector3(0, 1, 0), new Vector3(6, 2, 6), "Pad", trigger: true);
        var rec = zone.GameObject.AddComponent<ContactRecorder>();
        // The crate starts 0.1 above the ground and wholly inside the pad, which reaches up to y
        // 2, so it settles without leaving.
        var box = Box(tw, new Vector3(0, 0.6f, 0), Vector3.One, name: "Crate");
        tw.Seconds(5f);
        // Sleep has to be confirmed first, or the missing exit would say nothing about sleeping
        // bodies.
        Assert.True(box.IsSleeping);
        Assert.Equal(new[] { "TriggerEnter Crate" }, rec.Events);
        // Woken and carried out, it exits once.
        box.Transform.Position = new Vector3(20, 0.5f, 0);
        tw.Seconds(0.5f);
        Assert.Equal(new[] { "TriggerEnter Crate", "TriggerExit Crate" }, rec.Events);
    }

    [Fact]
    public void Kinematic_body_driven_through_a_static_trigger_enters_and_exits_once()
    {
        using var tw = new TestWorld();
        var zone = StaticBox(tw, new Vector3(0, 0, 0), new Vector3(2, 2, 2), "Checkpoint", trigger: true);
        var rec = zone.GameObject.AddComponent<ContactRecorder>();
        var car = Box(tw, new Vector3(-5, 0, 0), Vector3.One, name: "Car");
        car.IsKinematic = true;
        var carRec = car.GameObject.AddComponent<ContactRecorder>();
        // 120 frames of 0.1 carry the car from x -5 to 7. The half widths 0.5 and 1 add up to 1.5,
        // so it overlaps the zone between x -1.5 and 1.5 and ends well clear.
        for (int i = 0; i < 120; i++) { car.Transform.Position += new Vector3(0.1f, 0, 0); tw.Frame(); }
        Assert.Equal(new[] { "TriggerEnter Car", "TriggerExit Car" }, rec.Events);
        Assert.Equal(new[] { "TriggerEnter Checkpoint", "TriggerExit Checkpoint" }, carRec.Events);
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_reports_the_exit()
    {
        using var tw = new TestWorld();
        var zone = StaticBox(tw, Vector3.Zero, new Vector3(4, 4, 4), "Zone", trigger: true);
        var rec = zone.GameObject.AddComponent<ContactRecorder>();
        var ball = Ball(tw, Vector3.Zero, 0.5f);
        // Without gravity the ball stays at the zone's centre, so the exit can come from nothing
        // but the disabled collider.
        ball.UseGravity = false;
        tw.Seconds(0.2f);
        ball.GetComponent<SphereCollider>().Enabled = false;
        tw.Seconds(0.2f);
        Assert.Equal(new[] { "TriggerEnter Ball", "TriggerExit Ball" }, rec.Events);
    }

    [Fact]
    public void Collision_enter_gives_the_other_object_contacts_and_relative_velocity()
    {
        using var tw = new TestWorld();
        var ground = Ground(tw);
        var groundRec = ground.GameObject.AddComponent<ContactRecorder>();
        // The ball's lowest point is 3 above the ground, which gives the impact speed worked out
        // below.
        var ball = Ball(tw, new Vector3(1, 3.5f, 2), 0.5f, name: "Ball");
        var rec = ball.GameObject.AddComponent<ContactRecorder>();
        tw.Seconds(2f);
        Assert.Equal(1, rec.CollisionEnter);
        var (other, relVel, contacts) = rec.Enters[0];
        Assert.Equal(ground.GameObject, other);
        Assert.NotEmpty(contacts);
        Assert.All(contacts, c =>
        {
            Assert.True(c.Normal.Y > 0.99f, "normal " + c.Normal);     // away from the ground, towards the ball
            Assert.InRange(c.Point.Y, -0.05f, 0.05f);
            Assert.InRange(c.Point.X, 0.9f, 1.1f);
            Assert.Equal(ball.GetComponent<SphereCollider>(), c.ThisCollider);
        });
        // Fell 3 m: about √(2·9.81·3) ≈ 7.7 m/s; the ground moves up relative to the ball.
        Assert.InRange(relVel.Y, 7f, 8.2f);
        Assert.Equal(1, groundRec.CollisionEnter);
        Assert.Equal(ball.GameObject, groundRec.Enters[0].other);
        // The ground sees the same hit with the signs turned round: its normal points down, away
        // from the ball, and the relative velocity is negative.
        Assert.True(groundRec.Enters[0].contacts[0].Normal.Y < -0.99f);
        Assert.InRange(groundRec.Enters[0].relVel.Y, -8.2f, -7f);
        // The fall takes about 0.8 s of the 2 s, which leaves some 60 steps on the ground; the low
        // bound allows for the ball falling asleep.
        Assert.True(rec.CollisionStay > 10);
        Assert.Equal(0, rec.CollisionExit);
    }

    [Fact]
    public void Resting_on_many_triangles_is_one_contact_and_lifting_off_is_one_exit()
    {
        using var tw = new TestWorld();
        Ground(tw, halfSize: 20f, cells: 40);          // 1 m cells: the slab covers dozens of triangles
        var slab = Box(tw, new Vector3(0.25f, 0.3f, 0.25f), new Vector3(4, 0.5f, 4), mass: 50f, name: "Slab");
        var rec = slab.GameObject.AddComponent<ContactRecorder>();
        tw.Seconds(1f);
        // Taken after the slab has settled, so the difference below covers just the ten steps that
        // follow.
        int stays = rec.CollisionStay;
        PhysicsFixture.FixedSteps(tw, 10);
        Assert.Equal(1, rec.CollisionEnter);
        // One pair: at most one stay per step (none once the slab sleeps), never one per triangle.
        Assert.InRange(rec.CollisionStay - stays, 1, 10);
        Assert.Equal(1, tw.World.Physics.ContactPairCount);
        // As a velocity change the 8 is in m/s whatever the slab's 50 kg. After 0.5 s it is nearly
        // 2.8 m up and still rising, so it cannot land and add a second enter.
        slab.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        tw.Seconds(0.5f);
        Assert.Equal(1, rec.CollisionExit);
        Assert.Equal(new[] { "CollisionEnter Ground", "CollisionExit Ground" }, rec.Events);
    }

    [Fact]
    public void Callbacks_reach_the_rigidbody_object_for_a_child_collider()
    {
        using var tw = new TestWorld();
        Ground(tw);
        var car = tw.Create("Car");
        car.Transform.Position = new Vector3(0, 2, 0);
        // The body sits on the parent and the only collider on the child, so the hit has to be
        // passed up from the collider's object to the body's.
        var rb = car.AddComponent<Rigidbody>();
        var child = tw.Create("Bumper", car.Transform);
        child.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 1);
        var carRec = car.AddComponent<ContactRecorder>();
        var childRec = child.AddComponent<ContactRecorder>();
        tw.Seconds(1.5f);
        Assert.Equal(1, carRec.CollisionEnter);
        // The child's recorder is called as well, so a handler works on either object, and one
        // placed on both runs twice for a hit.
        Assert.Equal(1, childRec.CollisionEnter);
    }

    [Fact]
    public void Ignored_layer_pairs_do_not_collide()
    {
        using var tw = new TestWorld();
        Ground(tw).GameObject.Layer = 8;
        var a = Box(tw, new Vector3(0, 2, 0), Vector3.One);
        a.GameObject.Layer = 12;
        Physics.IgnoreLayerCollision(8, 12);
        tw.Seconds(1.5f);
        // A free fall of 1.5 s is about 11 m, so a box that the ground does not stop ends far
        // below -1.
        Assert.True(a.Transform.Position.Y < -1f);
        // Set as (8, 12) and read as (12, 8): the order of the layers does not matter.
        Assert.True(Physics.GetIgnoreLayerCollision(12, 8));
    }
}

public class FrozenPropTests
{
    /// <summary>Keeps a prop frozen and asleep until the player's car hits it.</summary>
    sealed class Unfreeze : Component
    {
        public bool Released;
        public GameObject HitBy;
        Rigidbody _rb;
        /// <summary>
        /// Looks up the Rigidbody here, so the body must be on the object before this component is
        /// added, as the test does.
        /// </summary>
        protected internal override void Awake()
        {
            _rb = GetComponent<Rigidbody>();
            _rb.UseGravity = false;
            _rb.Constraints = RigidbodyConstraints.FreezeAll;
            _rb.SolverIterations = 1;
            _rb.SolverVelocityIterations = 1;
            _rb.Sleep();
        }

        protected internal override void OnCollisionEnter(Collision c)
        {
            // Released works as a latch: the first hit by an object tagged Player frees the prop,
            // and later ones leave HitBy and the body's settings alone.
            if (Released || !c.GameObject.CompareTag("Player")) return;
            HitBy = c.GameObject;
            _rb.Constraints = RigidbodyConstraints.None;
            _rb.Interpolation = RigidbodyInterpolation.Interpolate;
            _rb.UseGravity = true;
            Released = true;
        }
    }

    sealed class Cruise : Component
    {
        readonly Rigidbody _rb; readonly Vector3 _v;
        public Cruise(Rigidbody rb, Vector3 v) { _rb = rb; _v = v; }
        /// <summary>
        /// Sets the velocity anew at every fixed step, so the speed lost in a collision is put back
        /// and the car pushes on through the prop.
        /// </summary>
        protected internal override void FixedUpdate() => _rb.Velocity = _v;
    }

    [Fact]
    public void A_frozen_prop_stays_put_until_the_player_hits_it_then_flies()
    {
        using var tw = new TestWorld();
        PhysicsFixture.Ground(tw);
        var prop = tw.Create("Bin");
        prop.Transform.Position = new Vector3(0, 1.5f, 0);   // hovering: frozen props ignore gravity
        prop.AddComponent<BoxCollider>();
        prop.AddComponent<Rigidbody>().Mass = 5f;
        var unfreeze = prop.AddComponent<Unfreeze>();

        // Something that is not the player bumps it: nothing moves.
        var crate = PhysicsFixture.Box(tw, new Vector3(0, 3.2f, 0), Vector3.One, name: "Crate");
        // The crate's underside is 0.7 above the prop's top, so it lands well within the 2 s.
        tw.Seconds(2f);
        Assert.False(unfreeze.Released);
        Assert.Equal(1.5f, prop.Transform.Position.Y, 3);

        var car = PhysicsFixture.Box(tw, new Vector3(-6, 1.5f, 0), new Vector3(1.8f, 1f, 4f), mass: 1500f, name: "PlayerCar");
        car.GameObject.Tag = "Player";
        // Without gravity the car stays at the prop's height of 1.5 instead of dropping to the
        // ground on the way.
        car.UseGravity = false;
        car.GameObject.AddComponent(new Cruise(car, new Vector3(10, 0, 0)));   // driven, so it keeps going
        // The gap between car and prop is 4.6, covered in about 0.46 s at 10 m/s, which leaves
        // about a second for the prop to be carried past x 3.
        tw.Seconds(1.5f);
        Assert.True(unfreeze.Released);
        Assert.Equal(car.GameObject, unfreeze.HitBy);
        Assert.True(prop.Transform.Position.X > 3f, "prop at " + prop.Transform.Position);
    }
}

/// <summary>A component that listens only for collisions starting.</summary>
internal sealed class EnterOnly : Component
{
    /// <summary>
    /// The body can be empty because it is the override itself that sets the hook's bit.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision) { }
}

public class ContactHookLookupTests
{
    // Finding which contact hooks a type overrides takes reflection, which allocates (about 90 KB the first time a
    // suspect knocked into something mid-chase): it is done as the component is added, at load.
    public enum Kind { Recorder, EnterOnly, Body }

    /// <summary>
    /// The numbers are bit masks with one bit per contact hook: the recorder overrides all six,
    /// EnterOnly sets the single bit for OnCollisionEnter, and a plain Rigidbody sets none.
    /// </summary>
    [Theory]
    [InlineData(Kind.Recorder, 0b111111)]
    [InlineData(Kind.EnterOnly, 0b001000)]
    [InlineData(Kind.Body, 0)]
    public void A_components_contact_hooks_are_known_as_soon_as_it_is_added(Kind kind, int hooks)
    {
        using var tw = new TestWorld();
        var go = tw.Create("Thing");
        Component c = kind switch
        {
            Kind.Recorder => go.AddComponent<ContactRecorder>(),
            Kind.EnterOnly => go.AddComponent<EnterOnly>(),
            _ => go.AddComponent<Rigidbody>(),
        };
        // No frame has run yet, so the traits can only have been filled in while the component was
        // being added.
        Assert.NotNull(c.Traits);
        Assert.Equal(hooks, c.Traits.ContactHooks);
    }
}
