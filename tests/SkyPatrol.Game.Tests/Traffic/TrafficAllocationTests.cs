using System.Numerics;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Game.Tests.Traffic;

public class TrafficAllocationTests
{
    [Fact]
    public void The_per_frame_pass_over_150_cars_on_map_0_allocates_nothing()
    {
        using var tw = new TestWorld();
        var (traffic, player) = TrafficRig.BigCity(tw, new Vector3(-800f, 0.6f, 40f));
        for (int i = 0; i < 3000 && traffic.TotalAIVehicles < 150; i++) traffic.SpawnRandomTrafficVehicle(-1, -1);
        tw.Seconds(1f);

        long total = 0;
        long nearCarFrames = 0;
        for (int f = 0; f < 600; f++)
        {
            // The player drives along the avenue, so cars change level on the way.
            player.Transform.Position += new Vector3(20f / 60f, 0f, 0f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            traffic.RunFramePass(1f / 60f);
            total += GC.GetAllocatedBytesForCurrentThread() - before;
            nearCarFrames += traffic.CalcMode0Count + traffic.CalcMode1Count;
        }
        Assert.Equal(0, total);
        Assert.True(nearCarFrames > 0, "no car ever came near the player");
    }
}
