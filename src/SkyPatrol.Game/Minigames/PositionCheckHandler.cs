using System.Numerics;

namespace SkyPatrol.Game.Minigames;

/// <summary>Remembers the furthest progress point a race car has passed.</summary>
public sealed class PositionCheckHandler : Component
{
    public PositionCheck lastCheck;

    /// <summary>Progress along the track: the last point's id × 1000 plus the distance travelled past it.</summary>
    public float GetCurrentPosition()
    {
        if (lastCheck == null || lastCheck.IsDestroyed) return 0f;
        return lastCheck.id * 1000f + Vector3.Distance(lastCheck.Transform.Position, Transform.Position);
    }

    public void Clear() => lastCheck = null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag(ModeTags.PosCheck)) return;
        Passed(other.GetComponent<PositionCheck>());
    }

    /// <summary>The car went through a progress point: progress only moves forward.</summary>
    public void Passed(PositionCheck check)
    {
        if (check == null) return;
        if (lastCheck == null || lastCheck.IsDestroyed || lastCheck.id < check.id) lastCheck = check;
    }
}
