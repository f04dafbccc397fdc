using System.Numerics;
using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.Suspects;

/// <summary>Keeps an aiming mark on whatever lies straight ahead of this object (trigger volumes included).</summary>
public sealed class UpdateAimReticulePosition : Component
{
    public GameObject AimReticule;
    public int AimLayerMask = LayerMask.DefaultRaycastLayers;
    public Quaternion InitialRotation;
    /// <summary>Rides on the player's car (1 above its origin, along its heading) before each cast: the car changes with the garage.</summary>
    public bool FollowPlayerCar;
    /// <summary>True when the last cast hit something.</summary>
    public bool HasAim { get; private set; }
    public Vector3 AimPoint { get; private set; }

    protected override void Awake() => InitialRotation = AimReticule != null ? AimReticule.Transform.Rotation : Quaternion.Identity;

    /// <summary>Sets the mark after creation (content wiring) and takes its rotation as the starting one.</summary>
    public void SetReticule(GameObject mark)
    {
        AimReticule = mark;
        InitialRotation = mark != null ? mark.Transform.Rotation : Quaternion.Identity;
    }

    protected override void LateUpdate()
    {
        var t = Transform;
        if (FollowPlayerCar)
        {
            var car = LevelManager.Instance?.PlayerFlightHandler;
            if (car == null) return;
            var ct = car.Transform;
            t.SetPositionAndRotation(ct.Position + ct.Up, ct.Rotation);
        }
        Aim(t.Position, t.Forward);
    }

    /// <summary>One cast along the aiming direction; moves the mark on a hit, leaves it on a miss.</summary>
    public void Aim(Vector3 from, Vector3 forward)
    {
        HasAim = Physics.Raycast(from, forward, out var hit, 1000f, AimLayerMask, QueryTriggerInteraction.Collide);
        if (!HasAim || AimReticule == null) return;
        AimPoint = hit.Point;
        var mt = AimReticule.Transform;
        var facing = Rot.LookRotation(hit.Normal.LengthSquared() > 1e-6f ? hit.Normal : -forward);
        mt.SetPositionAndRotation(hit.Point, facing * InitialRotation);
    }
}
