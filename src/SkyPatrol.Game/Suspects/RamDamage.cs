using System.Numerics;

namespace SkyPatrol.Game.Suspects;

/// <summary>
/// Rams hurt a suspect: a hit by the player's car takes health by the speed the two cars met at, while the mode
/// lets weapons and rams do damage (the pursuit). Knocks against the city are the vehicle kit's own, kept mild on
/// suspects so a chase is not ended by the suspect's own driving.
/// </summary>
public sealed class RamDamage : Component
{
    /// <summary>Rams below this closing speed do nothing, m/s.</summary>
    public float MinRamSpeed = 4f;
    /// <summary>Health per m/s above <see cref="MinRamSpeed"/>: a 20 m/s ram takes 0.32.</summary>
    public float DamagePerRamSpeed = 0.02f;
    /// <summary>Seconds between two rams that count (cars grinding along each other touch many times).</summary>
    public float RamInterval = 0.4f;
    public int Rams { get; private set; }
    float _last = float.NegativeInfinity;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision?.GameObject;
        if (other == null || !other.CompareTag("Player")) return;
        var weapons = WeaponManager.Instance;
        if (weapons == null || !weapons.WeaponsDealDamage) return;
        float now = Time.TimeSinceStart;
        if (now - _last < RamInterval) return;
        float speed = collision.RelativeVelocity.Length();
        float amount = (speed - MinRamSpeed) * DamagePerRamSpeed;
        if (amount <= 0f) return;
        _last = now;
        Rams++;
        Vector3 at = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        GetComponent<VehicleDamage>()?.TakeDamage(amount, at);
    }
}
