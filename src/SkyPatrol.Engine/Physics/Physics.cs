/*
 * Passes physics calls from game code on to the PhysicsScene of the current world. The class
 * stores no state: the private Scene property looks the world up on each use, so the same call can
 * reach a different world once another is made current. Casts and overlaps hand over their
 * arguments unchanged, and the overloads without a hit discard it. Only Linecast derives something
 * first, turning two points into a direction and a length.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Physics;

using SkyPatrol.Engine.Scene;

/// <summary>Physics queries and settings for game code, on the running world's physics.</summary>
public static class Physics
{
    /// <summary>
    /// Default mask of the ray, line and sphere casts and of CheckSphere; the two OverlapSphere
    /// methods start from AllLayers instead.
    /// </summary>
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int AllLayers = LayerMask.Everything;

    /// <summary>
    /// Resolved on each access, not cached. While DispatchContacts runs it makes its own world
    /// current, so queries made inside contact callbacks go to the world that raised them.
    /// </summary>
    static PhysicsScene Scene => World.Current.Physics;

    /// <summary>
    /// Belongs to the current world's scene; setting it here does not carry over to a world made
    /// current later.
    /// </summary>
    public static Vector3 Gravity { get => Scene.Gravity; set => Scene.Gravity = value; }

    public static bool QueriesHitTriggers { get => Scene.QueriesHitTriggers; set => Scene.QueriesHitTriggers = value; }

    /// <summary>
    /// The direction is handed over as given; no length is checked or normalised at this level.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Scene.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>A ray cast that skips the colliders of <paramref name="ignore"/> (a car probing from inside its own body).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction, Rigidbody ignore)
        => Scene.RaycastIgnoring(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction, ignore);

    /// <summary>
    /// Runs the same scene cast as the overload with a hit and drops the result, so it is shorter
    /// to write but no cheaper.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Scene.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Scene.Raycast(start, end - start, out hit, Vector3.Distance(start, end), layerMask, queryTriggerInteraction);

    /// <summary>
    /// Goes through the overload above so that direction and length are derived in one place: from
    /// (0,0,2) to (0,0,12) the direction is (0,0,10) and the distance 10.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Scene.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Fills the caller's array, which can be reused between calls. Go by the returned count, not
    /// the array length, because entries from an earlier call may still be there.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Scene.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Scene.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Scene.SphereCast(origin, radius, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Searches AllLayers by default, so it can return colliders on layers that a cast with default
    /// arguments leaves out.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Scene.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Scene.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction);

    /// <summary>
    /// With default arguments this can answer false where OverlapSphere returns colliders, because
    /// the default masks differ. Pass the same mask to both when they must agree.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Scene.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Applies to both orders of the two layers. A layer outside 0 to 31 logs a warning and changes
    /// nothing.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Scene.IgnoreLayerCollision(layer1, layer2, ignore);
    /// <summary>
    /// Also false for a layer outside 0 to 31, so false does not prove that the layers are valid.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Scene.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Pushes transform changes made since the last step into the physics world, for queries.</summary>
    public static void SyncTransforms() => Scene.SyncTransforms();
}
