/*
 * Checks the police car's interior view at two levels. The first test builds each roster car alone
 * and compares the positions of the eye, steering wheel and roof. The others start a free flight,
 * switch views through the same click actions as the interface, feed input through axis overrides,
 * and read the result from the car parts, gauges and camera. Frames must run between an input and
 * its check, because the scene reacts as it is stepped.
 */
using System.Numerics;
using SkyPatrol.Content.Vehicles;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.Tests.Vehicles;

public class CockpitTests
{
    [Fact]
    public void Every_roster_car_has_a_cockpit_in_front_of_the_drivers_eye()
    {
        using var tw = new TestWorld();
        for (int i = 0; i < PoliceCarFactory.RosterCount; i++)
        {
            var parts = PoliceCarFactory.Build(tw.World, i).GetComponent<PoliceCarParts>();
            Assert.NotNull(parts.Cockpit);
            Assert.False(parts.Cockpit.ActiveSelf);
            var eye = parts.FirstPersonView.LocalPosition;
            // Brought into the car's own space so that it can be compared with the eye's local
            // position, wherever the car stands.
            var wheel = parts.Transform.InverseTransformPoint(parts.SteeringWheel.Position);
            Assert.True(wheel.Z > eye.Z && wheel.Y < eye.Y, "car " + i + ": the wheel sits ahead of and below the eye");
            Assert.True(eye.Y < PoliceCarFactory.RoofHeight(i), "car " + i + ": the eye is under the roof");
        }
    }

    [Fact]
    public void The_first_person_view_shows_the_cockpit_and_the_gauges_and_the_wheel_turns_with_the_steering()
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight");
        var parts = rig.S.Level.PlayerFlightHandler.GetComponent<PoliceCarParts>();
        var gauges = rig.S.Interface.Hud.IngameUI.GetComponent<CockpitGauges>();
        rig.Tw.Frame();
        Assert.False(parts.Cockpit.ActiveSelf);
        Assert.False(gauges.IsShown);

        // One click leads from the starting view into the cockpit, and the next one, at the end of
        // the test, leaves it again.
        rig.Click("NextCameraAngle");
        rig.Tw.Frames(2);
        Assert.True(parts.Cockpit.ActiveSelf);
        Assert.True(gauges.IsShown);
        Assert.Equal("0", gauges.SpeedFigure.Text);

        var input = InputSystem.For(rig.World);
        input.SetAxisOverride("Horizontal", 1f);
        input.SetAxisOverride("Acceleration", 1f);
        rig.Tw.Seconds(1.5f);
        Assert.NotEqual(Quaternion.Identity, parts.SteeringWheel.LocalRotation);
        Assert.NotEqual("0", gauges.SpeedFigure.Text);
        // Taken before the wings are toggled, so the lamp found lit below is known to come from
        // that click.
        Assert.Equal(0, gauges.LitLamps);
        rig.Click("ToggleWings");
        rig.Tw.Frames(2);
        // LitLamps is a set of bits and the lowest one belongs to the wings. Masking with 1 leaves
        // the other lamps out of the check.
        Assert.Equal(1, gauges.LitLamps & 1);
        Assert.Equal(gauges.WingsLit, gauges.WingsLamp.Color);

        rig.Click("NextCameraAngle");
        rig.Tw.Frames(2);
        Assert.False(parts.Cockpit.ActiveSelf);
        Assert.False(gauges.IsShown);
    }

    [Fact]
    public void Looking_round_in_the_cockpit_shows_the_wing_beside_and_the_jets_behind_and_eases_back()
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight");
        var parts = rig.S.Level.PlayerFlightHandler.GetComponent<PoliceCarParts>();
        var gauges = rig.S.Interface.Hud.IngameUI.GetComponent<CockpitGauges>();
        var cam = rig.S.Camera;
        var view = cam.MainCamera.Transform;
        var input = InputSystem.For(rig.World);
        rig.Click("NextCameraAngle");
        rig.Click("ToggleWings");
        rig.Tw.Frames(60);
        Assert.True(gauges.IsShown);

        // Right mouse button held and dragged left and a little down, as the look-around keys say.
        input.SetKeyState(KeyCode.Mouse1, true);
        input.SetAxisOverride("Mouse X", -6f);
        input.SetAxisOverride("Mouse Y", -1.4f);
        rig.Tw.Frames(6);
        // The drag stops but the button stays down, so the head must hold its angle instead of
        // drifting on or easing back.
        input.SetAxisOverride("Mouse X", 0f);
        input.SetAxisOverride("Mouse Y", 0f);
        rig.Tw.Frames(2);
        Assert.Equal(-90f, cam.Look.Yaw, 1);
        Assert.True(Vector3.Dot(view.Forward, -parts.Transform.Right) > 0.9f, "looking out of the left window");
        Assert.True(parts.Cockpit.ActiveSelf);
        Assert.False(gauges.IsShown);   // the cluster belongs to the dashboard, now out of sight
        // In the camera's space Z is the distance ahead. Keeping X and Y under half of Z puts the
        // tip within about 27 degrees of the view's centre on each axis.
        var tip = view.InverseTransformPoint(parts.WingLeft.Find("Wing Tip Light").Position);
        Assert.True(tip.Z > 1f, "the wing tip is well past the near plane: " + tip);
        Assert.True(MathF.Abs(tip.X) < tip.Z * 0.5f && MathF.Abs(tip.Y) < tip.Z * 0.5f, "the wing tip is in the view: " + tip);

        // Let go: back to straight ahead, the gauges return.
        input.SetKeyState(KeyCode.Mouse1, false);
        // Null removes the override, whereas 0 would keep the axis pinned at zero.
        input.SetAxisOverride("Mouse X", null);
        input.SetAxisOverride("Mouse Y", null);
        rig.Tw.Frames(3);
        // Three frames after release the head must have left -90 but not yet reached centre, which
        // proves that it eases back and doesn't snap.
        Assert.InRange(cam.Look.Yaw, -85f, -1f);
        rig.Tw.Seconds(2f);
        Assert.True(cam.Look.IsCentred);
        Assert.True(Vector3.Dot(view.Forward, parts.Transform.Forward) > 0.999f);
        Assert.True(gauges.IsShown);

        // The right stick, all the way right: over the shoulder to the jets.
        rig.Click("ToggleJetEngines");
        // The stick arrives on the same axis as the mouse, so the device is noted before the value
        // is set. No button is held this time.
        input.NoteDevice(InputDevice.Gamepad);
        input.SetAxisOverride("Mouse X", CockpitLook.StickFullScale);
        rig.Tw.Seconds(1f);
        Assert.Equal(CockpitLook.MaxYaw, cam.Look.Yaw, 0);
        // Aims at a point 2 m behind the nozzles, where the flames are, and not at the nozzles
        // themselves.
        var jets = view.InverseTransformPoint(parts.JetNozzles.Position - parts.Transform.Forward * 2f);
        Assert.True(jets.Z > 1f && MathF.Abs(jets.X) < jets.Z * 0.6f, "the flames behind the car are ahead of the turned head: " + jets);
        Assert.True(view.Position.Y > parts.FirstPersonView.Position.Y, "sat up to look over the boot");

        // Changing the view resets the head.
        rig.Click("NextCameraAngle");
        // No frame runs after the click, so the reset must happen at once and not by easing.
        Assert.True(cam.Look.IsCentred);
    }
}
