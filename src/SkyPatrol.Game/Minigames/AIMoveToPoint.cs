using System.Numerics;

namespace SkyPatrol.Game.Minigames;

/// <summary>Turns a target point into throttle, brake and steering for the car's ground controller.</summary>
public sealed class AIMoveToPoint : Component
{
    public Param2Point myParam2Point;
    /// <summary>The car's own placement.</summary>
    public Transform aiGame;
    public IDriveInputs m_CarControl;

    protected override void Start()
    {
        myParam2Point ??= new Param2Point();
        aiGame ??= Transform;
        m_CarControl ??= FindControls(GameObject);
    }

    /// <summary>The kit controller on a car, as driving inputs.</summary>
    public static IDriveInputs FindControls(GameObject car)
    {
        if (car == null) return null;
        var own = car.GetComponent<IDriveInputs>();
        if (own != null) return own;
        return DriveInputsLink.Find(car);
    }

    void EnsureReady()
    {
        myParam2Point ??= new Param2Point();
        aiGame ??= Transform;
        m_CarControl ??= FindControls(GameObject);
    }

    /// <summary>Drives towards a point; returns the horizontal distance to it.</summary>
    public float Go(Vector3 vGoal)
    {
        EnsureReady();
        myParam2Point.calculParam(aiGame.Position, vGoal, aiGame.EulerAngles.Y);
        var c = m_CarControl;
        if (c != null)
        {
            // Close to the point the racer stops pressing on but keeps its last throttle.
            if (myParam2Point.distanceXZ > 3f) c.ThrottleInput = 1f;
            c.SteerInput = Math.Clamp(myParam2Point.angleXZ / 45f, -1f, 1f);
        }
        return myParam2Point.distanceXZ;
    }

    /// <summary>Chases a scene object (the football) flat out.</summary>
    public void Go(GameObject Ball)
    {
        if (Ball == null) return;
        EnsureReady();
        myParam2Point.calculParam(aiGame.Position, Ball.Transform.Position, aiGame.EulerAngles.Y);
        var c = m_CarControl;
        if (c == null) return;
        c.BrakeInput = 0f;
        c.ThrottleInput = 1f;
        c.SteerInput = Math.Clamp(myParam2Point.angleXZ / 45f, -1f, 1f);
    }

    public void Stop()
    {
        EnsureReady();
        var c = m_CarControl;
        if (c == null) return;
        c.ThrottleInput = 0f;
        c.BrakeInput = 0.6f;
    }
}
