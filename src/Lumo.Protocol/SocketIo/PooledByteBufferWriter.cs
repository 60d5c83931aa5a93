using System.Buffers;

namespace Lumo.Protocol.SocketIo;

/// <summary>
/// A growable byte buffer on arrays from the shared pool. <see cref="Detach"/> hands the filled array
/// to the caller (who returns it to <see cref="ArrayPool{T}.Shared"/>), so one writer can build many
/// frames without allocating.
/// </summary>
public sealed class PooledByteBufferWriter : IBufferWriter<byte>, IDisposable
{
    private const int MinimumSize = 256;
    private byte[] m_Buffer;
    private int m_Written;

    public PooledByteBufferWriter(int initialCapacity = MinimumSize)
    {
        m_Buffer = ArrayPool<byte>.Shared.Rent(Math.Max(initialCapacity, MinimumSize));
    }

    public int WrittenCount => m_Written;

    public ReadOnlySpan<byte> WrittenSpan => m_Buffer.AsSpan(0, m_Written);

    public ReadOnlyMemory<byte> WrittenMemory => m_Buffer.AsMemory(0, m_Written);

    public void Clear() => m_Written = 0;

    public void Advance(int count)
    {
        if (count < 0 || m_Written + count > m_Buffer.Length) throw new ArgumentOutOfRangeException(nameof(count));
        m_Written += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return m_Buffer.AsMemory(m_Written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return m_Buffer.AsSpan(m_Written);
    }

    public void Write(byte value)
    {
        Ensure(1);
        m_Buffer[m_Written++] = value;
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(m_Buffer.AsSpan(m_Written));
        m_Written += bytes.Length;
    }

    /// <summary>Gives away the filled array and starts over on a fresh one.</summary>
    public byte[] Detach(out int length)
    {
        var filled = m_Buffer;
        length = m_Written;
        m_Buffer = ArrayPool<byte>.Shared.Rent(MinimumSize);
        m_Written = 0;
        return filled;
    }

    public void Dispose()
    {
        var buffer = m_Buffer;
        m_Buffer = Array.Empty<byte>();
        m_Written = 0;
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }

    private void Ensure(int sizeHint)
    {
        if (sizeHint < 1) sizeHint = 1;
        if (m_Buffer.Length - m_Written >= sizeHint) return;
        var grown = ArrayPool<byte>.Shared.Rent(Math.Max(m_Buffer.Length * 2, m_Written + sizeHint));
        m_Buffer.AsSpan(0, m_Written).CopyTo(grown);
        if (m_Buffer.Length > 0) ArrayPool<byte>.Shared.Return(m_Buffer);
        m_Buffer = grown;
    }
}
