/*
 * Builds the particle effects and the burnt paint that traffic cars share. Each template pairs a
 * name with a function that takes a world, makes a new object in it, adds a particle system
 * through NewSystem, fills in the settings and returns the object. Spark and Explosion turn
 * looping off and throw one burst at time zero, while Smoke and Fire emit at a steady rate. The
 * fields are static, so a template or the material is one shared value for all its users.
 */
using System.Numerics;
using SkyPatrol.Content.Sounds;

namespace SkyPatrol.Content.Traffic;

/// <summary>The shared collision and damage effects of the traffic: spark, smoke, fire, explosion and the burnt paint.</summary>
public static class TrafficEffects
{
    /// <summary>
    /// One shared instance: a change to its colour at run time would show on all cars wearing it.
    /// </summary>
    public static readonly Material BurntMaterial = new("Burnt", new Color(0.09f, 0.08f, 0.08f));

    /// <summary>
    /// World-space particles stay where they were emitted, so smoke and fire trail behind a moving
    /// car instead of being dragged along with it.
    /// </summary>
    static ParticleSystem NewSystem(World world, GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        return ps;
    }

    public static readonly Template Spark = new("TrafficSpark", w =>
    {
        var go = new GameObject(w, "Spark");
        var ps = NewSystem(w, go);
        // Unlike the explosion's sound, a spark does not start by itself; whoever holds it has to
        // play it.
        ps.Main.PlayOnAwake = false;
        ps.Main.Loop = false;
        ps.Main.Duration = 0.3f;
        ps.Main.StartLifetime = new MinMax(0.2f, 0.5f);
        ps.Main.StartSpeed = new MinMax(4f, 11f);
        ps.Main.StartSize = new MinMax(0.05f, 0.14f);
        ps.Main.StartColor = new MinMaxColor(new Color(1f, 0.85f, 0.4f), new Color(1f, 0.55f, 0.15f));
        ps.Main.GravityModifier = 1.5f;
        ps.Main.MaxParticles = 64;
        // With no steady rate, the burst is the sole source: 18 to 30 particles, well under the
        // cap of 64.
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new ParticleBurst(0f, new MinMax(18f, 30f)));
        ps.Shape.Shape = ParticleShape.Sphere;
        ps.Shape.Radius = 0.1f;
        ps.Renderer.Blend = ParticleBlend.Additive;
        ps.Renderer.VelocityScale = 0.04f;
        ps.SizeOverLifetime = new Curve(1f, 0.2f);
        return go;
    });

    public static readonly Template Smoke = new("TrafficSmoke", w =>
    {
        var go = new GameObject(w, "Smoke");
        var ps = NewSystem(w, go);
        ps.Main.StartLifetime = new MinMax(1.8f, 3f);
        ps.Main.StartSpeed = new MinMax(1.2f, 2.4f);
        ps.Main.StartSize = new MinMax(0.6f, 1.1f);
        ps.Main.StartColor = Color.White;
        // Negative gravity makes the puffs rise.
        ps.Main.GravityModifier = -0.15f;
        ps.Main.MaxParticles = 60;
        // At this rate and a life of at most 3 seconds, one or two puffs exist at a time; the cap
        // of 60 matters from about 20 per second.
        ps.Emission.RateOverTime = 0.5f;
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 15f;
        ps.Shape.Radius = 0.3f;
        ps.ColorOverLifetime = new Gradient(new Color(1f, 1f, 1f, 0.8f), new Color(1f, 1f, 1f, 0f));
        ps.SizeOverLifetime = new Curve(0.6f, 2.6f);
        // Smoke rises from the bonnet however the car sits.
        go.Transform.LocalRotation = Rot.Euler(-90f, 0f, 0f);
        return go;
    });

    public static readonly Template Fire = new("TrafficFire", w =>
    {
        var go = new GameObject(w, "Fire");
        var ps = NewSystem(w, go);
        ps.Main.StartLifetime = new MinMax(0.4f, 0.9f);
        ps.Main.StartSpeed = new MinMax(1.5f, 3.5f);
        ps.Main.StartSize = new MinMax(0.5f, 1.0f);
        ps.Main.StartColor = new MinMaxColor(new Color(1f, 0.75f, 0.2f), new Color(1f, 0.35f, 0.05f));
        ps.Main.GravityModifier = -0.3f;
        ps.Main.MaxParticles = 120;
        ps.Emission.RateOverTime = 2f;
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 12f;
        ps.Shape.Radius = 0.5f;
        ps.Renderer.Blend = ParticleBlend.Additive;
        ps.ColorOverLifetime = new Gradient(new Color(1f, 1f, 1f, 1f), new Color(0.6f, 0.1f, 0.02f, 0f));
        ps.SizeOverLifetime = new Curve(1f, 0.3f);
        return go;
    });

    public static readonly Template Explosion = new("TrafficExplosion", w =>
    {
        var go = new GameObject(w, "Explosion");
        var ps = NewSystem(w, go);
        ps.Main.Loop = false;
        ps.Main.Duration = 1f;
        ps.Main.StartLifetime = new MinMax(0.6f, 1.4f);
        ps.Main.StartSpeed = new MinMax(4f, 12f);
        ps.Main.StartSize = new MinMax(1.2f, 2.6f);
        ps.Main.StartColor = new MinMaxColor(new Color(1f, 0.8f, 0.3f), new Color(1f, 0.35f, 0.08f));
        ps.Main.GravityModifier = -0.1f;
        // Drag brakes the fast start of 4 to 12, so the fireball swells and then hangs.
        ps.Main.Drag = 2f;
        ps.Main.MaxParticles = 120;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new ParticleBurst(0f, new MinMax(60f, 80f)));
        ps.Shape.Shape = ParticleShape.Sphere;
        ps.Shape.Radius = 0.8f;
        ps.Renderer.Blend = ParticleBlend.Additive;
        ps.ColorOverLifetime = new Gradient(new Color(1f, 1f, 1f, 1f), new Color(0.25f, 0.2f, 0.2f, 0f));
        ps.SizeOverLifetime = new Curve(0.6f, 1.6f);
        var boom = go.AddComponent<AudioSource>();
        boom.Clip = SoundBank.Get("Explosion1");
        boom.SpatialBlend = 1f;
        boom.MinDistance = 10f;
        boom.MaxDistance = 400f;
        // Sound starts with the object, so spawning the template is enough to hear it.
        boom.PlayOnAwake = true;
        return go;
    });
}
