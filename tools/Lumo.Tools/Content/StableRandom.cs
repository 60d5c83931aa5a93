namespace Lumo.Tools.Content;

/// <summary>
/// A small seeded generator (SplitMix64) whose sequence is fixed by this code alone, so a seed gives
/// the same catalogue on every machine and runtime version.
/// </summary>
public sealed class StableRandom
{
    private ulong m_State;

    public StableRandom(ulong seed) => m_State = seed;

    /// <summary>A generator for one named item: the same seed and name always give the same sequence.</summary>
    public static StableRandom For(int seed, string name) => new(Hash(seed, name));

    /// <summary>A well-mixed 64-bit value from a seed and a name (FNV-1a over the name's UTF-16 code units, then mixed).</summary>
    public static ulong Hash(int seed, string name)
    {
        var h = 14695981039346656037UL ^ (uint)seed;
        foreach (var c in name)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return Mix(h);
    }

    public ulong NextUInt64()
    {
        m_State += 0x9E3779B97F4A7C15UL;
        return Mix(m_State);
    }

    /// <summary>A value in [0, bound).</summary>
    public int Next(int bound)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bound);
        return (int)(NextUInt64() % (ulong)bound);
    }

    public void Shuffle<T>(IList<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
