namespace SkyPatrol.Game;

/// <summary>
/// A car's flight tunables. The code defaults lift five times the car's weight, which makes every car
/// shoot upwards; the roster keeps lift a little above weight so the stick's pitch governs climb and dive.
/// </summary>
public readonly record struct FlightTuning(float PlaneForce, float DampenAmount, float AntiGravAdjustment, float EnginePercent, bool DoFullRotations)
{
    public static readonly FlightTuning CodeDefaults = new(4500f, 0.96f, 5f, 0f, true);

    /// <summary>
    /// Per roster car: heavier cruisers a touch less thrust, the light interceptors a touch more; all keep
    /// full rotations (rolls and loops) and lift just over weight so they take off from a straight road.
    /// EnginePercent stays low: its fourth power is clamped to 0.2..0.45, so anything up to 0.67 gives the
    /// gentlest rotation gain, 0.75 a livelier one.
    /// </summary>
    public static FlightTuning ForRosterCar(int index) => index switch
    {
        0 => new(4500f, 0.96f, 1.12f, 0.6f, true),   // patrol sedan: the reference feel
        1 => new(4300f, 0.96f, 1.08f, 0.6f, true),    // SUV: heavier, steadier
        2 => new(4800f, 0.96f, 1.12f, 0.72f, true),  // interceptor: quick
        3 => new(4600f, 0.96f, 1.18f, 0.7f, true),    // hatch: floaty, nimble
        4 => new(5000f, 0.96f, 1.12f, 0.75f, true),  // reward car: the fastest
        5 => new(4200f, 0.96f, 1.08f, 0.6f, true),    // van: slow and sure
        6 => new(5200f, 0.965f, 1.15f, 0.75f, true),  // hyper car: top of the range
        _ => new(4500f, 0.96f, 1.12f, 0.6f, true),
    };
}
