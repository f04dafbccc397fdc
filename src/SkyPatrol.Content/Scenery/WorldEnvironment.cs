
namespace SkyPatrol.Content.Scenery;

/// <summary>The light of the world: a warm late-afternoon sun, blue sky fading to haze, fog that hides the far clip.</summary>
public static class WorldEnvironment
{
    /// <summary>Sets the world's render settings and adds the sun under <paramref name="parent"/>; returns the sun.</summary>
    public static Light Build(World world, Transform parent = null)
    {
        var rs = RenderSettings.Of(world);
        rs.Fog = true;
        rs.FogMode = FogMode.Linear;
        rs.FogStartDistance = 320f;
        rs.FogEndDistance = 1700f;
        rs.FogColor = new Color(0.80f, 0.86f, 0.92f);
        // The haze thins with height, so the island shows from the air.
        rs.FogHeightStart = 40f;
        rs.FogHeightFalloff = 120f;
        rs.SkyTopColor = new Color(0.26f, 0.50f, 0.88f);
        rs.SkyHorizonColor = new Color(0.82f, 0.88f, 0.94f);
        rs.SkyGroundColor = new Color(0.64f, 0.72f, 0.78f);
        rs.AmbientSkyColor = new Color(0.54f, 0.62f, 0.76f);
        rs.AmbientEquatorColor = new Color(0.55f, 0.54f, 0.52f);
        rs.AmbientGroundColor = new Color(0.40f, 0.37f, 0.32f);
        rs.AmbientIntensity = 0.92f;
        rs.SunGlowSize = 0.5f;
        rs.SunGlowIntensity = 0.7f;
        rs.GroundLevel = 0f;
        rs.ContactShadowHeight = 3f;
        rs.ContactShadowStrength = 0.38f;

        var sun = new GameObject(world, "Sun", parent);
        // low in the west-south-west, shining towards the east-north-east
        sun.Transform.Rotation = Rot.Euler(34f, 58f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.89f, 0.72f);
        light.Intensity = 1.0f;
        rs.Sun = light;
        return light;
    }
}
