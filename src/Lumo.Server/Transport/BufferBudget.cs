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
    private readonly ConcurrentQueue<byte[]> m_FreeChunks = new();
    private readonly int m_ChunksKept;
    private int m_FreeCount;
    // Reused by every shedding pass, under the gate.
    private readonly List<(IBufferHolder Holder, Holding Holding, long Held)> m_Candidates = [];
    private long m_Held;
    private long m_Shed;

    internal BufferBudget(long limit)
    {
        Limit = limit;
        m_ChunksKept = (int)Math.Clamp(limit / EngineIoSession.MessageChunk, 16, 1 << 16);
    }

    /// <summary>
    /// A chunk for a long incoming message. Chunks come back with <see cref="ReturnChunk"/> and are
    /// handed out again, and they live on the pinned heap: an attack of long unfinished messages
    /// leaves no garbage and nothing to compact, and no more is kept than the limit.
    /// </summary>
    internal byte[] RentChunk()
    {
        if (m_FreeChunks.TryDequeue(out var chunk))
        {
            Interlocked.Decrement(ref m_FreeCount);
            return chunk;
        }
        return GC.AllocateUninitializedArray<byte>(EngineIoSession.MessageChunk, pinned: true);
    }

    internal void ReturnChunk(byte[] chunk)
    {
        if (Interlocked.Increment(ref m_FreeCount) <= m_ChunksKept) m_FreeChunks.Enqueue(chunk);
        else Interlocked.Decrement(ref m_FreeCount);
    }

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
        // One pass at a time; a charge that finds one running leaves it to that pass and to the
        // charges after it, so chargers never queue up behind each other.
        if (!m_ShedGate.TryEnter()) return;
        try
        {
            long freeing = 0;
            var candidates = m_Candidates;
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
        finally
        {
            m_Candidates.Clear();
            m_ShedGate.Exit();
        }
        if (victims is null) return;
        Interlocked.Add(ref m_Shed, victims.Count);
        // Closing runs the victims' disconnect handlers: not on the thread that is charging.
        foreach (var victim in victims)
            ThreadPool.QueueUserWorkItem(static state => state.Victim.Shed(state.Limit), (Victim: victim, Limit), preferLocal: false);
    }
}
