using System.Numerics;

namespace SkyPatrol.Game.Minigames;

/// <summary>A racer waypoint in a chain; the racer aims at a random point near it.</summary>
public sealed class AICheck : Component
{
    public AICheck NextCheck;

    bool _hasPlacement;
    Vector3 _position;
    Quaternion _rotation = Quaternion.Identity;

    protected override void Awake() => CachePlacement();

    /// <summary>Takes the waypoint's placement now (the content calls this after moving a built waypoint).</summary>
    public void CachePlacement()
    {
        _position = Transform.Position;
        _rotation = Transform.Rotation;
        _hasPlacement = true;
    }

    public bool HasPlacement => _hasPlacement;
    public Vector3 CachedPosition => _position;
    public Quaternion CachedRotation => _rotation;

    /// <summary>A point up to <paramref name="DistOK"/> towards -x and -z of the waypoint (zero without a placement).</summary>
    public Vector3 GetGoal(float DistOK)
    {
        if (!_hasPlacement) return Vector3.Zero;
        float a = Rand.Range(0f, DistOK);
        float b = Rand.Range(0f, DistOK);
        return new Vector3(_position.X - a, _position.Y, _position.Z - b);
    }
}
