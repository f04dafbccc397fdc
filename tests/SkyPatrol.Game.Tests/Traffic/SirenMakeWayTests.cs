using System.Numerics;
using SkyPatrol.Content.Traffic;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Game.Tests.Traffic;

public class SirenMakeWayTests
{
    /// <summary>One road, two lanes along +z: lane 0 at x 0, lane 1 at x 3.5.</summary>
    static List<RoadPlan> TwoLanes(float length = 300f) => new()
    {
        new RoadPlan
        {
            Lanes =
            {
                TrafficRig.Straight(Vector3.Zero, new Vector3(0f, 0f, length)),
                TrafficRig.Straight(new Vector3(3.5f, 0f, 0f), new Vector3(3.5f, 0f, length)),
            },
        },
    };

    [Theory]
    [InlineData(true, true)]     // the police close behind with the siren on: the car moves over
    [InlineData(false, false)]   // siren off: it keeps its lane
    public void A_car_with_the_police_close_behind_and_the_siren_on_moves_to_the_lower_lane(bool siren, bool movesOver)
    {
        using var rig = new TrafficRig(TwoLanes());
        var e = rig.Spawn(0, 1, 0.5f);
        int id = e.VehicleID;
        var car = rig.Car(e);
        rig.Manager.PlayerSirenOn = siren;
        bool changed = false;
        for (int i = 0; i < 240 && !changed; i++)
        {
            // The player follows 12 m behind the car on its lane.
            var p = car.VehicleObj.Transform.Position;
            rig.Player.Transform.Position = new Vector3(3.5f, 0.5f, p.Z - 12f);
            rig.Tw.Frame();
            changed = rig.Lane(0, 0).ActiveAIVehicles.Exists(v => v.VehicleID == id);
        }
        Assert.Equal(movesOver, changed);
    }
}
