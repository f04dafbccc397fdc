using System.Globalization;
using System.Numerics;
using SkyPatrol.Game.Audio;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Suspects;

/// <summary>
/// The machine gun and the missiles: ammunition and its labels, cooldowns that dim the fire buttons, the pooled
/// missiles with their homing flight and the pooled explosions. Weapons only hurt suspects while a mode says so
/// (<see cref="WeaponsDealDamage"/>, the pursuit); everywhere else a hit is only its effect and sound.
/// </summary>
public sealed class WeaponManager : Component
{
    public enum WeaponTypes { Missile = 0, Bullet = 1 }
    public enum ExplosionTypes { Explosion1 = 0, Explosion2 = 1, BulletExplosion = 2, GroundExplosion = 3 }

    public const string OutOfAmmoMessage = "[b]Out of ammo![/b] You can still smash into suspects!";
    public const string OutOfAmmoHint = "Restart the level if you want to try again and conserve ammo!";
    public const float DimmedAlpha = 0.3f;
    public const float MissileRechargeSeconds = 15f;
    public const float BulletRechargeSeconds = 1.5f;

    public static WeaponManager Instance => World.CurrentOrNull?.Get<WeaponManager>();

    public float MissileCooldown = 1f;
    public float BulletCooldown = 0.1f;
    public int TotalMissileAmmo = 0;
    public int TotalBulletAmmo = -1;
    public int MaxMissileAmmo = 0;
    public int MaxBulletAmmo = -1;
    public int DefaultPooledMissiles = 5;
    public float MissileMaxAwakeTime = 5f;
    public Template MissileTemplate;
    public UIRect MissileFireButton, BulletFireButton;
    public UILabel MissileAmmoLabel, BulletAmmoLabel;
    public int TotalAwakeMissiles { get; private set; }
    public List<int> DefaultPooledExplosions = new(4);
    public List<Template> ExplosionTemplates = new();
    public List<int> TotalAwakeExplosions { get; private set; }
    public readonly List<MissileData> Missiles = new();
    public readonly List<ExplosionData> Explosions = new();
    public int BulletHitLayerMask = LayerMask.DefaultRaycastLayers;
    public float RemainingMissileCooldown { get; private set; }
    public float RemainingBulletCooldown { get; private set; }
    public float TimeSinceLastMissileCharge;
    public float TimeSinceLastBulletCharge;

    // ---- the launch and damage: ours ----
    /// <summary>A missile homes on the suspect nearest the aim line within this half-angle ahead, degrees.</summary>
    public float LockOnConeDegrees = 25f;
    public float LockOnRange = 600f;
    public float LockOnStrength = 3f;
    /// <summary>Where the missile leaves the car: ahead of its nose and up, in the car's frame.</summary>
    public Vector3 LaunchOffset = new(0f, 1f, 3.6f);
    /// <summary>True while the mode lets weapons hurt suspects.</summary>
    public bool WeaponsDealDamage;
    public float BulletDamage = 0.025f;
    public float MissileDamage = 0.35f;
    public float MissileSplashDamage = 0.25f;
    public float MissileSplashRadius = 10f;
    /// <summary>
    /// Height above a target's origin that missiles steer for, metres: the origin is on the road between the
    /// wheels, and a missile fired from behind that homed on it dived into the tarmac short of the car.
    /// </summary>
    public float MissileAimHeight = 0.8f;
    /// <summary>Longest look-ahead of the homing along the target's velocity, s (0: aim at where it is).</summary>
    public float MissileLeadSeconds = 1.5f;
    /// <summary>How quickly the car's launch speed goes over into the missile's own heading, s (0: never).</summary>
    public float MissileCarrySeconds = 0.6f;
    /// <summary>Pitch gain of the homing against a flying target (2 against one on the road).</summary>
    public float MissileFlyingPitchGain = 5f;
    /// <summary>Shows each shot: one fast streak from the gun towards where it hit (or 400 ahead), and a flash.</summary>
    public ParticleSystem BulletTracer, MuzzleFlash;
    public const float TracerSpeed = 600f;
    /// <summary>What weapons can hurt and missiles home on: the suspects of the level.</summary>
    public readonly List<AIController> Targets = new();
    /// <summary>Bullets that hit something (for tests and the state of play).</summary>
    public int BulletHits { get; private set; }
    public int MissilesLaunched { get; private set; }
    /// <summary>Missiles that struck a suspect still in the chase (tests and the bench).</summary>
    public int MissileHits { get; private set; }
    bool _outOfAmmoShown;

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    protected override void Start()
    {
        for (int i = 0; i < DefaultPooledMissiles; i++) InstantiateMissile();
        TotalAwakeExplosions = new List<int>();
        for (int t = 0; t < DefaultPooledExplosions.Count; t++)
        {
            TotalAwakeExplosions.Add(0);
            for (int k = 0; k < DefaultPooledExplosions[t]; k++) InstantiateExplosion((ExplosionTypes)t);
        }
    }

    // ---------------- each frame ----------------

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (RemainingMissileCooldown > 0f)
        {
            RemainingMissileCooldown -= dt;
            if (RemainingMissileCooldown <= 0f) { RemainingMissileCooldown = 0f; SetAlpha(MissileFireButton, 1f); }
        }
        if (RemainingBulletCooldown > 0f)
        {
            RemainingBulletCooldown -= dt;
            if (RemainingBulletCooldown <= 0f) { RemainingBulletCooldown = 0f; SetAlpha(BulletFireButton, 1f); }
        }
        for (int i = 0; i < Missiles.Count; i++)
        {
            var m = Missiles[i];
            if (!m.IsMissileAwake) continue;
            m.TotalAwakeTime += dt;
            if (m.TotalAwakeTime < MissileMaxAwakeTime) MissileFlightCalculations(m);
            else DestroyMissile(m);
        }
        if (MaxMissileAmmo > 0 && TotalMissileAmmo < MaxMissileAmmo)
        {
            TimeSinceLastMissileCharge += dt;
            if (TimeSinceLastMissileCharge >= MissileRechargeSeconds)
            {
                TimeSinceLastMissileCharge = 0f;
                TotalMissileAmmo++;
                WriteCount(MissileAmmoLabel, TotalMissileAmmo);
            }
        }
        if (MaxBulletAmmo > 0 && TotalBulletAmmo < MaxBulletAmmo)
        {
            TimeSinceLastBulletCharge += dt;
            if (TimeSinceLastBulletCharge >= BulletRechargeSeconds)
            {
                TimeSinceLastBulletCharge = 0f;
                TotalBulletAmmo++;
                WriteCount(BulletAmmoLabel, TotalBulletAmmo);
            }
        }
        // An explosion whose particles have died goes back to the pool.
        for (int i = 0; i < Explosions.Count; i++)
        {
            var e = Explosions[i];
            if (!e.IsExplosionAwake) continue;
            if (e.ExplosionParticleSystem != null && e.ExplosionParticleSystem.IsAlive(true)) continue;
            e.IsExplosionAwake = false;
            int t = (int)e.Type;
            if (TotalAwakeExplosions != null && t < TotalAwakeExplosions.Count && TotalAwakeExplosions[t] > 0) TotalAwakeExplosions[t]--;
        }
    }

    static void SetAlpha(UIRect w, float a) { if (w != null) w.Alpha = a; }

    static readonly string[] CountTexts = BuildCountTexts(1000);

    static string[] BuildCountTexts(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>A count as a label shows it: its decimal value, or "∞" when negative (unlimited).</summary>
    public static string CountText(int count) =>
        count < 0 ? "\u221E" : count < CountTexts.Length ? CountTexts[count] : count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static void WriteCount(UILabel label, int count) { if (label != null) label.Text = CountText(count); }

    // ---------------- firing ----------------

    public void FireBullet()
    {
        if (RemainingBulletCooldown > 0f) return;
        var sm = SoundManager.Instance;
        if (TotalBulletAmmo == 0)
        {
            sm?.PlaySound(SoundManager.SoundList.OutOfAmmoClick, 1f, 1f, false);
            RemainingBulletCooldown = BulletCooldown;
            MaybeShowOutOfAmmo();
            return;
        }
        sm?.PlaySound(SoundManager.SoundList.BulletFire, 1f, 0.5f, false);
        var car = LevelManager.Instance?.PlayerFlightHandler;
        if (car != null)
        {
            var t = car.Transform;
            Vector3 from = t.Position + t.Up;
            float reach = 400f;
            if (Physics.Raycast(from, t.Forward, out var hit, 1000f, BulletHitLayerMask, QueryTriggerInteraction.Ignore))
            {
                DoExplosion(ExplosionTypes.BulletExplosion, hit.Point);
                BulletHits++;
                reach = hit.Distance;
                if (WeaponsDealDamage) Damage(SuspectOf(hit.Collider?.GameObject), BulletDamage, hit.Point);
            }
            ShowShot(t, reach, car.SelfRigidbody);
        }
        if (TotalBulletAmmo > 0)
        {
            TotalBulletAmmo--;
            WriteCount(BulletAmmoLabel, TotalBulletAmmo);
        }
        RemainingBulletCooldown = BulletCooldown;
        if (BulletCooldown > 0f) SetAlpha(BulletFireButton, DimmedAlpha);
    }

    void ShowShot(Transform car, float reach, Rigidbody body)
    {
        Vector3 nose = car.TransformPoint(new Vector3(0f, 1f, 2.6f));
        if (BulletTracer != null)
        {
            var tt = BulletTracer.Transform;
            tt.SetPositionAndRotation(nose, car.Rotation);
            BulletTracer.Main.StartSpeed = TracerSpeed;
            BulletTracer.Main.StartLifetime = Mathf.Clamp(reach / TracerSpeed, 0.02f, 0.7f);
            BulletTracer.Emit(1);
        }
        if (MuzzleFlash != null)
        {
            MuzzleFlash.Transform.SetPositionAndRotation(nose, car.Rotation);
            MuzzleFlash.Emit(2);
        }
    }

    public void FireMissile()
    {
        if (RemainingMissileCooldown > 0f) return;
        if (TotalMissileAmmo == 0)
        {
            SoundManager.Instance?.PlaySound(SoundManager.SoundList.OutOfAmmoClick, 1f, 1f, false);
            MaybeShowOutOfAmmo();
            return;
        }
        var car = LevelManager.Instance?.PlayerFlightHandler;
        if (car == null || !car.IsActiveAndEnabled) return;
        LaunchMissile(car);
    }

    /// <summary>Takes a sleeping missile and sends it off from the car's nose, homing on a suspect ahead if there is one.</summary>
    void LaunchMissile(FlightHandler car)
    {
        var m = GetSleepingMissile();
        if (m?.MissileObj == null) return;
        var t = car.Transform;
        var body = car.SelfRigidbody;
        Vector3 at = t.TransformPoint(LaunchOffset);
        var target = PickTarget(t.Position + t.Up, t.Forward);
        m.TargetObj = target?.GameObject;
        m.TargetBody = target?.GameObject.GetComponent<Rigidbody>();
        m.TargetAI = target;
        m.LockOnValue = target != null ? LockOnStrength : 0f;
        m.PlayerVelocityWhenFired = body != null ? body.Velocity : Vector3.Zero;
        m.TotalAwakeTime = 0f;
        m.WantedDir = Vector2.Zero;
        m.IsMissileAwake = true;
        m.MissileObj.SetActive(true);
        var mb = m.MissileRigidbody;
        if (mb != null)
        {
            mb.Position = at;
            mb.Rotation = t.Rotation;
            mb.IsKinematic = false;
            mb.UseGravity = false;
            mb.Velocity = m.PlayerVelocityWhenFired + t.Forward * 50f;
            mb.AngularVelocity = Vector3.Zero;
        }
        m.MissileObj.Transform.SetPositionAndRotation(at, t.Rotation);
        m.FireParticles?.Play(true);
        TotalAwakeMissiles++;
        MissilesLaunched++;
        SoundManager.Instance?.PlaySound(SoundManager.SoundList.MissileLaunch, 1f, 1f, false);
        RemainingMissileCooldown = MissileCooldown;
        SetAlpha(MissileFireButton, DimmedAlpha);
        if (TotalMissileAmmo > 0)
        {
            TotalMissileAmmo--;
            WriteCount(MissileAmmoLabel, TotalMissileAmmo);
        }
    }

    /// <summary>The live suspect nearest the aim line inside the lock-on cone and range, or none.</summary>
    public AIController PickTarget(Vector3 from, Vector3 aim)
    {
        AIController best = null;
        float bestAngle = LockOnConeDegrees;
        for (int i = 0; i < Targets.Count; i++)
        {
            var s = Targets[i];
            if (s == null || s.IsDestroyed || !s.GameObject.ActiveInHierarchy) continue;
            Vector3 to = s.Transform.Position - from;
            float d = to.Length();
            if (d < 1f || d > LockOnRange) continue;
            float angle = Vec.Angle(aim, to);
            if (angle <= bestAngle) { bestAngle = angle; best = s; }
        }
        return best;
    }

    void MaybeShowOutOfAmmo()
    {
        if (_outOfAmmoShown || TotalBulletAmmo != 0 || TotalMissileAmmo != 0) return;
        _outOfAmmoShown = true;
        var notices = IngameMessageManager.Instance;
        notices?.ShowMessage(OutOfAmmoMessage, 5f, 1f, false);
        notices?.ShowMessage(OutOfAmmoHint, 5f, 1f, false);
    }

    public void SetLevelAmmoCounts(int MissileCount, int BulletCount)
    {
        TotalMissileAmmo = MaxMissileAmmo = MissileCount;
        TotalBulletAmmo = MaxBulletAmmo = BulletCount;
        WriteCount(MissileAmmoLabel, TotalMissileAmmo);
        WriteCount(BulletAmmoLabel, TotalBulletAmmo);
        _outOfAmmoShown = false;
    }

    // ---------------- missiles ----------------

    public void MissileFlightCalculations(MissileData Missile)
    {
        var body = Missile.MissileRigidbody;
        var t = Missile.MissileObj.Transform;
        if (body == null) return;
        if (Missile.TargetObj != null)
        {
            Vector3 pos = t.Position;
            var target = Missile.TargetObj.Transform;
            Vector3 aim = target.Position + target.Up * MissileAimHeight;
            // Lead the target: aim where it will be when the missile gets there (a van flying across the sky is
            // gone from where it was by the time a missile aimed at it arrives).
            var tb = Missile.TargetBody;
            if (tb != null && MissileLeadSeconds > 0f)
            {
                float closing = MathF.Max(20f, body.Velocity.Length());
                aim += tb.Velocity * MathF.Min(MissileLeadSeconds, Vector3.Distance(aim, pos) / closing);
            }
            Vector3 want = Rot.ToEuler(Rot.LookRotation(aim - pos));
            Vector3 have = Rot.ToEuler(body.Rotation);
            float pitchError = GetFixedDegrees(GetFixedDegrees(want.X) - GetFixedDegrees(have.X));
            float yawError = GetFixedDegrees(GetFixedDegrees(want.Y) - GetFixedDegrees(have.Y));
            if (yawError != 0f) Missile.WantedDir.X = Mathf.Clamp(yawError / 180f * 3f, -1f, 1f);
            if (pitchError != 0f) Missile.WantedDir.Y = Mathf.Clamp(pitchError / 180f * 3f, -1f, 1f);
            var player = LevelManager.Instance?.PlayerFlightHandler;
            float k = player != null && player.IsFlying ? 1f : 0.25f;
            float fade = 1f - Missile.TotalAwakeTime / MissileMaxAwakeTime;
            Vector3 right = Rot.Apply(body.Rotation, Vector3.UnitX), up = Rot.Apply(body.Rotation, Vector3.UnitY);
            // A flying target climbs and dives: the missile pitches as keenly as it turns to follow it.
            float pitchGain = Missile.TargetAI != null && Missile.TargetAI.IsFlying ? MissileFlyingPitchGain : 2f;
            Vector3 spin = right * (Missile.LockOnValue * pitchGain * fade * k * Missile.WantedDir.Y)
                         + up * (Missile.LockOnValue * 5f * fade * k * Missile.WantedDir.X);
            body.AngularVelocity = Vec.Lerp(body.AngularVelocity, spin, Mathf.Clamp01(Time.DeltaTime * 50f));
        }
        // The car's speed at launch carries the missile at first, then goes over into its own heading: kept as a
        // fixed push the way the car went, it would carry the missile past a target that turns.
        float carry = MissileCarrySeconds > 0f ? MathF.Exp(-Missile.TotalAwakeTime / MissileCarrySeconds) : 1f;
        Vector3 launch = Missile.PlayerVelocityWhenFired;
        body.Velocity = launch * carry + Rot.Apply(body.Rotation, Vector3.UnitZ) * (50f + launch.Length() * (1f - carry));
    }

    /// <summary>A missile touched something: the suspect it hit (if any) takes the blow, then the missile explodes.</summary>
    public void MissileHit(MissileData Missile, GameObject other)
    {
        if (Missile == null || !Missile.IsMissileAwake) return;
        var struck = SuspectOf(other);
        if (struck != null && !struck.IsDestroyed) MissileHits++;
        if (WeaponsDealDamage) Damage(struck, MissileDamage, Missile.MissileObj.Transform.Position);
        DestroyMissile(Missile);
    }

    public void DestroyMissile(MissileData Missile)
    {
        if (Missile == null || !Missile.IsMissileAwake) return;
        Missile.IsMissileAwake = false;
        Vector3 at = Missile.MissileObj.Transform.Position;
        DoExplosion(ExplosionTypes.Explosion1, at);
        if (WeaponsDealDamage) Splash(at);
        var body = Missile.MissileRigidbody;
        if (body != null)
        {
            body.Position = Vector3.Zero;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        Missile.MissileObj.Transform.Position = Vector3.Zero;
        Missile.FireParticles?.Stop(true);
        // Out of the way of the physics while it sleeps at the origin.
        Missile.MissileObj.SetActive(false);
        TotalAwakeMissiles--;
    }

    void Splash(Vector3 at)
    {
        for (int i = 0; i < Targets.Count; i++)
        {
            var s = Targets[i];
            if (s == null || s.IsDestroyed) continue;
            float d = Vector3.Distance(s.Transform.Position, at);
            if (d < MissileSplashRadius) Damage(s, MissileSplashDamage * (1f - d / MissileSplashRadius), at);
        }
    }

    static AIController SuspectOf(GameObject go) => go?.GetComponentInParent<AIController>();

    void Damage(AIController suspect, float amount, Vector3 at)
    {
        if (suspect == null || suspect.IsDestroyed || amount <= 0f) return;
        suspect.GetComponent<VehicleDamage>()?.TakeDamage(amount, at);
    }

    // ---------------- explosions and pools ----------------

    public void DoExplosion(ExplosionTypes Type, Vector3 Position)
    {
        var e = GetSleepingExplosion(Type);
        if (e != null)
        {
            e.ExplosionObj.Transform.Position = Position;
            e.IsExplosionAwake = true;
            e.ExplosionParticleSystem?.Play(true);
            int t = (int)Type;
            while (TotalAwakeExplosions.Count <= t) TotalAwakeExplosions.Add(0);
            TotalAwakeExplosions[t]++;
        }
        SoundManager.Instance?.PlaySound(SoundManager.SoundList.Explosion1, World.Random.Range(0.9f, 1.1f), 1f, false);
    }

    public MissileData GetSleepingMissile()
    {
        if (TotalAwakeMissiles >= Missiles.Count) return InstantiateMissile();
        for (int i = 0; i < Missiles.Count; i++) if (!Missiles[i].IsMissileAwake) return Missiles[i];
        return InstantiateMissile();
    }

    public ExplosionData GetSleepingExplosion(ExplosionTypes Type)
    {
        TotalAwakeExplosions ??= new List<int>();
        int t = (int)Type;
        while (TotalAwakeExplosions.Count <= t) TotalAwakeExplosions.Add(0);
        if (TotalAwakeExplosions[t] >= GetTotalExplosionsOfType(Type)) return InstantiateExplosion(Type);
        for (int i = 0; i < Explosions.Count; i++)
            if (!Explosions[i].IsExplosionAwake && Explosions[i].Type == Type) return Explosions[i];
        return InstantiateExplosion(Type);
    }

    public MissileData InstantiateMissile()
    {
        GameObject go = MissileTemplate != null ? World.Instantiate(MissileTemplate, Vector3.Zero, Quaternion.Identity) : new GameObject(World, "Missile");
        var m = new MissileData(go);
        go.SetActive(false);
        Missiles.Add(m);
        return m;
    }

    public ExplosionData InstantiateExplosion(ExplosionTypes Type)
    {
        int t = (int)Type;
        var template = t < ExplosionTemplates.Count ? ExplosionTemplates[t] : null;
        GameObject go;
        if (template != null) go = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        else
        {
            go = new GameObject(World, "Explosion " + Type);
            go.AddComponent<ParticleSystem>().Main.PlayOnAwake = false;
        }
        var e = new ExplosionData(go, Type);
        Explosions.Add(e);
        return e;
    }

    public int GetTotalExplosionsOfType(ExplosionTypes Type)
    {
        int n = 0;
        for (int i = 0; i < Explosions.Count; i++) if (Explosions[i].Type == Type) n++;
        return n;
    }

    public static float GetFixedDegrees(float Angle) => Mathf.GetFixedDegrees(Angle);
}
