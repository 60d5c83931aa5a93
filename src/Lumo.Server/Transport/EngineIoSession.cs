using System.Buffers;
using System.Net.WebSockets;
using Lumo.Protocol.SocketIo;

namespace Lumo.Server.Transport;

/// <summary>What an <see cref="EngineIoSession"/> carries: the layer its message packets are for.</summary>
internal interface IEngineIoReceiver
{
    /// <summary>The layer joined its namespace: the session's connect deadline no longer applies.</summary>
    bool IsJoined { get; }

    /// <summary>Acts on the data of one message packet; returns why the session must close, or null.</summary>
    ValueTask<string?> OnMessageAsync(ReadOnlySpan<byte> data);

    /// <summary>The session closed; called once, with the reason, before the close frame goes out.</summary>
    void OnClosed(string reason);
}

/// <summary>
/// One Engine.IO session over a WebSocket: the handshake, the ping/pong heartbeat, the connect and
/// unfinished-message deadlines, the flood limit, text frames in and out, and the close. One receive
/// loop reads frames and hands message packets to the receiver. Sends only queue on the outbox,
/// which one send loop writes out in order; a peer that lets too much pile up there is closed.
/// What an unfinished incoming message and the outbox hold is charged to the server's
/// <see cref="BufferBudget"/>, which closes the biggest holders when all together hold too much.
/// </summary>
// The heartbeat timer, the one disposable it owns, is disposed when the run ends.
#pragma warning disable CA1001
internal sealed partial class EngineIoSession : IBufferHolder
#pragma warning restore CA1001
{
    /// <summary>Close status 1013, "try again later": the server is short of room, not the peer at fault.</summary>
    internal const WebSocketCloseStatus TryAgainLater = (WebSocketCloseStatus)1013;

    /// <summary>Every message is read into a buffer of this size first; most fit.</summary>
    internal const int ReceiveChunk = 4096;

    /// <summary>A message that does not fit its first buffer goes on in chunks of this size, then is joined up.</summary>
    internal const int MessageChunk = 16 * 1024;
    internal const int CloseGraceMs = 1000;
    private const int TimerSlackMs = 2;

    private static readonly byte[] s_PingFrame = [EioCodec.TypeChar(EioPacketType.Ping)];

#pragma warning disable IDE1006 // thread-static fields take the t_ prefix
    [ThreadStatic] private static PooledByteBufferWriter? t_Frame;
#pragma warning restore IDE1006

    private readonly SioOptions m_Options;
    private readonly WebSocket m_Socket;
    private readonly IEngineIoReceiver m_Receiver;
    private readonly ILogger m_Log;
    private readonly Lock m_Gate = new();
    private readonly TimeProvider m_Time;
    private readonly ITimer m_Heartbeat;
    private readonly long m_StartStamp;
    private readonly TokenBucket m_Flood;
    private readonly BufferBudget m_Budget;

    private bool m_AwaitingPong;
    private long m_PingDueAt;
    private long m_PongDueAt;
    // When the unfinished incoming message must be complete; long.MaxValue while none is.
    private long m_MessageDueAt = long.MaxValue;
    private long m_HeldBytes;
    private Queue<OutFrame>? m_Outbox;
    private long m_OutboxBytes;
    private bool m_Sending;
    private TaskCompletionSource? m_OutboxIdle;
    private int m_Closed;
    // This side chose to drop the connection without a close handshake.
    private volatile bool m_Dropped;

    public EngineIoSession(SioOptions options, BufferBudget budget, WebSocket socket, string id, IEngineIoReceiver receiver, ILogger log)
    {
        m_Options = options;
        m_Budget = budget;
        m_Socket = socket;
        m_Receiver = receiver;
        m_Log = log;
        Id = id;
        m_Time = options.Time;
        m_StartStamp = m_Time.GetTimestamp();
        int burst = options.MaxMessageBurst > 0 ? options.MaxMessageBurst : options.MaxMessagesPerSecond;
        m_Flood = new TokenBucket(options.MaxMessagesPerSecond, burst, m_Time);
        m_PingDueAt = options.PingIntervalMs;
        m_Heartbeat = m_Time.CreateTimer(static state => ((EngineIoSession)state!).OnHeartbeat(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The session id (sent in the open packet).</summary>
    public string Id { get; }

    /// <summary>The session has closed (or is closing); nothing more is sent.</summary>
    public bool IsClosed => Volatile.Read(ref m_Closed) != 0;

    /// <summary>
    /// The WebSocket gave up reading (a broken frame, text that is not UTF-8) after sending its close
    /// frame itself: the peer may still be sending, and its bytes are best read off before the
    /// connection ends, so the close frame is not lost to a reset.
    /// </summary>
    public bool StoppedReadingOnError { get; private set; }

    /// <summary>
    /// Ends the connection under the WebSocket (the HTTP request's), for when this side drops it on
    /// purpose: aborting the WebSocket alone ends its reads, while a write the peer never reads stays
    /// pending, with the bytes of its frame still charged to the budget.
    /// </summary>
    public Action? DropConnection { get; set; }

    /// <summary>Bytes held in an unfinished incoming message and in frames waiting to go out.</summary>
    public long HeldBytes => Volatile.Read(ref m_HeldBytes);

    private void Hold(long bytes)
    {
        Interlocked.Add(ref m_HeldBytes, bytes);
        m_Budget.Charge(bytes);
    }

    private void LetGo(long bytes)
    {
        Interlocked.Add(ref m_HeldBytes, -bytes);
        m_Budget.Release(bytes);
    }

    void IBufferHolder.Shed(long limit) =>
        _ = CloseAsync($"over the server's buffer budget ({limit} bytes) while holding {HeldBytes} bytes", TryAgainLater,
            abortAfterGrace: true, log: true, dropOutbox: true).AsTask();

    // Milliseconds since the connection opened, on the configured clock.
    private long NowMs => (long)m_Time.GetElapsedTime(m_StartStamp).TotalMilliseconds;

    /// <summary>Runs the session until it closes; never throws.</summary>
    public async Task RunAsync()
    {
        m_Budget.Join(this);
        try
        {
            var open = StartFrame(message: false);
            EioCodec.WriteOpen(open, new EioHandshake(Id, Array.Empty<string>(), m_Options.PingIntervalMs, m_Options.PingTimeoutMs, m_Options.MaxPayload));
            await SendPooledAsync(open);
            lock (m_Gate)
            {
                if (m_Closed == 0) ScheduleHeartbeat(NowMs);
            }
            await ReceiveLoopAsync();
        }
        catch (Exception ex) when (IsTransportFailure(ex))
        {
            StoppedReadingOnError = !m_Dropped && ex is WebSocketException;
            await CloseAsync("transport error", WebSocketCloseStatus.NormalClosure, abortAfterGrace: false, log: false);
        }
        catch (Exception ex)
        {
            LogUnexpectedFailure(ex, Id);
            await CloseAsync("server error", WebSocketCloseStatus.InternalServerError, abortAfterGrace: false, log: false);
        }
        finally
        {
            // The request ends when this returns, and the connection with it.
            await CloseAsync("transport close", WebSocketCloseStatus.NormalClosure, abortAfterGrace: false, log: false);
            await DrainAsync();
            m_Heartbeat.Dispose();
            m_Budget.Leave(this);
        }
    }

    /// <summary>
    /// What is read off after a close, at most: a message of the largest size allowed, and never less
    /// than a few frames a client had on their way when the close went out.
    /// </summary>
    internal long DrainLimitBytes => Math.Max(m_Options.MaxPayload, 64 * 1024);

    /// <summary>
    /// After this side sent its close frame, reads (and drops) what the peer still sends until its
    /// own close frame: ending the connection with unread data would reset it, and the peer would
    /// never see the close status.
    /// </summary>
    private async Task DrainAsync()
    {
        if (m_Socket.State != WebSocketState.CloseSent) return;
        byte[] scratch = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
        try
        {
            using var grace = new CancellationTokenSource(CloseGraceMs);
            // Bounded in bytes as well as in time: a peer that keeps sending is not worth waiting for.
            for (long left = DrainLimitBytes; left > 0;)
            {
                var part = await m_Socket.ReceiveAsync(scratch.AsMemory(), grace.Token);
                if (part.MessageType == WebSocketMessageType.Close) break;
                left -= part.Count;
            }
        }
        catch (Exception ex) when (IsTransportFailure(ex))
        {
            // The peer went away without answering the close.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private async Task ReceiveLoopAsync()
    {
        while (Volatile.Read(ref m_Closed) == 0)
        {
            // Wait for the next frame without holding a buffer: idle connections cost no receive memory.
            var head = await m_Socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
            if (head.MessageType == WebSocketMessageType.Close)
            {
                await CloseAsync("transport close", WebSocketCloseStatus.NormalClosure, abortAfterGrace: false, log: false);
                return;
            }
            if (head.MessageType == WebSocketMessageType.Binary)
            {
                await CloseAsync("binary frames are not supported", WebSocketCloseStatus.InvalidMessageType, abortAfterGrace: false, log: true);
                return;
            }

            // A long message is read in chunks, never in one buffer doubled up to its size: an
            // unfinished one holds what it received, and the pool keeps no large arrays for it.
            byte[] current = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
            List<byte[]>? filled = null;
            byte[]? joined = null;
            int used = 0, total = 0;
            // What the message holds on the budget: nothing for a message that comes whole.
            long held = 0;
            try
            {
                bool complete = head.EndOfMessage;
                while (!complete)
                {
                    if (total == m_Options.MaxPayload)
                    {
                        await CloseAsync($"frame larger than maxPayload ({m_Options.MaxPayload} bytes)", WebSocketCloseStatus.MessageTooBig, abortAfterGrace: false, log: true);
                        return;
                    }
                    if (used == current.Length)
                    {
                        (filled ??= []).Add(current);
                        current = m_Budget.RentChunk();
                        used = 0;
                        Hold(current.Length);
                        held += current.Length;
                    }
                    // Closed meanwhile (over the budget, or the message took too long): stop reading.
                    if (IsClosed) return;
                    int room = Math.Min(current.Length - used, m_Options.MaxPayload - total);
                    var part = await m_Socket.ReceiveAsync(current.AsMemory(used, room), CancellationToken.None);
                    if (part.MessageType == WebSocketMessageType.Close)
                    {
                        await CloseAsync("transport close", WebSocketCloseStatus.NormalClosure, abortAfterGrace: false, log: false);
                        return;
                    }
                    used += part.Count;
                    total += part.Count;
                    complete = part.EndOfMessage;
                    if (!complete && held == 0)
                    {
                        // The message did not come whole: it holds memory until it does, for a limited time.
                        StartMessageDeadline();
                        Hold(current.Length);
                        held = current.Length;
                    }
                }
                if (held != 0) EndMessageDeadline();
                byte[] frame = current;
                if (filled is not null)
                {
                    joined = ArrayPool<byte>.Shared.Rent(total);
                    Hold(joined.Length);
                    held += joined.Length;
                    int at = 0;
                    foreach (var chunk in filled)
                    {
                        chunk.CopyTo(joined, at);
                        at += chunk.Length;
                    }
                    current.AsSpan(0, used).CopyTo(joined.AsSpan(at));
                    frame = joined;
                }
                if (IsClosed) return;
                string? failure = m_Flood.TryTake() ? await HandleFrameAsync(frame, total) : $"flood: over {m_Options.MaxMessagesPerSecond} messages per second";
                if (failure is not null)
                {
                    await CloseAsync(failure, WebSocketCloseStatus.PolicyViolation, abortAfterGrace: false, log: true);
                    return;
                }
            }
            finally
            {
                // The first buffer is the shared pool's, every later one a chunk of the budget's.
                if (filled is null) ArrayPool<byte>.Shared.Return(current);
                else
                {
                    ArrayPool<byte>.Shared.Return(filled[0]);
                    for (int i = 1; i < filled.Count; i++) m_Budget.ReturnChunk(filled[i]);
                    m_Budget.ReturnChunk(current);
                }
                if (joined is not null) ArrayPool<byte>.Shared.Return(joined);
                if (held != 0) LetGo(held);
            }
        }
    }

    private void StartMessageDeadline()
    {
        lock (m_Gate)
        {
            if (m_Closed != 0) return;
            long now = NowMs;
            m_MessageDueAt = now + m_Options.MessageTimeoutMs;
            ScheduleHeartbeat(now);
        }
    }

    // The next wake-up stays as it is: if it was for this deadline, it finds nothing due and moves on.
    private void EndMessageDeadline()
    {
        lock (m_Gate) m_MessageDueAt = long.MaxValue;
    }

    /// <summary>Acts on one Engine.IO frame; returns why the connection must close, or null.</summary>
    private ValueTask<string?> HandleFrameAsync(byte[] buffer, int length)
    {
        var frame = buffer.AsSpan(0, length);
        if (!EioCodec.TryDecode(frame, out var type, out var data, out var error))
            return ValueTask.FromResult<string?>("malformed packet: " + error);
        switch (type)
        {
            case EioPacketType.Pong:
                OnPong();
                return ValueTask.FromResult<string?>(null);
            case EioPacketType.Message:
                return m_Receiver.OnMessageAsync(data);
            case EioPacketType.Close:
                return CloseOnRequestAsync();
            case EioPacketType.Noop:
            case EioPacketType.Open:
            case EioPacketType.Upgrade:
                // Meaningless on a session that is already open on its only transport; the
                // official server ignores them too.
                return ValueTask.FromResult<string?>(null);
            default:
                return ValueTask.FromResult<string?>($"unexpected {type} packet from the client");
        }
    }

    private async ValueTask<string?> CloseOnRequestAsync()
    {
        await CloseAsync("transport close", WebSocketCloseStatus.NormalClosure, abortAfterGrace: true, log: false);
        return null;
    }

    private void OnHeartbeat()
    {
        string? failure = null;
        bool ping = false;
        lock (m_Gate)
        {
            if (m_Closed != 0) return;
            long now = NowMs;
            long due = now + TimerSlackMs;
            if (m_AwaitingPong && due >= m_PongDueAt)
            {
                failure = "ping timeout";
            }
            else if (!m_Receiver.IsJoined && due >= m_Options.ConnectTimeoutMs)
            {
                failure = "connect timeout";
            }
            else if (due >= m_MessageDueAt)
            {
                failure = $"message unfinished after {m_Options.MessageTimeoutMs} ms";
            }
            else
            {
                if (!m_AwaitingPong && due >= m_PingDueAt)
                {
                    m_AwaitingPong = true;
                    m_PongDueAt = now + m_Options.PingTimeoutMs;
                    ping = true;
                }
                ScheduleHeartbeat(now);
            }
        }
        if (failure is not null)
        {
            // The peer is not answering: do not wait for its close frame. A peer stuck in the middle
            // of a message may still read, so it is told why first.
            bool midMessage = failure.StartsWith("message", StringComparison.Ordinal);
            _ = CloseAsync(failure, WebSocketCloseStatus.PolicyViolation, abortAfterGrace: midMessage, log: true, abort: !midMessage, dropOutbox: midMessage).AsTask();
        }
        else if (ping)
        {
            _ = SendAsync(s_PingFrame, s_PingFrame.Length, pooled: false).AsTask();
        }
    }

    private void OnPong()
    {
        lock (m_Gate)
        {
            if (!m_AwaitingPong || m_Closed != 0) return;
            m_AwaitingPong = false;
            long now = NowMs;
            m_PingDueAt = now + m_Options.PingIntervalMs;
            ScheduleHeartbeat(now);
        }
    }

    // Next wake-up: the next ping (or the end of the wait for its pong), the connect deadline while
    // the receiver has not joined yet, and the deadline of an unfinished message.
    private void ScheduleHeartbeat(long now)
    {
        long due = m_AwaitingPong ? m_PongDueAt : m_PingDueAt;
        if (!m_Receiver.IsJoined) due = Math.Min(due, m_Options.ConnectTimeoutMs);
        due = Math.Min(due, m_MessageDueAt);
        m_Heartbeat.Change(TimeSpan.FromMilliseconds(Math.Max(1, due - now)), Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// A message frame to write into (its Engine.IO type is written already); hand it to
    /// <see cref="SendPooledAsync"/>, or <c>Clear</c> it when writing fails. Frames are built in a
    /// per-thread writer; sending takes its array over.
    /// </summary>
    public static PooledByteBufferWriter StartMessage() => StartFrame(message: true);

    private static PooledByteBufferWriter StartFrame(bool message)
    {
        var frame = t_Frame ??= new PooledByteBufferWriter();
        frame.Clear();
        if (message) frame.Write(EioCodec.TypeChar(EioPacketType.Message));
        return frame;
    }

    /// <summary>Queues a frame from <see cref="StartMessage"/> to be sent; see <see cref="SendAsync"/>.</summary>
    public ValueTask SendPooledAsync(PooledByteBufferWriter frame)
    {
        var array = frame.Detach(out int length);
        return SendAsync(array, length, pooled: true);
    }

    /// <summary>
    /// Puts a frame on the outbox and returns at once; one send loop per session writes the frames
    /// in order while there are any. A slow reader therefore never holds up code emitting to many
    /// sessions, and a session whose outbox fills up is closed.
    /// </summary>
    private ValueTask SendAsync(byte[] array, int length, bool pooled)
    {
        bool overflow = false;
        // Held from now until written or dropped.
        Hold(length);
        lock (m_Gate)
        {
            if (m_Closed == 0)
            {
                if (!m_Sending)
                {
                    m_Sending = true;
                    _ = SendLoopAsync(new OutFrame(array, length, pooled));
                    return ValueTask.CompletedTask;
                }
                var outbox = m_Outbox ??= new Queue<OutFrame>();
                if (outbox.Count < m_Options.MaxQueuedSends && m_OutboxBytes + length <= m_Options.MaxQueuedSendBytes)
                {
                    outbox.Enqueue(new OutFrame(array, length, pooled));
                    m_OutboxBytes += length;
                    return ValueTask.CompletedTask;
                }
                overflow = true;
            }
        }
        if (pooled) ArrayPool<byte>.Shared.Return(array);
        LetGo(length);
        if (overflow)
            _ = CloseAsync($"slow reader: over {m_Options.MaxQueuedSends} frames or {m_Options.MaxQueuedSendBytes} bytes waiting to be sent", WebSocketCloseStatus.PolicyViolation, abortAfterGrace: false, log: true, abort: true).AsTask();
        return ValueTask.CompletedTask;
    }

    private readonly record struct OutFrame(byte[] Array, int Length, bool Pooled);

    private async Task SendLoopAsync(OutFrame frame)
    {
        while (true)
        {
            try
            {
                // This loop is the only writer of data frames (m_Sending); the close frame waits for it to finish.
                if (m_Socket.State == WebSocketState.Open)
                    await m_Socket.SendAsync(frame.Array.AsMemory(0, frame.Length), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
            }
            catch (Exception ex)
            {
                // Nothing escapes the detached loop; a session that cannot be written to is finished.
                if (!IsTransportFailure(ex)) LogSendFailed(ex, Id);
                _ = CloseAsync("transport error", WebSocketCloseStatus.NormalClosure, abortAfterGrace: false, log: false, abort: true).AsTask();
            }
            finally
            {
                if (frame.Pooled) ArrayPool<byte>.Shared.Return(frame.Array);
                LetGo(frame.Length);
            }
            TaskCompletionSource? idle;
            lock (m_Gate)
            {
                if (m_Outbox is { Count: > 0 })
                {
                    frame = m_Outbox.Dequeue();
                    m_OutboxBytes -= frame.Length;
                    continue;
                }
                m_Sending = false;
                idle = m_OutboxIdle;
                m_OutboxIdle = null;
            }
            idle?.TrySetResult();
            return;
        }
    }

    // Completes when the frames queued so far are written (or the loop gave up on them).
    private Task OutboxIdleAsync()
    {
        lock (m_Gate)
        {
            if (!m_Sending) return Task.CompletedTask;
            return (m_OutboxIdle ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    /// <summary>
    /// Closes once: stops the heartbeat, tells the receiver, sends what was queued (unless
    /// <paramref name="dropOutbox"/>) and a close frame (or, with <paramref name="abort"/>, drops the
    /// connection at once). With
    /// <paramref name="abortAfterGrace"/> the connection is dropped a moment after the close frame,
    /// for when the receive loop is not the caller and would otherwise wait on the peer.
    /// </summary>
    public async ValueTask CloseAsync(string reason, WebSocketCloseStatus status, bool abortAfterGrace, bool log, bool abort = false, bool dropOutbox = false)
    {
        OutFrame[]? dropped = null;
        lock (m_Gate)
        {
            if (m_Closed != 0) return;
            m_Closed = 1;
            m_Heartbeat.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            if (dropOutbox && m_Outbox is { Count: > 0 })
            {
                dropped = [.. m_Outbox];
                m_Outbox.Clear();
                m_OutboxBytes = 0;
            }
        }
        if (dropped is not null)
        {
            foreach (var frame in dropped)
            {
                if (frame.Pooled) ArrayPool<byte>.Shared.Return(frame.Array);
                LetGo(frame.Length);
            }
        }
        if (log) LogClosing(Id, reason);
        m_Receiver.OnClosed(reason);

        if (abort)
        {
            Drop();
            return;
        }
        try
        {
            // What was queued before the close (a DISCONNECT packet, a last reply) goes out first;
            // nothing new is queued once closed, so after it the close frame is the only write.
            bool written;
            try
            {
                await OutboxIdleAsync().WaitAsync(TimeSpan.FromMilliseconds(2 * CloseGraceMs));
                written = true;
            }
            catch (TimeoutException)
            {
                // A stalled peer: a close frame would only wait behind the write it does not read.
                written = false;
            }
            using var timeout = new CancellationTokenSource(CloseGraceMs);
            if (written && m_Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await m_Socket.CloseOutputAsync(status, null, timeout.Token);
        }
        catch (Exception ex) when (IsTransportFailure(ex))
        {
            // The peer is gone already.
        }
        if (abortAfterGrace)
        {
            // The receive loop is still waiting; give the client a moment to answer the close.
            _ = Task.Delay(CloseGraceMs).ContinueWith(static (_, state) => ((EngineIoSession)state!).Drop(), this, TaskScheduler.Default);
        }
    }

    // Ends the WebSocket and the connection under it at once: pending reads and writes fail, and
    // the frames they held are let go.
    private void Drop()
    {
        m_Dropped = true;
        m_Socket.Abort();
        DropConnection?.Invoke();
    }

    private static bool IsTransportFailure(Exception ex) =>
        ex is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException;

    [LoggerMessage(Level = LogLevel.Warning, Message = "[SioServer] closing socket {SessionId}: {Reason}")]
    private partial void LogClosing(string sessionId, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "[SioServer] socket {SessionId}: unexpected failure")]
    private partial void LogUnexpectedFailure(Exception ex, string sessionId);

    [LoggerMessage(Level = LogLevel.Error, Message = "[SioServer] socket {SessionId}: send failed")]
    private partial void LogSendFailed(Exception ex, string sessionId);
}
