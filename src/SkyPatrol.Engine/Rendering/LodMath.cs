namespace SkyPatrol.Engine.Rendering;

/// <summary>The level-of-detail band maths shared by the renderer and the tests (see <see cref="MeshRenderer.LodFrom"/>).</summary>
public static class LodMath
{
    /// <summary>Share of a renderer shown at a distance for its band: 0 none, 1 all, between them mid-dissolve.</summary>
    public static float Coverage(float distance, float from, float to, float fade)
    {
        if (fade <= 0f) return distance >= from && distance < to ? 1f : 0f;
        float fadeIn = from > 0f ? Math.Clamp((distance - from) / fade, 0f, 1f) : 1f;
        float fadeOut = to < float.PositiveInfinity ? 1f - Math.Clamp((distance - to) / fade, 0f, 1f) : 1f;
        return MathF.Min(fadeIn, fadeOut);
    }

    /// <summary>
    /// How the graphics tier scales detail distances: the lowest tier draws the detailed city and the small things
    /// over a shorter range, the top tiers over the full one.
    /// </summary>
    public static float TierDistanceScale(int tier) => tier <= 0 ? 0.65f : tier == 1 ? 0.85f : 1f;

    /// <summary>
    /// The dissolve of a partly shown renderer: pixels whose ordered-dither value t (0..1) has
    /// (t - threshold) * side &lt; 0 are kept. A level fading out keeps the low values and one fading in the high
    /// values, so two levels that switch at the same distance never both cover a pixel and never both miss one.
    /// </summary>
    public static (float threshold, float side) Dissolve(float distance, float from, float to, float fade)
    {
        float c = Coverage(distance, from, to, fade);
        bool fadingIn = from > 0f && distance < from + fade;
        return fadingIn ? (1f - c, -1f) : (c, 1f);
    }
}
