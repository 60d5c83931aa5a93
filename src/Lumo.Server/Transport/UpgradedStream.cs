using System.Buffers;

namespace Lumo.Server.Transport;

/// <summary>
/// The upgraded connection under a server WebSocket. When the WebSocket lets go of it (an abort, or
/// its own close after a protocol error) only reads in progress end; the connection stays open until
/// the request ends. So after the WebSocket gave up on a broken frame, what the peer still sends can
/// be read off (<see cref="DrainAsync"/>): a connection ended with unread bytes is reset, and a reset
/// can overtake the close frame already sent, leaving the peer without its close code.
/// </summary>
internal sealed class UpgradedStream(Stream inner) : Stream
{
    private readonly CancellationTokenSource m_Released = new();

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    // Every frame read comes here: without a token of the caller's the read is handed on as it is,
    // with no state machine of its own.
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        cancellationToken.CanBeCanceled ? ReadLinkedAsync(buffer, cancellationToken) : inner.ReadAsync(buffer, m_Released.Token);

    private async ValueTask<int> ReadLinkedAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, m_Released.Token);
        return await inner.ReadAsync(buffer, both.Token);
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.WriteAsync(buffer, cancellationToken);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.WriteAsync(buffer, offset, count, cancellationToken);

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>
    /// Reads and drops what the peer sends until it answers with a close frame, closes the connection,
    /// <paramref name="graceMs"/> pass or <paramref name="maxBytes"/> came; never throws. The scratch
    /// buffer is the only memory it takes, and a peer that goes on sending past either bound is cut off.
    /// </summary>
    public async Task DrainAsync(int graceMs, long maxBytes)
    {
        byte[] scratch = ArrayPool<byte>.Shared.Rent(EngineIoSession.ReceiveChunk);
        try
        {
            using var grace = new CancellationTokenSource(graceMs);
            long left = maxBytes;
            int read;
            while (left > 0 && (read = await inner.ReadAsync(scratch.AsMemory(0, (int)Math.Min(scratch.Length, left)), grace.Token)) > 0)
            {
                // The peer answered the close: it has read the close frame, and ending now is safe.
                if (IsCloseFrame(scratch.AsSpan(0, read))) return;
                left -= read;
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The peer went away, or kept sending past the grace.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    // A whole masked close frame as a client sends it, on its own: the opcode byte, a short length
    // with the mask bit, the mask and the payload. The stream past a broken frame is not at a known
    // frame start, so only a read that is exactly one such frame counts.
    internal static bool IsCloseFrame(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 6 && bytes[0] == 0x88 && (bytes[1] & 0x80) != 0 && (bytes[1] & 0x7F) <= 125 && bytes.Length == 6 + (bytes[1] & 0x7F);

    protected override void Dispose(bool disposing)
    {
        // The WebSocket is done with the connection; the request that owns it disposes it.
        if (disposing) m_Released.Cancel();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await m_Released.CancelAsync();
        await base.DisposeAsync();
    }
}
