
namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// The player's ground driving: steering from "Horizontal" (fading out as the stick is pulled back),
/// throttle, brake and reverse from the single "Acceleration" axis, handbrake from "Jump".
/// </summary>
public sealed class VehicleUserInput : Component
{
    public IVehicleController Controller;

    protected override void Awake() => Controller ??= GetComponent<IVehicleController>();

    protected override void Update()
    {
        Controller ??= GetComponent<IVehicleController>();
        if (Controller == null) return;
        var input = InputManager.Instance;
        float h = Axis(input, "Horizontal");
        float v = Axis(input, "Vertical");
        float steer = Mathf.Clamp(h, -1f, 1f);
        if (v <= -0.5f) steer *= 2f * (1f - MathF.Abs(v));
        Controller.SteerInput = steer;
        Controller.ThrottleInput = Axis(input, "Acceleration");
        Controller.BrakeInput = 0f;
        Controller.HandbrakeInput = Mathf.Clamp01(Input.GetAxis("Jump"));
    }

    /// <summary>Stops driving input at once (level cleanup, car change).</summary>
    public void Release()
    {
        if (Controller == null) return;
        Controller.SteerInput = 0f;
        Controller.ThrottleInput = 0f;
        Controller.BrakeInput = 0f;
        Controller.HandbrakeInput = 0f;
    }

    static float Axis(InputManager input, string name) =>
        input != null ? input.GetAxis(name) : Mathf.Clamp(Input.GetAxis(name), -1f, 1f);
}
