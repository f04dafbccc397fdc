/*
 * Turns throttle, brake and steer inputs into motor torque, brake torque and steer angle on a list
 * of wheel colliders, once per physics step. A test fills Wheels and sets the inputs; FixedUpdate
 * then uses the signed forward Speed to choose between braking and reversing.
 */
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Tests.Vehicle;

/// <summary>
/// A plain rear-wheel-drive controller on the engine's wheel colliders, standing in for the vehicle kit's
/// controller in tests: throttle drives, negative throttle brakes then reverses, front wheels steer.
/// </summary>
public sealed class TestDriveController : Component, IVehicleController, IVehicleDamage, IVehicleAudio
{
    public float MotorTorque = 1400f;
    public float BrakeTorqueMax = 3000f;
    public float MaxSteer = 30f;
    /// <summary>
    /// Order matters: the first two entries are the front wheels, which steer; the rest are driven.
    /// </summary>
    public readonly List<WheelCollider> Wheels = new();
    public int Repairs;

    public float ThrottleInput { get; set; }
    public float BrakeInput { get; set; }
    public float HandbrakeInput { get; set; }
    public float SteerInput { get; set; }
    public bool ControllerEnabled { get; set; } = true;
    public bool AudioEnabled { get; set; } = true;

    Rigidbody _body;

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    /// <summary>
    /// Signed, so negative when rolling backwards, and 0 without a Rigidbody.
    /// </summary>
    public float Speed => _body == null ? 0f : System.Numerics.Vector3.Dot(_body.Velocity, Transform.Forward);

    public int GroundedWheelCount
    {
        get
        {
            int n = 0;
            foreach (var w in Wheels) if (w.IsGrounded) n++;
            return n;
        }
    }

    public void Repair() => Repairs++;

    protected override void FixedUpdate()
    {
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            bool front = i < 2;
            // Switched off, the wheels roll freely and keep their last steer angle.
            if (!ControllerEnabled) { w.MotorTorque = 0f; w.BrakeTorque = 0f; continue; }
            float t = ThrottleInput;
            // Throttle -0.6 at speed 10 brakes every wheel with 3000 * 0.6 = 1800, in place of
            // BrakeInput. At 0.5 or slower it drives the rear wheels with 1400 * -0.6 = -840.
            bool braking = t < 0f && Speed > 0.5f;
            w.MotorTorque = front || braking ? 0f : MotorTorque * t;
            w.BrakeTorque = braking ? BrakeTorqueMax * -t : BrakeTorqueMax * BrakeInput;
            w.SteerAngle = front ? MaxSteer * SteerInput : 0f;
        }
    }
}
