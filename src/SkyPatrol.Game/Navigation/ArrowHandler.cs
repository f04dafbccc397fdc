using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Navigation;

/// <summary>
/// The 3D arrow that rides on the player's car in races and points at the next checkpoint or ring.
/// It follows the checkpoint race's current checkpoint and the ring race's current ring; tests and other
/// content may hand it a target of their own instead.
/// </summary>
public sealed class ArrowHandler : Component
{
    /// <summary>Where the arrow sits on a car that has no arrow point.</summary>
    public static readonly Vector3 DefaultLocalPosition = new(0f, 2.8f, 0f);

    public static ArrowHandler Instance => World.CurrentOrNull?.Get<ArrowHandler>();

    public bool IsActive;
    /// <summary>The arrow model (this object when not set).</summary>
    public GameObject ArrowObject;
    /// <summary>Replaces the checkpoint race's current checkpoint as the target in mode 2 when set.</summary>
    public Func<Transform> CheckpointTarget;
    /// <summary>Replaces the ring race's current ring as the target in mode 3 when set.</summary>
    public Func<Transform> RingTarget;

    GameObject Arrow => ArrowObject ?? GameObject;

    protected override void Awake()
    {
        if (World.Get<ArrowHandler>() == null) World.Publish(this);
        // Hidden until a race asks for it.
        if (!IsActive) Arrow.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (World.Get<ArrowHandler>() == this) World.Unpublish(this);
    }

    public void SetActive(bool flag)
    {
        IsActive = flag;
        Arrow.SetActive(flag);
        if (flag) SetPosition();
    }

    /// <summary>Rides on the player's car at the car's arrow point.</summary>
    public void SetPosition()
    {
        var car = LevelManager.Instance?.PlayerFlightHandler;
        if (car == null) { Debug.LogWarning("The guide arrow has no player car to ride on"); return; }
        var t = Arrow.Transform;
        t.SetParent(car.Transform, false);
        var point = car.GetComponent<VehicleHandler>()?.VehicleArrowPosition;
        t.LocalPosition = point != null ? point.LocalPosition : DefaultLocalPosition;
        t.LocalRotation = Quaternion.Identity;
    }

    static Transform Of(Component c) => c != null && !c.IsDestroyed ? c.Transform : null;

    protected override void Update()
    {
        if (!IsActive) return;
        var level = LevelManager.Instance;
        if (level == null) return;
        Transform target = level.CurrentLevel switch
        {
            2 => CheckpointTarget != null ? CheckpointTarget() : Of(RaceManager.Instance?.currentPlayerCheck),
            3 => RingTarget != null ? RingTarget() : Of(TimedRaceManager.Instance?.currentCheck),
            _ => null,
        };
        if (target == null || target.GameObject.IsDestroyed) return;
        var t = Arrow.Transform;
        if (Vector3.DistanceSquared(target.Position, t.Position) > 1e-6f) t.LookAt(target.Position);
    }
}
