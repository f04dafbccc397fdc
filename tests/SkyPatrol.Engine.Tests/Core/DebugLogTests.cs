/*
 * Shows where a log line is captured: a TestWorld collects lines logged on its thread while its
 * world is current, and Debug.ThreadCapture collects that thread's lines whichever world is
 * current.
 */
namespace SkyPatrol.Engine.Tests.Core;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

public class DebugLogTests
{
    [Fact]
    public void Each_test_world_keeps_the_lines_logged_while_it_runs_on_its_thread()
    {
        using var a = new TestWorld();
        Debug.Log("first in a");
        List<string> bLines = null;
        var other = new Thread(() =>
        {
            using var b = new TestWorld();
            Debug.LogWarning("only in b");
            bLines = new List<string>(b.Log);
        });
        other.Start();
        // Join guarantees bLines is filled before it is read. World b is created on the other
        // thread while a is alive, so a shared capture would mix their lines.
        other.Join();
        Debug.LogError("second in a");
        Assert.Equal(new[] { "first in a", "second in a" }, a.Log);
        Assert.Equal(new[] { "only in b" }, bLines);
    }

    [Fact]
    public void Lines_of_another_world_running_on_the_thread_stay_out_of_the_capture()
    {
        using var tw = new TestWorld();
        var thread = Debug.ThreadCapture = new List<string>();
        try
        {
            using (var plain = new World())
            {
                plain.MakeCurrent();
                Debug.Log("in the plain world");
            }
            // The plain world took over as current, so the test world must be made current again
            // before its log receives lines.
            tw.World.MakeCurrent();
            Debug.Log("back in the test world");
        }
        finally { Debug.ThreadCapture = null; }
        Assert.Equal(new[] { "back in the test world" }, tw.Log);
        Assert.Equal(new[] { "in the plain world", "back in the test world" }, thread);
    }
}
