namespace SkyPatrol.Content.Maps;

/// <summary>
/// The generators' own random stream (SplitMix64), so the maps never depend on the world's
/// random numbers or on the runtime's Random implementation: same seed, same city, every run.
/// </summary>
public sealed class MapRandom
{
    ulong _state;

    public MapRandom(ulong seed) { _state = seed; }

    public ulong NextULong()
    {
        ulong z = (_state += 0x9E3779B97F4A7C15UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1UL << 24));

    /// <summary>Uniform in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));

    public bool Chance(float p) => NextFloat() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    /// <summary>A child stream, so one part of a map can change without reshuffling the rest.</summary>
    public MapRandom Fork(ulong salt) => new(NextULong() ^ (salt * 0xD6E8FEB86659FD93UL));
}
