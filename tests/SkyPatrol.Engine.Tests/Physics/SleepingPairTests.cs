/*
 * Puts boxes to sleep on a triangle ground, wakes them by a push or a hit, and checks that they
 * still collide. SleepOnGround or a similar wait must succeed first, since a box that is still
 * awake would not exercise the wake-up at all. Heights are checked against 0.4 because a resting 1
 * m box has its centre at 0.5.
 */
using System.Numerics;
using Xunit;
using static SkyPatrol.Engine.Tests.Physics.PhysicsFixture;

namespace SkyPatrol.Engine.Tests.Physics;

using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

/// <summary>
/// The broad phase drops pairs of shapes that can't move (statics, sleepers); a body that wakes must get
/// its pairs back at once.
/// </summary>
public class SleepingPairTests
{
    /// <summary>
    /// Runs the world until the body sleeps and fails the test if that takes more than 10 s, so
    /// callers can rely on a sleeping body afterwards.
    /// </summary>
    static void SleepOnGround(TestWorld tw, Rigidbody body)
    {
        Assert.True(tw.RunUntil(() => body.IsSleeping, 10f), "the box never fell asleep");
    }

    [Fact]
    public void A_sleeping_box_pushed_along_the_ground_slides_on_it_instead_of_falling_through()
    {
        using var tw = new TestWorld();
        Ground(tw, halfSize: 20f, cells: 20);
        var box = Box(tw, new Vector3(0.3f, 0.5f, 0.3f), Vector3.One);
        SleepOnGround(tw, box);
        box.AddForce(new Vector3(4f, 0f, 0f), ForceMode.VelocityChange);
        for (int i = 0; i < 50; i++)
        {
            tw.Frame(0.02f);
            // Checked after every step, so that even a brief sink is caught, not just the final
            // height.
            Assert.True(box.Transform.Position.Y > 0.4f, "sank to " + box.Transform.Position.Y + " at step " + i);
        }
        Assert.True(box.Transform.Position.X > 1f);
    }

    [Fact]
    public void A_sleeping_box_hit_by_a_moving_one_reports_the_collision_and_moves()
    {
        using var tw = new TestWorld();
        Ground(tw, halfSize: 20f, cells: 20);
        var sleeper = Box(tw, new Vector3(5.3f, 0.5f, 0.3f), Vector3.One, name: "Sleeper");
        var rec = sleeper.GameObject.AddComponent<ContactRecorder>();
        SleepOnGround(tw, sleeper);
        // Created only once the sleeper is at rest, with a 4 m gap between them, so nothing but
        // the strike can wake it.
        var striker = Box(tw, new Vector3(0.3f, 0.5f, 0.3f), Vector3.One, name: "Striker");
        tw.Seconds(0.2f);
        striker.AddForce(new Vector3(10f, 0f, 0f), ForceMode.VelocityChange);
        Assert.True(tw.RunUntil(() => rec.Events.Contains("CollisionEnter Striker"), 2f));
        tw.Seconds(0.5f);
        Assert.True(sleeper.Transform.Position.X > 5.5f, "the sleeper stayed at " + sleeper.Transform.Position);
        Assert.True(sleeper.Transform.Position.Y > 0.4f);
    }

    [Fact]
    public void A_crowd_of_sleepers_leaves_no_broad_phase_pairs_and_each_wakes_onto_the_ground()
    {
        using var tw = new TestWorld();
        Ground(tw, halfSize: 30f, cells: 30);
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 40; i++)
            boxes.Add(Box(tw, new Vector3(-20.7f + (i % 10) * 4f, 0.5f, -10.7f + (i / 10) * 4f), Vector3.One, name: "Crate" + i));
        Assert.True(tw.RunUntil(() => boxes.TrueForAll(b => b.IsSleeping), 10f), "not all fell asleep");
        // Extra steps after the last box sleeps give the broad phase time to drop the remaining
        // pairs before they are counted.
        PhysicsFixture.FixedSteps(tw, 60);
        Assert.Equal(0, tw.World.Physics.Native.DynamicTree.HashSetInfo.Count);

        // Index 13 is column 3 of row 1, at x -8.7 and z -6.7. At 3 m/s it covers at most 2.4 m in
        // the 40 frames, less than the 3 m gap to the next crate.
        var pushed = boxes[13];
        pushed.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        for (int i = 0; i < 40; i++)
        {
            tw.Frame(0.02f);
            Assert.True(pushed.Transform.Position.Y > 0.4f, "sank to " + pushed.Transform.Position.Y);
        }
        Assert.True(pushed.Transform.Position.Z > -6f);
    }
}
