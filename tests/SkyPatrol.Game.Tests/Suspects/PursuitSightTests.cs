using System.Numerics;
using SkyPatrol.Game.Suspects;

namespace SkyPatrol.Game.Tests.Suspects;

/// <summary>The street cameras' idea of "in sight": a building between the player's camera and a suspect hides it.</summary>
public class PursuitSightTests
{
    [Theory]
    // what stands between (null: nothing) -> hidden
    [InlineData(null, false)]
    [InlineData("Building", true)]
    [InlineData("Road", true)]        // a hill or a bridge deck
    [InlineData("Traffic", false)]    // a bus in the way does not hide a car for the seconds that count
    [InlineData("AI", false)]         // nor does the other suspect
    public void A_suspect_is_hidden_only_by_the_city_between_the_camera_and_it(string layer, bool hidden)
    {
        using var rig = new SuspectRig();
        var pm = new GameObject(rig.World, "Pursuit").AddComponent<PursuitManager>();
        if (layer != null)
        {
            var wall = new GameObject(rig.World, "Between") { Layer = rig.World.Layers.NameToLayer(layer) };
            wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 20f, 2f);
            wall.Transform.Position = new Vector3(0f, 5f, 50f);
            Physics.SyncTransforms();
        }
        Vector3 camera = new(0f, 5f, 0f), suspect = new(0f, 1.2f, 100f);
        Assert.Equal(hidden, pm.IsHidden(camera, suspect));
        // Beyond the suspect nothing counts.
        Assert.False(pm.IsHidden(camera, new Vector3(0f, 1.2f, 40f)));
    }
}
