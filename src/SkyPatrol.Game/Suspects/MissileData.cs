/*
 * Looks up a missile object's components once, at construction, and keeps its flight and homing
 * state beside them. The record and its collision handler point at each other, so a touch reaches
 * WeaponManager with this record.
 */
using System.Numerics;

namespace SkyPatrol.Game.Suspects;

/// <summary>One pooled missile.</summary>
public sealed class MissileData
{
    public GameObject MissileObj;
    public Rigidbody MissileRigidbody;
    public float TotalAwakeTime;
    public bool IsMissileAwake;
    public MissileCollisionHandler SelfCollisionHandler;
    /// <summary>Homing demands: x yaw, y pitch, each -1..1.</summary>
    public Vector2 WantedDir;
    public Vector3 PlayerVelocityWhenFired;
    public ParticleSystem FireParticles;
    public float LockOnValue;
    public GameObject TargetObj;
    /// <summary>The target's body (for the lead) and its driver (is it flying?).</summary>
    public Rigidbody TargetBody;
    public AIController TargetAI;

    public MissileData(GameObject missile)
    {
        MissileObj = missile;
        MissileRigidbody = missile.GetComponent<Rigidbody>();
        TotalAwakeTime = 0f;
        IsMissileAwake = false;
        SelfCollisionHandler = missile.GetComponent<MissileCollisionHandler>();
        // Without this link the handler's Touch returns early and the hit goes unreported.
        if (SelfCollisionHandler != null) SelfCollisionHandler.SelfMissileData = this;
        // Starts kinematic, so gravity and forces cannot move the missile before it is awake.
        if (MissileRigidbody != null) MissileRigidbody.IsKinematic = true;
        WantedDir = Vector2.Zero;
        FireParticles = missile.GetComponentInChildren<ParticleSystem>(true);
    }
}
