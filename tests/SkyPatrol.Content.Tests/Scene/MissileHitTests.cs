/*
 * Plays through the menus into the first pursuit, holds the throttle for the given chase time,
 * then fires once and judges the hit by the suspect's health. Target choice, launch and damage are
 * asserted in turn, so a failure shows which stage broke.
 */
using SkyPatrol.Game.Suspects;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>
/// The first pursuit through the real menus: a missile fired down the avenue at the getaway car driving off ahead
/// hits it.
/// </summary>
public class MissileHitTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void A_missile_fired_at_the_suspect_ahead_hits_it(float chaseSeconds)
    {
        using var rig = new SceneRig();
        rig.Click("GDPRAccept");
        rig.Click("PlayPursuit");
        rig.Click("PlayBigCity");
        rig.Click("SelectVehicle", "0");
        if (rig.Find("SelectJoystickControls") != null) rig.Click("SelectJoystickControls");
        rig.Tw.Seconds(5f);
        var suspect = PursuitManager.Instance.ActiveSuspects[0];
        var weapons = WeaponManager.Instance;
        InputSystem.For(rig.World).SetAxisOverride("Acceleration", 1f);
        rig.Tw.Seconds(chaseSeconds);
        // Checked before firing, so a suspect outside the cone is not reported as a missile that
        // missed.
        Assert.True(weapons.PickTarget(rig.S.Level.PlayerFlightHandler.Transform.Position, rig.S.Level.PlayerFlightHandler.Transform.Forward) != null,
            "no suspect in the lock-on cone to fire at");
        float before = suspect.SelfVehicleDamage.Health;
        weapons.FireMissile();
        var missile = weapons.Missiles.Find(m => m.IsMissileAwake);
        Assert.NotNull(missile);
        Assert.NotNull(missile.TargetObj);
        // Going to sleep only ends the wait, since a missile may also run out its awake time; the
        // health check below decides whether it hit.
        Assert.True(rig.Tw.RunUntil(() => !missile.IsMissileAwake, weapons.MissileMaxAwakeTime + 1f));
        Assert.True(suspect.SelfVehicleDamage.Health <= before - weapons.MissileDamage + 1e-3f,
            $"the missile missed: health {before} -> {suspect.SelfVehicleDamage.Health}");
    }
}
