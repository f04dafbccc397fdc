namespace SkyPatrol.Game.Vehicle;

/// <summary>Engine and tyre sounds of the vehicle kit.</summary>
public interface IVehicleAudio
{
    bool AudioEnabled { get; set; }
}
