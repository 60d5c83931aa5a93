using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Lumo.Protocol.SocketIo;

namespace Lumo.Server.Tests.Transport;

/// <summary>A bare WebSocket peer that speaks the packets by hand, so tests see exactly what goes over the wire.</summary>
internal sealed class RawSioClient : IAsyncDisposable
{
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(15);

    private readonly ClientWebSocket m_Socket = new();
    private byte[] m_Buffer = new byte[64 * 1024];
    private HttpMessageInvoker? m_Invoker;

    public EioHandshake Handshake { get; private set; } = null!;

    public WebSocketState State => m_Socket.State;

    public WebSocketCloseStatus? CloseStatus => m_Socket.CloseStatus;

    /// <summary>Opens the WebSocket (from the loopback address <paramref name="from"/> when given) and reads the open packet.</summary>
    public static async Task<RawSioClient> OpenAsync(Uri uri, IPAddress? from = null)
    {
        var (client, status) = await TryOpenAsync(uri, from);
        return client ?? throw new WebSocketException($"the server refused the upgrade with HTTP {(int)status}");
    }

    /// <summary>As <see cref="OpenAsync"/>, but a refused upgrade gives no client and the HTTP status of the refusal.</summary>
    public static async Task<(RawSioClient? Client, HttpStatusCode Status)> TryOpenAsync(Uri uri, IPAddress? from = null)
    {
        var client = new RawSioClient();
        client.m_Socket.Options.CollectHttpResponseDetails = true;
        try
        {
            if (from is null) await client.m_Socket.ConnectAsync(uri, CancellationToken.None);
            else
            {
                client.m_Invoker = new HttpMessageInvoker(From(from));
                await client.m_Socket.ConnectAsync(uri, client.m_Invoker, CancellationToken.None);
            }
        }
        catch (WebSocketException)
        {
            var status = client.m_Socket.HttpStatusCode;
            await client.DisposeAsync();
            return (null, status);
        }
        client.Handshake = EioCodec.DecodeOpen(Encoding.UTF8.GetBytes(await client.ReceiveAsync()));
        return (client, HttpStatusCode.SwitchingProtocols);
    }

    // Connections made from another address of the loopback network (127.0.0.0/8 on Linux).
    private static SocketsHttpHandler From(IPAddress from) => new()
    {
        ConnectCallback = async (context, token) =>
        {
            var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, token);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    /// <summary>Opens, joins the main namespace and returns the client with the socket id the server gave.</summary>
    public static async Task<(RawSioClient Client, string SocketId)> ConnectAsync(Uri uri, IPAddress? from = null)
    {
        var client = await OpenAsync(uri, from);
        await client.SendAsync("40");
        var reply = await client.ReceiveAsync();
        var packet = SioCodec.Decode(Encoding.UTF8.GetBytes(reply[1..]));
        Assert.Equal(SioPacketType.Connect, packet.Type);
        return (client, packet.Data!.Value.GetProperty("sid").GetString()!);
    }

    public Task SendAsync(string frame) =>
        m_Socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Sends raw bytes as a text frame (they need not be valid UTF-8).</summary>
    public Task SendBytesAsync(byte[] frame) =>
        m_Socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Sends the start of a text frame and leaves it unfinished.</summary>
    public Task SendPartAsync(string start) =>
        m_Socket.SendAsync(Encoding.UTF8.GetBytes(start), WebSocketMessageType.Text, false, CancellationToken.None);

    /// <summary>Drops the connection without a close handshake.</summary>
    public void Abort() => m_Socket.Abort();

    public Task SendBinaryAsync(byte[] frame) =>
        m_Socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>The next text frame; pings are answered and skipped unless <paramref name="keepPings"/>.</summary>
    public async Task<string> ReceiveAsync(TimeSpan? wait = null, bool keepPings = false)
    {
        using var timeout = new CancellationTokenSource(wait ?? DefaultWait);
        while (true)
        {
            var frame = await ReceiveFrameAsync(timeout.Token) ?? throw new InvalidOperationException("the server closed the connection");
            if (frame == "2" && !keepPings)
            {
                await SendAsync("3");
                continue;
            }
            return frame;
        }
    }

    /// <summary>Reads until the server closes; returns the close status. Fails if it stays open.</summary>
    public async Task<WebSocketCloseStatus?> WaitClosedAsync(TimeSpan? wait = null)
    {
        using var timeout = new CancellationTokenSource(wait ?? DefaultWait);
        try
        {
            while (await ReceiveFrameAsync(timeout.Token) is not null) { }
        }
        catch (WebSocketException)
        {
            // Closed without a close frame.
            return null;
        }
        return m_Socket.CloseStatus;
    }

    private async Task<string?> ReceiveFrameAsync(CancellationToken token)
    {
        int length = 0;
        while (true)
        {
            if (length == m_Buffer.Length) Array.Resize(ref m_Buffer, m_Buffer.Length * 2);
            var result = await m_Socket.ReceiveAsync(m_Buffer.AsMemory(length), token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (m_Socket.State == WebSocketState.CloseReceived)
                    await m_Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                return null;
            }
            length += result.Count;
            if (result.EndOfMessage) return Encoding.UTF8.GetString(m_Buffer, 0, length);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (m_Socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await m_Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
        }
        m_Socket.Dispose();
        m_Invoker?.Dispose();
    }
}
