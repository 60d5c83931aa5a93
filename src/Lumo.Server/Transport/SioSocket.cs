using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using Lumo.Core;
using Lumo.Protocol.SocketIo;

namespace Lumo.Server.Transport;

/// <summary>
/// One client connection: the Engine.IO session over a WebSocket and its socket on the main
/// namespace. One receive loop reads frames; events go to the handlers one at a time in arrival
/// order, while heartbeats keep being read. Sends only queue on the socket's outbox, which one
/// send loop writes out in order; a peer that lets too much pile up there is closed.
/// </summary>
public sealed class SioSocket
{
    private const int ReceiveChunk = 4096;
    private const int CloseGraceMs = 1000;
    private const int TimerSlackMs = 2;
    private const int UnknownEventsLogged = 5;
    private const int LoggedNameLength = 64;

    private static readonly byte[] s_PingFrame = { EioCodec.TypeChar(EioPacketType.Ping) };

    // A stand-in work item: the server's Connected handlers run before any event.
    private static readonly SioEvent s_ConnectedItem = new(null, "connect", Array.Empty<JsonElement>(), null);

    [ThreadStatic] private static PooledByteBufferWriter? t_Frame;

    private readonly SioServer m_Server;
    private readonly SioOptions m_Options;
    private readonly WebSocket m_Socket;
    private readonly SemaphoreSlim m_SendLock = new(1, 1);
    private readonly object m_Gate = new();
    private readonly TimeProvider m_Time;
    private readonly ITimer m_Heartbeat;
    private readonly long m_StartStamp;

    private Dictionary<string, SioHandler[]>? m_Handlers;
    private SioHandler? m_AnyHandler;
    private Dictionary<string, object?>? m_Items;
    private Queue<SioEvent>? m_Pending;
    private bool m_Dispatching;
    private bool m_AwaitingPong;
    private int m_UnknownEvents;
    private long m_PingDueAt;
    private Dictionary<long, TaskCompletionSource<JsonElement[]>>? m_AwaitedAcks;
    private long m_NextAckId;
    private Queue<OutFrame>? m_Outbox;
    private long m_OutboxBytes;
    private bool m_Sending;
    private TaskCompletionSource? m_OutboxIdle;

    private volatile bool m_NamespaceConnected;
    private int m_Closed;

    private double m_FloodTokens;
    private long m_FloodStamp;

    internal SioSocket(SioServer server, SioOptions options, WebSocket socket, string engineId, string id)
    {
        m_Server = server;
        m_Options = options;
        m_Socket = socket;
        EngineId = engineId;
        Id = id;
        m_Time = options.Time;
        m_StartStamp = m_Time.GetTimestamp();
        m_FloodTokens = FloodBurst;
        m_FloodStamp = m_StartStamp;
        m_PingDueAt = options.PingIntervalMs;
        m_Heartbeat = m_Time.CreateTimer(static state => ((SioSocket)state!).OnHeartbeat(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    // Milliseconds since the connection opened, on the configured clock.
    private long NowMs => (long)m_Time.GetElapsedTime(m_StartStamp).TotalMilliseconds;

    /// <summary>The socket's id on the main namespace (sent to the client in the CONNECT reply).</summary>
    public string Id { get; }

    /// <summary>The Engine.IO session id (sent in the open packet).</summary>
    internal string EngineId { get; }

    /// <summary>Per-connection state for the code above the transport.</summary>
    public IDictionary<string, object?> Items
    {
        get
        {
            var items = m_Items;
            if (items is not null) return items;
            Interlocked.CompareExchange(ref m_Items, new Dictionary<string, object?>(), null);
            return m_Items;
        }
    }

    /// <summary>Joined to the main namespace and not yet closed.</summary>
    public bool IsConnected => m_NamespaceConnected && Volatile.Read(ref m_Closed) == 0;

    /// <summary>Raised once, with the reason, when a socket that had connected goes away.</summary>
    public event Action<SioSocket, string>? Disconnected;

    /// <summary>Adds a handler for an event; several handlers of one event run in the order added.</summary>
    public void On(string evt, SioHandler handler)
    {
        ArgumentNullException.ThrowIfNull(evt);
        ArgumentNullException.ThrowIfNull(handler);
        lock (m_Gate)
        {
            m_Handlers ??= new Dictionary<string, SioHandler[]>(StringComparer.Ordinal);
            m_Handlers[evt] = m_Handlers.TryGetValue(evt, out var existing) ? [.. existing, handler] : [handler];
        }
    }

    /// <summary>Sets the handler for events that have no handler of their own.</summary>
    public void OnAny(SioHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (m_Gate) m_AnyHandler = handler;
    }

    /// <summary>Sends an event; does nothing once the socket is closed.</summary>
    public ValueTask EmitAsync(string evt, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (SioCodec.IsReservedEvent(evt)) throw new ArgumentException($"\"{evt}\" is a reserved event name", nameof(evt));
        if (!IsConnected) return ValueTask.CompletedTask;
        var frame = StartFrame();
        try
        {
            SioCodec.WriteEvent(frame, SioCodec.MainNamespace, evt, null, args, SioJson.Options);
        }
        catch
        {
            frame.Clear();
            throw;
        }
        return SendPooledAsync(frame);
    }

    /// <summary>
    /// Sends an event the client must acknowledge and returns the arguments of its answer. Throws
    /// <see cref="TimeoutException"/> when no answer comes within <paramref name="timeout"/> (a late
    /// answer is then ignored), and <see cref="SioDisconnectedException"/> when the socket is or gets closed first.
    /// </summary>
    public async Task<JsonElement[]> EmitWithAckAsync(string evt, TimeSpan timeout, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (SioCodec.IsReservedEvent(evt)) throw new ArgumentException($"\"{evt}\" is a reserved event name", nameof(evt));
        var answer = new TaskCompletionSource<JsonElement[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        long ackId;
        lock (m_Gate)
        {
            if (!IsConnected) throw new SioDisconnectedException(Id);
            ackId = m_NextAckId++;
            (m_AwaitedAcks ??= new Dictionary<long, TaskCompletionSource<JsonElement[]>>()).Add(ackId, answer);
        }
        var frame = StartFrame();
        try
        {
            SioCodec.WriteEvent(frame, SioCodec.MainNamespace, evt, ackId, args, SioJson.Options);
        }
        catch
        {
            frame.Clear();
            ForgetAck(ackId);
            throw;
        }
        await SendPooledAsync(frame);
        try
        {
            return await answer.Task.WaitAsync(timeout, m_Time);
        }
        catch (TimeoutException)
        {
            ForgetAck(ackId);
            throw new TimeoutException($"socket {Id}: \"{evt}\" was not acknowledged within {timeout.TotalMilliseconds:0} ms");
        }
    }

    private void ForgetAck(long ackId)
    {
        lock (m_Gate) m_AwaitedAcks?.Remove(ackId);
    }

    /// <summary>Leaves the namespace and closes the connection.</summary>
    public async ValueTask DisconnectAsync()
    {
        if (Volatile.Read(ref m_Closed) != 0) return;
        if (m_NamespaceConnected)
        {
            var frame = StartFrame();
            SioCodec.WriteDisconnect(frame, SioCodec.MainNamespace);
            await SendPooledAsync(frame);
        }
        await CloseAsync("server namespace disconnect", WebSocketCloseStatus.NormalClosure, abortAfterGrace: true, log: false);
    }

    internal ValueTask SendAckAsync(long ackId, object?[] args)
    {
        if (!IsConnected) return ValueTask.CompletedTask;
        var frame = StartFrame();
        try
        {
            SioCodec.WriteAck(frame, SioCodec.MainNamespace, ackId, args, SioJson.Options);
        }
        catch
        {
            frame.Clear();
            throw;
        }
        return SendPooledAsync(frame);
    }

    /// <summary>Runs the connection until it closes; never throws.</summary>
    internal async Task RunAsync()
    {
        try
        {
            var open = StartFrame(message: false);
            EioCodec.WriteOpen(open, new EioHandshake(EngineId, Array.Empty<string>(), m_Options.PingIntervalMs, m_Options.PingTimeoutMs, m_Options.MaxPayload));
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
            Log.Error($"[SioServer] socket {EngineId}: unexpected failure: {ex}");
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
                string? failure = TakeFloodToken() ? await HandleFrameAsync(buffer, length) : $"flood: over {m_Options.MaxMessagesPerSecond} messages per second";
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
                if (!SioCodec.TryDecode(data, out var packet, out error))
                    return ValueTask.FromResult<string?>("parse error: " + error);
                return HandlePacketAsync(packet);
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

    private async ValueTask<string?> HandlePacketAsync(SioPacket packet)
    {
        switch (packet.Type)
        {
            case SioPacketType.Connect:
                if (packet.Namespace != SioCodec.MainNamespace)
                {
                    var refusal = StartFrame();
                    SioCodec.WriteConnectError(refusal, packet.Namespace, "Invalid namespace");
                    await SendPooledAsync(refusal);
                    return null;
                }
                if (m_NamespaceConnected) return "CONNECT to a namespace already joined";
                var reply = StartFrame();
                SioCodec.WriteConnect(reply, SioCodec.MainNamespace, new ConnectReply(Id), SioJson.Options);
                m_NamespaceConnected = true;
                await SendPooledAsync(reply);
                Dispatch(s_ConnectedItem);
                return null;
            case SioPacketType.Disconnect:
                if (packet.Namespace == SioCodec.MainNamespace && m_NamespaceConnected)
                    await CloseAsync("client namespace disconnect", WebSocketCloseStatus.NormalClosure, abortAfterGrace: true, log: false);
                return null;
            case SioPacketType.Event:
                if (packet.Namespace != SioCodec.MainNamespace || !m_NamespaceConnected)
                    return $"event \"{ForLog(packet.EventName!)}\" on namespace \"{ForLog(packet.Namespace)}\" that was not joined";
                return Dispatch(new SioEvent(this, packet.EventName!, packet.Arguments, packet.AckId))
                    ? null
                    : $"over {m_Options.MaxQueuedEvents} events waiting for handlers";
            case SioPacketType.Ack:
                return OnAck(packet);
            default:
                return $"unexpected {packet.Type} packet from the client";
        }
    }

    private sealed record ConnectReply(string sid);

    // An answer to one of this side's events. One for an id not waited for (it came too late, or
    // was never asked) is dropped, as the official server does.
    private string? OnAck(SioPacket packet)
    {
        long ackId = packet.AckId!.Value;
        if (packet.Namespace != SioCodec.MainNamespace || !m_NamespaceConnected)
            return $"ACK {ackId} on namespace \"{ForLog(packet.Namespace)}\" that was not joined";
        TaskCompletionSource<JsonElement[]>? waiter = null;
        lock (m_Gate) m_AwaitedAcks?.Remove(ackId, out waiter);
        waiter?.TrySetResult(packet.Arguments);
        return null;
    }

    /// <summary>Queues a work item; starts the dispatcher when idle. False when the queue is full.</summary>
    private bool Dispatch(SioEvent item)
    {
        lock (m_Gate)
        {
            if (m_Dispatching)
            {
                m_Pending ??= new Queue<SioEvent>();
                if (m_Pending.Count >= m_Options.MaxQueuedEvents) return false;
                m_Pending.Enqueue(item);
                return true;
            }
            m_Dispatching = true;
        }
        _ = DispatchLoopAsync(item);
        return true;
    }

    private async Task DispatchLoopAsync(SioEvent item)
    {
        while (true)
        {
            if (IsConnected)
            {
                if (ReferenceEquals(item, s_ConnectedItem)) await m_Server.RaiseConnectedAsync(this);
                else await InvokeHandlersAsync(item);
            }
            lock (m_Gate)
            {
                if (m_Pending is not { Count: > 0 })
                {
                    m_Dispatching = false;
                    return;
                }
                item = m_Pending.Dequeue();
            }
        }
    }

    private async ValueTask InvokeHandlersAsync(SioEvent evt)
    {
        SioHandler[]? handlers = null;
        SioHandler? fallback;
        lock (m_Gate)
        {
            m_Handlers?.TryGetValue(evt.Name, out handlers);
            fallback = m_AnyHandler;
        }
        if (handlers is null)
        {
            if (fallback is null)
            {
                // A client can send any name: the first few are logged, the rest only counted.
                int unknown = ++m_UnknownEvents;
                if (unknown <= UnknownEventsLogged)
                    Log.Warning($"[SioServer] socket {Id}: no handler for event \"{ForLog(evt.Name)}\"" +
                        (unknown == UnknownEventsLogged ? " (further unknown events of this socket are not logged)" : ""));
                return;
            }
            handlers = [fallback];
        }
        foreach (var handler in handlers)
        {
            try
            {
                await handler(this, evt);
            }
            catch (Exception ex)
            {
                Log.Error($"[SioServer] socket {Id}: handler of \"{ForLog(evt.Name)}\" failed: {ex}");
            }
        }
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
            else if (!m_NamespaceConnected && now >= m_Options.ConnectTimeoutMs)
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
            _ = CloseAsync(failure, WebSocketCloseStatus.PolicyViolation, abortAfterGrace: false, log: true, abort: true);
        }
        else if (ping)
        {
            _ = SendAsync(s_PingFrame, s_PingFrame.Length, pooled: false);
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

    // Next wake-up: the next ping, or the connect deadline while the namespace is not joined yet.
    private void ScheduleHeartbeat(long now)
    {
        long due = m_PingDueAt;
        if (!m_NamespaceConnected) due = Math.Min(due, m_Options.ConnectTimeoutMs);
        m_Heartbeat.Change(TimeSpan.FromMilliseconds(Math.Max(1, due - now)), Timeout.InfiniteTimeSpan);
    }

    private int FloodBurst => m_Options.MaxMessageBurst > 0 ? m_Options.MaxMessageBurst : m_Options.MaxMessagesPerSecond;

    private bool TakeFloodToken()
    {
        int rate = m_Options.MaxMessagesPerSecond;
        if (rate <= 0) return true;
        long now = m_Time.GetTimestamp();
        double refill = (now - m_FloodStamp) * (double)rate / m_Time.TimestampFrequency;
        m_FloodStamp = now;
        m_FloodTokens = Math.Min(FloodBurst, m_FloodTokens + refill);
        if (m_FloodTokens < 1) return false;
        m_FloodTokens -= 1;
        return true;
    }

    // Frames are built in a per-thread writer; sending takes its array over.
    private static PooledByteBufferWriter StartFrame(bool message = true)
    {
        var frame = t_Frame ??= new PooledByteBufferWriter();
        frame.Clear();
        if (message) frame.Write(EioCodec.TypeChar(EioPacketType.Message));
        return frame;
    }

    private ValueTask SendPooledAsync(PooledByteBufferWriter frame)
    {
        var array = frame.Detach(out int length);
        return SendAsync(array, length, pooled: true);
    }

    /// <summary>
    /// Puts a frame on the socket's outbox and returns at once; one send loop per socket writes the
    /// frames in order while there are any. A slow reader therefore never holds up code emitting to
    /// many sockets, and a socket whose outbox fills up is closed.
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
            _ = CloseAsync($"slow reader: over {m_Options.MaxQueuedSends} frames or {m_Options.MaxQueuedSendBytes} bytes waiting to be sent", WebSocketCloseStatus.PolicyViolation, abortAfterGrace: false, log: true, abort: true);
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
                // Nothing escapes the detached loop; a socket that cannot be written to is finished.
                if (!IsTransportFailure(ex)) Log.Error($"[SioServer] socket {EngineId}: send failed: {ex}");
                _ = CloseAsync("transport error", WebSocketCloseStatus.NormalClosure, abortAfterGrace: false, log: false, abort: true);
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
    /// Closes once: stops the heartbeat, raises <see cref="Disconnected"/>, sends a close frame.
    /// </summary>
    private async ValueTask CloseAsync(string reason, WebSocketCloseStatus status, bool abortAfterGrace, bool log, bool abort = false)
    {
        bool wasConnected;
        TaskCompletionSource<JsonElement[]>[]? unanswered = null;
        lock (m_Gate)
        {
            if (m_Closed != 0) return;
            m_Closed = 1;
            wasConnected = m_NamespaceConnected;
            m_Heartbeat.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            m_Pending?.Clear();
            if (m_AwaitedAcks is { Count: > 0 })
            {
                unanswered = [.. m_AwaitedAcks.Values];
                m_AwaitedAcks.Clear();
            }
        }
        if (log) Log.Warning($"[SioServer] closing socket {EngineId}: {reason}");
        if (unanswered is not null)
            foreach (var waiter in unanswered) waiter.TrySetException(new SioDisconnectedException(Id));
        if (wasConnected)
        {
            try
            {
                Disconnected?.Invoke(this, reason);
            }
            catch (Exception ex)
            {
                Log.Error($"[SioServer] socket {Id}: disconnect handler failed: {ex}");
            }
        }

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

    // Names from the wire go into log lines clipped and with control characters escaped, so a client
    // cannot forge or flood log lines through them.
    internal static string ForLog(string name)
    {
        var clipped = name.Length > LoggedNameLength ? name[..LoggedNameLength] + "..." : name;
        if (!clipped.Any(char.IsControl)) return clipped;
        var text = new System.Text.StringBuilder(clipped.Length + 8);
        foreach (char c in clipped) text.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        return text.ToString();
    }

    private static bool IsTransportFailure(Exception ex) =>
        ex is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException;
}
