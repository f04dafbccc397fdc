namespace SkyPatrol.Engine.Vehicles;

using SkyPatrol.Engine.Scene;

/// <summary>
/// Marks something a car may hit hard without harm, or with only part of it: a goal net that gives, an opponent in
/// a sport that is all about bumping. The hit is still felt (its crunch and jolt); the health lost and the dent are
/// scaled by <see cref="DamageShare"/>. Goes on the object with the collider or on its rigidbody's object.
/// </summary>
public sealed class PaddedContact : Component
{
    /// <summary>Share of the usual damage a hit on this does (0 none .. 1 all).</summary>
    public float DamageShare;
}
