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
    public static bool ShouldDraw(Camera cam, in Frustum frustum, Vector3 eye, in Bounds bounds, int layer, float fogOpaqueDistance)
    {
        if ((cam.CullingMask & (1 << layer)) == 0) return false;
        float d = DrawDistance(cam, layer, fogOpaqueDistance);
        return bounds.SqrDistance(eye) <= d * d && frustum.Intersects(bounds);
    }
}
