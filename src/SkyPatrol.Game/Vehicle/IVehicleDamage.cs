namespace SkyPatrol.Game.Vehicle;

/// <summary>Body damage of the vehicle kit.</summary>
public interface IVehicleDamage
{
    /// <summary>Restores the body at once.</summary>
    void Repair();
}
