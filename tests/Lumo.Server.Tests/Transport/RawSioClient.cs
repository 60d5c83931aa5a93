using System.Net.WebSockets;
using System.Text;
using Lumo.Protocol.SocketIo;

namespace Lumo.Server.Tests.Transport;

/// <summary>A bare WebSocket peer that speaks the packets by hand, so tests see exactly what goes over the wire.</summary>
internal sealed class RawSioClient : IAsyncDisposable
{
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(5);

    private readonly ClientWebSocket m_Socket = new();
    private readonly byte[] m_Buffer = new byte[64 * 1024];

    public EioHandshake Handshake { get; private set; } = null!;

    public WebSocketState State => m_Socket.State;

    public WebSocketCloseStatus? CloseStatus => m_Socket.CloseStatus;

    /// <summary>Opens the WebSocket and reads the open packet.</summary>
    public static async Task<RawSioClient> OpenAsync(Uri uri)
    {
        var client = new RawSioClient();
        await client.m_Socket.ConnectAsync(uri, CancellationToken.None);
        client.Handshake = EioCodec.DecodeOpen(Encoding.UTF8.GetBytes(await client.ReceiveAsync()));
        return client;
    }

    /// <summary>Opens, joins the main namespace and returns the client with the socket id the server gave.</summary>
    public static async Task<(RawSioClient Client, string SocketId)> ConnectAsync(Uri uri)
    {
        var client = await OpenAsync(uri);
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
    }
}
