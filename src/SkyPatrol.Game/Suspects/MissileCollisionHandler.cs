namespace SkyPatrol.Game.Suspects;

/// <summary>Ends a missile's flight when it touches anything but the player's car.</summary>
public sealed class MissileCollisionHandler : Component
{
    public MissileData SelfMissileData { get; set; }

    protected override void OnCollisionEnter(Collision collision) => Touch(collision.GameObject);
    protected override void OnTriggerEnter(Collider other) => Touch(other?.GameObject);

    void Touch(GameObject other)
    {
        if (other == null || other.CompareTag("Player") || SelfMissileData == null) return;
        WeaponManager.Instance?.MissileHit(SelfMissileData, other);
    }
}
