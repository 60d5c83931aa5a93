using System.Buffers.Binary;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Lumo.Server.Tests.Transport;

/// <summary>
/// A WebSocket peer over a bare TCP connection: it upgrades by hand and then writes frames byte by
/// byte, so it can send what no WebSocket client would (text that is not UTF-8, reserved opcodes,
/// unmasked frames) and see exactly what comes back, or that nothing did.
/// </summary>
internal sealed class RawFrameClient : IAsyncDisposable
{
    public const byte Continuation = 0x0, Text = 0x1, Binary = 0x2, Close = 0x8;

    private readonly TcpClient m_Tcp;
    private readonly NetworkStream m_Stream;

    private RawFrameClient(TcpClient tcp)
    {
        m_Tcp = tcp;
        m_Stream = tcp.GetStream();
    }

    /// <summary>Connects, upgrades and reads the Engine.IO open packet.</summary>
    public static async Task<RawFrameClient> OpenAsync(Uri socketUri)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(socketUri.Host, socketUri.Port);
        var client = new RawFrameClient(tcp);
        string request = $"GET {socketUri.PathAndQuery} HTTP/1.1\r\nHost: {socketUri.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                         $"Sec-WebSocket-Key: {Convert.ToBase64String(RandomNumberGenerator.GetBytes(16))}\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await client.m_Stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        string head = await client.ReadHeadAsync();
        Assert.StartsWith("HTTP/1.1 101", head, StringComparison.Ordinal);
        var (opcode, payload) = await client.ReadFrameAsync() ?? throw new IOException("closed before the open packet");
        Assert.Equal(Text, opcode);
        Assert.Equal((byte)'0', payload[0]);
        return client;
    }

    // The response head, read a byte at a time so that no frame after it is taken with it.
    private async Task<string> ReadHeadAsync()
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await m_Stream.ReadAsync(one) == 0) throw new IOException("closed during the upgrade");
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString(head.ToArray());
    }

    /// <summary>Writes bytes as they are: one or more frames from <see cref="Frame"/>, or anything else.</summary>
    public Task SendFrameAsync(byte[] bytes) => m_Stream.WriteAsync(bytes).AsTask();

    /// <summary>The bytes of one frame; a client's frames are masked unless <paramref name="masked"/> is false.</summary>
    public static byte[] Frame(byte opcode, byte[] payload, bool fin = true, bool masked = true)
    {
        using var frame = new MemoryStream();
        frame.WriteByte((byte)((fin ? 0x80 : 0) | opcode));
        byte maskBit = masked ? (byte)0x80 : (byte)0;
        if (payload.Length <= 125) frame.WriteByte((byte)(maskBit | payload.Length));
        else if (payload.Length <= ushort.MaxValue)
        {
            frame.WriteByte((byte)(maskBit | 126));
            Span<byte> length = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)payload.Length);
            frame.Write(length);
        }
        else
        {
            frame.WriteByte((byte)(maskBit | 127));
            Span<byte> length = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64BigEndian(length, (ulong)payload.Length);
            frame.Write(length);
        }
        if (!masked)
        {
            frame.Write(payload);
            return frame.ToArray();
        }
        byte[] mask = RandomNumberGenerator.GetBytes(4);
        frame.Write(mask);
        for (int i = 0; i < payload.Length; i++) frame.WriteByte((byte)(payload[i] ^ mask[i % 4]));
        return frame.ToArray();
    }

    /// <summary>
    /// Reads frames until a close frame and returns its status code (0 for a close without one), or
    /// null when the connection ended (or was reset) without one. Fails if neither happens in time.
    /// </summary>
    public async Task<int?> ReadCloseCodeAsync(TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            while (await ReadFrameAsync(timeout.Token) is var (opcode, payload))
            {
                if (opcode == Close) return payload.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(payload) : 0;
            }
        }
        catch (IOException)
        {
            // Reset by the server.
        }
        return null;
    }

    // One whole frame from the server (unmasked, never fragmented by this server); null at the end of the stream.
    private async Task<(byte Opcode, byte[] Payload)?> ReadFrameAsync(CancellationToken token = default)
    {
        var head = new byte[2];
        if (!await ReadExactlyOrEndAsync(head, token)) return null;
        long length = head[1] & 0x7F;
        if (length == 126)
        {
            var extended = new byte[2];
            if (!await ReadExactlyOrEndAsync(extended, token)) return null;
            length = BinaryPrimitives.ReadUInt16BigEndian(extended);
        }
        else if (length == 127)
        {
            var extended = new byte[8];
            if (!await ReadExactlyOrEndAsync(extended, token)) return null;
            length = (long)BinaryPrimitives.ReadUInt64BigEndian(extended);
        }
        var payload = new byte[length];
        if (!await ReadExactlyOrEndAsync(payload, token)) return null;
        return ((byte)(head[0] & 0x0F), payload);
    }

    private async Task<bool> ReadExactlyOrEndAsync(byte[] buffer, CancellationToken token)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await m_Stream.ReadAsync(buffer.AsMemory(read), token);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    public ValueTask DisposeAsync()
    {
        m_Tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
