/*
 * Plays whole sessions headless and checks what they leave behind. Run writes a script to a
 * private folder, runs a GameHost on it with a FlightProbe added to the scene, and returns when
 * the host has stopped. State lines in the script leave JSON dumps, which State and Car read back,
 * while the probe records what happens between the dumps, such as peaks and the times of events.
 * The probe can also step into the play, with delays that count from the first frame in which the
 * level runs with its own screen in front.
 */
using System.Numerics;
using System.Text.Json;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;
using SkyPatrol.Content.Scene;
using SkyPatrol.Content.Vehicles;
using SkyPatrol.Desktop.Automation;
using SkyPatrol.Desktop.Hosting;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Desktop.Tests;

/// <summary>
/// Free flight on map 0 through the real loop and the automation script: drive, take off and climb, drive
/// into the sea, run the tank dry. The car is placed by a test-side probe only where a test needs a start
/// that the spawn point does not give (next to the sea, an almost empty tank); places come from the map
/// itself (spawn pose, physics probes for the water), so the tests hold on any city map.
/// </summary>
[Collection("process-wide paths")]
public class FreeFlightRunTests : IDisposable
{
    /// <summary>
    /// Each script begins with this way through the menus, after which the car stands in the level.
    /// It ends in a line break, so a test can append its own lines directly.
    /// </summary>
    const string IntoFreeFlight =
        "frames 2\nclick GDPRAccept\nclick PlayFreeFlight\nclick PlayBigCity\nclick SelectVehicle 0\nclick SelectJoystickControls\nwait 3\n";

    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets its own folder and no dumps or
    /// saved data carry over.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-flight-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Path settings are process-wide and are put back first, whatever happens to the folder. An
    /// IOException, from a missing folder or a file still in use, must not fail a test that has
    /// passed.
    /// </summary>
    public void Dispose()
    {
        AppPaths.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Hides System.IO.File inside this class, which is why that one is written out in full here.
    /// </summary>
    string File(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The probe comes back after the run, so its fields are final. setUp is called while the scene
    /// is being built, in time for the probe's first Update.
    /// </summary>
    FlightProbe Run(string script, Action<FlightProbe> setUp = null)
    {
        Directory.CreateDirectory(_dir);
        string path = File("script.txt");
        System.IO.File.WriteAllText(path, script);
        FlightProbe probe = null;
        var o = new CommandLineOptions { Headless = true, DataDir = File("data"), Script = path, State = File("end.json") };
        var host = new GameHost(o, w =>
        {
            // The scene exists only inside this callback, so the probe is added here and handed
            // out through the captured variable.
            var refs = GameScene.Build(w);
            probe = refs.Managers.AddComponent<FlightProbe>();
            probe.Scene = refs;
            setUp?.Invoke(probe);
        }) { OpenLogFile = false };
        // A result other than 0 fails the test here, before a missing dump could hide the cause.
        Assert.Equal(0, host.Run());
        return probe;
    }

    JsonElement State(string name) => JsonDocument.Parse(System.IO.File.ReadAllText(File(name))).RootElement;

    static JsonElement Car(JsonElement s) => s.GetProperty("car");

    [Fact]
    public void Full_throttle_for_five_seconds_passes_15_metres_per_second_on_the_spawn_road()
    {
        var probe = Run(IntoFreeFlight + "state " + File("start.json") + "\naxis Acceleration 1\nwait 5\nstate " + File("after.json") + "\n");
        var start = State("start.json");
        var after = State("after.json");
        Assert.Equal("Ingame", start.GetProperty("screen").GetString());
        Assert.Equal("FreeFlight", start.GetProperty("mode").GetString());
        Assert.Equal("BigCity", start.GetProperty("map").GetString());
        Assert.True(Car(start).GetProperty("speed").GetSingle() < 0.2f, "the car should stand still at the spawn point");
        float speed = Car(after).GetProperty("speed").GetSingle();
        Assert.True(speed > 15f, "speed after 5 s: " + speed);
        Assert.False(Car(after).GetProperty("isFlying").GetBoolean());
        // Standing at the spawn point the car did not twitch, and it drove without a wobble.
        Assert.True(probe.RestJitter < 0.01f, "angular speed at rest " + probe.RestJitter);
        Assert.True(probe.MaxTiltOnGround < 5f, "tilted " + probe.MaxTiltOnGround + " degrees on a straight road");
    }

    [Fact]
    public void A_script_holding_W_drives_like_a_player_and_S_brakes_then_reverses()
    {
        // W is held for 5 s, then S for 4.5 + 4 s. The dump in between is taken when the car
        // should have stopped, so the distance after it is the reversing alone.
        Run(IntoFreeFlight + "state " + File("spawn.json") + "\nkey W down\nwait 5\nstate " + File("w.json") +
            "\nkey W up\nkey S down\nwait 4.5\nstate " + File("stopped.json") + "\nwait 4\nstate " + File("reversed.json") + "\nkey S up\n");
        static Vector3 At(JsonElement s)
        {
            var p = Car(s).GetProperty("position");
            return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
        }
        float forward = Car(State("w.json")).GetProperty("speed").GetSingle();
        Assert.True(forward > 15f, "speed after holding W for 5 s: " + forward);
        // The road's direction is taken from the drive itself, so no heading is fixed in the test.
        // The later move projected onto it is a signed distance, and below -5 means more than 5 m
        // back towards the start.
        var ahead = Vector3.Normalize(At(State("w.json")) - At(State("spawn.json")));
        float reversed = Vector3.Dot(At(State("reversed.json")) - At(State("stopped.json")), ahead);
        Assert.True(reversed < -5f, "holding S should stop the car and then back it up; moved " + reversed + " m along the road");
    }

    [Fact]
    public void Wings_and_jets_take_off_and_pulling_back_climbs_30_metres_within_10_seconds()
    {
        // The jets are switched on one frame after the wings. The pull lasts 2.5 s and the axis is
        // then released for 7.5 s, so the rise between the two dumps covers 10 s.
        var probe = Run(IntoFreeFlight +
            "axis Acceleration 1\nclick ToggleWings\nframes 1\nclick ToggleJetEngines\nwait 5\nstate " + File("airborne.json") +
            "\naxis Vertical -0.5\nwait 2.5\naxis Vertical none\nwait 7.5\nstate " + File("climbed.json") + "\n");
        var airborne = Car(State("airborne.json"));
        var climbed = Car(State("climbed.json"));
        Assert.True(airborne.GetProperty("wings").GetBoolean());
        Assert.True(airborne.GetProperty("jets").GetBoolean());
        Assert.True(airborne.GetProperty("isFlying").GetBoolean(), "not flying 8 s after the wings opened: " + airborne);
        Assert.True(climbed.GetProperty("isFlying").GetBoolean());
        float rise = climbed.GetProperty("altitude").GetSingle() - airborne.GetProperty("altitude").GetSingle();
        Assert.True(rise >= 30f, "climbed " + rise + " m in 10 s");
        Assert.True(climbed.GetProperty("speed").GetSingle() > 25f, "flying speed " + climbed.GetProperty("speed").GetSingle());
        // Flown hands-off after the pull, the car neither rolls over nor loops.
        Assert.True(probe.MaxRollInFlight < 30f, "rolled " + probe.MaxRollInFlight + " degrees without a roll input");
    }

    [Fact]
    public void Driving_into_the_sea_shows_you_drowned_within_three_seconds_of_touching_the_water()
    {
        // The axis stays at full throttle, so once the probe has put the car down it drives on to
        // the water without further commands.
        var probe = Run(IntoFreeFlight + "axis Acceleration 1\nwait 8\nstate " + File("sea.json") + "\n",
            p => p.PlaceBeforeSeaAfter = 0.5f);
        // Placing and contact are checked before the fail screen, so a map without a usable shore
        // is reported as that.
        Assert.True(probe.Placed, "found no sea from the spawn point");
        Assert.True(probe.TouchedWaterAt > 0f, "the car never touched the water: put down at " + probe.PlacedAt + " facing " + probe.PlacedFacing +
            ", ended at " + Car(State("sea.json")).GetProperty("position"));
        Assert.True(probe.EntrySpeed <= WaterCollisionHandler.EntrySpeedCap + 0.5f, "entry speed " + probe.EntrySpeed);
        Assert.True(probe.FailShownAt > 0f, "no fail screen");
        Assert.InRange(probe.FailShownAt - probe.TouchedWaterAt, 0f, 3f);
        Assert.Equal("You drowned", probe.FailTitleText);
        Assert.Equal("Fail", State("sea.json").GetProperty("screen").GetString());
        Assert.False(State("sea.json").GetProperty("isInLevel").GetBoolean());
    }

    [Fact]
    public void An_empty_tank_shows_the_out_of_fuel_screen_then_continue_after_five_seconds()
    {
        // The tank is cut to 40 half a second into the level, and full throttle has to burn that
        // before the first dump. The further 5.2 s outlast the caption's five seconds, so DoRefuel
        // is clicked when the button is ready.
        var probe = Run(IntoFreeFlight + "axis Acceleration 1\nwait 5\nstate " + File("dry.json") + "\nwait 5.2\nstate " + File("ready.json") +
            "\nclick DoRefuel\nframes 2\nstate " + File("back.json") + "\n", p => p.FuelAfter = (0.5f, 40f));
        Assert.True(probe.OutOfFuelAt > 0f, "the tank never ran dry");
        var dry = State("dry.json");
        Assert.Equal("OutOfFuel", dry.GetProperty("screen").GetString());
        // The tank is already full behind the screen.
        Assert.Equal(RosterCars.MaxFuel, dry.GetProperty("fuel").GetSingle(), 1f);
        Assert.StartsWith("Refueling", probe.CaptionAtOutOfFuel);
        Assert.True(probe.ContinueAt > 0f, "the caption never became Continue >");
        // Both times are picked up by looking once per frame, hence the margin around 5 s.
        Assert.InRange(probe.ContinueAt - probe.OutOfFuelAt, 4.9f, 5.3f);
        Assert.Equal("Continue >", probe.Caption);
        Assert.Equal("OutOfFuel", State("ready.json").GetProperty("screen").GetString());
        Assert.Equal("Ingame", State("back.json").GetProperty("screen").GetString());
    }
}

/// <summary>
/// Test-side helper on the game scene: watches the player's car every frame (unscaled time) and, when asked,
/// puts it on the ground facing the nearest sea or empties its tank once the level is running.
/// </summary>
public sealed class FlightProbe : Component
{
    /// <summary>
    /// Has to be set right after the component is added; without it, or without a level, Update
    /// does nothing.
    /// </summary>
    public GameSceneRefs Scene;
    /// <summary>Seconds in the level after which the car is put down near the sea (negative: never).</summary>
    public float PlaceBeforeSeaAfter = -1f;
    /// <summary>Seconds in the level, and fuel to leave in the tank then.</summary>
    public (float at, float fuel)? FuelAfter;

    public bool Placed;
    /// <summary>
    /// Mean something only once Placed is true.
    /// </summary>
    public Vector3 PlacedAt, PlacedFacing;
    /// <summary>
    /// Unscaled clock times of the first sighting of each event; -1 means it has not happened.
    /// </summary>
    public float TouchedWaterAt = -1f, FailShownAt = -1f, OutOfFuelAt = -1f, ContinueAt = -1f;
    public float EntrySpeed;
    public string FailTitleText, Caption, CaptionAtOutOfFuel;
    /// <summary>
    /// Highest values over the run: angular speed while standing, pitch or roll with four wheels
    /// down, and roll in flight without roll input. A 0 can also mean that the condition never
    /// held.
    /// </summary>
    public float RestJitter, MaxTiltOnGround, MaxRollInFlight;

    /// <summary>
    /// Set once and never reset, so the time in the level goes on counting after the level has
    /// ended.
    /// </summary>
    float _inLevelSince = -1f;
    bool _fuelDone;

    protected override void Update()
    {
        var s = Scene;
        if (s?.Level == null) return;
        // Unscaled time does not depend on the game's time scale, so spans that cross a pausing
        // screen still come out in full.
        float now = World.Clock.UnscaledTime;
        var car = s.Level.PlayerFlightHandler;
        if (s.Level.IsInLevel && _inLevelSince < 0f && s.Screens.FrontScreen == ST.Ingame) _inLevelSince = now;
        // Stays at -1 until the level runs, which keeps both delays below from being reached, as
        // they are 0 or more.
        float inLevel = _inLevelSince < 0f ? -1f : now - _inLevelSince;

        if (car != null && s.Level.IsInLevel)
        {
            var body = car.SelfRigidbody;
            var e = car.Transform.EulerAngles;
            // The angle is normalised before its sign is dropped: a lean of one degree given as
            // 359 must count as 1.
            float pitch = MathF.Abs(Mathf.GetFixedDegrees(e.X)), roll = MathF.Abs(Mathf.GetFixedDegrees(e.Z));
            // The first half second is left out, so the car settling on its wheels at the spawn
            // point does not count as jitter.
            if (body.Velocity.Length() < 0.05f && inLevel > 0.5f) RestJitter = MathF.Max(RestJitter, body.AngularVelocity.Length());
            if (!car.IsFlying && car.CurrentVehicleController.GroundedWheelCount == 4) MaxTiltOnGround = MathF.Max(MaxTiltOnGround, MathF.Max(pitch, roll));
            if (car.IsFlying && car.PlayerRollInput == 0f) MaxRollInFlight = MathF.Max(MaxRollInFlight, roll);
        }

        // While no place is found Placed stays false and the search is repeated in the next frame;
        // after a success it does not run again.
        if (PlaceBeforeSeaAfter >= 0f && !Placed && inLevel >= PlaceBeforeSeaAfter && car != null) Placed = PlaceBeforeSea(car);
        // Done only once, because setting the fuel in each frame would keep the tank from ever
        // running dry.
        if (FuelAfter is { } f && !_fuelDone && inLevel >= f.at) { s.Fuel.SetFuel(f.fuel); _fuelDone = true; }

        var water = car?.SelfWaterCollisionHandler;
        // Only the first contact counts, so time and entry speed belong to the same frame.
        if (water != null && water.IsTouchingWater && TouchedWaterAt < 0f)
        {
            TouchedWaterAt = now;
            EntrySpeed = car.SelfRigidbody.Velocity.Length();
        }
        if (FailShownAt < 0f && s.Screens.FrontScreen == ST.Fail)
        {
            FailShownAt = now;
            FailTitleText = s.Level.FailTitle?.Text;
        }
        var refuel = RefuelingButton.Instance;
        Caption = refuel?.Caption;
        // Caption is read just above, so the copy kept here belongs to the frame in which the
        // screen came up.
        if (OutOfFuelAt < 0f && s.Screens.FrontScreen == ST.OutOfFuel) { OutOfFuelAt = now; CaptionAtOutOfFuel = Caption; }
        if (OutOfFuelAt >= 0f && ContinueAt < 0f && Caption == RefuelingButton.ReadyCaption) ContinueAt = now;
    }

    /// <summary>
    /// Finds a run-up to the sea from the map itself: along rays from the car (every 5 degrees) the first spot
    /// where a downward ray meets "Water"; then a start 60 m before it, on dry ground, with nothing solid
    /// between it and the water for the car's width. The nearest such run-up wins; the car is put there facing
    /// the water.
    /// </summary>
    bool PlaceBeforeSea(FlightHandler car)
    {
        const float RunUp = 60f;
        // All layers except the player's, so the car itself is not taken for ground or an
        // obstacle.
        int solid = ~LayerMask.GetMask("Player");
        Vector3 start = car.Transform.Position;
        // Distance from the car to the water of the best run-up so far; the starting value also
        // means that none was found.
        float best = float.MaxValue;
        Vector3 bestStart = default, bestDir = default;
        for (int k = 0; k < 72; k++)
        {
            var ray = Vector3.Transform(Vector3.UnitZ, Rot.Euler(0f, 5f * k, 0f));
            float water = -1f;
            // Samples every 4 m, so the shore is found to within one step. The search starts 20 m
            // out and ends at 6 km.
            for (float d = 20f; d < 6000f; d += 4f)
            {
                // Looks from 200 m above the car's height down to 200 m below it. Triggers are
                // included, so water is found even if it is one. A spot with nothing below is
                // passed over.
                if (!Physics.Raycast(start + ray * d + Vector3.UnitY * 200f, -Vector3.UnitY, out RaycastHit h, 400f, solid, QueryTriggerInteraction.Collide)) continue;
                if (h.GameObject.Tag == "Water") { water = d; break; }
            }
            // Water no nearer than the best cannot win, which saves the run-up checks. A near
            // shore without a clear run-up leaves best as it was, so a farther one can still be
            // taken.
            if (water < 0f || water >= best) continue;
            var edge = start + ray * water;
            // Tries five approaches to the same point, turned by -40, -20, 0, 20 and 40 degrees,
            // and takes the first that is clear.
            for (int turn = -2; turn <= 2; turn++)
            {
                var dir = Vector3.Transform(ray, Rot.Euler(0f, 20f * turn, 0f));
                var from = edge - dir * RunUp;
                if (!Physics.Raycast(from + Vector3.UnitY * 200f, -Vector3.UnitY, out RaycastHit g, 400f, solid, QueryTriggerInteraction.Collide)) continue;
                // Ground more than 1.5 m from height 0 is refused, which rules out roofs that the
                // ray from above would hit first.
                if (g.GameObject.Tag == "Water" || MathF.Abs(g.Point.Y) > 1.5f) continue;
                var ground = g.Point;
                var side = Vector3.Cross(Vector3.UnitY, dir);
                bool clear = true;
                // Six rays, in lanes at -1.1, 0 and 1.1 m and at two heights, reach 68 m, 8 m past
                // the edge. Triggers are ignored because they do not stop a car. The break leaves
                // only the inner loop; the test of clear ends the outer one.
                for (int lane = -1; lane <= 1 && clear; lane++)
                    foreach (float height in new[] { 0.5f, 1.4f })
                        if (Physics.Raycast(ground + side * (1.1f * lane) + Vector3.UnitY * height, dir, RunUp + 8f, solid, QueryTriggerInteraction.Ignore)) { clear = false; break; }
                if (!clear) continue;
                best = water;
                bestStart = ground;
                bestDir = dir;
                break;
            }
        }
        if (best == float.MaxValue) return false;
        // Slightly above the ground, so the car does not start inside it.
        var pose = bestStart + Vector3.UnitY * 0.1f;
        var rot = Rot.LookRotation(bestDir, Vector3.UnitY);
        var body = car.SelfRigidbody;
        // Without this the car would keep its old speed and spin, which point elsewhere after the
        // turn.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = pose;
        body.Rotation = rot;
        // Body and transform get the same pose, so neither still holds the old place when the
        // other is read.
        car.Transform.SetPositionAndRotation(pose, rot);
        PlacedAt = pose;
        PlacedFacing = bestDir;
        return true;
    }
}
