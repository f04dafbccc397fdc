
namespace SkyPatrol.Game.Vehicle;

/// <summary>Remembers whether its object is inside water (the main camera uses it for the under-water look).</summary>
public sealed class WaterDetectionHandler : Component
{
    public bool IsInWater;

    int _overlaps;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag(WaterCollisionHandler.WaterTag)) return;
        _overlaps++;
        IsInWater = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.CompareTag(WaterCollisionHandler.WaterTag)) return;
        if (_overlaps > 0) _overlaps--;
        if (_overlaps == 0) IsInWater = false;
    }

    public void ResetState()
    {
        IsInWater = false;
        _overlaps = 0;
    }
}
