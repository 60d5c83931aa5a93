using Lumo.Server.Transport;

namespace Lumo.Server.Lobby;

/// <summary>
/// A <see cref="TokenBucket"/> per key (a name, an address), in a table that cannot outgrow
/// <c>capacity</c>. An entry left unused until its bucket is full again is worth no more than a
/// new one, so a full table first drops those (at most once a second); while it is still full,
/// keys without an entry share one bucket of the same size, so a flood of ever new keys is held to
/// one key's allowance instead of growing the table or pushing out the keys already in it.
/// Safe to use from several threads.
/// </summary>
public sealed class KeyedBuckets<TKey> where TKey : notnull
{
    private readonly Lock m_Gate = new();
    private readonly Dictionary<TKey, Entry> m_Entries;
    private readonly double m_PerSecond;
    private readonly int m_Burst;
    private readonly int m_Capacity;
    private readonly TimeProvider m_Time;
    private readonly long m_RefillTicks;
    private readonly TokenBucket m_Overflow;
    private long m_LastSweep;
    private bool m_Swept;

    /// <param name="perSecond">Takes per second a key earns back; 0 = no limit.</param>
    /// <param name="burst">Takes a key has at once.</param>
    /// <param name="capacity">Keys tracked at most.</param>
    public KeyedBuckets(double perSecond, int burst, int capacity, TimeProvider time, IEqualityComparer<TKey>? comparer = null)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        m_Overflow = new TokenBucket(perSecond, burst, time);
        m_Entries = new Dictionary<TKey, Entry>(comparer);
        m_PerSecond = perSecond;
        m_Burst = burst;
        m_Capacity = capacity;
        m_Time = time;
        m_RefillTicks = perSecond > 0 ? (long)Math.Ceiling(burst / perSecond * time.TimestampFrequency) : 0;
    }

    /// <summary>Keys with an entry now.</summary>
    public int Count
    {
        get { lock (m_Gate) return m_Entries.Count; }
    }

    /// <summary>Takes one from the bucket of <paramref name="key"/>; false when it is empty.</summary>
    public bool TryTake(TKey key)
    {
        if (m_PerSecond == 0) return true;
        TokenBucket bucket;
        lock (m_Gate)
        {
            long now = m_Time.GetTimestamp();
            if (m_Entries.TryGetValue(key, out var entry))
            {
                entry.LastUsed = now;
                bucket = entry.Bucket;
            }
            else if (m_Entries.Count < m_Capacity || Sweep(now))
            {
                entry = new Entry(new TokenBucket(m_PerSecond, m_Burst, m_Time)) { LastUsed = now };
                m_Entries.Add(key, entry);
                bucket = entry.Bucket;
            }
            else
            {
                bucket = m_Overflow;
            }
        }
        return bucket.TryTake();
    }

    // With the gate held and the table full: drops the entries whose buckets are full again; true when room was made.
    private bool Sweep(long now)
    {
        if (m_Swept && now - m_LastSweep < m_Time.TimestampFrequency) return false;
        m_Swept = true;
        m_LastSweep = now;
        foreach (var (key, entry) in m_Entries)
            if (now - entry.LastUsed >= m_RefillTicks) m_Entries.Remove(key);
        return m_Entries.Count < m_Capacity;
    }

    private sealed class Entry(TokenBucket bucket)
    {
        public TokenBucket Bucket { get; } = bucket;
        public long LastUsed;
    }
}
