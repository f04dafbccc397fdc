using System.Numerics;

namespace SkyPatrol.Game.Traffic;

/// <summary>
/// A loose prop: frozen and asleep until the player's car hits it, with its physics off entirely while no
/// camera sees it. Disabling and enabling a released prop puts it back, frozen, where it was placed.
/// </summary>
public sealed class UnfreezeOnCollision : Component
{
    public Rigidbody SelfRigidbody;
    public MeshRenderer SelfRenderer;
    public Collider SelfCollider;
    public Vector3 SpawnPosition;
    public Quaternion SpawnRotation = Quaternion.Identity;
    public bool HasTriggered;

    bool _created;

    protected override void Awake()
    {
        SelfRigidbody = GetComponent<Rigidbody>();
        SelfRenderer = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(true);
        SelfCollider = GetComponent<Collider>() ?? GetComponentInChildren<Collider>(true);
        SpawnPosition = Transform.Position;
        SpawnRotation = Transform.Rotation;
        Hide();
        ResetObj(true);
        _created = true;
    }

    public void ResetObj(bool InitCall)
    {
        if (!HasTriggered && !InitCall) return;
        HasTriggered = false;
        var body = SelfRigidbody;
        if (body == null) return;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        if (!InitCall)
        {
            Transform.SetPositionAndRotation(SpawnPosition, SpawnRotation);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        else body.SolverIterations = 1;
        body.Sleep();
    }

    protected override void OnEnable()
    {
        if (_created && HasTriggered) ResetObj(false);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (HasTriggered) return;
        var other = collision.Collider;
        if (other == null) return;
        // The player's collider may sit on a child of the tagged car.
        bool player = other.CompareTag("Player") || (other.AttachedRigidbody != null && other.AttachedRigidbody.CompareTag("Player"));
        if (!player) return;
        var body = SelfRigidbody;
        if (body == null) return;
        body.Constraints = RigidbodyConstraints.None;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.UseGravity = true;
        body.WakeUp();
        HasTriggered = true;
        GiveBackTheCarsSpeed(collision, body, other.AttachedRigidbody);
    }

    /// <summary>
    /// The step that found the contact met a locked, immovable prop, so it stopped the car dead (a bin stopped it
    /// from 70 mph). Now that the prop is loose, the car gets back the speed it had as they met, less what a body
    /// this light can take from it, and the prop goes off with the car.
    /// </summary>
    static void GiveBackTheCarsSpeed(Collision collision, Rigidbody prop, Rigidbody car)
    {
        if (car == null || car.IsKinematic) return;
        // The prop was still, so the car's velocity at the contact as they met is the pair's relative velocity.
        Vector3 before = collision.RelativeVelocity;
        float mc = car.Mass, mp = prop.Mass;
        if (!Vec.IsFinite(before) || !(mc > 0f) || !(mp > 0f)) return;
        Vector3 kept = before * (mc / (mc + mp));
        // Never faster than it came, and only along the way it was going.
        if (Vector3.Dot(car.Velocity, before) < Vector3.Dot(kept, before)) car.Velocity = kept;
        prop.Velocity = before;
    }

    protected override void OnBecameVisible()
    {
        var body = SelfRigidbody;
        if (body == null) return;
        // A prop not yet hit stays frozen and asleep whether seen or not: here a sleeping body costs nothing,
        // while switching its collider and body type as it comes into view rebuilt its shapes (garbage every time).
        if (HasTriggered) body.Interpolation = RigidbodyInterpolation.Interpolate;
    }

    protected override void OnBecameInvisible()
    {
        var body = SelfRigidbody;
        if (body == null) return;
        if (HasTriggered) body.Interpolation = RigidbodyInterpolation.None;
    }

    public void Hide() { if (SelfRenderer != null) SelfRenderer.Enabled = false; }
    public void Show() { if (SelfRenderer != null) SelfRenderer.Enabled = true; }
}

/// <summary>Collects the props below it and hides or shows all of them at once.</summary>
public sealed class UnfreezeManager : Component
{
    public static UnfreezeManager Instance => World.CurrentOrNull?.Get<UnfreezeManager>();

    public UnfreezeOnCollision[] UnfreezeRigidbodies = Array.Empty<UnfreezeOnCollision>();

    protected override void Awake() => World.Publish(this, newestWins: true);
    protected override void OnDestroy() => World.Unpublish(this);

    public void PopulateList() => UnfreezeRigidbodies = GetComponentsInChildren<UnfreezeOnCollision>(true);

    public void HideAllPhysicalObjects()
    {
        for (int i = 0; i < UnfreezeRigidbodies.Length; i++) UnfreezeRigidbodies[i]?.Hide();
    }

    public void ShowAllPhysicalObjects()
    {
        for (int i = 0; i < UnfreezeRigidbodies.Length; i++) UnfreezeRigidbodies[i]?.Show();
    }
}
