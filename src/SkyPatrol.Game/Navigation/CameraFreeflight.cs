/*
 * Turns the camera from mouse movement while the right button is held, then moves it along its own
 * updated axes, so flying forward also climbs or dives with the view.
 */
using System.Numerics;

namespace SkyPatrol.Game.Navigation;

/// <summary>A developer camera: look around with the right mouse button held, fly with the movement axes (Shift for speed).</summary>
public sealed class CameraFreeflight : Component
{
    public float speedNormal = 10f;
    public float speedFast = 50f;
    public float mouseSensitivityX = 5f;
    public float mouseSensitivityY = 5f;
    public float rotY;

    protected override void Start()
    {
        // Stops physics from turning a body, if there is one, against the angles set in Update.
        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
    }

    protected override void Update()
    {
        if (Input.GetMouseButton(1))
        {
            // Pitch accumulates in rotY, and the clamp stops short of vertical so the view can't
            // tip over: 88 + 0.5 * 5 = 90.5 becomes 89.5.
            rotY = Mathf.Clamp(rotY + Input.GetAxis("Mouse Y") * mouseSensitivityY, -89.5f, 89.5f);
            float yaw = Transform.LocalEulerAngles.Y + Input.GetAxis("Mouse X") * mouseSensitivityX;
            Transform.LocalEulerAngles = new Vector3(-rotY, yaw, 0f);
        }
        float speed = Input.GetKey(KeyCode.LeftShift) ? speedFast : speedNormal;
        float v = Input.GetAxis("Vertical"), h = Input.GetAxis("Horizontal");
        float dt = Time.DeltaTime;
        if (v != 0f) Transform.LocalPosition += Vector3.Transform(new Vector3(0f, 0f, v * speed * dt), Transform.LocalRotation);
        if (h != 0f) Transform.LocalPosition += Vector3.Transform(new Vector3(h * speed * dt, 0f, 0f), Transform.LocalRotation);
    }
}
