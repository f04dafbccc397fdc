using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// Per-world look of the scene: fog, ambient light, sky colours and the sun. Defaults give the game's warm
/// late-afternoon look. Game code reaches it through <see cref="Active"/> (the running world's settings).
/// </summary>
public sealed class RenderSettings
{
    public static RenderSettings Active => World.Current.Service<RenderSettings>();
    public static RenderSettings Of(World world) => world.Service<RenderSettings>();

    public bool Fog { get; set; } = true;
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.78f, 0.84f, 0.90f);
    public float FogStartDistance { get; set; } = 180f;
    public float FogEndDistance { get; set; } = 1400f;
    public float FogDensity { get; set; } = 0.0015f;

    /// <summary>Ambient light from above, from the horizon and from below (hemispheric).</summary>
    public Color AmbientSkyColor { get; set; } = new(0.52f, 0.60f, 0.74f);
    public Color AmbientEquatorColor { get; set; } = new(0.50f, 0.50f, 0.50f);
    public Color AmbientGroundColor { get; set; } = new(0.36f, 0.33f, 0.29f);
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>Sky gradient: zenith, horizon haze and the colour below the horizon.</summary>
    public Color SkyTopColor { get; set; } = new(0.24f, 0.48f, 0.86f);
    public Color SkyHorizonColor { get; set; } = new(0.80f, 0.86f, 0.92f);
    public Color SkyGroundColor { get; set; } = new(0.62f, 0.68f, 0.72f);
    /// <summary>Size and strength of the glow round the sun in the sky.</summary>
    public float SunGlowSize { get; set; } = 0.5f;
    public float SunGlowIntensity { get; set; } = 0.6f;

    /// <summary>The sun; when none is set the first enabled directional light of the world is used.</summary>
    public Light Sun { get; set; }

    /// <summary>Height of the ground for contact darkening of walls (metres).</summary>
    public float ContactShadowHeight { get; set; } = 2.5f;
    public float ContactShadowStrength { get; set; } = 0.35f;
    /// <summary>Ground plane height used for the contact darkening.</summary>
    public float GroundLevel { get; set; }

    /// <summary>
    /// Multiplies every level-of-detail distance (the lowest graphics tier shortens them).
    /// </summary>
    public float DetailDistanceScale { get; set; } = 1f;

    /// <summary>
    /// Height haze: above <see cref="FogHeightStart"/> metres over <see cref="GroundLevel"/> (taken at the middle of
    /// the line of sight) the fog thins, so every <see cref="FogHeightFalloff"/> metres higher the same fog needs one
    /// more fog distance. A falloff of 0 keeps the fog the same at every height.
    /// </summary>
    public float FogHeightStart { get; set; } = 40f;
    public float FogHeightFalloff { get; set; }

    /// <summary>
    /// How much further than at ground level the fog reaches along a line from height <paramref name="eyeY"/> to
    /// height <paramref name="pointY"/> (1 at and below the start height, growing with the height of the line).
    /// </summary>
    public float FogReach(float eyeY, float pointY)
    {
        if (FogHeightFalloff <= 0f) return 1f;
        float h = 0.5f * (eyeY + pointY) - GroundLevel - FogHeightStart;
        return 1f + MathF.Max(0f, h) / FogHeightFalloff;
    }

    /// <summary>Fog factor between a camera at height <paramref name="eyeY"/> and a point at <paramref name="pointY"/>.</summary>
    public float FogFactor(float distance, float eyeY, float pointY) => FogFactor(distance / FogReach(eyeY, pointY));

    /// <summary>
    /// Distance beyond which nothing at or below height <paramref name="topY"/> shows through the fog from a camera at
    /// <paramref name="eyeY"/>: the haze is thinnest along the highest line, so the top decides.
    /// </summary>
    public float FogOpaqueDistanceAt(float eyeY, float topY) => FogOpaqueDistance * FogReach(eyeY, topY);

    /// <summary>Fog factor at a distance (0 = clear, 1 = fully fogged), the same maths the renderer uses.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 0f;
        return FogMode switch
        {
            FogMode.Linear => Mathf.Clamp01((distance - FogStartDistance) / MathF.Max(1e-3f, FogEndDistance - FogStartDistance)),
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
            _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
    }

    /// <summary>
    /// Distance beyond which fog hides everything (the fog factor is within half a percent of one), so a renderer may
    /// skip geometry there without a visible change; infinity when fog is off or never thickens that much.
    /// </summary>
    public float FogOpaqueDistance
    {
        get
        {
            if (!Fog) return float.PositiveInfinity;
            const float k = 5.3f;   // -ln(0.005)
            return FogMode switch
            {
                FogMode.Linear => FogEndDistance > FogStartDistance ? FogEndDistance : float.PositiveInfinity,
                FogMode.Exponential => FogDensity > 0f ? k / FogDensity : float.PositiveInfinity,
                _ => FogDensity > 0f ? MathF.Sqrt(k) / FogDensity : float.PositiveInfinity,
            };
        }
    }

    /// <summary>The sun in use: the set one if it is enabled, else the first enabled directional light.</summary>
    public Light ResolveSun(World world)
    {
        if (Sun != null && !Sun.IsDestroyed && Sun.IsActiveAndEnabled) return Sun;
        var lights = RenderRegistry.Of(world).Lights;
        for (int i = 0; i < lights.Count; i++) if (lights[i].Type == LightType.Directional) return lights[i];
        return null;
    }
}

public enum LightType { Directional, Point }

/// <summary>A light. The directional sun shines along its transform's forward axis.</summary>
public sealed class Light : Component
{
    internal int RegistrySlot = -1;
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.90f, 0.74f);
    public float Intensity { get; set; } = 1.15f;
    /// <summary>Reach of a point light in metres.</summary>
    public float Range { get; set; } = 10f;
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>
/// A glow sprite (emergency lights, headlights, lamps): a camera-facing additive quad that stays a given size
/// on screen at distance. Enable and disable it to flash it.
/// </summary>
public sealed class LightFlare : Component
{
    internal int RegistrySlot = -1;
    public Color Color { get; set; } = Color.White;
    /// <summary>Size in metres up close.</summary>
    public float Size { get; set; } = 0.6f;
    public float Brightness { get; set; } = 1f;
    /// <summary>Smallest size as a share of the view height, so far lights stay visible.</summary>
    public float MinScreenSize { get; set; } = 0.004f;
    public Vector3 LocalOffset { get; set; }
    public Vector3 WorldPosition => Transform.TransformPoint(LocalOffset);

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>
/// A soft dark patch on the ground under a moving body (cars), so it sits on the road. The ground height comes
/// from <see cref="GroundProbe"/> when set (e.g. a physics ray), else from <see cref="RenderSettings.GroundLevel"/>.
/// </summary>
public sealed class BlobShadow : Component
{
    internal int RegistrySlot = -1;
    /// <summary>Width and length in metres; the soft edge fades out, so make it larger than the body.</summary>
    public Vector2 Size { get; set; } = new(3.4f, 6.6f);
    public float Opacity { get; set; } = 0.55f;
    /// <summary>The shadow fades out by this height above the ground.</summary>
    public float FadeHeight { get; set; } = 25f;
    /// <summary>Returns the ground height below a point, or null when nothing is below.</summary>
    public Func<Vector3, float?> GroundProbe { get; set; }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
