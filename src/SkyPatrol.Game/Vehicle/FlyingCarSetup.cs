
namespace SkyPatrol.Game.Vehicle;

/// <summary>The pieces of a car's model the flying parts drive.</summary>
public sealed class FlyingCarPieces
{
    public Transform WingLeft, WingRight;
    public ParticleSystem JetFlameLeft, JetFlameRight;
    /// <summary>Emergency lights with their cycles (dark start, lit, dark wait), in seconds.</summary>
    public readonly List<(LightFlare light, float start, float lit, float wait)> SirenLights = new();
    public Transform FirstPersonView, ArrowPoint;
    public GameObject NotEnoughSpaceMessage;
    public AudioClip WindClip, JetLoopClip;
}

/// <summary>
/// Equips a ground car (rigid body, wheels and a controller that implements <see cref="IVehicleController"/>)
/// with everything that makes it a flying police car of the roster.
/// </summary>
public static class FlyingCarSetup
{
    /// <summary>The usual lights of a light bar: two reds and two blues out of phase, plus a fast double flash.</summary>
    public static readonly (float start, float lit, float wait)[] LightBarPattern =
    {
        (0f, 0.25f, 0.25f),      // red outer
        (0.25f, 0.25f, 0f),      // blue outer, opposite phase
        (0f, 0.08f, 0.17f),      // red inner, fast
        (0.25f, 0.08f, 0.17f),   // blue inner, fast
    };

    public static VehicleHandler Equip(GameObject car, FlyingCarPieces pieces, FlightTuning tuning, bool isPlayer)
    {
        var flight = car.GetComponent<FlightHandler>() ?? car.AddComponent<FlightHandler>();
        flight.PlaneForce = tuning.PlaneForce;
        flight.DampenAmount = tuning.DampenAmount;
        flight.AntiGravAdjustment = tuning.AntiGravAdjustment;
        flight.EnginePercent = tuning.EnginePercent;
        flight.DoFullRotations = tuning.DoFullRotations;

        var wings = car.GetComponent<WingStateHandler>() ?? car.AddComponent<WingStateHandler>();
        wings.LeftWing = pieces?.WingLeft;
        wings.RightWing = pieces?.WingRight;
        wings.JetEngineParticlesLeft = pieces?.JetFlameLeft;
        wings.JetEngineParticlesRight = pieces?.JetFlameRight;
        wings.NotENoughSpaceMsg = pieces?.NotEnoughSpaceMessage;
        wings.IsPlayerWingHandler = isPlayer;
        wings.UpdateWingScale();
        flight.WingHandler = wings;

        var water = car.GetComponent<WaterCollisionHandler>() ?? car.AddComponent<WaterCollisionHandler>();
        water.SelfFlightHandler = flight;
        water.SelfRigidbody = car.GetComponent<Rigidbody>();

        var siren = car.GetComponent<SirenHandler>() ?? car.AddComponent<SirenHandler>();
        if (pieces != null)
            foreach (var (light, start, lit, wait) in pieces.SirenLights)
                if (light != null) siren.AddLight(light, start, lit, wait);

        if (car.GetComponent<VehicleNitro>() == null) car.AddComponent<VehicleNitro>();
        if (isPlayer && car.GetComponent<VehicleUserInput>() == null) car.AddComponent<VehicleUserInput>();

        if (pieces?.WindClip != null && flight.WindSource == null)
        {
            var wind = car.AddComponent<AudioSource>();
            wind.Clip = pieces.WindClip;
            wind.Loop = true;
            wind.PlayOnAwake = false;
            wind.Volume = 0f;
            wind.SpatialBlend = isPlayer ? 0f : 1f;
            flight.WindSource = wind;
        }
        if (pieces?.JetLoopClip != null && flight.NitroLoop == null)
        {
            var jet = car.AddComponent<AudioSource>();
            jet.Clip = pieces.JetLoopClip;
            jet.Loop = true;
            jet.PlayOnAwake = false;
            jet.Enabled = false;
            jet.SpatialBlend = isPlayer ? 0f : 1f;
            flight.NitroLoop = jet;
        }

        var handler = car.GetComponent<VehicleHandler>() ?? car.AddComponent<VehicleHandler>();
        handler.VehicleFlightHandler = flight;
        handler.VehicleFirstPersonView = pieces?.FirstPersonView;
        handler.VehicleArrowPosition = pieces?.ArrowPoint;
        flight.FindParts();
        return handler;
    }
}
