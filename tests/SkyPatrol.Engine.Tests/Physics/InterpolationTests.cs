/*
 * Checks how a body's shown pose (Transform.Position) relates to its physics pose (Position) when
 * frames and fixed steps do not line up. Each test starts from Glider, a weightless box moving at
 * 10 m/s, which covers 0.2 m in a step of 0.02 s, and compares the poses over frames of 1/60 s.
 */
using System.Numerics;
using Xunit;
using static SkyPatrol.Engine.Tests.Physics.PhysicsFixture;

namespace SkyPatrol.Engine.Tests.Physics;

using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

/// <summary>Interpolated bodies move a little every frame at 60 Hz over 50 Hz steps, and physics keeps the true pose.</summary>
public class InterpolationTests
{
    static Rigidbody Glider(TestWorld tw, RigidbodyInterpolation mode)
    {
        var rb = Box(tw, new Vector3(0, 10, 0), Vector3.One);
        rb.UseGravity = false;
        rb.Interpolation = mode;
        // Runs before the velocity is set, so the box is already in the simulation and still at x
        // 0 when it starts to move.
        tw.Frame(0.02f);
        rb.Velocity = new Vector3(10, 0, 0);
        return rb;
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.None, false)]
    [InlineData(RigidbodyInterpolation.Interpolate, true)]
    [InlineData(RigidbodyInterpolation.Extrapolate, true)]
    public void At_60_frames_a_second_the_body_is_seen_moving_every_frame_only_when_interpolated(RigidbodyInterpolation mode, bool smooth)
    {
        using var tw = new TestWorld();
        var rb = Glider(tw, mode);
        tw.Frame(1f / 60f);     // the first frame after waking has no earlier pose to blend from
        int still = 0;
        float last = rb.Transform.Position.X;
        for (int i = 0; i < 60; i++)
        {
            tw.Frame(1f / 60f);
            float x = rb.Transform.Position.X;
            if (x - last < 1e-4f) still++;
            // 0.4 is two steps of motion, more than a single frame should show.
            Assert.True(x - last < 0.4f, "jumped " + (x - last) + " in one frame");
            last = x;
        }
        // 60 frames hold about 50 steps, so without interpolation some 10 frames stand still; 8
        // leaves room for rounding.
        if (smooth) Assert.Equal(0, still);
        else Assert.True(still >= 8, "frames without a step should show no motion: " + still);
        // The shown pose trails (or leads) the physics pose by less than a step of motion.
        Assert.InRange(rb.Transform.Position.X - rb.Position.X, -0.21f, 0.21f);
    }

    [Fact]
    public void Physics_runs_from_the_true_pose_so_interpolation_changes_no_trajectory()
    {
        using var twA = new TestWorld();
        using var twB = new TestWorld();
        var a = Glider(twA, RigidbodyInterpolation.None);
        var b = Glider(twB, RigidbodyInterpolation.Interpolate);
        for (int i = 0; i < 90; i++) { twA.Frame(1f / 60f); twB.Frame(1f / 60f); }
        // Compares the physics poses, since the shown ones differ by design.
        Assert.Equal(a.Position.X, b.Position.X, 3);
    }

    [Fact]
    public void A_teleport_by_game_code_stands_and_is_not_smeared()
    {
        using var tw = new TestWorld();
        var rb = Glider(tw, RigidbodyInterpolation.Interpolate);
        for (int i = 0; i < 10; i++) tw.Frame(1f / 60f);
        rb.Transform.Position = new Vector3(500, 10, 0);
        tw.Frame(1f / 60f);
        // The old pose was near x 1.7, so any blend with it would show the body short of 500.
        Assert.True(rb.Transform.Position.X >= 500f, "shown at " + rb.Transform.Position);
        tw.Frame(1f / 60f);
        // Two frames at 10 m/s add about 0.33 m, so the velocity survives the move.
        Assert.InRange(rb.Transform.Position.X, 500f, 500.5f);
    }
}
