using SkyPatrol.Content.Sounds;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Content.Vehicles;

/// <summary>
/// The roster as the game scene uses it: each police car from <see cref="PoliceCarFactory"/>, equipped to fly
/// with its own flight tunables, plus the garage prices and the tank size.
/// </summary>
public static class RosterCars
{
    /// <summary>
    /// Coins for car 1 .. 6 (index = car ID - 1). Car 5 is the reward car: its entry is shown as advert progress,
    /// so it carries no price.
    /// </summary>
    public static readonly int[] Prices = { 5000, 10000, 15000, 25000, 0, 40000 };

    /// <summary>
    /// Tank size in metres of travel: about four minutes at the 35-40 m/s of jet flight, or a long city drive.
    /// </summary>
    public const float MaxFuel = 9000f;

    /// <summary>The flight tunables of roster car <paramref name="index"/>.</summary>
    public static FlightTuning Tuning(int index) => FlightTuning.ForRosterCar(index);

    /// <summary>The flying parts of a built car (roster or suspect) as the flight set-up takes them, with the jet sound.</summary>
    public static FlyingCarPieces Pieces(PoliceCarParts parts) => new()
    {
        WingLeft = parts.WingLeft,
        WingRight = parts.WingRight,
        JetFlameLeft = parts.JetFlameLeft,
        JetFlameRight = parts.JetFlameRight,
        FirstPersonView = parts.FirstPersonView,
        ArrowPoint = parts.ArrowPosition,
        JetLoopClip = SoundBank.Get("JetLoop"),
    };

    /// <summary>Builds roster car <paramref name="index"/> under <paramref name="parent"/>, ready to drive and fly.</summary>
    public static GameObject Build(World world, int index, Transform parent)
    {
        var car = PoliceCarFactory.Build(world, index);
        if (parent != null) car.Transform.SetParent(parent, false);
        var parts = car.GetComponent<PoliceCarParts>();
        car.AddComponent<VehicleKitLink>();

        var pieces = Pieces(parts);
        pieces.WindClip = SoundBank.Get("WindLoop");
        var lights = parts.SirenLights ?? System.Array.Empty<LightFlare>();
        for (int i = 0; i < lights.Length; i++)
            pieces.SirenLights.Add((lights[i], At(parts.SirenTimingsStart, i), At(parts.SirenTimingsEnd, i), At(parts.SirenTimingsWait, i)));

        FlyingCarSetup.Equip(car, pieces, Tuning(parts.RosterIndex), isPlayer: true);
        car.AddComponent<JetGlow>().Parts = parts;
        // The camera rides on this car: show it between physics steps so 60 Hz frames over 50 Hz steps don't judder.
        var body = car.GetComponent<Rigidbody>();
        if (body != null) body.Interpolation = RigidbodyInterpolation.Interpolate;
        return car;
    }

    static float At(float[] a, int i) => a != null && i < a.Length ? a[i] : 0.25f;
}
