using System.Numerics;

namespace SkyPatrol.Desktop.Sound;

/// <summary>How loud a source is in each ear: distance roll-off and panning, blended by how positional it is.</summary>
public static class SpatialGain
{
    /// <summary>
    /// Inverse-distance roll-off: full volume inside <paramref name="minDistance"/>, min/d beyond it,
    /// held at its value from <paramref name="maxDistance"/> on.
    /// </summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        float min = Math.Max(minDistance, 0.01f);
        float max = Math.Max(maxDistance, min);
        float d = Math.Clamp(distance, min, max);
        return min / d;
    }

    /// <summary>Left and right gains for a source at <paramref name="source"/> heard by a listener.</summary>
    public static (float left, float right) Compute(float volume, float spatialBlend, float minDistance, float maxDistance,
        Vector3 source, Vector3 listener, Vector3 listenerForward, Vector3 listenerUp)
    {
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend <= 0f) return (volume, volume);
        Vector3 to = source - listener;
        float dist = to.Length();
        float att = Attenuation(dist, minDistance, maxDistance);
        float pan = 0f;
        if (dist > 1e-4f)
        {
            // y up, z forward, x right: right = up × forward.
            Vector3 right = Vector3.Cross(listenerUp, listenerForward);
            float rl = right.Length();
            if (rl > 1e-6f) pan = Math.Clamp(Vector3.Dot(to / dist, right / rl), -1f, 1f) * blend;
        }
        float g = volume * (1f + (att - 1f) * blend);
        float l = g * MathF.Min(1f, MathF.Sqrt(1f - pan));
        float r = g * MathF.Min(1f, MathF.Sqrt(1f + pan));
        return (l, r);
    }
}
