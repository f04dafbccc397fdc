namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// A car's flight tunables. The code defaults lift five times the car's weight, which makes every car
/// shoot upwards; the roster keeps lift a little above weight so the stick's pitch governs climb and dive.
/// </summary>
public readonly record struct FlightTuning(float PlaneForce, float DampenAmount, float AntiGravAdjustment, float EnginePercent, bool DoFullRotations)
{
    public static readonly FlightTuning CodeDefaults = new(4500f, 0.96f, 5f, 0f, true);

    /// <summary>
    /// Per roster car. Lift is <c>AntiGravAdjustment</c> times the weight from 18 m/s, so 1.06-1.15 leaves a
    /// climb of under 1 m/s hands-off: the nose decides whether the car climbs or dives, and the car still
    /// lifts off a straight road at take-off speed. Top jet speed is PlaneForce x 0.9 x 0.02² / (1 - DampenAmount):
    /// 38 m/s for the van, 40 for the sedan, 45 for the reward car, 53 for the hyper car. EnginePercent sets
    /// the rotation gain through clamp(EnginePercent⁴, 0.2, 0.45): at 40 m/s and full stick 0.62 rolls about
    /// 20°/s, 0.75 about 32°/s and 0.85 about 45°/s; pitch follows the same gain. The starter and the heavy
    /// cars stay gentle, the dearer ones get livelier.
    /// </summary>
    public static FlightTuning ForRosterCar(int index) => index switch
    {
        0 => new(4500f, 0.96f, 1.12f, 0.7f, true),    // patrol sedan: the reference feel
        1 => new(4800f, 0.96f, 1.10f, 0.76f, true),   // interceptor: quick
        2 => new(4300f, 0.96f, 1.08f, 0.66f, true),   // SUV: heavier, steadier
        3 => new(4600f, 0.96f, 1.15f, 0.78f, true),   // hatch: floaty, nimble
        4 => new(4200f, 0.96f, 1.06f, 0.62f, true),   // van: slow and sure
        5 => new(5000f, 0.96f, 1.12f, 0.82f, true),   // reward car: raw jet power
        6 => new(5200f, 0.965f, 1.12f, 0.85f, true),  // hyper car: top of the range
        _ => new(4500f, 0.96f, 1.12f, 0.7f, true),
    };
}
