/*
 * Moves cars through the air on circles around a list of points, spreading the work over frames by
 * what the camera sees. Start calls SpawnVehicles, which destroys the previous cars and makes new
 * ones, and Update then advances the angle of car i and derives its place from point i. The last
 * position is cached with each car and serves both the camera test and the glide towards the
 * circle.
 */
using System.Numerics;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.Traffic;

/// <summary>One flying car circling its centre point.</summary>
public sealed class ActiveSkyTrafficData
{
    public GameObject Vehicle;
    public float FlyAroundRadius;
    public Rigidbody CachedRigidbody;
    public Vector3 CachedPosition;
    public float CurSpinAngle;
    public bool IsClockwise;

    public ActiveSkyTrafficData(GameObject InVehicle, float InFlyAroundRadius)
    {
        Vehicle = InVehicle;
        FlyAroundRadius = InFlyAroundRadius;
        CachedRigidbody = InVehicle?.GetComponent<Rigidbody>();
        CurSpinAngle = Rand.Range(0f, 360f);
        IsClockwise = Rand.Range(0, 2) == 0;
        CachedPosition = InVehicle != null ? InVehicle.Transform.Position : Vector3.Zero;
    }

    public void SetPosition(Vector3 NewPosition)
    {
        // The cached position is updated even when the object is gone, so Update can go on reading
        // it without touching the object.
        if (Vehicle != null && !Vehicle.IsDestroyed) Vehicle.Transform.Position = NewPosition;
        CachedPosition = NewPosition;
    }
}

/// <summary>
/// Flying traffic: one car per designer-placed centre point, circling it on a horizontal circle, banked into
/// the turn. Cars on screen glide every frame; cars off screen are moved one per frame in turn.
/// </summary>
public sealed class SkyTrafficManager : Component
{
    public static SkyTrafficManager Instance => World.CurrentOrNull?.Get<SkyTrafficManager>();

    public List<Transform> FlyAroundPoints = new();
    public List<Template> AIVehicles = new();
    public List<ActiveSkyTrafficData> ActiveVehicles = new();
    public float Speed = 0.5f;

    /// <summary>The camera for the on-screen test; the camera rig's main camera when not set.</summary>
    public Camera ViewCamera;

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    protected override void Start() => SpawnVehicles();

    public void AutoPopulateFlyAroundPoints()
    {
        FlyAroundPoints.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) FlyAroundPoints.Add(Transform.GetChild(i));
    }

    public void SpawnVehicles()
    {
        // Clearing first makes a repeated call replace the cars instead of doubling them.
        CleanupVehicles();
        if (AIVehicles.Count == 0) return;
        for (int i = 0; i < FlyAroundPoints.Count; i++)
        {
            var p = FlyAroundPoints[i];
            if (p == null) continue;
            var template = AIVehicles[Rand.Range(0, AIVehicles.Count)];
            // The same random value is the spawn distance ahead of the point and the radius Update
            // uses later.
            float r = Rand.Range(10f, 100f);
            var copy = World.Instantiate(template, p.Position + p.Forward * r, Quaternion.Identity, p);
            copy.Transform.SetPositionAndRotation(p.Position + p.Forward * r, Quaternion.Identity);
            ActiveVehicles.Add(new ActiveSkyTrafficData(copy, r));
        }
    }

    public void CleanupVehicles()
    {
        for (int i = 0; i < ActiveVehicles.Count; i++)
        {
            var v = ActiveVehicles[i].Vehicle;
            if (v != null && !v.IsDestroyed) World.Destroy(v);
        }
        ActiveVehicles.Clear();
    }

    Camera MainCamera => ViewCamera != null && !ViewCamera.IsDestroyed ? ViewCamera : CameraManager.Instance?.MainCamera;

    protected override void Update()
    {
        int count = ActiveVehicles.Count;
        if (count == 0) return;
        var cam = MainCamera;
        float dt = Time.DeltaTime;
        // An off-screen car moves when the frame number modulo the count equals its index: with 5
        // cars, car 2 moves on frames 2, 7 and 12. The return above keeps the count from being
        // zero here.
        int turn = Time.FrameCount % count;
        for (int i = 0; i < count; i++)
        {
            var car = ActiveVehicles[i];
            if (i >= FlyAroundPoints.Count) break;
            var P = FlyAroundPoints[i];
            bool onScreen = false;
            if (cam != null)
            {
                Vector3 vp = cam.WorldToViewportPoint(car.CachedPosition);
                onScreen = vp.X > 0f && vp.X < 1f && vp.Y > 0f && vp.Y < 1f && vp.Z > 0f;
            }
            // The angle advances before any skip, so a car waiting for its turn does not fall
            // behind. It is used in radians: at a speed of 0.5 a full circle takes about 12.6
            // seconds.
            car.CurSpinAngle += car.IsClockwise ? -dt * Speed : dt * Speed;
            if (!onScreen && i != turn) continue;
            if (P == null) continue;
            float r = car.FlyAroundRadius;
            Vector3 target = P.Position + P.Right * (MathF.Cos(car.CurSpinAngle) * r) + P.Forward * (MathF.Sin(car.CurSpinAngle) * r);
            if (onScreen)
            {
                // Closes about 5% of the gap per frame at 60 frames a second, so a car coming into
                // view glides to its circle instead of jumping.
                car.SetPosition(Vector3.Lerp(car.CachedPosition, target, Mathf.Clamp01(dt * 3f)));
                Vector3 look = P.Position - car.CachedPosition;
                if (car.Vehicle != null && !car.Vehicle.IsDestroyed && look.LengthSquared() > 1e-6f)
                {
                    Vector3 e = Rot.ToEuler(Rot.LookRotation(look));
                    // Facing the centre and then turning by 90 degrees gives the direction of
                    // travel. With an unrotated point and angle 0 the car is on the right and
                    // looks at yaw -90; adding 90 gives 0, along Forward, which is where a growing
                    // angle takes it.
                    e += car.IsClockwise ? new Vector3(0f, -90f, -15f) : new Vector3(0f, 90f, 15f);
                    car.Vehicle.Transform.Rotation = Rot.Euler(e);
                }
            }
            else car.SetPosition(target);
        }
    }
}
