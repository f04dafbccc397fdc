/*
 * Feeds impacts straight into VehicleDamage instead of driving into something, then reads the
 * crash feedback, the camera shake and the main camera. The steps share one car and depend on
 * their order: an ignored scrape, a heavy hit, a second for the shake to die away, then a repair.
 * The smoke has to outlast the shake and end only after the repair.
 */
using System.Numerics;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>What the player feels of a crash: the crunch, the view shake and the smoke until a repair.</summary>
public class CrashReactionTests
{
    [Fact]
    public void A_heavy_crash_crunches_shakes_the_view_and_smokes_until_the_car_is_repaired()
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight");
        var car = rig.S.Level.PlayerFlightHandler;
        var damage = car.GetComponent<VehicleDamage>();
        var fb = rig.S.Crash;
        var shake = CameraShake.Instance;
        var cam = rig.S.Camera.MainCamera;
        rig.Tw.Frame();

        // A scrape below the damage threshold is nothing.
        damage.ApplyImpact(car.Transform.Position + car.Transform.Forward * 2f, -car.Transform.Forward, 3f);
        Assert.Equal(0, fb.Crashes);

        // Counted just before the hit, so voices that already exist are not taken for the crunch.
        int voices = AudioSystem.Of(rig.World).Voices.Length;
        damage.ApplyImpact(car.Transform.Position + car.Transform.Forward * 2f, -car.Transform.Forward, 40f);
        Assert.Equal(1, fb.Crashes);
        Assert.Equal(1f, fb.LastStrength);
        Assert.True(AudioSystem.Of(rig.World).Voices.Length > voices, "a crunch plays");
        Assert.True(shake.IsShaking);
        Assert.True(damage.Health < fb.SmokeHealth);
        Assert.True(fb.IsSmoking);
        Assert.True(damage.IsDeformed);
        // The checks above run straight after ApplyImpact, so they need its effects within the
        // call; the camera's offset is looked at only after a frame has run.
        rig.Tw.Frame();
        Assert.NotEqual(Vector3.Zero, cam.ViewShake);

        rig.Tw.Seconds(1f);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector3.Zero, cam.ViewShake);
        Assert.True(fb.IsSmoking, "the smoke stays until a repair");

        car.RepairDamage();
        rig.Tw.Frame();
        Assert.False(fb.IsSmoking);
    }
}
