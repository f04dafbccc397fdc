using SkyPatrol.Game.Core;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// Shows a car's cockpit while the first-person camera rides in it, and turns its steering wheel with the
/// steering. Only a flag check in other views.
/// </summary>
public sealed class CockpitView : Component
{
    public GameObject Cockpit;
    public Transform SteeringWheel;
    public VehicleController Controller;
    /// <summary>Degrees the wheel turns at full lock.</summary>
    public float WheelLock = 120f;

    FlightHandler _self;

    /// <summary>True while this car's cockpit is on screen.</summary>
    public bool IsShown => Cockpit != null && Cockpit.ActiveSelf;

    protected override void LateUpdate()
    {
        if (Cockpit == null) return;
        _self ??= GetComponent<FlightHandler>();
        var cam = CameraManager.Instance;
        bool want = cam != null && cam.CurrentCameraMode == CameraManager.CameraMode.Ingame && cam.CameraAngle == 1
            && LevelManager.Instance?.PlayerFlightHandler == _self && _self != null;
        if (want != Cockpit.ActiveSelf) Cockpit.SetActive(want);
        if (!want || SteeringWheel == null || Controller == null) return;
        SteeringWheel.LocalRotation = Rot.Euler(0f, Controller.SteerInput * WheelLock, 0f);
    }

    protected override void OnDisable()
    {
        if (Cockpit != null) Cockpit.SetActive(false);
    }
}
