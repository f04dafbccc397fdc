using SkyPatrol.Game.Minigames;

namespace SkyPatrol.Content.Modes;

/// <summary>
/// The racers' speed limiter, part of the racer car rather than its driver: the driver always asks for full
/// throttle, so the car holds its speed down while the wheel is turned hard and brakes into a corner taken
/// too fast. Without it the racers run wide at every junction and end up in the buildings.
/// </summary>
public sealed class CornerSpeedLimiter : Component
{
    /// <summary>Top speed with the wheel straight, and with it at full lock, m/s.</summary>
    public float CruiseSpeed = RacerFactory.RacerTopSpeed;
    public float CornerSpeed = 8f;
    /// <summary>Steering below this counts as straight.</summary>
    public float SteerDeadZone = 0.15f;

    VehicleController _car;
    AIMain _driver;

    protected override void Awake()
    {
        _car = GetComponent<VehicleController>();
        _driver = GetComponent<AIMain>();
    }

    protected override void FixedUpdate()
    {
        if (_car == null || _driver == null || _driver.isWaiting || _driver.isFinnish) return;
        float steer = MathF.Abs(_car.SteerInput);
        float t = Mathf.Clamp01((steer - SteerDeadZone) / (1f - SteerDeadZone));
        float limit = CruiseSpeed + (CornerSpeed - CruiseSpeed) * t;
        _car.MaxSpeed = limit;
        float over = _car.Speed - limit;
        _car.BrakeInput = over > 1f ? MathF.Min(1f, over / 4f) : 0f;
    }
}
