/*
 * Places the main camera for each mode. SetCameraMode does the one-off work of a change (near
 * plane, menu pose, angle reset, menu music), and LateUpdate then moves the camera every frame by
 * the stored mode. Cutscene has no branch in LateUpdate, so this component leaves the camera still
 * while it lasts. Awake publishes the component, which is what lets Instance find it in the
 * current world, and OnDestroy withdraws it.
 */
using System.Numerics;
using SkyPatrol.Engine;

namespace SkyPatrol.Game;

/// <summary>
/// The camera rig. The menu fly-over and a plain chase view are here; the full chase / first-person rig
/// with its flying view and field-of-view ramps comes with the flying car.
/// </summary>
public sealed class CameraManager : Component
{
    public enum CameraMode { Menu = 0, Cutscene = 1, Ingame = 2 }

    public static readonly Vector3 MenuStartPoint = new(-522.2f, 50f, 233.6f);

    public static CameraManager Instance => World.CurrentOrNull?.Get<CameraManager>();

    public Camera MainCamera;
    public Transform Target;
    public int CameraAngle;
    public CameraMode CurrentCameraMode { get; set; }
    Vector3 _lastPosition;

    protected override void Awake()
    {
        World.Publish(this);
        // A camera assigned beforehand wins over the one on this object. This must come before
        // SetCameraMode, which skips the menu pose when there is no camera.
        MainCamera ??= GetComponent<Camera>();
        SetCameraMode(CameraMode.Menu);
    }

    protected override void OnDestroy() => World.Unpublish(this);

    /// <summary>The menu music starts with the scene; the camera modes pause and resume it.</summary>
    protected override void Start() => SoundManager.Instance?.PlaySound(SoundManager.SoundList.MenuMusic, 1f, 1f, true);

    public void SetCameraMode(CameraMode RequestedMode)
    {
        CurrentCameraMode = RequestedMode;
        if (MainCamera != null) MainCamera.NearClipPlane = 0.2f;
        switch (RequestedMode)
        {
            case CameraMode.Menu:
                if (MainCamera != null)
                {
                    MainCamera.Transform.Position = MenuStartPoint;
                    MainCamera.FieldOfView = 60f;
                }
                SoundManager.Instance?.UnPauseSound(SoundManager.SoundList.MenuMusic);
                break;
            case CameraMode.Cutscene:
            case CameraMode.Ingame:
                CameraAngle = 0;
                SoundManager.Instance?.PauseSound(SoundManager.SoundList.MenuMusic);
                break;
        }
    }

    public void NextCameraAngle() => CameraAngle = CameraAngle == 0 ? 1 : 0;

    public void SeamlessTeleport(Vector3 movement)
    {
        if (MainCamera != null) MainCamera.Transform.Position += movement;
        _lastPosition += movement;
    }

    public void SetLastPositionToCurrent()
    {
        if (MainCamera != null) _lastPosition = MainCamera.Transform.Position;
    }

    protected override void LateUpdate()
    {
        if (MainCamera == null) return;
        var t = MainCamera.Transform;
        switch (CurrentCameraMode)
        {
            case CameraMode.Menu:
            {
                // A slow drift over the west side of the city, looping back to the start.
                var p = t.Position + new Vector3(0f, 0f, -1f) * Time.DeltaTime;
                // At one unit per second the run from z 233.6 to -300 takes about 534 seconds
                // before it jumps back.
                if (p.Z < -300f) p = MenuStartPoint;
                t.Position = p;
                t.Rotation = Rot.Euler(12f, 115f, 0f);
                break;
            }
            case CameraMode.Ingame:
            {
                var target = Target ?? LevelManager.Instance?.PlayerFlightHandler?.Transform;
                if (target == null) break;
                Vector3 back = target.Forward; back.Y = 0f;
                // A car pointing straight up or down leaves almost nothing after Y is dropped, and
                // normalising a zero vector gives NaN, so world +Z stands in.
                back = back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : Vector3.UnitZ;
                Vector3 wanted = target.Position - back * 7.5f + Vector3.UnitY * 2.6f;
                // The weight scales with frame time: at 60 frames per second the camera closes
                // about 13 % of the gap each frame. The clamp stops it overshooting on frames
                // longer than 0.125 s.
                t.Position = Vector3.Lerp(t.Position, wanted, Mathf.Clamp01(Time.DeltaTime * 8f));
                t.LookAt(target.Position + Vector3.UnitY * 1.0f);
                break;
            }
        }
    }
}
