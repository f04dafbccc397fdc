/*
 * Ties an effect object to its particle system, its type and an awake flag that starts false.
 */
namespace SkyPatrol.Game.Suspects;

/// <summary>One pooled explosion effect.</summary>
public sealed class ExplosionData
{
    public GameObject ExplosionObj;
    public ParticleSystem ExplosionParticleSystem;
    public bool IsExplosionAwake;
    public WeaponManager.ExplosionTypes Type;

    public ExplosionData(GameObject effect, WeaponManager.ExplosionTypes type)
    {
        ExplosionObj = effect;
        // The root's own system wins; otherwise children are searched, inactive ones included.
        ExplosionParticleSystem = effect.GetComponent<ParticleSystem>() ?? effect.GetComponentInChildren<ParticleSystem>(true);
        IsExplosionAwake = false;
        Type = type;
    }
}
