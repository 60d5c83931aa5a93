using System.Collections.Concurrent;

namespace Lumo.Server.Transport;

/// <summary>A connection that holds buffered bytes on the <see cref="BufferBudget"/>.</summary>
internal interface IBufferHolder
{
    /// <summary>Bytes this connection holds now.</summary>
    long HeldBytes { get; }

    /// <summary>The budget closes this connection; it lets go of what it holds soon after. Called once.</summary>
    void Shed(long limit);
}

/// <summary>
/// The bytes all connections of a server hold in unfinished incoming messages and in frames
/// waiting to go out. Whenever a charge takes the total over the limit, the connections holding the
/// most are closed, biggest first, until what the rest hold fits; the bytes of connections already
/// closing count as freed. Small messages that arrive whole are never charged.
/// </summary>
public sealed class BufferBudget
{
    private readonly ConcurrentDictionary<IBufferHolder, Holding> m_Holders = new();
    private readonly Lock m_ShedGate = new();
    private long m_Held;
    private long m_Shed;

    internal BufferBudget(long limit) => Limit = limit;

    /// <summary>The most all connections together may hold.</summary>
    public long Limit { get; }

    /// <summary>Bytes held now, across all connections.</summary>
    public long HeldBytes => Volatile.Read(ref m_Held);

    /// <summary>Connections closed so far for holding the most while the total was over the limit.</summary>
    public long ShedCount => Volatile.Read(ref m_Shed);

    // Per holder: whether the budget has closed it already.
    private sealed class Holding
    {
        public volatile bool Shedding;
    }

    internal void Join(IBufferHolder holder) => m_Holders.TryAdd(holder, new Holding());

    internal void Leave(IBufferHolder holder) => m_Holders.TryRemove(holder, out _);

    /// <summary>Counts <paramref name="bytes"/> more held (the holder has added them to its own count already).</summary>
    internal void Charge(long bytes)
    {
        if (Interlocked.Add(ref m_Held, bytes) > Limit) Shed();
    }

    /// <summary>Counts <paramref name="bytes"/> let go of.</summary>
    internal void Release(long bytes) => Interlocked.Add(ref m_Held, -bytes);

    private void Shed()
    {
        List<IBufferHolder>? victims = null;
        lock (m_ShedGate)
        {
            long freeing = 0;
            var candidates = new List<(IBufferHolder Holder, Holding Holding, long Held)>();
            foreach (var (holder, holding) in m_Holders)
            {
                long held = holder.HeldBytes;
                if (held <= 0) continue;
                if (holding.Shedding) freeing += held;
                else candidates.Add((holder, holding, held));
            }
            long excess = HeldBytes - freeing - Limit;
            if (excess <= 0) return;
            candidates.Sort(static (a, b) => b.Held.CompareTo(a.Held));
            foreach (var (holder, holding, held) in candidates)
            {
                if (excess <= 0) break;
                holding.Shedding = true;
                (victims ??= []).Add(holder);
                excess -= held;
            }
        }
        if (victims is null) return;
        Interlocked.Add(ref m_Shed, victims.Count);
        // Closing runs the victims' disconnect handlers: not on the thread that is charging.
        foreach (var victim in victims)
            ThreadPool.QueueUserWorkItem(static state => state.Victim.Shed(state.Limit), (Victim: victim, Limit), preferLocal: false);
    }
}
