/*
 * Flies cars in the full game scene and measures height, speed and distance against the limits
 * that the flight handler exposes. Most tests go through a nested helper that starts a level,
 * swaps in the wanted car and can place it in the air in a known state; controls are then held by
 * axis overrides while frames are stepped. The ceiling settings test walks the menus instead,
 * because the choice has to be made there before the level starts. Measured figures go to the test
 * output, which helps when a limit needs tuning.
 */
using System.Numerics;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;
using Xunit.Abstractions;

namespace SkyPatrol.Content.Tests.Vehicles;

/// <summary>
/// The flight envelope of every roster car in the real scene: hands-off glide, nose-down descent, a soft
/// ceiling, a soft edge over the sea, a falling-speed limit and a landing that stays on the wheels.
/// </summary>
public class FlightLimitTests
{
    readonly ITestOutputHelper _out;
    public FlightLimitTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Owns a running scene with one chosen car. Launch can be called repeatedly, so one test can
    /// fly several measurements without loading the level again; axis overrides survive a launch
    /// and must be cleared by the test.
    /// </summary>
    sealed class Flight : IDisposable
    {
        public readonly SceneRig Rig;
        public readonly InputSystem Input;
        /// <summary>
        /// Looked up on each use, so it follows the player's car after ChangeVehicle has replaced
        /// it.
        /// </summary>
        public FlightHandler Car => Rig.S.Level.PlayerFlightHandler;
        public Rigidbody Body => Car.GetComponent<Rigidbody>();

        public Flight(int car)
        {
            Rig = new SceneRig();
            // Unlocks the whole roster before the level starts, so that progress in the save
            // doesn't limit which car can be flown.
            for (int i = 0; i < Rig.S.Save.PlayerProgress.IsUnlockedCars.Length; i++) Rig.S.Save.PlayerProgress.IsUnlockedCars[i] = true;
            Rig.StartLevel("PlayFreeFlight", seconds: 2f);
            // The level starts with car 0, so only the others need a change, plus a frame for it
            // to take effect.
            if (car != 0) { Rig.S.Vehicles.ChangeVehicle(car); Rig.Tw.Frame(); }
            Input = InputSystem.For(Rig.World);
            Rig.S.Fuel.SetFuel(Rig.S.Fuel.MaxFuel);
        }

        /// <summary>Puts the car in level flight at a place, heading and speed, wings out, jets as asked.</summary>
        public void Launch(Vector3 at, float heading, float speed, bool jets)
        {
            var rot = Rot.Euler(0f, heading, 0f);
            Body.Position = at;
            Body.Rotation = rot;
            // Turns the forward axis by the heading, so 0 flies along +Z and 90 along +X, with no
            // vertical speed.
            Body.Velocity = Vector3.Transform(Vector3.UnitZ, rot) * speed;
            // Spin left over from an earlier launch would otherwise carry into the next
            // measurement.
            Body.AngularVelocity = Vector3.Zero;
            Car.WingHandler.SetWingState(true);
            Car.WingHandler.ZWingScale = 1f;
            Car.WingHandler.SetJetEngineState(jets, null);
            Rig.Tw.Frames(2);
        }

        public void Dispose() => Rig.Dispose();
    }

    static readonly int[] Roster = { 0, 1, 2, 3, 4, 5, 6 };

    public static TheoryData<int> Cars() { var d = new TheoryData<int>(); foreach (var c in Roster) d.Add(c); return d; }

    /// <summary>
    /// Makes four flights in one scene and checks the figures only at the end, so the output line
    /// is written even when a limit is then missed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_roster_car_glides_descends_and_lands_as_a_player_expects(int car)
    {
        using var f = new Flight(car);
        // Hands off, jets off, level at 38 m/s over the sea: trades speed for a little height.
        f.Launch(new Vector3(-1500f, 150f, -500f), 0f, 38f, jets: false);
        float y0 = f.Body.Position.Y;
        f.Rig.Tw.Seconds(10f);
        float glideSpeed = f.Body.Velocity.Length(), glideRise = f.Body.Position.Y - y0;

        // A touch of nose-down: it comes down steadily.
        f.Launch(new Vector3(-1500f, 150f, -500f), 0f, 38f, jets: false);
        // Positive Vertical lowers the nose and negative raises it. The override stays on through
        // the next launch, which relies on the same touch.
        f.Input.SetAxisOverride("Vertical", 0.2f);
        f.Rig.Tw.Seconds(10f);
        float descent = 150f - f.Body.Position.Y;

        // From 100 m with the same touch, time to sea level.
        f.Launch(new Vector3(-1500f, 100f, -500f), 0f, 38f, jets: false);
        float t100 = 0f;
        // Stops at 1 m above sea level or after 60 s. A car that never gets down ends near 60,
        // beyond the 40 s allowed below.
        while (f.Body.Position.Y > 1f && t100 < 60f) { f.Rig.Tw.Frame(); t100 += TestWorld.Dt; }
        f.Input.SetAxisOverride("Vertical", null);

        // A gentle approach onto the long straight of the race start, wings out: down on the wheels, no hop.
        f.Launch(new Vector3(-28.25f, 6f, -720f), 0f, 24f, jets: false);
        f.Input.SetAxisOverride("Vertical", 0.15f);
        float touch = float.NaN, highest = float.MinValue;
        for (int i = 0; i < 6 * 60; i++)
        {
            f.Rig.Tw.Frame();
            float y = f.Body.Position.Y;
            // NaN means not landed yet. The first frame with a wheel on the ground records the
            // height and levels the stick; later frames track the highest point. Touching at 0.5 m
            // and rising to 0.8 m gives a bounce of 0.3 m.
            if (float.IsNaN(touch) && f.Car.CurrentVehicleController.GroundedWheelCount > 0) { touch = y; f.Input.SetAxisOverride("Vertical", 0f); }
            else if (!float.IsNaN(touch)) highest = MathF.Max(highest, y);
        }
        f.Input.SetAxisOverride("Vertical", null);
        float bounce = highest - touch;
        _out.WriteLine($"car {car}: hands-off 38 -> {glideSpeed:F1} m/s, {glideRise:+0.0;-0.0} m in 10 s; nose-down 0.2: {descent:F0} m in 10 s; 100 m to sea level {t100:F1} s; landing bounce {bounce:F2} m");

        Assert.InRange(glideSpeed, 15f, 38f);
        Assert.InRange(glideRise, -5f, 60f);
        Assert.InRange(descent, 20f, 200f);
        Assert.InRange(t100, 2f, 40f);
        // Checked before the bounce, which is NaN as well without a touchdown and would fail with
        // a misleading message.
        Assert.False(float.IsNaN(touch), "never touched down");
        Assert.True(bounce <= 1f, "bounced " + bounce + " m");
    }

    [Theory]
    [InlineData(6)]
    public void A_held_climb_on_jets_is_turned_back_under_the_ceiling_with_a_notice(int car)
    {
        using var f = new Flight(car);
        f.Launch(new Vector3(-24.75f, 450f, -500f), 0f, 40f, jets: true);
        f.Input.SetAxisOverride("Acceleration", 1f);
        f.Input.SetAxisOverride("Vertical", -0.6f);
        float top = 0f;
        bool told = false;
        for (int i = 0; i < 60 * 60; i++)
        {
            f.Rig.Tw.Frame();
            top = MathF.Max(top, f.Body.Position.Y);
            // Remembers the notice once seen, since it may be gone by the last frame. With no
            // message the comparison gives null, which counts as not seen.
            told |= f.Rig.S.Notices.CurrentMessage?.Contains("Too high") == true;
        }
        _out.WriteLine($"car {car}: highest {top:F0} m with a held climb");
        // The ceiling is soft: the car may overshoot it, but by less than the band.
        Assert.True(top < f.Car.CeilingAltitude + f.Car.CeilingBand, "climbed to " + top + " m");
        Assert.True(told, "no notice told the player why the car noses down");
    }

    [Theory]
    [InlineData(0, "Normal (600 m)", 600f)]
    [InlineData(1, "High (1,200 m)", 1200f)]
    [InlineData(2, "None", float.PositiveInfinity)]
    public void The_flight_ceiling_picked_in_the_settings_holds_in_the_level(int steps, string shown, float ceiling)
    {
        using var rig = new SceneRig();
        rig.Click("GDPRAccept");
        rig.Click("GoSettings");
        rig.Click("SettingsPage", "3");
        // Each press moves the option one step on, so the number of presses selects the row's
        // setting, with none for the default.
        for (int i = 0; i < steps; i++) rig.Click("SettingsMore", ((int)SettingsManager.Option.FlightCeiling).ToString());
        Assert.Equal(shown, rig.S.Options.ValueText(SettingsManager.Option.FlightCeiling));
        rig.Click("CloseSettings");
        rig.Click("PlayFreeFlight");
        rig.Click("PlayBigCity");
        rig.Click("SelectVehicle", "0");
        // The choice of controls isn't always offered, so it is answered only when it is on
        // screen.
        if (rig.Find("SelectJoystickControls") != null) rig.Click("SelectJoystickControls");
        rig.Tw.Seconds(2f);

        var car = rig.S.Level.PlayerFlightHandler;
        var body = car.GetComponent<Rigidbody>();
        // Starts below the lowest ceiling tested, 600 m, so each case has to climb to its limit.
        body.Position = new Vector3(-24.75f, 560f, -500f);
        body.Rotation = Quaternion.Identity;
        body.Velocity = Vector3.UnitZ * 40f;
        car.WingHandler.SetWingState(true);
        car.WingHandler.ZWingScale = 1f;
        car.WingHandler.SetJetEngineState(true, null);
        var input = InputSystem.For(rig.World);
        input.SetAxisOverride("Acceleration", 1f);
        input.SetAxisOverride("Vertical", -0.6f);
        float top = 0f;
        bool told = false;
        for (int i = 0; i < 40 * 60; i++)
        {
            rig.Tw.Frame();
            top = MathF.Max(top, body.Position.Y);
            told |= rig.S.Notices.CurrentMessage?.Contains("Too high") == true;
        }
        _out.WriteLine($"ceiling {shown}: highest {top:F0} m");
        // A held climb on jets from 560 m: up to the ceiling picked and no further, told why only where there is one.
        Assert.Equal(ceiling, car.EffectiveCeiling);
        // The car must also reach its limit: 600 and 1200 m stand as they are, while no ceiling
        // becomes 1300 m, a height that shows it passed the highest setting.
        Assert.True(top > MathF.Min(ceiling, 1300f), "held to " + top + " m");
        // Without a ceiling the right side is infinite, so this holds for any height and the check
        // above carries that case.
        Assert.True(top < ceiling + car.CeilingBand, "climbed to " + top + " m");
        Assert.Equal(float.IsFinite(ceiling), told);
        input.SetAxisOverride("Acceleration", null);
        input.SetAxisOverride("Vertical", null);
    }

    [Fact]
    public void A_car_flying_out_to_sea_is_turned_back_at_the_edge()
    {
        using var f = new Flight(0);
        // The flight area is a circle packed in a vector: X and Y are the centre's world X and Z,
        // and Z is the radius.
        var area = f.Rig.S.Level.CurrentFlightArea;
        // Just inside the edge, heading straight out along +x on jets.
        f.Launch(new Vector3(area.X + area.Z - 100f, 200f, area.Y), 90f, 40f, jets: true);
        f.Input.SetAxisOverride("Acceleration", 1f);
        float furthest = 0f;
        for (int s = 0; s < 90; s++)
        {
            f.Rig.Tw.Seconds(1f);
            var p = f.Body.Position;
            furthest = MathF.Max(furthest, new Vector2(p.X - area.X, p.Z - area.Y).Length());
        }
        _out.WriteLine($"edge at {area.Z:F0} m from the centre; furthest {furthest:F0} m");
        Assert.True(furthest < area.Z + f.Car.EdgeBand, "flew out to " + furthest + " m, the edge is at " + area.Z);
        var p1 = f.Body.Position;
        // Ending within half the band shows that the car was brought back and isn't hovering at
        // the outer limit.
        Assert.True(new Vector2(p1.X - area.X, p1.Z - area.Y).Length() < area.Z + f.Car.EdgeBand * 0.5f, "not heading home");
    }

    [Fact]
    public void A_fall_with_the_wings_folded_levels_off_at_the_terminal_speed()
    {
        using var f = new Flight(0);
        f.Launch(new Vector3(-1500f, 1500f, -500f), 0f, 0f, jets: false);
        // Launch spreads the wings, so they are folded afterwards. The car starts at rest, and all
        // its falling speed comes from the drop.
        f.Car.WingHandler.SetWingState(false);
        f.Rig.Tw.Seconds(25f);
        float fall = -f.Body.Velocity.Y;
        _out.WriteLine($"falling at {fall:F1} m/s after 25 s");
        // The lower limit shows that the fall really reached the terminal speed, and the narrow
        // upper one that it was held there.
        Assert.InRange(fall, f.Car.TerminalFallSpeed * 0.9f, f.Car.TerminalFallSpeed * 1.02f);
    }
}
