using System.Buffers.Text;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Lumo.Protocol.SocketIo;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging.Abstractions;

namespace Lumo.Server.Transport;

/// <summary>
/// The Engine.IO 4 / Socket.IO 5 server over WebSockets, mapped at "/socket.io/". Only the
/// websocket transport is served; the main namespace "/" is the only namespace.
/// Needs the WebSockets middleware (<c>app.UseWebSockets()</c>) ahead of the mapping.
/// </summary>
public sealed partial class SioServer
{
    // Engine.IO's error codes and texts, as its clients know them.
    internal const int UnknownTransport = 0;
    internal const int UnknownSid = 1;
    internal const int BadHandshakeMethod = 2;
    internal const int BadRequest = 3;
    internal const int UnsupportedProtocolVersion = 5;

    private readonly SioOptions m_Options;
    private readonly ILogger m_Log;
    private readonly ConnectionLogs m_ConnectionLogs;
    private readonly ConnectionLimits m_Limits;
    private int m_ConnectionCount;
    private long m_Refused;
    private long m_RefusedSinceLine;
    private long m_LastRefusalLine = long.MinValue;
    private readonly long m_Started;

    /// <summary>
    /// A server with these limits; its components log under their own categories
    /// (<see cref="SioServer"/>, <see cref="SioSocket"/>, <see cref="EngineIoSession"/>), and not at
    /// all without a <paramref name="loggerFactory"/>.
    /// </summary>
    public SioServer(SioOptions options, ILoggerFactory? loggerFactory = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        m_Options = options;
        loggerFactory ??= NullLoggerFactory.Instance;
        m_Log = loggerFactory.CreateLogger<SioServer>();
        m_ConnectionLogs = new ConnectionLogs(loggerFactory.CreateLogger<SioSocket>(), loggerFactory.CreateLogger<EngineIoSession>());
        m_Limits = new ConnectionLimits(options.MaxConnections, options.MaxConnectionsPerAddress);
        m_Started = options.Time.GetTimestamp();
        Buffers = new BufferBudget(options.MaxBufferedBytes);
    }

    /// <summary>What the connections hold in unfinished messages and outboxes, against <see cref="SioOptions.MaxBufferedBytes"/>.</summary>
    public BufferBudget Buffers { get; }

    /// <summary>Connections refused so far for being one too many, in all or from their address.</summary>
    public long RefusedConnections => Interlocked.Read(ref m_Refused);

    /// <summary>Bytes the web server reads ahead of a connection's receive loop.</summary>
    public const int ReadAheadBytes = 16 * 1024;

    /// <summary>
    /// Limits what the web server reads from a connection before the receive loop asks for it: left
    /// at its default (1 MB), each client that sends a large message and stops would hold that much
    /// more beside what the <see cref="BufferBudget"/> counts; past the limit the bytes wait in the
    /// network's own buffers. Apply with <c>builder.WebHost.UseSockets(SioServer.LimitReadAhead)</c>.
    /// </summary>
    public static void LimitReadAhead(SocketTransportOptions sockets)
    {
        ArgumentNullException.ThrowIfNull(sockets);
        sockets.MaxReadBufferSize = ReadAheadBytes;
    }

    /// <summary>Raised for each socket that joined the main namespace, before any of its events is handled.</summary>
    public event Func<SioSocket, ValueTask>? Connected;

    /// <summary>Open WebSocket connections.</summary>
    public int ConnectionCount => Volatile.Read(ref m_ConnectionCount);

    /// <summary>Serves one request to "/socket.io/": refuses what it cannot serve, otherwise runs the connection to its end.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        string? transport = request.Query["transport"];
        if (transport != "websocket")
        {
            await RefuseAsync(context, UnknownTransport, "Transport unknown");
            return;
        }
        if (!string.IsNullOrEmpty(request.Query["sid"]))
        {
            // Sessions live only as long as their WebSocket; there is nothing to resume.
            await RefuseAsync(context, UnknownSid, "Session ID unknown");
            return;
        }
        if (!HttpMethods.IsGet(request.Method))
        {
            await RefuseAsync(context, BadHandshakeMethod, "Bad handshake method");
            return;
        }
        // Checked in the official server's order, so every refusal reads the same as there.
        if (!context.WebSockets.IsWebSocketRequest)
        {
            if (context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpWebSocketFeature>() is null)
                LogNoWebSocketMiddleware();
            await RefuseAsync(context, BadRequest, "Bad request");
            return;
        }
        if (request.Query["EIO"] != EioCodec.ProtocolVersion)
        {
            await RefuseAsync(context, UnsupportedProtocolVersion, "Unsupported protocol version");
            return;
        }

        // One too many is refused before the upgrade, while it costs next to nothing.
        var address = context.Connection.RemoteIpAddress;
        var refusal = m_Limits.TryEnter(address, out var place);
        if (refusal != ConnectionRefusal.None)
        {
            NoteRefusal(refusal, address);
            await RefuseCapacityAsync(context, refusal);
            return;
        }
        try
        {
            WebSocket webSocket;
            UpgradedStream? connection;
            try
            {
                (webSocket, connection) = await AcceptAsync(context);
            }
            catch (Exception ex) when (ex is WebSocketException or IOException or InvalidOperationException)
            {
                LogUpgradeFailed(ex.Message);
                return;
            }

            Interlocked.Increment(ref m_ConnectionCount);
            // A drop may come late (a timer after the close frame); once the request is over, the
            // context is no longer this connection's to abort.
            var dropGate = new Lock();
            bool requestLive = true;
            try
            {
                var socket = new SioSocket(this, m_Options, webSocket, NewId(), NewId(), m_ConnectionLogs.Socket, m_ConnectionLogs.Session)
                {
                    RemoteAddress = address,
                    DropConnection = () =>
                    {
                        lock (dropGate)
                        {
                            if (requestLive) context.Abort();
                        }
                    },
                };
                await socket.RunAsync();
                // The close frame went out; ending the connection on the peer's unread bytes would
                // reset it, and the reset can reach the peer before the close frame does. The
                // connection still counts against the limits meanwhile.
                if (connection is not null && socket.StoppedReadingOnError)
                    await connection.DrainAsync(EngineIoSession.CloseGraceMs, socket.DrainLimitBytes);
            }
            finally
            {
                lock (dropGate) requestLive = false;
                Interlocked.Decrement(ref m_ConnectionCount);
                webSocket.Dispose();
                if (connection is not null) await connection.DisposeAsync();
            }
        }
        finally
        {
            m_Limits.Leave(place);
        }
    }

    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>
    /// Accepts the WebSocket. Over an HTTP/1.1 upgrade (the request was checked by the WebSockets
    /// middleware already) the connection stream is kept, so that it can be read off after the
    /// WebSocket gave up on it; other requests go through the middleware's own accept.
    /// </summary>
    private static async Task<(WebSocket Socket, UpgradedStream? Connection)> AcceptAsync(HttpContext context)
    {
        // Heartbeats are Engine.IO pings; the WebSocket layer sends none of its own.
        var upgrade = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpUpgradeFeature>();
        if (upgrade is not { IsUpgradableRequest: true })
            return (await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = TimeSpan.Zero }), null);
        string key = context.Request.Headers.SecWebSocketKey.ToString();
        Span<byte> hash = stackalloc byte[SHA1.HashSizeInBytes];
        // The WebSocket handshake's own digest, not a security measure.
#pragma warning disable CA5350
        SHA1.HashData(System.Text.Encoding.ASCII.GetBytes(key + AcceptGuid), hash);
#pragma warning restore CA5350
        context.Response.StatusCode = StatusCodes.Status101SwitchingProtocols;
        context.Response.Headers.Connection = "Upgrade";
        context.Response.Headers.Upgrade = "websocket";
        context.Response.Headers.SecWebSocketAccept = Convert.ToBase64String(hash);
        var connection = new UpgradedStream(await upgrade.UpgradeAsync());
        var socket = WebSocket.CreateFromStream(connection, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        return (socket, connection);
    }

    // A full server answers 503 and an address over its share 429, both with a time to come back:
    // the standard answers for "not now", which the game's client reports as a failed connection.
    private static Task RefuseCapacityAsync(HttpContext context, ConnectionRefusal refusal)
    {
        bool full = refusal == ConnectionRefusal.ServerFull;
        context.Response.StatusCode = full ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status429TooManyRequests;
        context.Response.Headers.RetryAfter = full ? "10" : "30";
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(full ? "{\"message\":\"Server is full\"}" : "{\"message\":\"Too many connections from this address\"}");
    }

    // Refusals come in floods: one line a second at most, saying how many there were.
    private void NoteRefusal(ConnectionRefusal refusal, System.Net.IPAddress? address)
    {
        Interlocked.Increment(ref m_Refused);
        long count = Interlocked.Increment(ref m_RefusedSinceLine);
        long now = (long)m_Options.Time.GetElapsedTime(m_Started).TotalMilliseconds;
        long last = Interlocked.Read(ref m_LastRefusalLine);
        if (last != long.MinValue && now - last < 1000) return;
        if (Interlocked.CompareExchange(ref m_LastRefusalLine, now, last) != last) return;
        count = Interlocked.Exchange(ref m_RefusedSinceLine, 0);
        LogRefused(address?.ToString() ?? "an unknown address",
            refusal == ConnectionRefusal.ServerFull ? $"the server holds {m_Options.MaxConnections} connections" : $"its address holds {m_Options.MaxConnectionsPerAddress} connections",
            count);
    }

    internal async ValueTask RaiseConnectedAsync(SioSocket socket)
    {
        var handlers = Connected;
        if (handlers is null) return;
        foreach (Func<SioSocket, ValueTask> handler in handlers.GetInvocationList())
        {
            try
            {
                await handler(socket);
            }
            catch (Exception ex)
            {
                LogConnectedHandlerFailed(ex, socket.Id);
            }
        }
    }

    private static Task RefuseAsync(HttpContext context, int code, string message)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync($"{{\"code\":{code},\"message\":\"{message}\"}}");
    }

    // 120 random bits as 20 URL-safe characters.
    private static string NewId()
    {
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Base64Url.EncodeToString(bytes);
    }

    // The loggers every connection shares, one per component.
    private sealed record ConnectionLogs(ILogger Socket, ILogger Session);

    [LoggerMessage(Level = LogLevel.Error, Message = "[SioServer] WebSocket requests cannot be accepted: the WebSockets middleware is not in the pipeline")]
    private partial void LogNoWebSocketMiddleware();

    [LoggerMessage(Level = LogLevel.Warning, Message = "[SioServer] refused a connection from {Address}: {Reason} ({Count} refused since the last such line)")]
    private partial void LogRefused(string address, string reason, long count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "[SioServer] WebSocket upgrade failed: {Reason}")]
    private partial void LogUpgradeFailed(string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "[SioServer] socket {SocketId}: connection handler failed")]
    private partial void LogConnectedHandlerFailed(Exception ex, string socketId);
}
