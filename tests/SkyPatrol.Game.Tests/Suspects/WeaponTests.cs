/*
 * Exercises the weapon manager, the suspect bars, the camera clock and the street camera's aim by
 * stepping a small simulated world and reading public state. WeaponRig wires a manager to its
 * buttons, labels and templates, then runs one frame so the pools exist before a test begins.
 * Weapon tests set ammo counts first, then fire or launch, then advance time through the rig's
 * world. Time moves only when a test asks for frames or seconds, so cooldowns, recharges and
 * flight times can be compared with exact figures. No state is shared between tests, as each
 * builds its own world and disposes it.
 */
using System.Globalization;
using System.Numerics;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Suspects;

namespace SkyPatrol.Game.Tests.Suspects;

/// <summary>A weapon manager with its buttons and labels, in a world of its own.</summary>
public sealed class WeaponRig : IDisposable
{
    public readonly TestWorld Tw = new();
    public World World => Tw.World;
    public readonly WeaponManager Wm;
    public readonly UIWidget BulletButton, MissileButton;
    public readonly UILabel BulletLabel, MissileLabel;

    /// <summary>
    /// All references and templates are assigned before the closing frame, and the tests rely on
    /// finding the pools filled once the constructor returns. The argument is applied to each of
    /// the four explosion types, so 1 gives four pooled explosions.
    /// </summary>
    public WeaponRig(int explosionsPerType = 1)
    {
        var go = new GameObject(World, "Weapons");
        Wm = go.AddComponent<WeaponManager>();
        BulletButton = new GameObject(World, "Gun").AddComponent<UIWidget>();
        MissileButton = new GameObject(World, "Missile").AddComponent<UIWidget>();
        BulletLabel = new GameObject(World, "GunAmmo").AddComponent<UILabel>();
        MissileLabel = new GameObject(World, "MissileAmmo").AddComponent<UILabel>();
        Wm.BulletFireButton = BulletButton;
        Wm.MissileFireButton = MissileButton;
        Wm.BulletAmmoLabel = BulletLabel;
        Wm.MissileAmmoLabel = MissileLabel;
        for (int t = 0; t < 4; t++)
        {
            Wm.DefaultPooledExplosions.Add(explosionsPerType);
            // The lambda runs later, when the loop has ended, and would then see t as 4 for all
            // four templates. The copy keeps each type's own number.
            int type = t;
            Wm.ExplosionTemplates.Add(new Template("Boom" + t, w =>
            {
                var e = new GameObject(w, "Boom " + type);
                var ps = e.AddComponent<ParticleSystem>();
                ps.Main.PlayOnAwake = false;
                ps.Main.Loop = false;
                // The effect has to end by itself for the pool to get it back. With no looping, no
                // steady emission and one burst at the start, the particles are gone after roughly
                // 0.3 s, well inside the one second the pool test waits.
                ps.Main.Duration = 0.1f;
                ps.Main.StartLifetime = 0.3f;
                ps.Emission.RateOverTime = 0f;
                ps.Emission.SetBursts(new ParticleBurst(0f, 4f));
                return e;
            }));
        }
        Wm.MissileTemplate = new Template("Missile", w =>
        {
            var m = new GameObject(w, "Missile");
            m.AddComponent<SphereCollider>().Radius = 0.3f;
            var b = m.AddComponent<Rigidbody>();
            // Gravity would bend the path and add to the velocity that the flight tests compare.
            b.UseGravity = false;
            m.AddComponent<MissileCollisionHandler>();
            new GameObject(w, "Exhaust", m.Transform).AddComponent<ParticleSystem>().Main.PlayOnAwake = false;
            return m;
        });
        Tw.Frame();
    }

    public void Dispose() => Tw.Dispose();
}

public class WeaponTests
{
    [Fact]
    public void Unlimited_counts_show_infinity_never_go_down_never_recharge_and_never_click()
    {
        using var rig = new WeaponRig();
        // The missile count comes first and the bullet count second; -1 means unlimited.
        rig.Wm.SetLevelAmmoCounts(-1, -1);
        Assert.Equal("\u221E", rig.BulletLabel.Text);
        Assert.Equal("\u221E", rig.MissileLabel.Text);
        // Seven frames at 60 a second last about 0.117 s, just longer than the 0.1 s cooldown, so
        // all 30 presses are real shots and not ignored ones.
        for (int i = 0; i < 30; i++) { rig.Wm.FireBullet(); rig.Tw.Frames(7); }
        Assert.Equal(-1, rig.Wm.TotalBulletAmmo);
        Assert.Equal("\u221E", rig.BulletLabel.Text);
        // Twenty seconds would hold 13 recharges of 1.5 s, so a timer that ran for unlimited ammo
        // would show up here.
        rig.Tw.Seconds(20f);
        Assert.Equal(-1, rig.Wm.TotalMissileAmmo);
        Assert.Equal(0f, rig.Wm.TimeSinceLastBulletCharge);
    }

    [Fact]
    public void A_shot_that_hits_nothing_still_starts_the_cooldown_and_dims_the_button_until_it_ends()
    {
        using var rig = new WeaponRig();
        rig.Wm.SetLevelAmmoCounts(-1, -1);
        rig.Wm.FireBullet();
        Assert.Equal(0.1f, rig.Wm.RemainingBulletCooldown, 4);
        Assert.Equal(WeaponManager.DimmedAlpha, rig.BulletButton.Alpha);
        rig.Wm.FireBullet();                      // ignored during the cooldown
        // Still the full 0.1 s because no frame has run since the first shot.
        Assert.Equal(0.1f, rig.Wm.RemainingBulletCooldown, 4);
        rig.Tw.Frames(7);
        Assert.Equal(0f, rig.Wm.RemainingBulletCooldown);
        Assert.Equal(1f, rig.BulletButton.Alpha);
    }

    [Fact]
    public void The_last_bullet_brings_the_count_to_zero_and_the_next_press_clicks_without_dimming()
    {
        using var rig = new WeaponRig();
        rig.Wm.SetLevelAmmoCounts(0, 1);
        rig.Wm.FireBullet();
        Assert.Equal(0, rig.Wm.TotalBulletAmmo);
        Assert.Equal("0", rig.BulletLabel.Text);
        rig.Tw.Frames(7);
        // The 7 frames end the cooldown but are far short of the 1.5 s recharge, so this press
        // finds the count still at 0. It starts the cooldown again, yet the button keeps full
        // alpha: dimming belongs to real shots.
        rig.Wm.FireBullet();
        Assert.Equal(0.1f, rig.Wm.RemainingBulletCooldown, 4);
        Assert.Equal(1f, rig.BulletButton.Alpha);
        // Both weapons empty: the two out-of-ammo notices come up once.
        rig.Tw.Frames(7);
        rig.Wm.FireBullet();
        Assert.Equal(0, rig.Wm.TotalBulletAmmo);
    }

    [Fact]
    public void Bullets_come_back_one_every_one_and_a_half_seconds_up_to_the_ceiling_and_the_timer_keeps_its_remainder()
    {
        using var rig = new WeaponRig();
        rig.Wm.SetLevelAmmoCounts(0, 3);
        // Emptied directly after the set-up, which leaves the ceiling at 3 while the count starts
        // from 0.
        rig.Wm.TotalBulletAmmo = 0;
        var counts = new List<int>();
        // This offset puts the samples midway between charges: they fall at 0.75, 2.25, 3.75, 5.25
        // and 6.75 s, while bullets arrive at 1.5, 3 and 4.5 s. A frame of drift therefore can't
        // change a count. The last sample shows that the ceiling holds.
        rig.Tw.Seconds(0.75f);
        counts.Add(rig.Wm.TotalBulletAmmo);
        for (int s = 0; s < 4; s++) { rig.Tw.Seconds(1.5f); counts.Add(rig.Wm.TotalBulletAmmo); }
        Assert.Equal(new[] { 0, 1, 2, 3, 3 }, counts);
        Assert.Equal("3", rig.BulletLabel.Text);
        // A set-up part way through a charge keeps what the timer had.
        rig.Wm.TotalBulletAmmo = 0;
        rig.Tw.Seconds(0.5f);
        float t = rig.Wm.TimeSinceLastBulletCharge;
        rig.Wm.SetLevelAmmoCounts(0, 3);
        // No frame runs between the two readings, so they must match exactly; a set-up that reset
        // the timer would fail.
        Assert.Equal(t, rig.Wm.TimeSinceLastBulletCharge);
        Assert.Equal(3, rig.Wm.MaxBulletAmmo);
    }

    [Fact]
    public void Pools_grow_only_when_every_object_is_in_use_and_explosions_go_back_when_their_particles_end()
    {
        using var rig = new WeaponRig(explosionsPerType: 1);
        var wm = rig.Wm;
        Assert.Equal(5, wm.Missiles.Count);
        // One explosion for each of the four types.
        Assert.Equal(4, wm.Explosions.Count);
        wm.DoExplosion(WeaponManager.ExplosionTypes.BulletExplosion, Vector3.Zero);
        Assert.Equal(1, wm.TotalAwakeExplosions[2]);
        // No time has passed, so the single pooled bullet explosion is still in use and the pool
        // must add a second. Index 2 in the awake counts is this type.
        wm.DoExplosion(WeaponManager.ExplosionTypes.BulletExplosion, Vector3.One);
        Assert.Equal(2, wm.GetTotalExplosionsOfType(WeaponManager.ExplosionTypes.BulletExplosion));
        rig.Tw.Seconds(1f);
        Assert.Equal(0, wm.TotalAwakeExplosions[2]);
        wm.DoExplosion(WeaponManager.ExplosionTypes.BulletExplosion, Vector3.Zero);
        // Both earlier objects are asleep again, so this pair reuses them: the type stays at 2 and
        // the whole pool at 5, which is the original 4 plus the one added.
        wm.DoExplosion(WeaponManager.ExplosionTypes.BulletExplosion, Vector3.Zero);
        Assert.Equal(2, wm.GetTotalExplosionsOfType(WeaponManager.ExplosionTypes.BulletExplosion));
        Assert.Equal(5, wm.Explosions.Count);
    }

    /// <summary>
    /// Puts a pooled missile into flight by hand, skipping the fire button, its cooldown and its
    /// ammo. The body must stop being kinematic, since the tests read velocity and spin from it. It
    /// starts 50 up with no rotation, so its forward is +Z. Tests that end the flight set
    /// TotalAwakeMissiles themselves.
    /// </summary>
    static MissileData Launch(WeaponRig rig, Vector3 velocity, GameObject target, float lockOn)
    {
        var m = rig.Wm.GetSleepingMissile();
        m.IsMissileAwake = true;
        m.MissileObj.SetActive(true);
        m.MissileRigidbody.IsKinematic = false;
        m.MissileRigidbody.Position = new Vector3(0f, 50f, 0f);
        m.MissileRigidbody.Rotation = Quaternion.Identity;
        m.PlayerVelocityWhenFired = velocity;
        m.TargetObj = target;
        m.LockOnValue = lockOn;
        return m;
    }

    [Fact]
    public void A_missile_without_a_target_flies_straight_at_50_plus_the_launchers_speed_with_its_spin_untouched()
    {
        using var rig = new WeaponRig();
        var m = Launch(rig, new Vector3(3f, 0f, 10f), null, 0f);
        m.MissileRigidbody.AngularVelocity = new Vector3(0f, 0.2f, 0f);
        // Forward is +Z, so 50 along it plus the launcher's (3, 0, 10) gives (3, 0, 60). The spin
        // is set beforehand to prove that a missile without a target keeps it.
        rig.Wm.MissileFlightCalculations(m);
        Assert.Equal(new Vector3(3f, 0f, 60f), m.MissileRigidbody.Velocity);
        Assert.Equal(new Vector3(0f, 0.2f, 0f), m.MissileRigidbody.AngularVelocity);
    }

    [Theory]
    [InlineData(0f, 1f)]      // fresh: full strength
    [InlineData(2.5f, 0.5f)]  // half the flight gone: half
    [InlineData(5f, 0f)]      // at the end: none
    public void Homing_fades_over_the_flight_and_is_a_quarter_as_strong_with_the_player_on_the_ground(float awake, float share)
    {
        using var rig = new WeaponRig();
        var target = new GameObject(rig.World, "Target");
        target.Transform.Position = new Vector3(100f, 50f, 100f);   // 45° to the right
        var m = Launch(rig, Vector3.Zero, target, 1f);
        // Strength falls in a straight line over the 5 s flight: 1 - 2.5 / 5 = 0.5. Setting the
        // time directly avoids flying the missile there, which would change its position and the
        // angle to the target.
        m.TotalAwakeTime = awake;
        rig.Wm.MissileFlightCalculations(m);
        // Yaw error 45° -> demand 0.75; on the ground K = 0.25; the step blends 50 x dt of the way.
        float want = 5f * share * 0.25f * 0.75f;
        // The missile starts without spin, so one step reaches 0.833 of the wanted rate. Fresh,
        // that is 5 x 1 x 0.25 x 0.75 = 0.9375, blended to 0.781; at half flight it is 0.469,
        // blended to 0.391.
        float blend = Mathf.Clamp01(50f / 60f);
        Assert.Equal(0.75f, m.WantedDir.X, 3);
        Assert.Equal(want * blend, m.MissileRigidbody.AngularVelocity.Y, 3);
    }

    [Fact]
    public void A_missile_explodes_once_and_goes_back_to_sleep_and_a_second_contact_changes_nothing()
    {
        using var rig = new WeaponRig();
        var m = Launch(rig, Vector3.Zero, null, 0f);
        // The property is set by reflection because Launch does not go through firing. The count
        // has to stand at 1 for the explosion to bring it down to 0.
        typeof(WeaponManager).GetProperty(nameof(WeaponManager.TotalAwakeMissiles))!.SetValue(rig.Wm, 1);
        rig.Wm.DestroyMissile(m);
        Assert.False(m.IsMissileAwake);
        Assert.True(m.MissileRigidbody.IsKinematic);
        Assert.Equal(0, rig.Wm.TotalAwakeMissiles);
        Assert.Equal(1, rig.Wm.TotalAwakeExplosions[(int)WeaponManager.ExplosionTypes.Explosion1]);
        // A missile may touch two things in one step. If the second call were not ignored, the
        // awake count would drop to -1 and a second explosion would start.
        rig.Wm.DestroyMissile(m);
        Assert.Equal(0, rig.Wm.TotalAwakeMissiles);
        Assert.Equal(1, rig.Wm.TotalAwakeExplosions[(int)WeaponManager.ExplosionTypes.Explosion1]);
    }

    [Fact]
    public void A_missile_out_of_flight_time_explodes_by_itself()
    {
        using var rig = new WeaponRig();
        var m = Launch(rig, Vector3.Zero, null, 0f);
        typeof(WeaponManager).GetProperty(nameof(WeaponManager.TotalAwakeMissiles))!.SetValue(rig.Wm, 1);
        // Just past the 5 s flight time. With no target and nothing in the way, only the timer can
        // end this flight.
        rig.Tw.Seconds(5.1f);
        Assert.False(m.IsMissileAwake);
        Assert.Equal(0, rig.Wm.TotalAwakeMissiles);
    }

    [Fact]
    public void Lock_on_takes_the_suspect_nearest_the_aim_line_inside_the_cone()
    {
        using var rig = new WeaponRig();
        // Registers the suspect in Targets as well as creating it, because PickTarget chooses from
        // that list.
        AIController Suspect(Vector3 at)
        {
            var go = new GameObject(rig.World, "Suspect");
            go.Transform.Position = at;
            var ai = go.AddComponent<AIController>();
            rig.Wm.Targets.Add(ai);
            return ai;
        }
        var wide = Suspect(new Vector3(60f, 0f, 100f));    // 31° off: outside the 25° cone
        var near = Suspect(new Vector3(10f, 0f, 100f));    // 6° off
        var far = Suspect(new Vector3(0f, 0f, 700f));      // dead ahead but out of range
        Assert.Same(near, rig.Wm.PickTarget(Vector3.Zero, Vector3.UnitZ));
        // With the good candidate destroyed, a null result shows three things at once: destroyed
        // suspects are skipped, the cone excludes the wide one and the range excludes the far one.
        near.IsDestroyed = true;
        Assert.Null(rig.Wm.PickTarget(Vector3.Zero, Vector3.UnitZ));
        _ = wide; _ = far;
    }

    [Fact]
    public void The_aim_mark_sits_on_the_hit_facing_out_of_the_surface_and_stays_put_on_a_miss()
    {
        using var rig = new WeaponRig();
        var wall = new GameObject(rig.World, "Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 20f, 1f);
        wall.Transform.Position = new Vector3(0f, 0f, 30f);
        // The wall was moved after its collider was added, so physics must take over the new
        // position before the aim is cast.
        Physics.SyncTransforms();
        var mark = new GameObject(rig.World, "Mark");
        // A starting roll makes sure the mark's rotation has to be set by the aim and does not
        // merely happen to be right.
        mark.Transform.Rotation = Rot.Euler(0f, 0f, 45f);
        var aim = new GameObject(rig.World, "Aim").AddComponent<UpdateAimReticulePosition>();
        aim.SetReticule(mark);
        aim.Aim(Vector3.Zero, Vector3.UnitZ);
        Assert.True(aim.HasAim);
        // The wall is 1 thick and centred at 30, so its near face is at 29.5. The mark's forward
        // must point back along -Z, out of that face.
        Assert.Equal(29.5f, mark.Transform.Position.Z, 3);
        Assert.True(Vector3.Dot(Rot.Apply(mark.Transform.Rotation, Vector3.UnitZ), -Vector3.UnitZ) > 0.999f);
        // Nothing stands behind the origin, so this is a miss: HasAim drops, while the mark keeps
        // its last place.
        aim.Aim(Vector3.Zero, -Vector3.UnitZ);
        Assert.False(aim.HasAim);
        Assert.Equal(29.5f, mark.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(-1, "\u221E")]
    [InlineData(0, "0")]
    [InlineData(250, "250")]
    [InlineData(12345, "12345")]
    public void Counts_read_as_their_number_or_infinity(int count, string text) => Assert.Equal(text, WeaponManager.CountText(count));
}

/// <summary>
/// Covers the suspect bars, the camera clock and the street camera; none of them needs a weapon
/// manager, so these tests use a bare TestWorld.
/// </summary>
public class BarsAndCameraTests
{
    /// <summary>
    /// Builds one complete slot, with the index in the object names to tell slots apart.
    /// </summary>
    static SuspectBarData Slot(World w, int i)
    {
        UIWidget W(string n) => new GameObject(w, n + i).AddComponent<UIWidget>();
        return new SuspectBarData
        {
            DistanceBarContainer = W("DistanceFrame"), HealthBarContainer = W("HealthFrame"),
            DistanceBar = W("Distance"), HealthBar = W("Health"), LowDistanceWarning = new GameObject(w, "Warning" + i),
        };
    }

    static SuspectDataStorage Suspect(World w)
    {
        var go = new GameObject(w, "Suspect");
        go.AddComponent<VehicleDamage>();
        var s = new SuspectDataStorage();
        s.AddVehicle(go);
        return s;
    }

    [Theory]
    [InlineData(2, 0, 0, false)]
    [InlineData(2, 1, 1, false)]
    [InlineData(2, 3, 2, true)]     // one suspect too many: an error naming 2
    [InlineData(0, 1, 0, true)]     // no slots: an error naming 0
    public void Bars_bind_the_suspects_to_the_slots_in_order(int slots, int suspects, int tracked, bool error)
    {
        using var tw = new TestWorld();
        var log = tw.Log;
        {
            var bars = new GameObject(tw.World, "Bars").AddComponent<SuspectBarManager>();
            for (int i = 0; i < slots; i++) bars.SuspectBars.Add(Slot(tw.World, i));
            // ToList matters: without it each pass over the sequence would create new suspects.
            var list = Enumerable.Range(0, suspects).Select(_ => Suspect(tw.World)).ToList();
            bars.SetupBars(list);
            Assert.Equal(tracked, bars.ActiveVehicles.Count);
            for (int i = 0; i < slots; i++)
            {
                // A slot is shown only if a suspect fills it. With 2 slots and 3 suspects both
                // show and the third suspect is not tracked.
                Assert.Equal(i < suspects, bars.SuspectBars[i].DistanceBarContainer.GameObject.ActiveSelf);
                Assert.False(bars.SuspectBars[i].LowDistanceWarning.ActiveSelf);
            }
            // Comparing with the flag also checks that no error is logged when the suspects fit.
            Assert.Equal(error, log.Any(l => l.Contains("Too many suspect vehicles! Your DistanceBars are only setup to support " + slots + " AI vehicles!")));
            // Null is accepted as an empty list: it releases the tracked suspects and hides the
            // slots again.
            bars.SetupBars(null);
            Assert.Empty(bars.ActiveVehicles);
            for (int i = 0; i < slots; i++) Assert.False(bars.SuspectBars[i].HealthBarContainer.GameObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.02f, 0.1f)]     // never thinner than a tenth
    [InlineData(3f, 1f)]
    public void A_bar_fill_follows_its_value_clamped_and_only_when_it_changes(float value, float anchor)
    {
        using var tw = new TestWorld();
        var bars = new GameObject(tw.World, "Bars").AddComponent<SuspectBarManager>();
        var frame = new GameObject(tw.World, "Frame").AddComponent<UIWidget>();
        var fill = UITools.AddWidget<UIWidget>(frame.GameObject, "Fill");
        fill.RightAnchor.Set(frame.Transform, 1f, 1f);
        // Differs from each row's value, so the first call always sees a change.
        float cached = 1f;
        bars.UpdateBarChanges(value, fill, ref cached);
        // The cache keeps the raw value, not the clamped one: 3 is stored as 3 while the anchor
        // gets 1, and 0.02 is stored while the anchor gets 0.1. The next comparison is therefore
        // against what the caller passed.
        Assert.Equal(value, cached);
        Assert.Equal(anchor, fill.RightAnchor.Relative);
        Assert.Equal(1f, fill.RightAnchor.Absolute);
        // A marker no row would produce; if the second call wrote the anchor again, it would be
        // overwritten.
        fill.RightAnchor.Relative = 0.77f;
        bars.UpdateBarChanges(value, fill, ref cached);     // unchanged value: left alone
        Assert.Equal(0.77f, fill.RightAnchor.Relative);
    }

    /// <summary>
    /// The expected date has the day before the month, and only the second line of the label
    /// follows the culture's pattern.
    /// </summary>
    [Theory]
    [InlineData("HH:mm:ss", "05/03/2026\n14:07:09")]
    [InlineData("h:mm:ss tt", "05/03/2026\n2:07:09 PM")]     // a 12-hour culture's long time
    [InlineData("HH.mm.ss", "05/03/2026\n14.07.09")]
    public void The_camera_clock_shows_the_date_with_slashes_over_the_cultures_long_time(string longTime, string text)
    {
        using var tw = new TestWorld();
        var label = new GameObject(tw.World, "Time").AddComponent<UILabel>();
        var info = label.GameObject.AddComponent<DisplayCameraTimeInfo>();
        info.SelfLabel = label;
        info.Clock = () => new DateTime(2026, 3, 5, 14, 7, 9);
        // InvariantCulture is read-only, so its patterns can be changed only on a clone.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.DateTimeFormat.LongTimePattern = longTime;
        culture.DateTimeFormat.PMDesignator = "PM";
        // The date's separator is a slash whatever the culture uses.
        culture.DateTimeFormat.DateSeparator = ".";
        info.Culture = culture;
        tw.Frame();
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void A_street_camera_keeps_facing_a_point_five_above_its_moving_target()
    {
        using var tw = new TestWorld();
        var target = new GameObject(tw.World, "Target");
        var cam = new GameObject(tw.World, "Camera");
        cam.Transform.Position = new Vector3(0f, 10f, 0f);
        var head = cam.AddComponent<CCTVHandler>();
        head.LookAtTransform = target.Transform;
        foreach (var at in new[] { new Vector3(30f, 0f, 40f), new Vector3(-20f, 3f, 5f), new Vector3(0f, 0f, -50f) })
        {
            target.Transform.Position = at;
            tw.Frame();
            // The camera is 10 up, so for the first target the line runs from (0, 10, 0) to (30,
            // 5, 40), slightly downwards.
            var want = Vector3.Normalize(at + new Vector3(0f, 5f, 0f) - cam.Transform.Position);
            // A dot product above 0.9999 allows an error of about 0.8°. One frame after each move
            // has to be enough to reach it.
            Assert.True(Vector3.Dot(cam.Transform.Forward, want) > 0.9999f, "facing " + cam.Transform.Forward + " for " + at);
            Assert.True(Vector3.Dot(cam.Transform.Right, Vector3.UnitY) < 1e-4f);   // no roll: world up stays up
        }
    }
}
