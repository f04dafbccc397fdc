/*
 * Checks the JSON that StateDump makes from a world and a set of frame figures, and how such text
 * is put on disk. The world tests differ in the IStateProvider they publish: none, one that fills
 * a report, and one that throws halfway. Dump then turns the world into text and parses it again,
 * so the assertions see what a reader of the file would see. The file test needs no world and
 * works in a temporary folder.
 */
using System.Numerics;
using System.Text.Json;
using SkyPatrol.Content.Scene;
using SkyPatrol.Desktop.Automation;

namespace SkyPatrol.Desktop.Tests.Automation;

public class StateDumpTests
{
    /// <summary>
    /// Keys that must be in the dump even when no game has filled them. GetProperty throws on a
    /// missing key, so the loop over this list tells an absent key from one that is null.
    /// </summary>
    static readonly string[] GameKeys =
        { "screen", "screens", "isInLevel", "mode", "map", "coins", "fuel", "doubleFuel", "passStars", "car", "traffic", "sky", "popup", "message", "race" };

    /// <summary>
    /// Gives the report values that differ from an empty one, so a key that is dropped or wired to
    /// the wrong field shows up. Jets and the race's points and position stay unset: the test
    /// expects false for the first and null for the other two.
    /// </summary>
    sealed class FakeGame : IStateProvider
    {
        public void FillState(GameStateReport r)
        {
            r.Screen = "Ingame";
            r.Screens.Add("Ingame"); r.Screens.Add("Minimap");
            r.IsInLevel = true; r.Mode = "RingRace"; r.Map = "0"; r.Coins = 250; r.Fuel = 0.75f; r.DoubleFuel = true; r.PassStars = 2;
            r.Car = new GameStateReport.CarReport { Id = 3, Position = new Vector3(1, 2, 3), Speed = 40, Altitude = 55, IsFlying = true, Wings = true };
            r.Traffic = new GameStateReport.TrafficReport { Total = 150 };
            // Only slots 0 and 3 are set, yet the dump must list all four, as 10, 0, 0, 90, so
            // that a slot's place in the array keeps its meaning.
            r.Traffic.Lod[0] = 10; r.Traffic.Lod[3] = 90;
            r.Sky = 12;
            r.Popup = new GameStateReport.PopupReport { Visible = true, Title = "Out of fuel", Body = "Refuel?" };
            r.Message = "Checkpoint!";
            r.Race = new GameStateReport.RaceReport { Kind = "rings", Running = true, Rings = 4, RingsTotal = 15, Clock = 21.5f };
        }
    }

    /// <summary>
    /// Parsing happens here, so text that is not valid JSON fails a test before its first
    /// assertion.
    /// </summary>
    static JsonElement Dump(World world, int frame = 42)
    {
        var f = new FrameFigures { Frame = frame, Time = 0.7f, Fps = 60, FrameMs = 16.6f, Triangles = 84_000, Headless = true, Width = 1280, Height = 720 };
        return JsonDocument.Parse(StateDump.ToJson(world, f)).RootElement;
    }

    [Fact]
    public void Without_a_game_the_shell_keys_are_filled_and_game_keys_are_null()
    {
        using var tw = new TestWorld();
        var root = Dump(tw.World);
        Assert.Equal(42, root.GetProperty("frame").GetInt32());
        Assert.Equal(JsonValueKind.Number, root.GetProperty("time").ValueKind);
        Assert.Equal(60.0, root.GetProperty("fps").GetDouble());
        Assert.Equal(JsonValueKind.Number, root.GetProperty("frameMs").ValueKind);
        Assert.Equal(84_000, root.GetProperty("triangles").GetInt64());
        foreach (var k in GameKeys) Assert.Equal(JsonValueKind.Null, root.GetProperty(k).ValueKind);
    }

    [Fact]
    public void A_game_provider_fills_every_key_with_its_type()
    {
        using var tw = new TestWorld();
        // Published under the interface type, because the dump is handed only the world and has to
        // find the provider there.
        tw.World.Publish<IStateProvider>(new FakeGame());
        var root = Dump(tw.World);
        Assert.Equal("Ingame", root.GetProperty("screen").GetString());
        Assert.Equal(new[] { "Ingame", "Minimap" }, root.GetProperty("screens").EnumerateArray().Select(e => e.GetString()));
        Assert.True(root.GetProperty("isInLevel").GetBoolean());
        Assert.Equal("RingRace", root.GetProperty("mode").GetString());
        Assert.Equal(250, root.GetProperty("coins").GetInt32());
        Assert.Equal(0.75, root.GetProperty("fuel").GetDouble(), 4);
        Assert.True(root.GetProperty("doubleFuel").GetBoolean());
        Assert.Equal(2, root.GetProperty("passStars").GetInt32());
        var car = root.GetProperty("car");
        Assert.Equal(3, car.GetProperty("id").GetInt32());
        // The vector becomes an array of three numbers in the order x, y, z, not an object with
        // named parts.
        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, car.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()));
        Assert.Equal(JsonValueKind.Number, car.GetProperty("speed").ValueKind);
        Assert.Equal(55.0, car.GetProperty("altitude").GetDouble());
        Assert.True(car.GetProperty("isFlying").GetBoolean());
        Assert.True(car.GetProperty("wings").GetBoolean());
        Assert.False(car.GetProperty("jets").GetBoolean());
        var traffic = root.GetProperty("traffic");
        Assert.Equal(150, traffic.GetProperty("total").GetInt32());
        Assert.Equal(new[] { 10, 0, 0, 90 }, traffic.GetProperty("lod").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(12, root.GetProperty("sky").GetInt32());
        var popup = root.GetProperty("popup");
        Assert.True(popup.GetProperty("visible").GetBoolean());
        Assert.Equal("Out of fuel", popup.GetProperty("title").GetString());
        Assert.Equal("Refuel?", popup.GetProperty("body").GetString());
        Assert.Equal("Checkpoint!", root.GetProperty("message").GetString());
        var race = root.GetProperty("race");
        Assert.Equal("rings", race.GetProperty("kind").GetString());
        Assert.True(race.GetProperty("running").GetBoolean());
        Assert.Equal(4, race.GetProperty("rings").GetInt32());
        Assert.Equal(15, race.GetProperty("ringsTotal").GetInt32());
        Assert.Equal(21.5, race.GetProperty("clock").GetDouble(), 2);
        // Fields the ring race has no use for are there, as null.
        Assert.Equal(JsonValueKind.Null, race.GetProperty("points").ValueKind);
        Assert.Equal(JsonValueKind.Null, race.GetProperty("position").ValueKind);
    }

    /// <summary>
    /// Sets a field before it throws, so the test can tell whether a half-filled report leaks out:
    /// "Half" must not reach the dump, where screen has to be null.
    /// </summary>
    sealed class BrokenGame : IStateProvider
    {
        public void FillState(GameStateReport r) { r.Screen = "Half"; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void A_failing_provider_gives_a_valid_dump_with_nulls()
    {
        using var tw = new TestWorld();
        tw.World.Publish<IStateProvider>(new BrokenGame());
        // Collects log lines so that the exception's text can be looked for: the failure must be
        // logged, not swallowed. The capture is static state, so the finally block clears it even
        // when an assertion fails; otherwise later code would go on adding to this list.
        var log = Debug.ThreadCapture = new List<string>();
        try
        {
            var root = Dump(tw.World);
            Assert.Equal(JsonValueKind.Null, root.GetProperty("screen").ValueKind);
            Assert.Contains(log, l => l.Contains("boom"));
        }
        finally { Debug.ThreadCapture = null; }
    }

    [Fact]
    public void File_is_written_whole_and_replaced()
    {
        // A fresh name for each run keeps parallel or repeated runs out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "skypatrol-dump-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither the folder nor "sub" exists yet, so WriteFile has to create the whole path.
            string path = Path.Combine(dir, "sub", "state.json");
            StateDump.WriteFile(path, "{\"a\":1}");
            // The second write meets an existing file and must replace it: the value read back is
            // 2, and no ".tmp" file may be left beside the target.
            StateDump.WriteFile(path, "{\"a\":2}");
            Assert.Equal(2, JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("a").GetInt32());
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
