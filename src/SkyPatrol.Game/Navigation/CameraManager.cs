using System.Numerics;
using SkyPatrol.Game.Audio;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Navigation;

/// <summary>
/// The game's main camera: a slow fly-over behind the menus, a still cutscene mode, and in a level a chase
/// view or a first-person view of the player's car, with a flying view while the car is in the air. Keeps
/// the sky camera in step, widens the view for wings and jets and shows the under-water overlay.
/// </summary>
public sealed class CameraManager : Component
{
    public enum CameraMode { Menu = 0, Cutscene = 1, Ingame = 2 }

    public static readonly Vector3 MenuStartPoint = new(-522.2f, 50f, 233.6f);
    public const float MenuDriftSpeed = 1f;
    public const float MenuDriftLimitZ = -300f;
    public const float BaseFOV = 60f;
    public const float NearClip = 0.2f;
    public const float FirstPersonNearClip = 0.01f;
    public const float ChaseDistance = 7f;
    public const float ChaseHeight = 2.5f;
    public const float ChaseLookHeight = 2f;
    public const float FlyingBack = 6f;
    public const float FlyingUp = 2.75f;
    public const float VelocitySmoothing = 5f;
    public const float HeadingSmoothing = 3f;
    public const float HeightSmoothing = 5f;
    public const float FlyingRotationSmoothing = 2f;
    public const float MinHeadingSpeed = 1f;
    public const float DegreesPerRadian = 57.29578f;

    public static CameraManager Instance => World.CurrentOrNull?.Get<CameraManager>();

    public Camera MainCamera;
    public Camera SkyboxCamera;
    public Camera UICamera;
    public Camera MinimapCamera;
    public Transform PlayerCar;
    public Transform PlayerCarFirstPerson;
    public NoiseEffect CameraNoiseEffect;
    public GrayscaleEffect CameraGrayscaleEffect;
    public GameObject UnderwaterUIOverlay;
    public int CameraAngle;
    public Rigidbody MainCameraRigidbody;
    /// <summary>Where the menu fly-over looks (the scene is silent on it; this looks across the city).</summary>
    public Quaternion MenuRotation = Rot.Euler(12f, 115f, 0f);

    public Vector3 LastPosition;
    public Vector3 LastVelocity;
    public float LastTargetAngle;
    public bool UnderwaterEffectActive;
    public float TimeSinceLastWing = 1f;
    public float ActiveFOVFull = BaseFOV;
    public bool IsHalfFOVMode;

    /// <summary>The driver's head turn in the first-person view.</summary>
    public readonly CockpitLook Look = new();

    public CameraMode CurrentCameraMode { get; set; }
    public WaterDetectionHandler MainCameraWaterDetectionHandler { get; private set; }

    protected override void Awake()
    {
        World.Publish(this);
        FindCameraParts();
        SetCameraMode(CameraMode.Menu);
    }

    protected override void Start()
    {
        FindCameraParts();
        // The rig set its mode before the scene handed it a camera: apply it now.
        if (MainCamera != null) SetCameraMode(CurrentCameraMode);
        SoundManager.Instance?.PlaySound(SoundManager.SoundList.MenuMusic, 1f, 1f, true);
    }

    protected override void OnDestroy() => World.Unpublish(this);

    /// <summary>Finds (or adds) the camera's kinematic body and water probe.</summary>
    void FindCameraParts()
    {
        MainCamera ??= GetComponent<Camera>();
        if (MainCamera == null) return;
        var go = MainCamera.GameObject;
        if (MainCameraRigidbody == null)
        {
            MainCameraRigidbody = go.GetComponent<Rigidbody>();
            if (MainCameraRigidbody == null && go.GetComponent<Collider>() == null)
            {
                MainCameraRigidbody = go.AddComponent<Rigidbody>();
                MainCameraRigidbody.IsKinematic = true;
                MainCameraRigidbody.UseGravity = false;
                // A small trigger so the camera notices the sea; on a layer that rays and the car's checks skip.
                var probe = go.AddComponent<SphereCollider>();
                probe.Radius = 0.15f;
                probe.IsTrigger = true;
                int ignore = World.Layers.NameToLayer("Ignore Raycast");
                if (ignore >= 0) go.Layer = ignore;
            }
        }
        MainCameraWaterDetectionHandler ??= go.GetComponent<WaterDetectionHandler>() ?? go.AddComponent<WaterDetectionHandler>();
    }

    // ---------------- modes ----------------

    public void SetCameraMode(CameraMode RequestedMode)
    {
        CurrentCameraMode = RequestedMode;
        Look.Reset();
        if (MainCamera != null) MainCamera.NearClipPlane = NearClip;
        UpdateFOV(false);
        SetCameraFOV(BaseFOV);
        switch (RequestedMode)
        {
            case CameraMode.Menu:
                EffectsOff();
                if (MainCamera != null) PlaceCamera(MenuStartPoint, MenuRotation);
                SetInterpolation();
                SoundManager.Instance?.UnPauseSound(SoundManager.SoundList.MenuMusic);
                MinimapCamera?.GameObject.SetActive(false);
                break;
            case CameraMode.Cutscene:
            case CameraMode.Ingame:
                CameraAngle = 0;
                // Start the chase view behind the car as it was placed, not along whatever heading the last
                // drive left behind (a standing car keeps that heading, which put the camera in front of it).
                var car = CarTransform;
                if (car != null)
                {
                    var f = car.Forward;
                    if (f.X * f.X + f.Z * f.Z > 1e-6f) LastTargetAngle = MathF.Atan2(f.X, f.Z) * DegreesPerRadian;
                    LastVelocity = Vector3.Zero;
                    LastPosition = car.Position;
                }
                EffectsOff();
                SetInterpolation();
                SoundManager.Instance?.PauseSound(SoundManager.SoundList.MenuMusic);
                MinimapCamera?.GameObject.SetActive(true);
                break;
        }
    }

    void EffectsOff()
    {
        if (CameraNoiseEffect != null) CameraNoiseEffect.Enabled = false;
        if (CameraGrayscaleEffect != null) CameraGrayscaleEffect.Enabled = false;
    }

    void SetInterpolation()
    {
        if (MainCameraRigidbody != null) MainCameraRigidbody.Interpolation = RigidbodyInterpolation.Extrapolate;
    }

    void PlaceCamera(Vector3 position, Quaternion rotation)
    {
        var t = MainCamera.Transform;
        t.SetPositionAndRotation(position, rotation);
        if (MainCameraRigidbody != null) { MainCameraRigidbody.Position = position; MainCameraRigidbody.Rotation = rotation; }
    }

    // ---------------- field of view ----------------

    public void UpdateFOV(bool UseHalfed)
    {
        IsHalfFOVMode = UseHalfed;
        float fov = BaseFOV + (UseHalfed ? 0.5f : 1f) * (ActiveFOVFull - BaseFOV);
        if (MainCamera != null) MainCamera.FieldOfView = fov;
        if (SkyboxCamera != null) SkyboxCamera.FieldOfView = fov;
    }

    public void SetCameraFOV(float Amount)
    {
        ActiveFOVFull = Amount;
        UpdateFOV(IsHalfFOVMode);
    }

    /// <summary>The field of view the player sees now.</summary>
    public float EffectiveFOV => BaseFOV + (IsHalfFOVMode ? 0.5f : 1f) * (ActiveFOVFull - BaseFOV);

    // ---------------- camera angle ----------------

    public void NextCameraAngle()
    {
        int old = CameraAngle;
        CameraAngle++;
        if (CameraAngle > 1) CameraAngle = 0;
        Look.Reset();
        if (CurrentCameraMode != CameraMode.Ingame) return;
        if (old == 0)
        {
            if (MainCamera != null) MainCamera.NearClipPlane = FirstPersonNearClip;
            UpdateFOV(true);
        }
        else
        {
            if (MainCamera != null) MainCamera.NearClipPlane = NearClip;
            UpdateFOV(false);
        }
    }

    // ---------------- world shift ----------------

    public void SeamlessTeleport(Vector3 Movement)
    {
        LastPosition += Movement;
        if (MainCamera == null) return;
        var p = MainCamera.Transform.Position + Movement;
        MainCamera.Transform.Position = p;
        if (MainCameraRigidbody != null) MainCameraRigidbody.Position = p;
    }

    public void SetLastPositionToCurrent()
    {
        if (MainCamera != null) LastPosition = MainCamera.Transform.Position;
    }

    public void SetUnderwaterEffects(bool Active)
    {
        if (Active == UnderwaterEffectActive) return;
        UnderwaterEffectActive = Active;
        UnderwaterUIOverlay?.SetActive(Active);
    }

    // ---------------- the player's car ----------------

    FlightHandler PlayerFlight => LevelManager.Instance?.PlayerFlightHandler;

    Transform CarTransform => PlayerCar ?? PlayerFlight?.Transform;

    /// <summary>The car flies and is in play (a car put away keeps its last flag).</summary>
    bool CarIsFlying
    {
        get
        {
            var f = PlayerFlight;
            return f != null && f.IsFlying && f.GameObject.ActiveInHierarchy;
        }
    }

    // ---------------- each physics step ----------------

    protected override void FixedUpdate()
    {
        if (MainCamera == null) return;
        float dt = Time.DeltaTime;
        var cam = MainCamera.Transform;
        switch (CurrentCameraMode)
        {
            case CameraMode.Ingame:
                if (CameraAngle == 1)
                {
                    var eye = PlayerCarFirstPerson;
                    if (eye != null) Move(HeadPosition(eye), eye.Rotation * Look.Rotation);
                }
                else if (CarIsFlying)
                {
                    var car = CarTransform;
                    if (car != null) Turn(Rot.Lerp(cam.Rotation, car.Rotation, FlyingRotationSmoothing * dt));
                    TimeSinceLastWing = 0f;
                }
                if (MainCameraWaterDetectionHandler != null) SetUnderwaterEffects(MainCameraWaterDetectionHandler.IsInWater);
                break;
            case CameraMode.Menu:
            {
                var p = cam.Position + new Vector3(0f, 0f, -MenuDriftSpeed) * dt;
                if (p.Z < MenuDriftLimitZ) PlaceCamera(MenuStartPoint, cam.Rotation);
                else Move(p, cam.Rotation);
                break;
            }
        }
    }

    void Move(Vector3 position, Quaternion rotation)
    {
        if (MainCameraRigidbody != null && MainCameraRigidbody.IsKinematic && MainCameraRigidbody.IsActiveAndEnabled)
        {
            MainCameraRigidbody.MovePosition(position);
            MainCameraRigidbody.MoveRotation(rotation);
        }
        else MainCamera.Transform.SetPositionAndRotation(position, rotation);
    }

    void PlaceAt(Vector3 position, Quaternion rotation)
    {
        MainCamera.Transform.SetPositionAndRotation(position, rotation);
        if (MainCameraRigidbody != null) { MainCameraRigidbody.Position = position; MainCameraRigidbody.Rotation = rotation; }
    }

    void Turn(Quaternion rotation)
    {
        if (MainCameraRigidbody != null && MainCameraRigidbody.IsKinematic && MainCameraRigidbody.IsActiveAndEnabled)
            MainCameraRigidbody.MoveRotation(rotation);
        else MainCamera.Transform.Rotation = rotation;
    }

    // ---------------- each frame ----------------

    protected override void Update()
    {
        if (MainCamera == null) return;
        if (SkyboxCamera != null) SkyboxCamera.Transform.Rotation = MainCamera.Transform.Rotation;
        if (CurrentCameraMode == CameraMode.Ingame && CameraAngle == 1) StepLook();
        if (CurrentCameraMode != CameraMode.Ingame || CameraAngle != 0 || CarIsFlying) return;
        var car = CarTransform;
        if (car == null) return;
        if (TimeSinceLastWing < 1f) TimeSinceLastWing += Time.DeltaTime;
        UpdateIngameCam(MainCamera.Transform, car, Vector3.Zero, TimeSinceLastWing);
    }

    Vector3 HeadPosition(Transform eye) => Look.IsCentred ? eye.Position : eye.Position + Vector3.Transform(Look.Lean, eye.Rotation);

    /// <summary>Turns the driver's head: right mouse button and move, or the right stick.</summary>
    void StepLook()
    {
        var input = InputSystem.For(World);
        bool dragging = input.GetKey(KeyCode.Mouse1);
        bool stick = !dragging && input.LastDevice == InputDevice.Gamepad;
        Look.Step(input.GetAxis("Mouse X"), input.GetAxis("Mouse Y"), dragging, stick, Time.DeltaTime);
    }

    /// <summary>One chase-view step: follows the car's smoothed direction of travel from behind and above.</summary>
    public void UpdateIngameCam(Transform self, Transform target, Vector3 targetOffset, float LerpValue)
    {
        float dt = Time.DeltaTime;
        // A paused frame has no motion to learn from; dividing by it would poison the smoothing.
        if (dt <= 0f || self == null || target == null) return;
        Vector3 P = target.Position + targetOffset;
        Vector3 v = (P - LastPosition) / dt;
        LastPosition = P;
        v.Y = 0f;
        if (v.Length() > MinHeadingSpeed)
        {
            LastVelocity = Vec.Lerp(LastVelocity, v, dt * VelocitySmoothing);
            LastTargetAngle = MathF.Atan2(LastVelocity.X, LastVelocity.Z) * DegreesPerRadian;
        }
        float yaw = Mathf.LerpAngle(self.EulerAngles.Y, LastTargetAngle, dt * HeadingSmoothing);
        float height = Mathf.Lerp(self.Position.Y, P.Y + ChaseHeight, dt * HeightSmoothing);
        Vector3 D = P - Vector3.Transform(Vector3.UnitZ, Rot.Euler(0f, yaw, 0f)) * ChaseDistance;
        D.Y = height;
        Vector3 pos = Vec.Lerp(self.Position, D, LerpValue);
        Vector3 look = P + Vector3.UnitY * ChaseLookHeight;
        Quaternion rot = Rot.Lerp(self.Rotation, Rot.LookRotation(look - pos), LerpValue);
        self.SetPositionAndRotation(pos, rot);
        if (self == MainCamera?.Transform && MainCameraRigidbody != null)
        {
            MainCameraRigidbody.Position = pos;
            MainCameraRigidbody.Rotation = rot;
        }
    }

    protected override void LateUpdate()
    {
        if (MainCamera == null) return;
        if (CurrentCameraMode == CameraMode.Ingame && CameraAngle == 1)
        {
            // The physics step already moved the camera there; nothing blends rigid bodies between steps, so
            // frames without a step would show the cabin a step behind the car.
            var eye = PlayerCarFirstPerson;
            if (eye == null) return;
            PlaceAt(HeadPosition(eye), eye.Rotation * Look.Rotation);
            // The head turns within the frame; the sky must turn with it, not a frame later.
            if (SkyboxCamera != null) SkyboxCamera.Transform.Rotation = MainCamera.Transform.Rotation;
            return;
        }
        if (CameraAngle != 0 || !CarIsFlying) return;
        var car = CarTransform;
        if (car == null) return;
        Vector3 p = car.Position - car.Forward * FlyingBack + car.Up * FlyingUp;
        MainCamera.Transform.Position = p;
        if (MainCameraRigidbody != null) MainCameraRigidbody.Position = p;
    }
}
