/*
 * Ties a suspect's transform to its damage component, beside flags and cached readings that other
 * code must keep current.
 */
namespace SkyPatrol.Game.Suspects;

/// <summary>The bar manager's record of one tracked suspect.</summary>
public sealed class SuspectVehicleData
{
    public Transform Vehicle;
    public VehicleDamage Damage;
    public bool IsDestroyed;
    public bool IsEscaped;
    /// <summary>
    /// Starts at 0 because the constructor doesn't read it from Damage.
    /// </summary>
    public float CachedHealth;
    public float CachedDistance;

    public SuspectVehicleData(Transform InVehicle, VehicleDamage InDamage)
    {
        Vehicle = InVehicle;
        Damage = InDamage;
    }
}
