using System.Text.Json;

namespace SkyPatrol.Desktop.Tests;

public partial class ScreenFlowTests
{
    static float[] CarPosition(JsonElement s)
    {
        var p = s.GetProperty("car").GetProperty("position");
        return new[] { p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle() };
    }

    // A later level through the command line, clicks landing in one frame as scripts do: the football match
    // after a free flight must start at the kick-off spot, not where the free flight left the car.
    [Fact]
    public void A_later_level_starts_at_its_own_spawn_after_another_mode()
    {
        var r = Run(@"
frames 2
click GDPRAccept
click PlayFreeFlight
click PlayBigCity
click SelectVehicle 0
click SelectJoystickControls
wait 2
click PauseGame
click GoMainMenu
wait 12
click PlayFootball
click SelectVehicle 0
wait 2.5
state football
wait 3
state later
");
        foreach (var name in new[] { "football", "later" })
        {
            var s = r[name];
            Assert.Equal("Ingame", Screen(s));
            Assert.Equal("Football", s.GetProperty("mode").GetString());
            var p = CarPosition(s);
            Assert.True(MathF.Abs(p[0]) < 1.5f && MathF.Abs(p[2] + 25f) < 1.5f && MathF.Abs(p[1]) < 1f, name + ": car at " + string.Join(", ", p));
        }
    }

    // The ring race with the throttle and a touch of steering held from the loading screen through the 3-2-1, as
    // players start races: the car sets off forwards at "GO!" (it used to back off the line for as long as held).
    [Fact]
    public void A_race_started_with_the_throttle_held_through_the_countdown_sets_off_forwards()
    {
        var r = Run(@"
frames 2
click GDPRAccept
click PlayTimedRace
click PlayBigCity
click SelectVehicle 0
click SelectJoystickControls
axis Acceleration 1
axis Horizontal -0.3
wait 2
state counting
wait 6
state off
");
        Assert.NotEqual(JsonValueKind.Null, r["counting"].GetProperty("race").GetProperty("countdown").ValueKind);
        float[] a = CarPosition(r["counting"]), b = CarPosition(r["off"]);
        // The ring race grid faces +z.
        Assert.True(b[2] - a[2] > 20f, "from " + string.Join(", ", a) + " to " + string.Join(", ", b));
    }

    // An axis the game does not know is refused like an unknown key, not held silently.
    [Fact]
    public void A_script_axis_the_game_does_not_know_stops_the_run()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "bogus-axis.txt");
        File.WriteAllText(path, "frames 1\naxis Bogus 1\nframes 1\n");
        var o = new SkyPatrol.Desktop.Automation.CommandLineOptions { Headless = true, DataDir = DataDir, Script = path };
        Assert.Equal(SkyPatrol.Desktop.Hosting.GameHost.ExitUsage, new SkyPatrol.Desktop.Hosting.GameHost(o, _ => { }) { OpenLogFile = false }.Run());
    }
}
