using System.Net;
using Lumo.Server.Transport;

namespace Lumo.Server.Lobby;

/// <summary>
/// A <see cref="TokenBucket"/> per remote address, in a table that cannot outgrow
/// <c>capacity</c> (a <see cref="KeyedBuckets{TKey}"/>: idle entries make room, and addresses
/// beyond the table share one allowance). Addresses count as the connection limits count them
/// (<see cref="ConnectionLimits.KeyOf"/>): an IPv6 address by its /64 network, one subscriber's
/// line, since a single host can rotate through the rest at will. Safe to use from several threads.
/// </summary>
public sealed class AddressBuckets
{
    // The key of connections whose address is not known; no real address has it.
    private static readonly UInt128 s_Unknown = UInt128.MaxValue;

    private readonly KeyedBuckets<UInt128> m_Buckets;

    /// <param name="perSecond">Takes per second an address earns back; 0 = no limit.</param>
    /// <param name="burst">Takes an address has at once.</param>
    /// <param name="capacity">Addresses tracked at most.</param>
    public AddressBuckets(double perSecond, int burst, int capacity, TimeProvider time)
        => m_Buckets = new KeyedBuckets<UInt128>(perSecond, burst, capacity, time);

    /// <summary>Addresses with an entry now.</summary>
    public int Count => m_Buckets.Count;

    /// <summary>Takes one from the bucket of <paramref name="address"/> (null: the bucket of unknown addresses); false when it is empty.</summary>
    public bool TryTake(IPAddress? address) => m_Buckets.TryTake(address is null ? s_Unknown : ConnectionLimits.KeyOf(address));
}
