/*
 * Checks the car's wings and jets: when they may unfold, how fast they scale, and what they do to
 * the camera and the engine sound. Every test builds a WingRig, a box-shaped car with two wing
 * roots, a camera and a hidden no-room message, then toggles WingStateHandler and looks at the
 * result, mostly after letting the world run for a while. Obstacles must be in place, with a frame
 * run, before the toggle they are meant to affect.
 */
using System.Numerics;
using SkyPatrol.Game.Audio;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Tests.Vehicle;

public class WingTests
{
    sealed class WingRig : IDisposable
    {
        public readonly TestWorld Tw = new();
        public readonly WingStateHandler Wings;
        public readonly CameraManager Camera;
        public readonly GameObject Message;
        public readonly GameObject Car;

        public WingRig(bool player = true)
        {
            var camGo = Tw.Create("MainCamera");
            var cam = camGo.AddComponent<Camera>();
            Camera = camGo.AddComponent<CameraManager>();
            Camera.MainCamera = cam;
            Car = Tw.Create("Car");
            Car.Layer = Tw.World.Layers.NameToLayer("Player");
            var body = Car.AddComponent<BoxCollider>();
            // The body is 1.9 wide, so the wing roots at x = -0.95 and 0.95 sit on its sides.
            body.Size = new Vector3(1.9f, 1f, 4.4f);
            Wings = Car.AddComponent<WingStateHandler>();
            Wings.IsPlayerWingHandler = player;
            Wings.LeftWing = Wing("WingLeft", -0.95f);
            Wings.RightWing = Wing("WingRight", 0.95f);
            Message = Tw.Create("NoRoom");
            // Starts hidden, so a visible message can only come from a refused deployment.
            Message.SetActive(false);
            Wings.NotENoughSpaceMsg = Message;
            Tw.Frame();
        }

        Transform Wing(string name, float x)
        {
            var go = Tw.Create(name, Car.Transform);
            go.Layer = Car.Layer;
            go.Transform.LocalPosition = new Vector3(x, 0.8f, 0f);
            // Both wings face along -X, the right one included; they are not mirrored.
            go.Transform.LocalRotation = Rot.LookRotation(-Vector3.UnitX);
            return go.Transform;
        }

        public void Wall(float x)
        {
            var wall = Tw.Create("Wall");
            // At 0.2 thick, the wall has its near face 0.1 closer to the car than x.
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 5f, 10f);
            wall.Transform.Position = new Vector3(x, 1f, 0f);
            Tw.Frame();
        }

        public void Dispose() => Tw.Dispose();
    }

    [Theory]
    [InlineData(-3.6f, false)]   // left wall, 2.55 m from the wing root
    [InlineData(3.6f, false)]    // right wall
    [InlineData(-3.95f, true)]   // 2.9 m out: room enough
    [InlineData(3.95f, true)]
    public void Deploying_next_to_a_wall_within_2_86_metres_shows_the_message_and_keeps_the_wings_in(float wallX, bool opens)
    {
        using var rig = new WingRig();
        rig.Wall(wallX);
        rig.Wings.ToggleWingState();
        Assert.Equal(opens, rig.Wings.IsWingsDeployed);
        rig.Tw.Frame();
        Assert.Equal(!opens, rig.Message.ActiveSelf);
        if (opens) return;
        // The message has to disappear by itself within this time, without another toggle.
        rig.Tw.Seconds(2.1f);
        Assert.False(rig.Message.ActiveSelf);
    }

    [Fact]
    public void Retracting_next_to_a_wall_works()
    {
        using var rig = new WingRig();
        rig.Wings.ToggleWingState();
        // Raised only once the wings are out. Its face at -3.1 leaves 2.15 m from the wing root,
        // too little for deploying, so passing shows that room is not required for retracting.
        rig.Wall(-3.2f);
        rig.Wings.ToggleWingState();
        Assert.False(rig.Wings.IsWingsDeployed);
    }

    [Fact]
    public void A_trigger_volume_takes_no_room()
    {
        using var rig = new WingRig();
        var volume = rig.Tw.Create("Checkpoint");
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Surrounds the whole car: as a solid collider it would leave no room on either side.
        box.Size = new Vector3(20f, 20f, 20f);
        rig.Tw.Frame();
        rig.Wings.ToggleWingState();
        Assert.True(rig.Wings.IsWingsDeployed);
    }

    [Fact]
    public void Field_of_view_is_60_at_rest_70_with_wings_and_90_with_wings_and_jets_halved_in_first_person()
    {
        using var rig = new WingRig();
        var cam = rig.Camera;
        cam.SetCameraMode(CameraManager.CameraMode.Ingame);
        Assert.Equal(60f, cam.MainCamera.FieldOfView, 3);
        rig.Wings.ToggleWingState();
        // Scaling takes about a second, so 1.1 lets it finish; the scale must then be exactly 1.
        rig.Tw.Seconds(1.1f);
        Assert.Equal(1f, rig.Wings.ZWingScale);
        Assert.Equal(70f, cam.MainCamera.FieldOfView, 3);
        // Jets add 20 to the 10 from the wings. First person takes half of that sum, 60 + 30 / 2 =
        // 75, and the camera angle after it shows the full 90 again.
        rig.Wings.ToggleJetEngineState(null);
        rig.Tw.Seconds(1.1f);
        Assert.Equal(90f, cam.MainCamera.FieldOfView, 3);

        cam.NextCameraAngle();
        Assert.Equal(75f, cam.MainCamera.FieldOfView, 3);
        cam.NextCameraAngle();
        Assert.Equal(90f, cam.MainCamera.FieldOfView, 3);
    }

    [Fact]
    public void A_suspects_wings_leave_the_camera_alone()
    {
        using var rig = new WingRig(player: false);
        // On the player's car these same toggles would widen the view to 90.
        rig.Wings.ToggleWingState();
        rig.Wings.ToggleJetEngineState(null);
        rig.Tw.Seconds(1.1f);
        Assert.Equal(60f, rig.Camera.MainCamera.FieldOfView, 3);
    }

    [Fact]
    public void Toggling_twice_within_a_second_reverses_the_scale_from_where_it_is()
    {
        using var rig = new WingRig();
        rig.Wings.ToggleWingState();
        rig.Tw.Seconds(0.5f);
        float mid = rig.Wings.ZWingScale;
        Assert.InRange(mid, 0.45f, 0.55f);
        rig.Wings.ToggleWingState();
        rig.Tw.Frame();
        // One frame after the second toggle the scale may be only slightly below mid; a jump to
        // either end would fail here.
        Assert.True(rig.Wings.ZWingScale < mid && rig.Wings.ZWingScale > mid - 0.05f);
        Assert.Equal(rig.Wings.ZWingScale, rig.Wings.LeftWing.LocalScale.Z, 4);
        // From 0.55 at most, the way back takes no more than about 0.55 seconds, so 0.6 is enough
        // to reach 0.
        rig.Tw.Seconds(0.6f);
        Assert.Equal(0f, rig.Wings.ZWingScale);
    }

    [Fact]
    public void Jets_play_and_stop_their_flames_and_the_player_hears_the_loop_after_1_063_seconds()
    {
        using var rig = new WingRig();
        var sounds = rig.Tw.Create("Sound").AddComponent<SoundManager>();
        var flameL = rig.Tw.Create("FlameL").AddComponent<ParticleSystem>();
        var flameR = rig.Tw.Create("FlameR").AddComponent<ParticleSystem>();
        // Stopped first, so that playing flames can only come from the toggle.
        flameL.Stop(); flameR.Stop();
        rig.Wings.JetEngineParticlesLeft = flameL;
        rig.Wings.JetEngineParticlesRight = flameR;
        var loop = rig.Car.AddComponent<AudioSource>();
        loop.Clip = new AudioClip("loop", new float[4410], 44100, 1);
        loop.PlayOnAwake = false;
        rig.Tw.Frame();

        rig.Wings.ToggleJetEngineState(loop);
        Assert.True(flameL.IsPlaying && flameR.IsPlaying);
        // Brackets the 1.063 second delay: still silent at 1.0, playing at 1.1.
        rig.Tw.Seconds(1.0f);
        Assert.False(loop.IsPlaying);
        rig.Tw.Seconds(0.1f);
        Assert.True(loop.IsPlaying);
        Assert.True(loop.Loop);
        Assert.Equal(0.25f, loop.Volume, 3);

        // No source is passed this time, yet the loop must stop, so the handler has to remember
        // the one from the first call.
        rig.Wings.ToggleJetEngineState(null);
        // Checks emission rather than IsPlaying, since particles already released may outlive the
        // stop.
        Assert.False(flameL.IsEmitting || flameR.IsEmitting);
        Assert.False(loop.IsPlaying);
    }
}
