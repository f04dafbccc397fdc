using System.Numerics;
using SkyPatrol.Content.Vehicles;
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
        Assert.Equal(0, gauges.LitLamps);
        rig.Click("ToggleWings");
        rig.Tw.Frames(2);
        Assert.Equal(1, gauges.LitLamps & 1);
        Assert.Equal(gauges.WingsLit, gauges.WingsLamp.Color);

        rig.Click("NextCameraAngle");
        rig.Tw.Frames(2);
        Assert.False(parts.Cockpit.ActiveSelf);
        Assert.False(gauges.IsShown);
    }
}
