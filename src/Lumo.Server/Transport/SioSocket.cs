using System.Net.WebSockets;
using System.Text.Json;
using Lumo.Protocol.SocketIo;

namespace Lumo.Server.Transport;

/// <summary>
/// One client's socket on the main namespace, carried by its <see cref="EngineIoSession"/>: the
/// namespace CONNECT and DISCONNECT, events and acknowledgements both ways, and the dispatch of
/// events to the handlers, one at a time in arrival order, while the session keeps reading
/// heartbeats. Sends only queue on the session's outbox.
/// </summary>
public sealed partial class SioSocket : IEngineIoReceiver
{
    private const int UnknownEventsLogged = 5;
    private const int LoggedNameLength = 64;

    // A stand-in work item: the server's Connected handlers run before any event.
    private static readonly SioEvent s_ConnectedItem = new(null, "connect", Array.Empty<JsonElement>(), null);

    private readonly SioServer m_Server;
    private readonly SioOptions m_Options;
    private readonly EngineIoSession m_Session;
    private readonly ILogger m_Log;
    private readonly Lock m_Gate = new();

    private Dictionary<string, SioHandler[]>? m_Handlers;
    private SioHandler? m_AnyHandler;
    private Dictionary<string, object?>? m_Items;
    private Queue<SioEvent>? m_Pending;
    private bool m_Dispatching;
    private int m_UnknownEvents;
    private Dictionary<long, TaskCompletionSource<JsonElement[]>>? m_AwaitedAcks;
    private long m_NextAckId;
    // Set once the session closed: no acknowledgement is awaited after that.
    private bool m_Finished;

    private volatile bool m_NamespaceConnected;

    internal SioSocket(SioServer server, SioOptions options, WebSocket socket, string engineId, string id,
        ILogger socketLog, ILogger sessionLog)
    {
        m_Server = server;
        m_Options = options;
        m_Log = socketLog;
        Id = id;
        m_Session = new EngineIoSession(options, server.Buffers, socket, engineId, this, sessionLog);
    }

    /// <summary>The socket's id on the main namespace (sent to the client in the CONNECT reply).</summary>
    public string Id { get; }

    /// <summary>The address the connection came from; null when the server does not know it.</summary>
    public System.Net.IPAddress? RemoteAddress { get; init; }

    /// <summary>The Engine.IO session id (sent in the open packet).</summary>
    internal string EngineId => m_Session.Id;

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
    public bool IsConnected => m_NamespaceConnected && !m_Session.IsClosed;

    bool IEngineIoReceiver.IsJoined => m_NamespaceConnected;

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
        CheckEventName(evt);
        if (!IsConnected) return ValueTask.CompletedTask;
        return SendEventAsync(evt, null, args);
    }

    /// <summary>
    /// Sends an event the client must acknowledge and returns the arguments of its answer. Throws
    /// <see cref="TimeoutException"/> when no answer comes within <paramref name="timeout"/> (a late
    /// answer is then ignored), and <see cref="SioDisconnectedException"/> when the socket is or gets closed first.
    /// </summary>
    public async Task<JsonElement[]> EmitWithAckAsync(string evt, TimeSpan timeout, params object?[] args)
    {
        CheckEventName(evt);
        var answer = new TaskCompletionSource<JsonElement[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        long ackId;
        lock (m_Gate)
        {
            if (m_Finished || !IsConnected) throw new SioDisconnectedException(Id);
            ackId = m_NextAckId++;
            (m_AwaitedAcks ??= new Dictionary<long, TaskCompletionSource<JsonElement[]>>()).Add(ackId, answer);
        }
        try
        {
            await SendEventAsync(evt, ackId, args);
        }
        catch
        {
            ForgetAck(ackId);
            throw;
        }
        try
        {
            return await answer.Task.WaitAsync(timeout, m_Options.Time);
        }
        catch (TimeoutException)
        {
            ForgetAck(ackId);
            throw new TimeoutException($"socket {Id}: \"{evt}\" was not acknowledged within {timeout.TotalMilliseconds:0} ms");
        }
    }

    private static void CheckEventName(string evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (SioCodec.IsReservedEvent(evt)) throw new ArgumentException($"\"{evt}\" is a reserved event name", nameof(evt));
    }

    private ValueTask SendEventAsync(string evt, long? ackId, object?[] args)
    {
        var frame = EngineIoSession.StartMessage();
        try
        {
            SioCodec.WriteEvent(frame, SioCodec.MainNamespace, evt, ackId, args, SioJson.Options);
        }
        catch
        {
            frame.Clear();
            throw;
        }
        return m_Session.SendPooledAsync(frame);
    }

    private void ForgetAck(long ackId)
    {
        lock (m_Gate) m_AwaitedAcks?.Remove(ackId);
    }

    /// <summary>Leaves the namespace and closes the connection.</summary>
    public async ValueTask DisconnectAsync()
    {
        if (m_Session.IsClosed) return;
        if (m_NamespaceConnected)
        {
            var frame = EngineIoSession.StartMessage();
            SioCodec.WriteDisconnect(frame, SioCodec.MainNamespace);
            await m_Session.SendPooledAsync(frame);
        }
        await m_Session.CloseAsync("server namespace disconnect", WebSocketCloseStatus.NormalClosure, abortAfterGrace: true, log: false);
    }

    internal ValueTask SendAckAsync(long ackId, object?[] args)
    {
        if (!IsConnected) return ValueTask.CompletedTask;
        var frame = EngineIoSession.StartMessage();
        try
        {
            SioCodec.WriteAck(frame, SioCodec.MainNamespace, ackId, args, SioJson.Options);
        }
        catch
        {
            frame.Clear();
            throw;
        }
        return m_Session.SendPooledAsync(frame);
    }

    /// <summary>Runs the connection until it closes; never throws.</summary>
    internal Task RunAsync() => m_Session.RunAsync();

    /// <summary>See <see cref="EngineIoSession.StoppedReadingOnError"/>.</summary>
    internal bool StoppedReadingOnError => m_Session.StoppedReadingOnError;

    /// <summary>See <see cref="EngineIoSession.DrainLimitBytes"/>.</summary>
    internal long DrainLimitBytes => m_Session.DrainLimitBytes;

    /// <summary>See <see cref="EngineIoSession.DropConnection"/>.</summary>
    internal Action? DropConnection
    {
        get => m_Session.DropConnection;
        init => m_Session.DropConnection = value;
    }

    ValueTask<string?> IEngineIoReceiver.OnMessageAsync(ReadOnlySpan<byte> data)
    {
        if (!SioCodec.TryDecode(data, out var packet, out var error))
            return ValueTask.FromResult<string?>("parse error: " + error);
        return HandlePacketAsync(packet);
    }

    private async ValueTask<string?> HandlePacketAsync(SioPacket packet)
    {
        switch (packet.Type)
        {
            case SioPacketType.Connect:
                if (packet.Namespace != SioCodec.MainNamespace)
                {
                    var refusal = EngineIoSession.StartMessage();
                    SioCodec.WriteConnectError(refusal, packet.Namespace, "Invalid namespace");
                    await m_Session.SendPooledAsync(refusal);
                    return null;
                }
                if (m_NamespaceConnected) return "CONNECT to a namespace already joined";
                var reply = EngineIoSession.StartMessage();
                SioCodec.WriteConnect(reply, SioCodec.MainNamespace, new ConnectReply(Id), SioJson.Options);
                m_NamespaceConnected = true;
                await m_Session.SendPooledAsync(reply);
                Dispatch(s_ConnectedItem);
                return null;
            case SioPacketType.Disconnect:
                if (packet.Namespace == SioCodec.MainNamespace && m_NamespaceConnected)
                    await m_Session.CloseAsync("client namespace disconnect", WebSocketCloseStatus.NormalClosure, abortAfterGrace: true, log: false);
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
                    LogNoHandler(Id, ForLog(evt.Name), unknown == UnknownEventsLogged ? " (further unknown events of this socket are not logged)" : "");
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
                LogHandlerFailed(ex, Id, ForLog(evt.Name));
            }
        }
    }

    // The session closed: the events still waiting are dropped, the awaited answers fail, and a
    // socket that had joined reports it.
    void IEngineIoReceiver.OnClosed(string reason)
    {
        bool wasConnected;
        TaskCompletionSource<JsonElement[]>[]? unanswered = null;
        lock (m_Gate)
        {
            m_Finished = true;
            wasConnected = m_NamespaceConnected;
            m_Pending?.Clear();
            if (m_AwaitedAcks is { Count: > 0 })
            {
                unanswered = [.. m_AwaitedAcks.Values];
                m_AwaitedAcks.Clear();
            }
        }
        if (unanswered is not null)
            foreach (var waiter in unanswered) waiter.TrySetException(new SioDisconnectedException(Id));
        if (!wasConnected) return;
        try
        {
            Disconnected?.Invoke(this, reason);
        }
        catch (Exception ex)
        {
            LogDisconnectHandlerFailed(ex, Id);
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

    [LoggerMessage(Level = LogLevel.Warning, Message = "[SioServer] socket {SocketId}: no handler for event \"{EventName}\"{Note}")]
    private partial void LogNoHandler(string socketId, string eventName, string note);

    [LoggerMessage(Level = LogLevel.Error, Message = "[SioServer] socket {SocketId}: handler of \"{EventName}\" failed")]
    private partial void LogHandlerFailed(Exception ex, string socketId, string eventName);

    [LoggerMessage(Level = LogLevel.Error, Message = "[SioServer] socket {SocketId}: disconnect handler failed")]
    private partial void LogDisconnectHandlerFailed(Exception ex, string socketId);
}
