using System.Numerics;
using Xunit;
using static SkyPatrol.Engine.Tests.Physics.PhysicsFixture;

namespace SkyPatrol.Engine.Tests.Physics;

using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Testing;

/// <summary>
/// A body placed somewhere new stays there whatever the frame timing, and forces added between steps hold for a
/// frame instead of piling up.
/// </summary>
public class PlacementAndHeldForceTests
{
    /// <summary>A glider shown interpolated, moving along x, so it has two step poses to blend between.</summary>
    static Rigidbody MovingInterpolated(TestWorld tw)
    {
        var rb = Box(tw, new Vector3(0, 10, 0), Vector3.One);
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        tw.Frame(0.02f);
        rb.Velocity = new Vector3(10, 0, 0);
        for (int i = 0; i < 20; i++) tw.Frame(1f / 60f);
        return rb;
    }

    // How the car is put at a level's spawn: switched off, moved, switched on again; or moved while live.
    // The frames after it hit every phase of 60 Hz frames over 50 Hz steps, including frames that run no step.
    public static TheoryData<bool, int> Placements()
    {
        var d = new TheoryData<bool, int>();
        foreach (bool offAndOn in new[] { true, false })
            for (int phase = 0; phase < 6; phase++) d.Add(offAndOn, phase);
        return d;
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_placed_body_stays_where_it_was_put_on_every_frame_phase(bool offAndOn, int phase)
    {
        using var tw = new TestWorld();
        var rb = MovingInterpolated(tw);
        for (int i = 0; i < phase; i++) tw.Frame(1f / 60f);
        if (offAndOn) rb.GameObject.SetActive(false);
        tw.Frame(1f / 60f);
        var spawn = new Vector3(-200f, 5f, 300f);
        rb.Transform.Position = spawn;
        rb.Velocity = Vector3.Zero;
        if (offAndOn) rb.GameObject.SetActive(true);
        for (int i = 0; i < 12; i++)
        {
            tw.Frame(1f / 60f);
            Assert.True(Vector3.Distance(rb.Transform.Position, spawn) < 0.01f, "frame " + i + ": shown at " + rb.Transform.Position);
            Assert.True(Vector3.Distance(rb.Position, spawn) < 0.01f, "frame " + i + ": body at " + rb.Position);
        }
    }

    [Fact]
    public void Forces_added_while_paused_do_not_pile_up()
    {
        using var tw = new TestWorld();
        var rb = Box(tw, new Vector3(0, 10, 0), Vector3.One, mass: 2f);
        rb.UseGravity = false;
        tw.Frame(0.02f);
        tw.World.Clock.TimeScale = 0f;
        // Three seconds of paused frames, each adding a buoyancy-like force (as a per-frame Update does).
        for (int i = 0; i < 180; i++) { rb.AddForce(new Vector3(0, 100f, 0)); tw.Frame(1f / 60f); }
        Assert.Equal(0f, rb.Velocity.Y, 4);
        tw.World.Clock.TimeScale = 1f;
        rb.AddForce(new Vector3(0, 100f, 0));
        tw.Frame(0.02f);
        // One step of 100 N on 2 kg: 1 m/s, not 180 of them.
        Assert.Equal(1f, rb.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_force_added_every_frame_acts_the_same_at_any_frame_rate(int fps)
    {
        using var tw = new TestWorld();
        var rb = Box(tw, new Vector3(0, 10, 0), Vector3.One, mass: 2f);
        rb.UseGravity = false;
        tw.Frame(0.02f);
        float t = 0f;
        while (t < 2f - 1e-4f) { rb.AddForce(new Vector3(10f, 0, 0)); tw.Frame(1f / fps); t += 1f / fps; }
        // 10 N on 2 kg for 2 s: 10 m/s (a step or so either way).
        Assert.InRange(rb.Velocity.X, 9.8f, 10.1f);
    }

    [Fact]
    public void A_force_no_longer_added_stops_acting()
    {
        using var tw = new TestWorld();
        var rb = Box(tw, new Vector3(0, 10, 0), Vector3.One, mass: 1f);
        rb.UseGravity = false;
        tw.Frame(0.02f);
        rb.AddForce(new Vector3(5f, 0, 0));
        for (int i = 0; i < 30; i++) tw.Frame(1f / 60f);
        // Held for one frame: at most the steps of the next frame used it.
        Assert.InRange(rb.Velocity.X, 0.05f, 0.21f);
    }
}
