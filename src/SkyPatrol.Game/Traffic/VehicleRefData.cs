namespace SkyPatrol.Game.Traffic;

/// <summary>On every traffic car template: hands the car's parts to the traffic manager when a copy spawns.</summary>
public sealed class VehicleRefData : Component
{
    public List<Transform> Wheels = new();
    public AudioSource HornAudio;
    public GameObject ColliderObj;
    public AICarHandler CarHandlerScript;
    public Rigidbody Rigidbody;
    public GameObject HazardLightsOff;
    public GameObject HazardLightsOn;
}
