using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

/// <summary>
/// The drawing-side culling rules shared by renderers: a camera's culling mask, its per-layer distance (never past
/// where the fog has already hidden everything) and its frustum.
/// </summary>
public static class RenderCulling
{
    /// <summary>How far a layer is drawn: the camera's distance for it, cut at <paramref name="fogOpaqueDistance"/>.</summary>
    public static float DrawDistance(Camera cam, int layer, float fogOpaqueDistance) =>
        MathF.Min(cam.CullDistanceForLayer(layer), fogOpaqueDistance);

    /// <summary>True when something with <paramref name="bounds"/> on <paramref name="layer"/> needs drawing.</summary>
    /// <param name="reach">How much further than its set distances the camera sees (above the haze).</param>
    public static bool ShouldDraw(Camera cam, in Frustum frustum, Vector3 eye, in Bounds bounds, int layer, float fogOpaqueDistance, float reach = 1f)
    {
        if ((cam.CullingMask & (1 << layer)) == 0) return false;
        float d = MathF.Min(cam.CullDistanceForLayer(layer) * reach, fogOpaqueDistance);
        return bounds.SqrDistance(eye) <= d * d && frustum.Intersects(bounds);
    }
}
