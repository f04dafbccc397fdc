using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// What a crash in the player's car feels like, on top of the dent the body takes: a crunch whose loudness
/// follows the impact, sparks where it struck, a short jolt of the view, and smoke from the bonnet after a
/// heavy crash that stays until the car is repaired (garage, flip, a new level). Follows whichever roster car
/// is in use.
/// </summary>
public sealed class CrashFeedback : Component
{
    public AudioSource CrunchSource;
    public AudioClip BigCrunch, SmallCrunch;
    /// <summary>A looping particle effect (content), started on the bonnet after a heavy crash.</summary>
    public Template SmokeTemplate;
    /// <summary>Impacts at or above this speed (m/s) strike sparks and use the big crunch.</summary>
    public float SparkSpeed = 10f;
    /// <summary>Impact speed (m/s) at which the crunch and the shake are at full strength.</summary>
    public float FullImpactSpeed = 30f;
    /// <summary>Below this health the car smokes until it is repaired.</summary>
    public float SmokeHealth = 0.6f;
    /// <summary>Where the smoke leaves the car, in its own space (the bonnet).</summary>
    public Vector3 SmokeOffset = new(0f, 0.9f, 1.7f);

    public static CrashFeedback Instance => World.CurrentOrNull?.Get<CrashFeedback>();

    /// <summary>Crashes felt so far, and how hard the last one was (0..1): for tests and the log.</summary>
    public int Crashes { get; private set; }
    public float LastStrength { get; private set; }
    public bool IsSmoking => _smoke != null && _smoke.ActiveSelf;

    FlightHandler _car;
    VehicleDamage _damage;
    GameObject _smoke;
    ParticleSystem _smokeParticles;

    protected override void Awake() => World.Publish(this);

    protected override void OnDestroy()
    {
        Bind(null);
        World.Unpublish(this);
    }

    protected override void Update()
    {
        var car = LevelManager.Instance?.PlayerFlightHandler;
        if (car != _car) Bind(car);
        // Any repair (garage, flip, the next level) takes the smoke away.
        if (_smoke != null && _smoke.ActiveSelf && (_damage == null || _damage.Health >= SmokeHealth)) _smoke.SetActive(false);
    }

    void Bind(FlightHandler car)
    {
        if (_damage != null) _damage.OnDamaged -= OnDamaged;
        _car = car;
        _damage = car != null ? car.GetComponent<VehicleDamage>() : null;
        if (_damage != null) _damage.OnDamaged += OnDamaged;
        // Made once, when a car first comes into use, so a crash itself allocates nothing.
        if (_smoke == null && car != null && SmokeTemplate != null)
        {
            _smoke = World.Instantiate(SmokeTemplate, car.Transform);
            _smokeParticles = _smoke?.GetComponentInChildren<ParticleSystem>(true);
        }
        if (_smoke != null)
        {
            _smoke.SetActive(false);
            if (car != null) _smoke.Transform.SetParent(car.Transform, false);
        }
    }

    void OnDamaged(float healthLost, float impactSpeed)
    {
        if (!(LevelManager.Instance?.IsInLevel ?? false) || _damage == null) return;
        float k = Math.Clamp((impactSpeed - _damage.MinImpactSpeed) / MathF.Max(1f, FullImpactSpeed - _damage.MinImpactSpeed), 0f, 1f);
        Crashes++;
        LastStrength = k;
        var point = _damage.LastImpactPoint;

        var clip = impactSpeed >= SparkSpeed ? BigCrunch ?? SmallCrunch : SmallCrunch ?? BigCrunch;
        if (CrunchSource != null && clip != null)
        {
            CrunchSource.Transform.Position = point;
            CrunchSource.Pitch = 0.9f + 0.2f * Rand.Value;
            CrunchSource.PlayOneShot(clip, 0.35f + 0.65f * k);
        }
        if (impactSpeed >= SparkSpeed) TrafficLaneManager.Instance?.ActivateSparkAt(point);
        CameraShake.Instance?.Shake(0.25f + 0.75f * k, 0.2f + 0.35f * k);
        if (_damage.Health < SmokeHealth) Smoke();
    }

    void Smoke()
    {
        if (_smoke == null || _car == null) return;
        _smoke.Transform.SetParent(_car.Transform, false);
        _smoke.Transform.LocalPosition = SmokeOffset;
        _smoke.SetActive(true);
        if (_smokeParticles != null)
        {
            float harm = 1f - _damage.Health;
            _smokeParticles.Emission.RateOverTime = 1f + 5f * harm;
            _smokeParticles.Main.StartColor = Color.Lerp(new Color(0.75f, 0.75f, 0.75f), new Color(0.25f, 0.25f, 0.27f), harm);
        }
    }
}
