/*
 * Prints driving telemetry for tuning the car by eye. Each run builds a fresh CarRig, sets its
 * inputs, steps time and writes a labelled line to the test output through Log. Nothing is
 * asserted, so a run fails only if something throws, and the figures have to be read by a person.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace SkyPatrol.Engine.Tests.Vehicles;

public class ScratchTune
{
    readonly ITestOutputHelper _o;
    public ScratchTune(ITestOutputHelper o) { _o = o; }

    void Log(CarRig r, string what) =>
        _o.WriteLine($"{what} t={r.Tw.World.Clock.FrameTime:F2} v={r.Car.Speed:F2} vel={r.Rb.Velocity} y={r.Car.Transform.Position.Y:F3} roll={r.Roll:F1} pitch={r.Pitch:F1} g={r.Car.GroundedWheelCount} rpm={r.Car.EngineRpm:F0} gear={r.Car.CurrentGear} slip={r.Car.MaxSlip:F2} w={r.Rb.AngularVelocity}");

    [Fact]
    public void Accel()
    {
        using var r = new CarRig();
        r.Seconds(1.5f); Log(r, "settled");
        r.Car.ThrottleInput = 1;
        for (int i = 0; i < 20; i++) { r.Seconds(1f); Log(r, "accel"); }
        // The same input covers both loops below: it first brakes the moving car and then drives
        // it backwards. Braking is logged every half second, reversing every second.
        r.Car.ThrottleInput = -1;
        for (int i = 0; i < 8; i++) { r.Seconds(0.5f); Log(r, "brake"); }
        for (int i = 0; i < 5; i++) { r.Seconds(1f); Log(r, "rev"); }
        r.Car.ThrottleInput = 0;
        for (int i = 0; i < 5; i++) { r.Seconds(1f); Log(r, "coast"); }
    }

    [Fact]
    public void Turn()
    {
        using var r = new CarRig();
        r.Seconds(1f);
        r.Car.ThrottleInput = 1;
        // The result is not checked, so the run goes on even if 25 is not reached in time; the
        // logged line shows the speed it really had.
        r.Tw.RunUntil(() => r.Car.Speed > 25f, 10f); Log(r, "at25");
        r.Car.ThrottleInput = 0.3f; r.Car.SteerInput = 1f;
        for (int i = 0; i < 20; i++) { r.Seconds(0.25f); Log(r, "turn"); }
        r.Car.SteerInput = 0f; r.Car.ThrottleInput = 1f;
        r.Tw.RunUntil(() => r.Car.Speed > 40f, 15f); Log(r, "at40");
        r.Car.SteerInput = 0.5f;
        for (int i = 0; i < 12; i++) { r.Seconds(0.25f); Log(r, "turn40"); }
        // Swings from half lock to full lock on the other side without a pause, to show how the
        // car takes a sudden change of direction.
        r.Car.SteerInput = -1f;
        for (int i = 0; i < 12; i++) { r.Seconds(0.25f); Log(r, "turn40b"); }
    }

    [Fact]
    public void Drift()
    {
        using var r = new CarRig();
        r.Seconds(1f);
        r.Car.ThrottleInput = 1;
        r.Tw.RunUntil(() => r.Car.Speed > 22f, 10f); Log(r, "at22");
        r.Car.SteerInput = 0.7f; r.Car.HandbrakeInput = 1f; r.Car.ThrottleInput = 0.5f;
        // The velocity projected on the car's right axis gives the sideways speed, and its sign
        // tells which way the car slides.
        for (int i = 0; i < 12; i++) { r.Seconds(0.2f); var v = r.Rb.Velocity; float side = Vector3.Dot(v, r.Car.Transform.Right); _o.WriteLine($"side={side:F2}"); Log(r, "drift"); }
    }

    [Fact]
    public void Drop()
    {
        using var r = new CarRig(new Vector3(0, 2.5f, -1000));
        // Logs every fifth frame, 150 frames in all, to catch the landing as well as the settling.
        for (int i = 0; i < 30; i++) { r.Frames(5); Log(r, "drop"); }
    }

    [Fact]
    public void Rest()
    {
        using var r = new CarRig();
        // Also shows when the physics body goes to sleep.
        for (int i = 0; i < 12; i++) { r.Seconds(0.5f); Log(r, "rest"); _o.WriteLine("sleep " + r.Rb.IsSleeping); }
    }
}
