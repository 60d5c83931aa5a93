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
/// One Engine.IO session over a WebSocket: the handshake, the ping/pong heartbeat and connect
/// deadline, the flood limit, text frames in and out, and the close. One receive loop reads frames
/// and hands message packets to the receiver. Sends only queue on the outbox, which one send loop
/// writes out in order; a peer that lets too much pile up there is closed.
/// </summary>
// The send lock never hands out its wait handle, so it holds nothing to release when the session goes.
#pragma warning disable CA1001
internal sealed partial class EngineIoSession
#pragma warning restore CA1001
{
    private const int ReceiveChunk = 4096;
    private const int CloseGraceMs = 1000;
    private const int TimerSlackMs = 2;

    private static readonly byte[] s_PingFrame = [EioCodec.TypeChar(EioPacketType.Ping)];

#pragma warning disable IDE1006 // thread-static fields take the t_ prefix
    [ThreadStatic] private static PooledByteBufferWriter? t_Frame;
#pragma warning restore IDE1006

    private readonly SioOptions m_Options;
    private readonly WebSocket m_Socket;
    private readonly IEngineIoReceiver m_Receiver;
    private readonly ILogger m_Log;
    private readonly SemaphoreSlim m_SendLock = new(1, 1);
    private readonly Lock m_Gate = new();
    private readonly TimeProvider m_Time;
    private readonly ITimer m_Heartbeat;
    private readonly long m_StartStamp;
    private readonly TokenBucket m_Flood;

    private bool m_AwaitingPong;
    private long m_PingDueAt;
    private Queue<OutFrame>? m_Outbox;
    private long m_OutboxBytes;
    private bool m_Sending;
    private TaskCompletionSource? m_OutboxIdle;
    private int m_Closed;

    public EngineIoSession(SioOptions options, WebSocket socket, string id, IEngineIoReceiver receiver, ILogger log)
    {
        m_Options = options;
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

    // Milliseconds since the connection opened, on the configured clock.
    private long NowMs => (long)m_Time.GetElapsedTime(m_StartStamp).TotalMilliseconds;

    /// <summary>Runs the session until it closes; never throws.</summary>
    public async Task RunAsync()
    {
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
        }
    }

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
            while ((await m_Socket.ReceiveAsync(scratch.AsMemory(), grace.Token)).MessageType != WebSocketMessageType.Close) { }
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

            byte[] buffer = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
            try
            {
                int length = 0;
                bool complete = head.EndOfMessage;
                while (!complete)
                {
                    if (length == buffer.Length)
                    {
                        var grown = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, m_Options.MaxPayload + 1));
                        buffer.AsSpan(0, length).CopyTo(grown);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = grown;
                    }
                    int room = Math.Min(buffer.Length, m_Options.MaxPayload + 1) - length;
                    var part = await m_Socket.ReceiveAsync(buffer.AsMemory(length, room), CancellationToken.None);
                    if (part.MessageType == WebSocketMessageType.Close)
                    {
                        await CloseAsync("transport close", WebSocketCloseStatus.NormalClosure, abortAfterGrace: false, log: false);
                        return;
                    }
                    length += part.Count;
                    if (length > m_Options.MaxPayload)
                    {
                        await CloseAsync($"frame larger than maxPayload ({m_Options.MaxPayload} bytes)", WebSocketCloseStatus.MessageTooBig, abortAfterGrace: false, log: true);
                        return;
                    }
                    complete = part.EndOfMessage;
                }
                string? failure = m_Flood.TryTake() ? await HandleFrameAsync(buffer, length) : $"flood: over {m_Options.MaxMessagesPerSecond} messages per second";
                if (failure is not null)
                {
                    await CloseAsync(failure, WebSocketCloseStatus.PolicyViolation, abortAfterGrace: false, log: true);
                    return;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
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
            if (m_AwaitingPong)
            {
                failure = "ping timeout";
            }
            else if (!m_Receiver.IsJoined && now >= m_Options.ConnectTimeoutMs)
            {
                failure = "connect timeout";
            }
            else if (now + TimerSlackMs >= m_PingDueAt)
            {
                m_AwaitingPong = true;
                ping = true;
                m_Heartbeat.Change(TimeSpan.FromMilliseconds(m_Options.PingTimeoutMs), Timeout.InfiniteTimeSpan);
            }
            else
            {
                ScheduleHeartbeat(now);
            }
        }
        if (failure is not null)
        {
            // The peer is not answering: do not wait for its close frame.
            _ = CloseAsync(failure, WebSocketCloseStatus.PolicyViolation, abortAfterGrace: false, log: true, abort: true).AsTask();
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

    // Next wake-up: the next ping, or the connect deadline while the receiver has not joined yet.
    private void ScheduleHeartbeat(long now)
    {
        long due = m_PingDueAt;
        if (!m_Receiver.IsJoined) due = Math.Min(due, m_Options.ConnectTimeoutMs);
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
                await m_SendLock.WaitAsync();
                try
                {
                    if (m_Socket.State == WebSocketState.Open)
                        await m_Socket.SendAsync(frame.Array.AsMemory(0, frame.Length), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
                }
                finally
                {
                    m_SendLock.Release();
                }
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
    /// Closes once: stops the heartbeat, tells the receiver, sends what was queued and a close frame
    /// (or, with <paramref name="abort"/>, drops the connection at once). With
    /// <paramref name="abortAfterGrace"/> the connection is dropped a moment after the close frame,
    /// for when the receive loop is not the caller and would otherwise wait on the peer.
    /// </summary>
    public async ValueTask CloseAsync(string reason, WebSocketCloseStatus status, bool abortAfterGrace, bool log, bool abort = false)
    {
        lock (m_Gate)
        {
            if (m_Closed != 0) return;
            m_Closed = 1;
            m_Heartbeat.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
        if (log) LogClosing(Id, reason);
        m_Receiver.OnClosed(reason);

        if (abort)
        {
            m_Socket.Abort();
            return;
        }
        try
        {
            using var timeout = new CancellationTokenSource(CloseGraceMs);
            // What was queued before the close (a DISCONNECT packet, a last reply) goes out first.
            try
            {
                await OutboxIdleAsync().WaitAsync(TimeSpan.FromMilliseconds(CloseGraceMs));
            }
            catch (TimeoutException)
            {
                // A stalled peer: close regardless.
            }
            if (await m_SendLock.WaitAsync(CloseGraceMs))
            {
                try
                {
                    if (m_Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                        await m_Socket.CloseOutputAsync(status, null, timeout.Token);
                }
                finally
                {
                    m_SendLock.Release();
                }
            }
        }
        catch (Exception ex) when (IsTransportFailure(ex))
        {
            // The peer is gone already.
        }
        if (abortAfterGrace)
        {
            // The receive loop is still waiting; give the client a moment to answer the close.
            _ = Task.Delay(CloseGraceMs).ContinueWith(static (_, state) => ((WebSocket)state!).Abort(), m_Socket, TaskScheduler.Default);
        }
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
