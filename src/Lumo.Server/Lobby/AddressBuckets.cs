using System.Net;
using Lumo.Server.Transport;

namespace Lumo.Server.Lobby;

/// <summary>
/// A <see cref="TokenBucket"/> per remote address, in a table that cannot outgrow
/// <c>capacity</c>. Addresses count as the connection limits count them
/// (<see cref="ConnectionLimits.KeyOf"/>): an IPv6 address by its /64 network, one subscriber's
/// line, since a single host can rotate through the rest at will. An entry left unused until its bucket is full again is worth no more than a new one, so
/// it may be dropped: a full table first drops those (at most once a second), and while it is
/// still full, addresses without an entry share one bucket of the same size, so a flood from
/// ever new addresses is held to one address's allowance instead of growing the table or
/// pushing out the addresses already in it. Safe to use from several threads.
/// </summary>
public sealed class AddressBuckets
{
    private readonly Lock m_Gate = new();
    // The key of connections whose address is not known; no real address has it.
    private static readonly UInt128 s_Unknown = UInt128.MaxValue;

    private readonly Dictionary<UInt128, Entry> m_Entries = new();
    private readonly double m_PerSecond;
    private readonly int m_Burst;
    private readonly int m_Capacity;
    private readonly TimeProvider m_Time;
    private readonly long m_RefillTicks;
    private readonly TokenBucket m_Overflow;
    private long m_LastSweep;
    private bool m_Swept;

    /// <param name="perSecond">Takes per second an address earns back; 0 = no limit.</param>
    /// <param name="burst">Takes an address has at once.</param>
    /// <param name="capacity">Addresses tracked at most.</param>
    public AddressBuckets(double perSecond, int burst, int capacity, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        m_Overflow = new TokenBucket(perSecond, burst, time);
        m_PerSecond = perSecond;
        m_Burst = burst;
        m_Capacity = capacity;
        m_Time = time;
        m_RefillTicks = perSecond > 0 ? (long)Math.Ceiling(burst / perSecond * time.TimestampFrequency) : 0;
    }

    /// <summary>Addresses with an entry now.</summary>
    public int Count
    {
        get { lock (m_Gate) return m_Entries.Count; }
    }

    /// <summary>Takes one from the bucket of <paramref name="address"/> (null: the bucket of unknown addresses); false when it is empty.</summary>
    public bool TryTake(IPAddress? address)
    {
        if (m_PerSecond == 0) return true;
        var key = address is null ? s_Unknown : ConnectionLimits.KeyOf(address);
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
