using SkyPatrol.Engine;
using SkyPatrol.Game;
using Xunit.Abstractions;
namespace SkyPatrol.Game.Tests.Scene;
public class ScratchProbe
{
    readonly ITestOutputHelper _o;
    public ScratchProbe(ITestOutputHelper o) { _o = o; }
    [Fact]
    public void Probe()
    {
        using var rig = new SceneRig();
        rig.Click("GDPRAccept");
        rig.Tw.Frames(30);
        int n0 = rig.Log.Count;
        for (int i = 0; i < 1500; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            rig.Tw.Frame();
            long d = GC.GetAllocatedBytesForCurrentThread() - b;
            if (d != 0) _o.WriteLine("frame " + i + ": " + d);
        }
        for (int i = n0; i < rig.Log.Count; i++) _o.WriteLine(rig.Log[i]);
        foreach (var c in rig.S.Cars) _o.WriteLine(c.Name + " active " + c.ActiveSelf);
    }
}
