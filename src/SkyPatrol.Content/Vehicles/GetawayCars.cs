using System.Numerics;
using SkyPatrol.Content.Traffic;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Content.Vehicles;

/// <summary>
/// The suspects' cars as the pursuit uses them: the police-car assembly (vehicle kit, flight model, wings and jets,
/// water handling) with a suspect's looks, the suspect driver on a navigation agent, and smoke and fire that the
/// damage switches on.
/// </summary>
public static class GetawayCars
{
    /// <summary>Ground top speed per car, m/s (about 63 and 85 mph): a police car can close in. The van needs the head
    /// room: the driver eases off at half throttle when a corner is near, and a take-off asks for 25 m/s held 2 s.</summary>
    public static readonly float[] TopSpeed = { 28f, 38f };
    public static readonly string[] Names = { "Getaway coupé", "Flying van" };

    public static Template TemplateFor(int kind) => new("Suspect" + kind, w => Build(w, kind));

    public static GameObject Build(World world, int kind)
    {
        var car = PoliceCarFactory.BuildSuspect(world, kind);
        var parts = car.GetComponent<PoliceCarParts>();
        var kit = parts.Controller;
        kit.MaxSpeed = TopSpeed[Math.Clamp(kind, 0, TopSpeed.Length - 1)];
        kit.HighSpeedSteerAngle = 14f;
        kit.HighSpeedSteerSpeed = 30f;
        kit.TorqueFadeStart = 0.75f;
        if (kind == 1) kit.MotorTorque = 6800f;
        car.AddComponent<VehicleKitLink>();

        // Knocks against the city wear a suspect down only a little (a 25 m/s crash takes 0.06); rams by the
        // police and weapons are what stop it, in the pursuit.
        var damage = parts.Damage;
        damage.MinImpactSpeed = 10f;
        damage.DamagePerSpeed = 0.004f;
        car.AddComponent<RamDamage>();

        var agent = car.AddComponent<NavMeshAgent>();
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.Speed = 28f;
        agent.Acceleration = 12f;
        agent.AreaMask = GPSHandler.RouteAreaMask;
        agent.PlacementRange = 30f;

        var ai = car.AddComponent<AIController>();
        ai.NavAgent = agent;
        // What the probes see: the city, the traffic, other suspects and the player; never triggers.
        ai.AvoidLayers = LayerMask.GetMask("Default", "Road", "Building", "Props", "Traffic", "AI", "Vehicle", "Player");
        // Ahead they look only far enough to swerve round a car: farther, and every car ahead in a busy street
        // holds them to its pace (and the van, which must hold 25 m/s for 2 s to take off, never would).
        ai.AvoidForwardDistance = kind == 0 ? 10f : 8f;
        ai.AvoidForwardLeftDistance = 9f;
        ai.AvoidForwardRightDistance = 9f;
        ai.AvoidRightDistance = 3.2f;
        ai.AvoidLeftDistance = 3.2f;
        ai.AvoidDownDistance = 25f;
        ai.AvoidUpDistance = 10f;
        ai.AvoidBackwardDistance = 6f;
        // Backing out is for a nose against something (the probes start mid-car, 2 m behind the bumper), and only
        // until there is room to turn: a suspect reversing until nothing is within 50 m backs across junctions.
        ai.BoxedInDistance = 4.5f;
        // In the air a tower must show up in time to climb over it: at 37 m/s, three seconds ahead.
        ai.AvoidForwardFlyingDistance = 110f;
        ai.ReverseClearDistance = 9f;
        // Landing spots are checked against the city's buildings and ground; roofs are the buildings' tops.
        ai.LandingRules.Blockers = LayerMask.GetMask("Building", "Road");
        ai.LandingRules.Roofs = LayerMask.GetMask("Building");
        ai.LandingRules.AreaMask = GPSHandler.RouteAreaMask;
        // Half lock for a car 90° off its route turns too wide for the city's blocks: it ran into the corner
        // buildings of its first junction. Full lock from 60° off.
        ai.SteerGain = 3f;

        FlyingCarSetup.Equip(car, RosterCars.Pieces(parts), FlightTuning.ForRosterCar(kind == 0 ? 0 : 4), isPlayer: false);
        car.AddComponent<JetGlow>().Parts = parts;
        ai.FindParts();

        // Heavier than a traffic car's: a chased car in trouble must read from 50 m back.
        var smoke = ai.SmokeParticles = Effect(world, TrafficEffects.Smoke, car.Transform, new Vector3(0f, 1.1f, 1.3f), 10f);
        smoke.Main.StartSize = new MinMax(0.9f, 1.7f);
        smoke.Main.StartColor = new MinMaxColor(new Color(0.32f, 0.31f, 0.3f, 0.85f), new Color(0.5f, 0.48f, 0.46f, 0.8f));
        smoke.Main.MaxParticles = 90;
        var fire = ai.FireParticles = Effect(world, TrafficEffects.Fire, car.Transform, new Vector3(0f, 1.0f, 1.5f), 34f);
        fire.Main.StartSize = new MinMax(0.8f, 1.5f);
        fire.Main.MaxParticles = 160;
        // A wreck burns for all to see: the same smoke, turned into a column of black smoke over the flames that
        // reads from a street away.
        smoke.Main.MaxParticles = 160;
        ai.DamagedSmoke = new AIController.SmokeLook(smoke.Main.StartSize, smoke.Main.StartColor, 10f);
        ai.WreckSmoke = new AIController.SmokeLook(new MinMax(2.4f, 4.4f),
            new MinMaxColor(new Color(0.1f, 0.09f, 0.09f, 0.9f), new Color(0.24f, 0.22f, 0.21f, 0.85f)), 26f);
        car.SetActive(false);
        return car;
    }

    /// <summary>A damage effect on the bonnet, stopped until the damage starts it.</summary>
    static ParticleSystem Effect(World world, Template template, Transform parent, Vector3 at, float rate)
    {
        var go = world.Instantiate(template, parent);
        go.Transform.LocalPosition = at;
        var ps = go.GetComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Emission.RateOverTime = rate;
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        return ps;
    }
}
