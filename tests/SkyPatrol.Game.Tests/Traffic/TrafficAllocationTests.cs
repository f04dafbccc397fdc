/*
 * Fills a big-city map with traffic, then measures that the manager's frame pass allocates no
 * memory while the player moves 20/60 m per pass.
 */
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

        // Sums the cars in modes 0 and 1 over the passes, so a zero result cannot come from a run
        // that handled only the other modes.
        long nearCarFrames = 0;
        // The player drives along the avenue, so cars change level on the way; only the passes are counted.
        long total = SteadyAllocations.QuieterOfTwo(600, _ =>
        {
            traffic.RunFramePass(1f / 60f);
            nearCarFrames += traffic.CalcMode0Count + traffic.CalcMode1Count;
        }, _ => player.Transform.Position += new Vector3(20f / 60f, 0f, 0f));
        Assert.Equal(0, total);
        Assert.True(nearCarFrames > 0, "no car ever came near the player");
    }
}
