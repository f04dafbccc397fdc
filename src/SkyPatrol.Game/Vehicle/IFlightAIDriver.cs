namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// The suspect driver as the flight model and water see it; the suspect AI implements this so a chased car
/// flies, reports its wants and sinks like the player's.
/// </summary>
public interface IFlightAIDriver
{
    float WantedThrottle { get; }
    float WantedHorizontal { get; }
    float WantedVertical { get; }
    bool IsDestroyed { get; set; }
    int LevelDataSuspectID { get; }
    void ResetVehicle();
}
