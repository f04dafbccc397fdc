/*
 * Puts a wall in the way of the left wing, asks for the wings and follows the result: they stay
 * in, and the HUD message object, which the wing handler and the HUD share, switches on and later
 * off by itself.
 */
using System.Numerics;
using Xunit;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Content.Tests.Scene;

public class WingRoomMessageTests
{
    [Fact]
    public void A_wall_beside_the_wing_keeps_the_wings_in_and_shows_the_hud_message_for_two_seconds()
    {
        using var rig = CarScene.Rig();
        CarScene.EnterFreeFlight(rig);
        var car = rig.S.Level.PlayerFlightHandler;
        var wings = car.GetComponent<WingStateHandler>();
        var msg = rig.S.Interface.Hud.NotEnoughSpaceMsg;
        Assert.NotNull(msg);
        Assert.Same(msg, wings.NotENoughSpaceMsg);
        Assert.False(msg.ActiveSelf);

        // A wall 1.5 m out along the left wing's opening direction.
        var wall = new GameObject(rig.World, "Wall");
        wall.Transform.Position = wings.LeftWing.Position + wings.LeftWing.Forward * 1.5f;
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 3f, 3f);
        rig.Tw.Frame();

        wings.ToggleWingState();
        rig.Tw.Frame();
        rig.Tw.Frame();
        Assert.False(wings.IsWingsDeployed);
        Assert.True(msg.ActiveInHierarchy, "the message should show");
        // The 0.2 s over the message's two seconds leaves room for the frame in which it is
        // switched off.
        rig.Tw.Seconds(2.2f);
        Assert.False(msg.ActiveSelf, "the message should hide after two seconds");
    }
}
