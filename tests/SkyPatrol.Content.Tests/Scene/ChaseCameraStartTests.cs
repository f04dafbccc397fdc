/*
 * Starts three modes, lets each run four seconds without driving input and checks that the main
 * camera is behind the player's car.
 */
using System.Numerics;
using Xunit;

namespace SkyPatrol.Content.Tests.Scene;

public class ChaseCameraStartTests
{
    [Theory]
    [InlineData("PlayFootball", null)]
    [InlineData("PlayRacing", "PlayBigCity")]
    [InlineData("PlayFreeFlight", "PlayBigCity")]
    public void After_a_level_starts_the_chase_camera_sits_behind_the_standing_car(string mode, string map)
    {
        using var rig = new SceneRig();
        rig.StartLevel(mode, map, seconds: 4f);
        var car = rig.S.Level.PlayerFlightHandler.Transform;
        var cam = rig.S.Camera.MainCamera.Transform;
        Vector3 back = cam.Position - car.Position;
        back.Y = 0f;
        Vector3 fwd = car.Forward;
        fwd.Y = 0f;
        // The dot product of two unit vectors is a cosine: -1 is straight behind, and -0.8 allows
        // about 37 degrees to either side. Height was zeroed above, so the camera's elevation does
        // not count.
        Assert.True(Vector3.Dot(Vector3.Normalize(back), Vector3.Normalize(fwd)) < -0.8f,
            "camera at " + cam.Position + " for a car at " + car.Position + " facing " + car.Forward);
    }
}
