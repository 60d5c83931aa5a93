using System.Net.WebSockets;
using System.Text;
using Lumo.Server.Transport;

namespace Lumo.Server.Tests.Transport;

/// <summary>
/// A connection the server refuses ends with a close frame carrying the reason's code, which the
/// client reads even when it goes on sending after the offending frame.
/// </summary>
public class CloseHandshakeTests
{
    public static TheoryData<string, byte[], bool, WebSocketCloseStatus> Refusals => new()
    {
        { "invalid UTF-8", [0x34, 0x32, 0xFF, 0xFE, 0x80], false, WebSocketCloseStatus.InvalidPayloadData },
        { "a lone surrogate in UTF-8", [0x34, 0x32, 0xED, 0xA0, 0x80], false, WebSocketCloseStatus.InvalidPayloadData },
        { "a truncated sequence", [0x34, 0x32, 0xE2, 0x82], false, WebSocketCloseStatus.InvalidPayloadData },
        { "a binary frame", [0x34, 0x32], true, WebSocketCloseStatus.InvalidMessageType },
        { "an unknown packet type", Encoding.UTF8.GetBytes("9hello"), false, WebSocketCloseStatus.PolicyViolation },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_frame_gets_a_close_frame_with_its_code_even_while_the_client_keeps_sending(string what, byte[] frame, bool binary, WebSocketCloseStatus expected)
    {
        await using var host = await SioTestHost.StartAsync(new SioOptions());
        // Repeated: whether the close frame survives depends on how the connection is torn down.
        for (int round = 0; round < 5; round++)
        {
            var (client, _) = await RawSioClient.ConnectAsync(host.SocketUri);
            await using var _ = client;
            if (binary) await client.SendBinaryAsync(frame);
            else await client.SendBytesAsync(frame);
            // More frames follow at once, before the client has read the server's close.
            var trailing = new byte[3000];
            Array.Fill(trailing, (byte)'x');
            try
            {
                for (int i = 0; i < 20; i++) await client.SendBytesAsync(trailing);
            }
            catch (WebSocketException)
            {
                // The server may already have gone; the close frame must still be readable.
            }
            await client.WaitClosedAsync();
            Assert.True(expected == client.CloseStatus, $"{what}, round {round}: close status {client.CloseStatus?.ToString() ?? "none"}");
        }
        await WaitForAsync(() => host.Server.ConnectionCount == 0);
    }

    private static async Task WaitForAsync(Func<bool> condition)
    {
        for (int i = 0; i < 300 && !condition(); i++) await Task.Delay(50);
        Assert.True(condition());
    }
}
