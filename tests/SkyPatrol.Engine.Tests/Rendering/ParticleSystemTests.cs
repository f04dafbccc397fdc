/*
 * Runs ParticleSystem inside a TestWorld and checks how many particles live, where they are and
 * how they age. Make attaches a configured system to a new object, the test advances simulated
 * time with Frame, Frames or Seconds, and the results are read from ParticleCount or copied out
 * with GetParticles. Counts are mostly compared with a small range, because where frames fall
 * against emission times can shift a result by a particle. The last test measures allocations
 * instead of behaviour.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Rendering;

using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

public class ParticleSystemTests
{
    /// <summary>
    /// Builds a quiet system and lets setup override any default. All settings are made before
    /// AddComponent, so they are in place when the component joins the world and may start to play.
    /// </summary>
    static ParticleSystem Make(TestWorld tw, Action<ParticleSystem> setup, Transform parent = null, bool playOnAwake = true)
    {
        var go = tw.Create("Fx", parent);
        var ps = new ParticleSystem();
        ps.Main.PlayOnAwake = playOnAwake;
        // Longer than the time simulated by the tests that keep it, so in those nothing dies of
        // age and the live count equals the number emitted.
        ps.Main.StartLifetime = 10f;
        ps.Main.StartSpeed = 1f;
        // With no steady rate, particles come only from what the test itself switches on.
        ps.Emission.RateOverTime = 0f;
        setup(ps);
        go.AddComponent(ps);
        return ps;
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(30f, 2f, 60)]
    [InlineData(5f, 0.5f, 2)]
    public void Rate_over_time_emits_rate_times_seconds(float rate, float seconds, int expected)
    {
        using var tw = new TestWorld();
        var ps = Make(tw, p => p.Emission.RateOverTime = rate);
        tw.Seconds(seconds);
        // The 5 per second row makes 2.5 in half a second; with 2 expected, 1 to 3 is accepted.
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void Rate_over_distance_emits_per_metre_moved()
    {
        using var tw = new TestWorld();
        var ps = Make(tw, p => { p.Emission.RateOverDistance = 2f; p.Main.SimulationSpace = ParticleSimulationSpace.World; });
        // A first frame without movement must emit nothing, so placing the object does not count
        // as distance travelled.
        tw.Frame();
        Assert.Equal(0, ps.ParticleCount);
        for (int i = 0; i < 10; i++) { ps.Transform.Position += new Vector3(1, 0, 0); tw.Frame(); }
        // Ten steps of 1 m at 2 per metre make 20; 19 allows for a fraction not yet carried over
        // to a whole particle.
        Assert.InRange(ps.ParticleCount, 19, 20);
        // Standing still adds nothing.
        tw.Frames(10);
        Assert.InRange(ps.ParticleCount, 19, 20);
    }

    [Fact]
    public void Bursts_fire_at_their_time_and_repeat_per_cycle()
    {
        using var tw = new TestWorld();
        var ps = Make(tw, p =>
        {
            p.Main.Duration = 1f;
            p.Main.Loop = true;
            // The second burst fires twice, at 0.5 and 0.6 s, so one full cycle adds 30 + 5 + 5 =
            // 40.
            p.Emission.SetBursts(new ParticleBurst(0f, 30), new ParticleBurst(0.5f, 5, cycles: 2, interval: 0.1f));
        });
        tw.Frame();
        Assert.Equal(30, ps.ParticleCount);
        // The waits place each check between two events: about 0.55 s is past the burst at 0.5 but
        // before its repeat at 0.6, and the next wait passes that repeat.
        tw.Seconds(0.55f);
        Assert.Equal(35, ps.ParticleCount);
        tw.Seconds(0.1f);
        Assert.Equal(40, ps.ParticleCount);
        tw.Seconds(0.4f);   // the next cycle fires the first burst again
        Assert.Equal(70, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_after_its_duration_and_dies_when_its_particles_do()
    {
        using var tw = new TestWorld();
        var ps = Make(tw, p =>
        {
            // Emission ends at 0.5 s but the burst's particles live to 1 s, which leaves a window
            // where the system no longer emits yet is still alive. The check after 0.6 s falls in
            // it, and the one after 1.2 s falls beyond both.
            p.Main.Loop = false; p.Main.Duration = 0.5f; p.Main.StartLifetime = 1f;
            p.Emission.SetBursts(new ParticleBurst(0f, 12));
        });
        tw.Frame();
        Assert.True(ps.IsAlive());
        Assert.Equal(12, ps.ParticleCount);
        tw.Seconds(0.6f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        tw.Seconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Max_particles_caps_the_live_count()
    {
        using var tw = new TestWorld();
        var ps = Make(tw, p => { p.Main.MaxParticles = 25; p.Emission.SetBursts(new ParticleBurst(0f, 100)); });
        tw.Frame();
        // The burst asks for 100, and the part above the cap is dropped.
        Assert.Equal(25, ps.ParticleCount);
    }

    [Fact]
    public void Stop_Clear_Play_and_Pause_reach_child_systems()
    {
        using var tw = new TestWorld();
        var root = Make(tw, p => p.Emission.RateOverTime = 20f);
        // Parented in a chain, so commands given to the root must pass through the child to reach
        // the grandchild.
        var child = Make(tw, p => p.Emission.RateOverTime = 20f, root.Transform);
        var grandchild = Make(tw, p => p.Emission.RateOverTime = 20f, child.Transform);
        tw.Seconds(0.5f);
        // About 10 each after half a second at 20 per second, so there is something to stop and
        // clear.
        Assert.All(new[] { root, child, grandchild }, p => Assert.True(p.ParticleCount > 5));

        root.Stop();
        int before = grandchild.ParticleCount;
        tw.Seconds(0.5f);
        Assert.All(new[] { root, child, grandchild }, p => Assert.False(p.IsEmitting));
        Assert.Equal(before, grandchild.ParticleCount);   // stopped emitting, old particles live on
        Assert.True(root.IsAlive());

        root.Clear();
        Assert.All(new[] { root, child, grandchild }, p => Assert.Equal(0, p.ParticleCount));
        Assert.False(root.IsAlive());

        // After the Clear the child holds nothing, so its count stays at zero only if this Play
        // leaves it stopped.
        root.Play(withChildren: false);
        tw.Seconds(0.5f);
        Assert.True(root.ParticleCount > 0);
        Assert.Equal(0, child.ParticleCount);

        root.Play();
        tw.Seconds(0.25f);
        root.Pause();
        // Taken right after the pause; any emission or ageing out during the next half second
        // would change it.
        int paused = grandchild.ParticleCount;
        tw.Seconds(0.5f);
        Assert.Equal(paused, grandchild.ParticleCount);
        Assert.True(grandchild.IsPaused);
        // Play on a paused system resumes it with its particles kept, so the count climbs on from
        // the paused value.
        root.Play();
        tw.Seconds(0.25f);
        Assert.True(grandchild.ParticleCount > paused);
    }

    [Fact]
    public void Stop_with_clear_drops_live_particles_at_once()
    {
        using var tw = new TestWorld();
        var ps = Make(tw, p => p.Emission.RateOverTime = 50f);
        tw.Seconds(0.3f);
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        // No frame runs after Stop, so the particles must be gone by the time the call returns.
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Live_particles_can_be_read_moved_and_written_back()
    {
        using var tw = new TestWorld();
        var ps = Make(tw, p =>
        {
            p.Main.SimulationSpace = ParticleSimulationSpace.World; p.Main.StartSpeed = 0f;
            p.Emission.SetBursts(new ParticleBurst(0f, 8));
        });
        // Moved before the first frame, so the burst at time zero spawns around the new position.
        // In world space the particles then hold world coordinates.
        ps.Transform.Position = new Vector3(10, 0, 0);
        tw.Frame();
        var buf = new Particle[64];
        int n = ps.GetParticles(buf);
        Assert.Equal(8, n);
        // Start speed is zero, so any distance from the emitter comes from the spawn shape; less
        // than 1 m is allowed.
        Assert.All(buf.Take(n), p => Assert.True(Vector3.Distance(p.Position, new Vector3(10, 0, 0)) < 1f));

        // Shift every particle by an offset, the way the world is moved under the player.
        for (int i = 0; i < n; i++) buf[i].Position += new Vector3(0, 0, 500);
        buf[0].RemainingLifetime = 0f;   // a killed particle is dropped
        // Replaces the live set with the first n entries; the entry with no lifetime left is not
        // kept, so 8 become 7.
        ps.SetParticles(buf, n);
        Assert.Equal(7, ps.ParticleCount);
        var back = new Particle[64];
        ps.GetParticles(back);
        // Each particle started within 1 m of Z = 0, so after the shift of 500 it must lie beyond
        // 499.
        Assert.All(back.Take(7), p => Assert.True(p.Position.Z > 499f));

        // Shifts the live particles in place, without the copy out and back, and undoes the offset
        // above.
        ps.MoveParticles(new Vector3(0, 0, -500));
        ps.GetParticles(back);
        Assert.All(back.Take(7), p => Assert.True(p.Position.Z < 1f));
        // A short buffer copies what fits.
        Assert.Equal(3, ps.GetParticles(new Particle[3]));
    }

    [Fact]
    public void Gravity_drag_and_lifetime_shape_the_motion()
    {
        using var tw = new TestWorld();
        var ps = Make(tw, p =>
        {
            p.Main.SimulationSpace = ParticleSimulationSpace.World; p.Main.StartSpeed = 0f; p.Main.GravityModifier = 1f;
            p.Main.StartLifetime = 2f;
            p.Emission.SetBursts(new ParticleBurst(0f, 1));
            p.ColorOverLifetime = new Gradient(Color.White, new Color(1, 1, 1, 0));
            p.SizeOverLifetime = new Curve(1f, 3f);
        });
        tw.Frame();
        tw.Seconds(1f);
        var buf = new Particle[1];
        ps.GetParticles(buf);
        // One second of falling from rest at about 9.8 m/s² gives about -9.8; the range leaves
        // room for a few frames either way.
        Assert.InRange(buf[0].Velocity.Y, -10.2f, -9.4f);
        // One second of a two-second life is an age of 0.5, and the two checks below use the same
        // spread. Alpha falls from 1 to 0, so it is 1 minus the age; size grows from 1 to 3, so
        // ages 0.45 and 0.56 give 1.9 and 2.12.
        Assert.InRange(buf[0].NormalizedAge, 0.45f, 0.56f);
        Assert.InRange(ps.CurrentColor(buf[0]).A, 0.44f, 0.55f);
        Assert.InRange(ps.CurrentSize(buf[0]), 1.9f, 2.12f);
    }

    [Fact]
    public void Local_space_particles_follow_their_emitter()
    {
        using var tw = new TestWorld();
        // With the shape off, the particle spawns exactly at the emitter, which lets the final
        // check use equality rather than a tolerance.
        var ps = Make(tw, p => { p.Main.StartSpeed = 0f; p.Shape.Enabled = false; p.Emission.SetBursts(new ParticleBurst(0f, 1)); });
        tw.Frame();
        ps.Transform.Position = new Vector3(0, 0, 40);
        var buf = new Particle[1];
        ps.GetParticles(buf);
        // No frame has run since the move, so WorldPosition must apply the emitter's current
        // transform to the stored local position.
        Assert.Equal(new Vector3(0, 0, 40), ps.WorldPosition(buf[0]));
    }

    [Fact]
    public void Paused_time_scale_freezes_scaled_systems_but_not_unscaled_ones()
    {
        using var tw = new TestWorld();
        var scaled = Make(tw, p => p.Emission.RateOverTime = 20f);
        var unscaled = Make(tw, p => { p.Emission.RateOverTime = 20f; p.Main.UseUnscaledTime = true; });
        // Scaled time stands still while the test world's frames go on, so only the unscaled
        // system gets its 20 per second.
        tw.World.Clock.TimeScale = 0f;
        tw.Seconds(1f);
        Assert.Equal(0, scaled.ParticleCount);
        Assert.InRange(unscaled.ParticleCount, 19, 21);
    }

    [Fact]
    public void Not_playing_on_awake_waits_for_play_and_emit_works_regardless()
    {
        using var tw = new TestWorld();
        var ps = Make(tw, p => p.Emission.RateOverTime = 50f, playOnAwake: false);
        tw.Seconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        // Emit adds its particles during the call, with the system not playing and no frame run.
        ps.Emit(4);
        Assert.Equal(4, ps.ParticleCount);
        ps.Play();
        tw.Seconds(0.2f);
        // At 50 per second, 0.2 s adds about 10 to the four emitted by hand.
        Assert.True(ps.ParticleCount > 4);
    }

    [Theory]
    [InlineData(160f, 0.22f, 0)]     // a jet flame: ~35 alive, past the first storage
    [InlineData(80f, 0.45f, 0)]      // jet smoke
    [InlineData(20f, 1f, 40)]        // a steady trickle and a burst on top
    public void A_system_lit_mid_play_burns_without_growing_its_storage(float rate, float life, int burst)
    {
        using var tw = new TestWorld();
        // Lit later, the way the jets go on in flight.
        ParticleSystem Flame() => Make(tw, ps =>
        {
            // Each lifetime is drawn between half and the full value, so particles die and are
            // replaced during the measured frames.
            ps.Main.StartLifetime = new MinMax(life * 0.5f, life);
            ps.Main.MaxParticles = 200;
            ps.Emission.RateOverTime = rate;
            if (burst > 0) { ps.Main.Duration = 1f; ps.Emission.SetBursts(new ParticleBurst(0.5f, burst, cycles: 0, interval: 1f)); }
        }, playOnAwake: false);
        // Both systems are created before measuring, so building them is not counted; only Play
        // and the frames after it are.
        var flames = new[] { Flame(), Flame() };
        tw.Frames(2);
        // Two flames lit one after the other: a flame that grew its storage shows in both windows.
        long bytes = SteadyAllocations.QuieterOfTwo(run => { flames[run].Play(); tw.Frames(120); });
        Assert.Equal(0, bytes);
        // Proves that the flame really burned, since a system that emitted nothing would also
        // allocate nothing. Each particle lives at least half of life, so the first row keeps at
        // least 160 * 0.22 * 0.5, about 17, alive; 200 is the cap set above.
        Assert.InRange(flames[1].ParticleCount, (int)(rate * life * 0.5f), 200);
    }
}
