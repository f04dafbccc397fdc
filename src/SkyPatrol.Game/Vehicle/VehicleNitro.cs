using System.Numerics;

namespace SkyPatrol.Game.Vehicle;

/// <summary>A keyboard boost for a rigid body: a push along its forward while the key is held, or a kick per press.</summary>
public sealed class VehicleNitro : Component
{
    public enum Mode { Acceleration = 0, Impulse = 1 }

    public Mode mode = Mode.Acceleration;
    public float value = 10f;
    public float maxVelocity = 50f;
    public KeyCode key = KeyCode.N;
    public Rigidbody m_rigidbody;

    protected override void OnEnable() => m_rigidbody = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (mode != Mode.Impulse || m_rigidbody == null) return;
        if (Input.GetKeyDown(key) && m_rigidbody.Velocity.Length() < maxVelocity)
            m_rigidbody.AddRelativeForce(new Vector3(0f, 0f, value), ForceMode.VelocityChange);
    }

    protected override void FixedUpdate()
    {
        if (mode != Mode.Acceleration || m_rigidbody == null) return;
        if (Input.GetKey(key) && m_rigidbody.Velocity.Length() < maxVelocity)
            m_rigidbody.AddRelativeForce(new Vector3(0f, 0f, value), ForceMode.Acceleration);
    }
}
