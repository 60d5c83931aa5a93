using System.Text;
using Lumo.Server.Transport;

namespace Lumo.Server.Tests.Transport;

/// <summary>
/// A connection the server refuses ends with a close frame carrying the reason's code, which the
/// client reads even when it goes on sending after the offending frame; and a client that goes on
/// sending for good cannot keep the connection open with it.
/// </summary>
public class CloseHandshakeTests
{
    private static readonly SioOptions s_Options = new() { MaxPayload = 4096, MessageTimeoutMs = 400 };

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public static TheoryData<string, byte[], bool, int> Refusals => new()
    {
        // Refused by the WebSocket layer, which stops reading there: the stream after it is not read as frames.
        { "text that is not UTF-8", RawFrameClient.Frame(RawFrameClient.Text, [0x34, 0x32, 0xFF, 0xFE, 0x80]), true, 1007 },
        { "a lone surrogate in UTF-8", RawFrameClient.Frame(RawFrameClient.Text, [0x34, 0x32, 0xED, 0xA0, 0x80]), true, 1007 },
        { "UTF-8 cut off at the end of the message", RawFrameClient.Frame(RawFrameClient.Text, [0x34, 0x32, 0xE2, 0x82]), true, 1007 },
        { "a reserved opcode", RawFrameClient.Frame(0x3, Utf8("4")), true, 1002 },
        { "an unmasked frame", RawFrameClient.Frame(RawFrameClient.Text, Utf8("4"), masked: false), true, 1002 },
        // Refused by the session, which reads the frames after it off until the client's close.
        { "a binary frame", RawFrameClient.Frame(RawFrameClient.Binary, [0x34, 0x32]), true, 1003 },
        { "an unknown packet type", RawFrameClient.Frame(RawFrameClient.Text, Utf8("9hello")), true, 1008 },
        { "a message over maxPayload", RawFrameClient.Frame(RawFrameClient.Text, Utf8("4" + new string('x', 5000))), true, 1009 },
        { "a message left unfinished past the message timeout", RawFrameClient.Frame(RawFrameClient.Text, Utf8("42[\"x"), fin: false), false, 1008 },
    };

    // What a client still sends after its offending frame, before it reads the close: frames of text.
    private static readonly byte[] s_Trailing = [.. Enumerable.Range(0, 16).SelectMany(_ => RawFrameClient.Frame(RawFrameClient.Text, Utf8("4" + new string('x', 2000))))];

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_frame_gets_a_close_frame_with_its_code_even_while_the_client_keeps_sending(string what, byte[] frame, bool thenMore, int expected)
    {
        await using var host = await SioTestHost.StartAsync(s_Options);
        // Repeated: whether the close frame survives depends on how the connection is torn down.
        for (int round = 0; round < 4; round++)
        {
            await using var client = await RawFrameClient.OpenAsync(host.SocketUri);
            await client.SendFrameAsync(frame);
            if (thenMore)
            {
                try
                {
                    await client.SendFrameAsync(s_Trailing);
                }
                catch (IOException)
                {
                    // The server may have ended the connection already; its close frame must still be readable.
                }
            }
            int? code = await client.ReadCloseCodeAsync(TimeSpan.FromSeconds(15));
            Assert.True(code == expected, $"{what}, round {round}: {(code is null ? "no close frame" : "close " + code)}");
        }
        await WaitForAsync(() => host.Server.ConnectionCount == 0, () => $"{host.Server.ConnectionCount} connections still open");
        Assert.Equal(0, host.Server.Buffers.HeldBytes);
    }

    public static TheoryData<string, int, int> Senders => new()
    {
        { "a flood", 2000, 0 },
        { "a trickle", 10, 50 },
    };

    [Theory]
    [MemberData(nameof(Senders))]
    public async Task A_client_that_never_stops_sending_after_its_close_cannot_hold_the_connection(string what, int frameBytes, int pauseMs)
    {
        await using var host = await SioTestHost.StartAsync(s_Options);
        await using var client = await RawFrameClient.OpenAsync(host.SocketUri);
        await client.SendFrameAsync(RawFrameClient.Frame(RawFrameClient.Text, [0x34, 0x32, 0xFF]));
        using var stop = new CancellationTokenSource();
        var more = RawFrameClient.Frame(RawFrameClient.Text, Utf8("4" + new string('x', frameBytes)));
        var sender = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await client.SendFrameAsync(more);
                    if (pauseMs > 0) await Task.Delay(pauseMs);
                }
            }
            catch (IOException)
            {
                // The server cut the connection.
            }
        });

        Assert.Equal(1007, await client.ReadCloseCodeAsync(TimeSpan.FromSeconds(15)));
        await WaitForAsync(() => host.Server.ConnectionCount == 0, () => $"{what}: {host.Server.ConnectionCount} connections still open");
        // The connection ended while the client was still at it, not because it stopped.
        Assert.False(stop.IsCancellationRequested);
        await stop.CancelAsync();
        await sender;
    }

    private static async Task WaitForAsync(Func<bool> condition, Func<string> state)
    {
        for (int i = 0; i < 300 && !condition(); i++) await Task.Delay(50);
        Assert.True(condition(), state());
    }
}
