/*
 * Measures how much one more simulated car adds to a fixed step. Run times a world with one car
 * and another with twenty, then turns the difference into a per-car figure. Measure builds a fresh
 * world for the given count, lets the cars settle and gather speed, hands a one-frame lambda to
 * the context for timing, and disposes the world.
 */
using System.Numerics;
using SkyPatrol.Content.Vehicles;

namespace SkyPatrol.Bench;

/// <summary>Cost of the vehicle kit: one roster car's fixed step (controller, four wheels, body), and many cars.</summary>
public sealed class VehicleBench : IBenchmark
{
    public string Name => "Vehicle";

    public void Run(BenchContext ctx)
    {
        double one = Measure(ctx, 1);
        double many = Measure(ctx, 20);
        // Subtracting the one-car time cancels the costs both worlds share, such as the ground; 19
        // cars were added, and 1000 turns milliseconds into microseconds.
        Console.WriteLine($"per extra car: {(many - one) / 19.0 * 1000.0:F1} µs per fixed step");
    }

    static double Measure(BenchContext ctx, int cars)
    {
        var world = new World(3);
        world.MakeCurrent();
        var g = new GameObject(world, "Ground");
        g.Transform.Position = new Vector3(0, -1, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(4000, 2, 4000);
        var list = new List<VehicleController>();
        for (int i = 0; i < cars; i++)
        {
            var car = PoliceCarFactory.Build(world, i % PoliceCarFactory.RosterCount);
            car.Transform.Position = new Vector3((i % 5) * 60f - 120f, 0.05f, (i / 5) * 60f - 120f);
            var vc = car.GetComponent<VehicleController>();
            list.Add(vc);
        }
        // Settle, then drive in circles with a little handbrake now and then so the tyres work.
        world.StepSeconds(1.5f, 0.02f);
        foreach (var vc in list) { vc.ThrottleInput = 0.7f; vc.SteerInput = 0.35f; }
        world.StepSeconds(3f, 0.02f);
        int frame = 0;
        var (ms, bytes) = ctx.Measure($"{cars} car(s): frame with one fixed step", 600, () =>
        {
            frame++;
            // Brakes on frames 1 to 89, releases on 90 to 269, then repeats every 270 frames.
            float hb = (frame / 90) % 3 == 0 ? 1f : 0f;
            for (int i = 0; i < list.Count; i++) list[i].HandbrakeInput = hb;
            world.Frame(0.02f);
        }, warmup: 120);
        world.Dispose();
        return ms;
    }
}
