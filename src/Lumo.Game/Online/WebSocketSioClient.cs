using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Lumo.Core;
using Lumo.Protocol;
using Lumo.Protocol.SocketIo;

namespace Lumo.Game.Online;

/// <summary>
/// A Socket.IO 5 client over Engine.IO 4 on one <see cref="ClientWebSocket"/> (websocket transport
/// only, main namespace only). Each <see cref="Connect"/> makes a connection of its own that raises
/// "close" exactly once, whatever ends it. It never reconnects. Handlers run on the connection's
/// receiving thread, in the order the frames arrived.
/// <para>
/// Heartbeat: an Engine.IO 4 server pings, the client answers with a pong, and the server pings again
/// one ping interval after that pong reached it. So the moment a ping arrives, less the moment the
/// previous pong left and the interval, is one round trip: "ping" is raised with the moment the next
/// ping would arrive over a link without delay, "pong" with the moment it did arrive.
/// </para>
/// </summary>
public sealed class WebSocketSioClient : ISocketIOClient, IDisposable
{
    /// <summary>Frames above this size end the connection unless the handshake allows more.</summary>
    private const int DefaultMaxFrameBytes = 1_000_000;

    private readonly Dictionary<string, List<Action<SocketIOEvent>>> m_Handlers = new(StringComparer.Ordinal);
    private Connection? m_Current;
    private volatile bool m_IsConnected;

    public string Url { get; set; } = "";

    public bool AutoConnect { get; set; }

    public bool IsConnected => m_IsConnected;

    /// <summary>Longest time from <see cref="Connect"/> to the namespace connect (socket, handshake, namespace).</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>A pending acknowledgement is forgotten after this long; its callback is then never called.</summary>
    public TimeSpan AckExpiry { get; set; } = TimeSpan.FromSeconds(1800);

    /// <summary>How long a goodbye waits for the server's close before the socket is dropped.</summary>
    public TimeSpan CloseGrace { get; set; } = TimeSpan.FromSeconds(2);

    public void Connect()
    {
        Uri uri;
        try
        {
            uri = new Uri(Url, UriKind.Absolute);
            if (uri.Scheme is not ("ws" or "wss")) throw new UriFormatException($"scheme \"{uri.Scheme}\" is not ws or wss");
        }
        catch (UriFormatException ex)
        {
            // A bad address ends like a refused connection: an error, then the close.
            var failed = new Connection(this, null);
            Interlocked.Exchange(ref m_Current, failed)?.Abort("replaced by a new connection", isError: false);
            m_IsConnected = true;
            failed.Fail($"bad address \"{Url}\": {ex.Message}");
            return;
        }
        var connection = new Connection(this, uri);
        Interlocked.Exchange(ref m_Current, connection)?.Abort("replaced by a new connection", isError: false);
        m_IsConnected = true;
        connection.Start();
    }

    public void Close()
    {
        var connection = Volatile.Read(ref m_Current);
        m_IsConnected = false;
        connection?.Goodbye();
    }

    public void On(string eventName, Action<SocketIOEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        lock (m_Handlers)
        {
            if (!m_Handlers.TryGetValue(eventName, out var list)) m_Handlers[eventName] = list = new List<Action<SocketIOEvent>>();
            list.Add(handler);
        }
    }

    public void Off(string eventName, Action<SocketIOEvent> handler)
    {
        lock (m_Handlers)
        {
            if (m_Handlers.TryGetValue(eventName, out var list)) list.Remove(handler);
        }
    }

    public void Emit(string eventName) => Send(eventName, null, null);

    public void Emit(string eventName, JsonElement data) => Send(eventName, data, null);

    public void Emit(string eventName, JsonElement data, Action<JsonElement> onAck)
    {
        ArgumentNullException.ThrowIfNull(onAck);
        Send(eventName, data, onAck);
    }

    public void Dispose() => Interlocked.Exchange(ref m_Current, null)?.Abort("client disposed", isError: false);

    private void Send(string eventName, JsonElement? data, Action<JsonElement>? onAck)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var connection = Volatile.Read(ref m_Current);
        if (connection is null || !m_IsConnected)
        {
            Log.Warning($"[SocketIO] not connected: \"{eventName}\" is not sent");
            return;
        }
        connection.Emit(eventName, data, onAck);
    }

    private bool HasHandlers(string eventName)
    {
        lock (m_Handlers) return m_Handlers.TryGetValue(eventName, out var list) && list.Count > 0;
    }

    private void Raise(SocketIOEvent e)
    {
        Action<SocketIOEvent>[] handlers;
        lock (m_Handlers)
        {
            if (!m_Handlers.TryGetValue(e.Name, out var list) || list.Count == 0) return;
            handlers = list.ToArray();
        }
        foreach (var handler in handlers)
        {
            try { handler(e); }
            catch (Exception ex) { Log.Error($"[SocketIO] a handler of \"{e.Name}\" failed: {ex}"); }
        }
    }

    private void Raise(string name, string reason = "") => Raise(new SocketIOEvent(name, Array.Empty<JsonElement>(), DateTime.Now) { Reason = reason });

    // The connection that ended was the current one: the client is no longer connected.
    private void Ended(Connection connection)
    {
        if (Interlocked.CompareExchange(ref m_Current, null, connection) == connection) m_IsConnected = false;
    }

    /// <summary>One transport from connect to close; nothing of it outlives its "close".</summary>
    private sealed class Connection
    {
        private static readonly byte[] s_PongFrame = [EioCodec.TypeChar(EioPacketType.Pong)];
        private static readonly byte[] s_CloseFrame = [EioCodec.TypeChar(EioPacketType.Close)];
        private static readonly byte[] s_NamespaceConnectFrame = Encoding.ASCII.GetBytes("40");
        private static readonly byte[] s_NamespaceDisconnectFrame = Encoding.ASCII.GetBytes("41");

        private readonly WebSocketSioClient m_Client;
        private readonly Uri? m_Uri;
        private readonly ClientWebSocket m_Socket = new();
        private readonly CancellationTokenSource m_Stop = new();
        private readonly Channel<byte[]> m_Outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        private readonly object m_Gate = new();
        private readonly List<byte[]> m_BeforeOpen = new();
        private readonly Dictionary<long, PendingAck> m_Acks = new();
        private readonly Timer m_Watchdog;
        private long m_NextAckId;
        private bool m_Open;
        private int m_Ending;
        private int m_CloseRaised;
        private string m_EndReason = "";
        private bool m_EndIsError;
        private EioHandshake? m_Handshake;
        private DateTime? m_NextPingWithoutDelay;

        public Connection(WebSocketSioClient client, Uri? uri)
        {
            m_Client = client;
            m_Uri = uri;
            // Heartbeats are Engine.IO pings; the WebSocket layer sends none of its own.
            m_Socket.Options.KeepAliveInterval = TimeSpan.Zero;
            m_Watchdog = new Timer(_ => OnWatchdog());
        }

        private readonly record struct PendingAck(Action<JsonElement> Callback, DateTime ExpiresAt, string EventName);

        public void Start()
        {
            m_Watchdog.Change(m_Client.ConnectTimeout, Timeout.InfiniteTimeSpan);
            _ = Task.Run(RunAsync);
        }

        /// <summary>Ends a connection that never started: "error", then "close".</summary>
        public void Fail(string reason)
        {
            Abort(reason, isError: true);
            Finish();
        }

        public void Emit(string eventName, JsonElement? data, Action<JsonElement>? onAck)
        {
            long? ackId = null;
            if (onAck is not null)
            {
                lock (m_Gate)
                {
                    ackId = m_NextAckId++;
                    m_Acks[ackId.Value] = new PendingAck(onAck, DateTime.UtcNow + m_Client.AckExpiry, eventName);
                }
            }
            var buffer = new ArrayBufferWriter<byte>();
            buffer.GetSpan(1)[0] = EioCodec.TypeChar(EioPacketType.Message);
            buffer.Advance(1);
            object?[] args = data is { } value ? [value] : [];
            SioCodec.WriteEvent(buffer, SioCodec.MainNamespace, eventName, ackId, args, ProtocolJson.Options);
            var frame = buffer.WrittenSpan.ToArray();
            lock (m_Gate)
            {
                // Like any Socket.IO client, emits made while connecting go out once the namespace is joined.
                if (!m_Open)
                {
                    m_BeforeOpen.Add(frame);
                    return;
                }
            }
            m_Outbox.Writer.TryWrite(frame);
        }

        /// <summary>The polite end: disconnect the namespace, close the Engine.IO session, then the socket.</summary>
        public void Goodbye()
        {
            if (Interlocked.CompareExchange(ref m_Ending, 1, 0) != 0) return;
            m_EndReason = "closed by the client";
            bool open;
            lock (m_Gate) open = m_Open;
            if (!open)
            {
                // Nothing to say goodbye to yet.
                m_Stop.Cancel();
                return;
            }
            m_Outbox.Writer.TryWrite(s_NamespaceDisconnectFrame);
            m_Outbox.Writer.TryWrite(s_CloseFrame);
            m_Outbox.Writer.TryComplete();
            m_Stop.CancelAfter(m_Client.CloseGrace);
        }

        /// <summary>Drops the connection at once; the receiving loop then raises "close".</summary>
        public void Abort(string reason, bool isError)
        {
            if (Interlocked.CompareExchange(ref m_Ending, 1, 0) != 0) return;
            m_EndReason = reason;
            m_EndIsError = isError;
            m_Stop.Cancel();
        }

        private async Task RunAsync()
        {
            try
            {
                await m_Socket.ConnectAsync(m_Uri!, m_Stop.Token).ConfigureAwait(false);
                _ = Task.Run(SendLoopAsync);
                var buffer = new ArrayBufferWriter<byte>(4096);

                // The Engine.IO handshake.
                if (!await ReceiveFrameAsync(buffer, DefaultMaxFrameBytes).ConfigureAwait(false))
                {
                    EndByPeer("closed before the handshake");
                    return;
                }
                var handshake = EioCodec.DecodeOpen(buffer.WrittenSpan);
                lock (m_Gate) m_Handshake = handshake;
                m_Outbox.Writer.TryWrite(s_NamespaceConnectFrame);

                int maxFrame = Math.Max(DefaultMaxFrameBytes, handshake.MaxPayload);
                while (await ReceiveFrameAsync(buffer, maxFrame).ConfigureAwait(false))
                {
                    if (!OnFrame(buffer.WrittenSpan)) return;
                }
                bool open;
                lock (m_Gate) open = m_Open;
                EndByPeer(open ? "closed by the server" : "closed before the namespace connect");
            }
            catch (Exception ex) when (Volatile.Read(ref m_Ending) != 0 && ex is OperationCanceledException or WebSocketException or ObjectDisposedException)
            {
                // Ended on purpose (close, replaced, timed out): the reason is already set.
            }
            catch (Exception ex)
            {
                // Refused, reset, garbage: whatever the transport or the peer did, the connection ends here.
                Abort(ex is SioProtocolException ? "unreadable frame: " + ex.Message : ex.Message, isError: true);
            }
            finally
            {
                Finish();
            }
        }

        private async Task SendLoopAsync()
        {
            try
            {
                await foreach (var frame in m_Outbox.Reader.ReadAllAsync(m_Stop.Token).ConfigureAwait(false))
                    await m_Socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, m_Stop.Token).ConfigureAwait(false);
                // The outbox is completed only by a goodbye: close our side, the server answers with its close.
                await m_Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", m_Stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException or InvalidOperationException)
            {
                // The socket is going away; the receiving loop reports how it ended.
                if (Volatile.Read(ref m_Ending) == 0) Abort("send failed: " + ex.Message, isError: true);
            }
        }

        // One whole message into buffer; false when the peer closed the socket.
        private async Task<bool> ReceiveFrameAsync(ArrayBufferWriter<byte> buffer, int maxBytes)
        {
            buffer.ResetWrittenCount();
            while (true)
            {
                var memory = buffer.GetMemory(4096);
                var result = await m_Socket.ReceiveAsync(memory, m_Stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return false;
                if (result.MessageType == WebSocketMessageType.Binary) throw new SioProtocolException("binary frames are not supported");
                buffer.Advance(result.Count);
                if (buffer.WrittenCount > maxBytes) throw new SioProtocolException($"frame over {maxBytes} bytes");
                if (result.EndOfMessage) return true;
            }
        }

        // False when the frame ends the connection.
        private bool OnFrame(ReadOnlySpan<byte> frame)
        {
            var type = EioCodec.Decode(frame, out var data);
            switch (type)
            {
                case EioPacketType.Ping:
                    OnPing();
                    return true;
                case EioPacketType.Close:
                    EndByPeer("the server closed the session");
                    return false;
                case EioPacketType.Message:
                    return OnPacket(SioCodec.Decode(data));
                case EioPacketType.Open:
                    throw new SioProtocolException("a second handshake");
                default:
                    // Pong, upgrade and noop carry nothing for a websocket-only client.
                    return true;
            }
        }

        private void OnPing()
        {
            var now = DateTime.Now;
            EioHandshake handshake;
            DateTime? expected;
            lock (m_Gate)
            {
                handshake = m_Handshake!;
                expected = m_NextPingWithoutDelay;
                m_NextPingWithoutDelay = null;
            }
            // Each ping proves the link alive until the next one is due.
            m_Watchdog.Change(TimeSpan.FromMilliseconds((long)handshake.PingInterval + handshake.PingTimeout), Timeout.InfiniteTimeSpan);
            if (expected is not null) m_Client.Raise(SioEventFor(SocketIOEvents.Pong, now));
            m_Outbox.Writer.TryWrite(s_PongFrame);
            var next = DateTime.Now + TimeSpan.FromMilliseconds(handshake.PingInterval);
            lock (m_Gate) m_NextPingWithoutDelay = next;
            m_Client.Raise(SioEventFor(SocketIOEvents.Ping, next));
            ForgetExpiredAcks();
        }

        private bool OnPacket(SioPacket packet)
        {
            if (packet.Namespace != SioCodec.MainNamespace)
            {
                Log.Warning($"[SocketIO] a packet for namespace \"{packet.Namespace}\" is ignored");
                return true;
            }
            switch (packet.Type)
            {
                case SioPacketType.Connect:
                    OnNamespaceConnected();
                    return true;
                case SioPacketType.ConnectError:
                    Abort("the server refused the connection: " + ConnectErrorText(packet), isError: true);
                    return false;
                case SioPacketType.Disconnect:
                    EndByPeer("the server disconnected the client");
                    return false;
                case SioPacketType.Ack:
                    OnAck(packet.AckId!.Value, packet.Data!.Value);
                    return true;
                default:
                    OnEvent(packet);
                    return true;
            }
        }

        private void OnNamespaceConnected()
        {
            byte[][] queued;
            lock (m_Gate)
            {
                if (m_Open) return;
                m_Open = true;
                queued = m_BeforeOpen.ToArray();
                m_BeforeOpen.Clear();
            }
            var handshake = m_Handshake!;
            m_Watchdog.Change(TimeSpan.FromMilliseconds((long)handshake.PingInterval + handshake.PingTimeout), Timeout.InfiniteTimeSpan);
            foreach (var frame in queued) m_Outbox.Writer.TryWrite(frame);
            m_Client.Raise(SocketIOEvents.Open);
        }

        private void OnAck(long id, JsonElement arguments)
        {
            PendingAck pending;
            lock (m_Gate)
            {
                if (!m_Acks.Remove(id, out pending))
                {
                    Log.Warning($"[SocketIO] an acknowledgement {id} that nothing waits for is ignored");
                    return;
                }
            }
            try { pending.Callback(arguments.Clone()); }
            catch (Exception ex) { Log.Error($"[SocketIO] the acknowledgement callback of \"{pending.EventName}\" failed: {ex}"); }
        }

        private void OnEvent(SioPacket packet)
        {
            var name = packet.EventName!;
            if (!m_Client.HasHandlers(name))
            {
                Log.Info($"[SocketIO] unknown event \"{name}\" ignored");
                return;
            }
            if (packet.AckId is not null) Log.Info($"[SocketIO] \"{name}\" asks for an acknowledgement; none is sent");
            var args = packet.Arguments;
            for (int i = 0; i < args.Length; i++) args[i] = args[i].Clone();
            m_Client.Raise(new SocketIOEvent(name, args, DateTime.Now));
        }

        private void ForgetExpiredAcks()
        {
            var now = DateTime.UtcNow;
            lock (m_Gate)
            {
                foreach (var (id, pending) in m_Acks.ToArray())
                {
                    if (pending.ExpiresAt > now) continue;
                    m_Acks.Remove(id);
                    Log.Warning($"[SocketIO] the acknowledgement of \"{pending.EventName}\" expired");
                }
            }
        }

        private void OnWatchdog()
        {
            bool open;
            lock (m_Gate) open = m_Open;
            Abort(open ? "no ping from the server in time" : "connect timed out", isError: true);
        }

        private void EndByPeer(string reason)
        {
            if (Interlocked.CompareExchange(ref m_Ending, 1, 0) != 0) return;
            m_EndReason = reason;
            m_Stop.Cancel();
        }

        // Raised once: the error (if any), then the close, then nothing of this connection is left.
        private void Finish()
        {
            if (Interlocked.Exchange(ref m_CloseRaised, 1) != 0) return;
            Interlocked.CompareExchange(ref m_Ending, 1, 0);
            m_Watchdog.Dispose();
            m_Outbox.Writer.TryComplete();
            m_Stop.Cancel();
            m_Socket.Abort();
            m_Socket.Dispose();
            lock (m_Gate)
            {
                if (m_Acks.Count > 0) Log.Info($"[SocketIO] {m_Acks.Count} acknowledgement(s) will not come: the connection closed");
                m_Acks.Clear();
                m_BeforeOpen.Clear();
            }
            m_Client.Ended(this);
            Log.Info($"[SocketIO] connection to {m_Uri?.ToString() ?? "(none)"} ended: {m_EndReason}");
            if (m_EndIsError) m_Client.Raise(SocketIOEvents.Error, m_EndReason);
            m_Client.Raise(SocketIOEvents.Close, m_EndReason);
        }

        private static string ConnectErrorText(SioPacket packet) =>
            packet.Data is { ValueKind: JsonValueKind.Object } data && data.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String
                ? message.GetString()!
                : packet.Data?.GetRawText() ?? "";

        private static SocketIOEvent SioEventFor(string name, DateTime time) => new(name, Array.Empty<JsonElement>(), time);
    }
}
