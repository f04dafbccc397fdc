/*
 * Drives a vehicle through scripted control inputs in the full scene and prints its motion for a
 * person to read; it asserts nothing about the numbers. Each script enters a free flight level,
 * sets input axes with Axis, and lets time pass with Run, which calls Dump at regular intervals.
 * An axis keeps its value across Run calls until the script changes it, so the order of the steps
 * decides which inputs overlap.
 */
using System.Numerics;
using SkyPatrol.Engine;
using SkyPatrol.Game;
using Xunit.Abstractions;
namespace SkyPatrol.Game.Tests.Scene;
public class ScratchProbe
{
    readonly ITestOutputHelper _o;
    public ScratchProbe(ITestOutputHelper o) { _o = o; }
    /// <summary>
    /// The scripts pass null when a control is let go, which differs from holding it at 0.
    /// </summary>
    void Axis(SceneRig rig, string n, float? v) => rig.World.Service<InputSystem>().SetAxisOverride(n, v);
    /// <summary>
    /// Prints one line of state under the given tag. The v and w figures are vector lengths and
    /// carry no direction, while vy keeps its sign and so tells rising from falling.
    /// </summary>
    void Dump(SceneRig rig, string tag)
    {
        var f = rig.S.Level.PlayerFlightHandler;
        var rb = f.SelfRigidbody;
        var e = f.Transform.LocalEulerAngles;
        var kit = f.GetComponent<VehicleController>();
        _o.WriteLine($"{tag} t={rig.World.Clock.Time:F2} pos=({rb.Position.X:F1},{rb.Position.Y:F2},{rb.Position.Z:F1}) v={rb.Velocity.Length():F2} ps={f.PlaneSpeed:F1} vy={rb.Velocity.Y:F2} pitch={Mathf.GetFixedDegrees(e.X):F1} roll={Mathf.GetFixedDegrees(e.Z):F1} yaw={e.Y:F1} fly={f.IsFlying} gw={kit.GroundedWheelCount} et={f.EngineTarget:F2} w={rb.AngularVelocity.Length():F3}");
    }
    /// <summary>
    /// Counts 60 frames to a second: 1.5 seconds is 90 frames, and an interval of 0.25 prints every
    /// 15th. Keep the interval at 1/60 second or more, as a smaller one makes the step 0 and the
    /// remainder throws.
    /// </summary>
    void Run(SceneRig rig, float secs, string tag, float every = 0.5f)
    {
        int n = (int)(secs * 60); int step = (int)(every * 60);
        for (int i = 0; i < n; i++) { rig.Tw.Frame(); if ((i + 1) % step == 0) Dump(rig, tag); }
    }
    /// <summary>
    /// Waits a fixed 3 seconds after the menus, so it does not check that the level has started.
    /// </summary>
    static void Enter(SceneRig rig)
    {
        rig.Click("GDPRAccept"); rig.Click("PlayFreeFlight"); rig.Click("PlayBigCity"); rig.Click("SelectVehicle", "0");
        if (rig.Find("SelectJoystickControls") != null) rig.Click("SelectJoystickControls");
        rig.Tw.Seconds(3f);
    }
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Brake(int car)
    {
        using var rig = new SceneRig();
        Enter(rig);
        // The menu clicks already choose vehicle 0, so only another index needs a change.
        if (car != 0) rig.S.Vehicles.ChangeVehicle(car);
        Axis(rig, "Acceleration", 1f);
        Run(rig, 6f, "drive" + car, 1f);
        Axis(rig, "Acceleration", -1f);
        Run(rig, 5f, "brake" + car, 0.25f);
        // This throttle stays on through the lock, hb and out phases below, as nothing resets it.
        Axis(rig, "Acceleration", 0.6f);
        Run(rig, 2f, "go" + car, 1f);
        Axis(rig, "Horizontal", 1f);
        Run(rig, 3f, "lock" + car, 0.25f);
        Axis(rig, "Jump", 1f);
        Run(rig, 1.5f, "hb" + car, 0.25f);
        Axis(rig, "Jump", null); Axis(rig, "Horizontal", null);
        Run(rig, 2f, "out" + car, 0.5f);
    }
    [Theory]
    [InlineData(0)]
    public void Fly(int car)
    {
        using var rig = new SceneRig();
        Enter(rig);
        if (car != 0) rig.S.Vehicles.ChangeVehicle(car);
        Run(rig, 2f, "rest");
        Axis(rig, "Acceleration", 1f);
        Run(rig, 5f, "drive");
        Axis(rig, "Horizontal", 1f);
        Run(rig, 2f, "turn");
        Axis(rig, "Horizontal", null);
        Run(rig, 2f, "straight");
        // These buttons toggle, so each later pair of clicks reverses the one before. Adding or
        // removing a pair flips the meaning of all the phases after it.
        rig.Click("ToggleWings"); rig.Click("ToggleJetEngines");
        Run(rig, 6f, "takeoff");
        // Negative Vertical is used for climbing and positive for descending.
        Axis(rig, "Vertical", -0.5f);
        Run(rig, 1.5f, "climb");
        Axis(rig, "Vertical", 0.5f);
        Run(rig, 1.5f, "flatten");
        Axis(rig, "Vertical", null);
        Run(rig, 2f, "level");
        Axis(rig, "Vertical", 0.3f);
        Run(rig, 1.2f, "descend", 0.2f);
        Axis(rig, "Vertical", -0.3f);
        Run(rig, 1.2f, "flare", 0.2f);
        Axis(rig, "Vertical", null);
        Run(rig, 4f, "touch", 0.2f);
        rig.Click("ToggleWings"); rig.Click("ToggleJetEngines");
        Axis(rig, "Acceleration", -1f);
        Run(rig, 4f, "brake", 0.25f);
        Axis(rig, "Acceleration", 1f);
        rig.Click("ToggleWings"); rig.Click("ToggleJetEngines");
        Run(rig, 5f, "takeoff2");
        Axis(rig, "Vertical", -0.5f);
        Run(rig, 1.5f, "climb2");
        Axis(rig, "Vertical", null);
        Run(rig, 1f, "hold2");
        rig.Click("ToggleWings"); rig.Click("ToggleJetEngines");
        // Sampled every 6 frames, the finest interval here, to catch quick changes after the
        // toggles.
        Run(rig, 6f, "drop", 0.1f);
    }
}
