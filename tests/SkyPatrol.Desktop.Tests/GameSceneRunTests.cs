/*
 * Drives GameHost headless with scripts of frames, waits and clicks, then reads back the JSON
 * state it writes. Run is the shared path: it writes the script, runs the host and parses the
 * final state. Both runs in the test use one data folder, so the second starts with what the first
 * left there.
 */
using System.Text.Json;
using SkyPatrol.Desktop.Automation;
using SkyPatrol.Desktop.Hosting;

namespace SkyPatrol.Desktop.Tests;

/// <summary>The game scene under the real loop: the scripted first-run flow, and a second run on the same data dir.</summary>
[Collection("process-wide paths")]
public class GameSceneRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-game-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        AppPaths.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    JsonElement Run(string script, string stateName)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, stateName + ".txt");
        File.WriteAllText(path, script);
        string state = Path.Combine(_dir, stateName + ".json");
        var o = new CommandLineOptions { Headless = true, DataDir = Path.Combine(_dir, "data"), Script = path, State = state };
        Assert.Equal(0, new GameHost(o) { OpenLogFile = false }.Run());
        // The element is readable while its JsonDocument stays undisposed, so a using here would
        // break the callers.
        return JsonDocument.Parse(File.ReadAllText(state)).RootElement;
    }

    [Fact]
    public void Scripted_first_run_reaches_the_level_and_the_second_run_skips_the_control_choice()
    {
        var mid = Path.Combine(_dir, "ingame.json");
        var s = Run("frames 2\nclick GDPRAccept\nclick PlayFreeFlight\nclick PlayBigCity\nclick SelectVehicle 0\nclick SelectJoystickControls\nwait 3\n" +
                    "state " + mid + "\nclick PauseGame\nframes 1\n", "first");
        var ingame = JsonDocument.Parse(File.ReadAllText(mid)).RootElement;
        Assert.Equal("Ingame", ingame.GetProperty("screen").GetString());
        Assert.True(ingame.GetProperty("isInLevel").GetBoolean());
        Assert.Equal("Pause", s.GetProperty("screen").GetString());

        // Leaves out GDPRAccept and SelectJoystickControls. One frame after the vehicle is picked
        // the screen must already be Loading, with no control choice between.
        var second = Run("frames 2\nclick PlayFreeFlight\nclick PlayBigCity\nclick SelectVehicle 0\nframes 1\n", "second");
        Assert.Equal("Loading", second.GetProperty("screen").GetString());
    }
}
