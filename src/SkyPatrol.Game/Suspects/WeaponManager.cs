namespace SkyPatrol.Game.Suspects;

/// <summary>The car's machine gun and missiles. Ammunition counts are kept; firing comes with the weapons.</summary>
public sealed class WeaponManager : Component
{
    public static WeaponManager Instance => World.CurrentOrNull?.Get<WeaponManager>();
    /// <summary>-1 means unlimited.</summary>
    public int MissileAmmo = -1, BulletAmmo = -1;
    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);
    public void SetLevelAmmoCounts(int missiles, int bullets) { MissileAmmo = missiles; BulletAmmo = bullets; }
    public void FireMissile() { }
    public void FireBullet() { }
}
