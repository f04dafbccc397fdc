/*
 * Wraps a spark object and the particle system found in its hierarchy, which is stopped and
 * cleared at construction.
 */
namespace SkyPatrol.Game.Traffic;

/// <summary>One pooled spark effect.</summary>
public sealed class SparkData
{
    public GameObject Obj;
    public ParticleSystem Particle;

    public SparkData(GameObject InObj)
    {
        Obj = InObj;
        Particle = InObj?.GetComponentInChildren<ParticleSystem>(true);
        Particle?.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
    }
}
