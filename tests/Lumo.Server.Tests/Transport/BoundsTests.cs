/*
 * Drives a SioTestHost with raw clients that stall, flood or connect too often, and checks close
 * codes, HTTP statuses, log lines and the server's own counters. Start opens a message and
 * FinishAsync completes it; between the two, HeldFor predicts the exact bytes the server should
 * count. The server works on its own tasks, so tests wait for a counter to settle before the next
 * step that depends on it. A steady client echoing through AssertEchoesAsync shows that others are
 * not disturbed.
 */
using System.Net;
using System.Net.WebSockets;
using Lumo.Server.Transport;
using Microsoft.Extensions.Logging;

namespace Lumo.Server.Tests.Transport;

/// <summary>
/// The server's memory and connections stay bounded whatever clients send: unfinished messages
/// time out, the buffer budget closes the biggest holders, and connections past the limits in all
/// or per address are refused before their upgrade, while well-behaved clients carry on.
/// </summary>
public class BoundsTests
{
    private static readonly IPAddress s_Other = IPAddress.Parse("127.0.0.2");

    private static async Task<SioTestHost> StartEchoAsync(SioOptions options) =>
        await SioTestHost.StartAsync(options, server => server.Connected += socket =>
        {
            socket.On("echo", (_, e) => e.AckAsync(e.Args.Cast<object?>().ToArray()));
            return ValueTask.CompletedTask;
        });

    /// <summary>
    /// A round trip in Socket.IO text: with id 7 it sends 427["echo",7], an event asking for an
    /// acknowledgement, and expects 437[7] back.
    /// </summary>
    private static async Task AssertEchoesAsync(RawSioClient client, int ackId = 7)
    {
        await client.SendAsync($"42{ackId}[\"echo\",{ackId}]");
        Assert.Equal($"43{ackId}[{ackId}]", await client.ReceiveAsync());
    }

    // The first bytes of an echo whose string runs to `size` bytes in all; FinishAsync sends the rest.
    private static string Start(int size, int ackId) => $"42{ackId}[\"echo\",\"" + new string('x', size);

    // What the server holds for such a start while it waits for the rest: its first buffer, then
    // whole chunks, one of them waiting for more.
    private static long HeldFor(string start)
    {
        int bytes = System.Text.Encoding.UTF8.GetByteCount(start);
        // Integer division counts the full chunks after the first buffer, and the 1 adds the chunk
        // still waiting. Were ReceiveChunk 4 and MessageChunk 16, 40 bytes would give 36 / 16 = 2,
        // plus 1, so 4 + 48 = 52. A start that exactly fills its chunks still counts one more.
        // Meant for starts longer than ReceiveChunk.
        return EngineIoSession.ReceiveChunk + ((bytes - EngineIoSession.ReceiveChunk) / EngineIoSession.MessageChunk + 1) * EngineIoSession.MessageChunk;
    }

    /// <summary>
    /// Needs a Start already sent in part on the same client with the same ackId: these two
    /// characters close its string and array. The expected prefix needs at least three filler
    /// characters.
    /// </summary>
    private static async Task FinishAsync(RawSioClient client, int ackId)
    {
        await client.SendAsync("\"]");
        Assert.StartsWith($"43{ackId}[\"xxx", await client.ReceiveAsync());
    }

    private static async Task WaitForAsync(Func<bool> condition, Func<string> state)
    {
        // Polls for up to 300 times 50 ms, about 15 seconds. The state text is a function so that
        // it shows the values after the wait, not those from before it.
        for (int i = 0; i < 300 && !condition(); i++) await Task.Delay(50);
        Assert.True(condition(), state());
    }

    private static Task WaitForHeldAsync(SioServer server, long bytes) =>
        WaitForAsync(() => server.Buffers.HeldBytes == bytes, () => $"held {server.Buffers.HeldBytes} bytes, expected {bytes}");

    [Fact]
    public async Task A_half_sent_message_is_closed_after_the_message_timeout_and_its_memory_released()
    {
        var clock = new ManualTimeProvider();
        // The clock moves 5,000 ms in all, well short of the connect timeout and ping interval, so
        // neither can be what closes a client here.
        await using var host = await StartEchoAsync(new SioOptions { MessageTimeoutMs = 5_000, ConnectTimeoutMs = 45_000, PingIntervalMs = 60_000, Time = clock });
        var (steady, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = steady;
        var (stalled, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var ___ = stalled;
        // One that never joined holds a message too: the deadline does not wait for the namespace.
        await using var early = await RawSioClient.OpenAsync(host.SocketUri);
        using var log = new ServerLogCapture();

        await stalled.SendPartAsync(Start(100_000, 1));
        await early.SendPartAsync(Start(30_000, 1));
        // The parts must have reached the server before the clock moves, or their deadlines would
        // be counted from a later moment.
        await WaitForHeldAsync(host.Server, HeldFor(Start(100_000, 1)) + HeldFor(Start(30_000, 1)));

        // A finished message of the same size is never held past its handling.
        await steady.SendPartAsync(Start(50_000, 2));
        await FinishAsync(steady, 2);
        // One millisecond short of the deadline: nothing may close yet. The next advance brings
        // the total to exactly 5,000.
        clock.Advance(TimeSpan.FromMilliseconds(4_999));
        await AssertEchoesAsync(steady);
        Assert.Equal(WebSocketState.Open, stalled.State);

        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await stalled.WaitClosedAsync());
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await early.WaitClosedAsync());
        await WaitForHeldAsync(host.Server, 0);
        Assert.Equal(2, log.Lines.Count(l => l.Message.Contains("message unfinished after 5000 ms")));
        await AssertEchoesAsync(steady);
        // Shows that the closes came from the timeout and not from the buffer budget.
        Assert.Equal(0, host.Server.Buffers.ShedCount);
    }

    [Fact]
    public async Task Over_the_budget_the_biggest_holder_is_closed_first_and_the_others_finish()
    {
        // By message length alone, 250,000 and 60,000 fit in 400,000 and a further 100,000 does
        // not; closing the first leaves 160,000. The server counts whole chunks, so the held
        // figures are somewhat higher. MaxPayload is 262,144, so the biggest message is not
        // refused for its own size.
        await using var host = await StartEchoAsync(new SioOptions { MaxPayload = 256 * 1024, MaxBufferedBytes = 400_000 });
        var budget = host.Server.Buffers;
        var (big, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var _1 = big;
        var (medium, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var _2 = medium;
        var (late, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var _3 = late;
        var (steady, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var _4 = steady;
        using var log = new ServerLogCapture();

        await big.SendPartAsync(Start(250_000, 1));
        // Waiting after each part fixes the order of arrival, so it is surely the third one that
        // crosses the budget.
        await WaitForHeldAsync(host.Server, HeldFor(Start(250_000, 1)));
        await medium.SendPartAsync(Start(60_000, 1));
        await WaitForHeldAsync(host.Server, HeldFor(Start(250_000, 1)) + HeldFor(Start(60_000, 1)));
        // The latest one takes the total over the budget, but it is not the biggest: the first one goes.
        await late.SendPartAsync(Start(100_000, 1));

        Assert.Equal(EngineIoSession.TryAgainLater, await big.WaitClosedAsync());
        await WaitForHeldAsync(host.Server, HeldFor(Start(60_000, 1)) + HeldFor(Start(100_000, 1)));
        Assert.Equal(1, budget.ShedCount);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("over the server's buffer budget (400000 bytes)"));
        await FinishAsync(medium, 1);
        await FinishAsync(late, 1);
        await AssertEchoesAsync(steady);
        await WaitForHeldAsync(host.Server, 0);
    }

    [Fact]
    public async Task Frames_waiting_for_a_reader_count_against_the_budget()
    {
        SioSocket? stalledSocket = null;
        await using var host = await SioTestHost.StartAsync(new SioOptions { MaxPayload = 64 * 1024, MaxBufferedBytes = 1024 * 1024 }, server => server.Connected += socket =>
        {
            // Keeps only the first socket to connect, so the stalled client has to connect before
            // the steady one.
            stalledSocket ??= socket;
            socket.On("echo", (_, e) => e.AckAsync(e.Args.Cast<object?>().ToArray()));
            return ValueTask.CompletedTask;
        });
        var (stalled, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var _1 = stalled;
        var (steady, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var _2 = steady;

        // The stalled client reads nothing: what is emitted to it piles up until the budget closes it.
        var chunk = new string('x', 64 * 1024);
        // Sixteen of these 64 KiB strings make up the 1 MiB budget, but network buffers take some
        // first, so the number needed varies. The cap of 2,000 ends the loop if the budget never
        // closes the socket.
        for (int i = 0; i < 2000 && stalledSocket!.IsConnected; i++) await stalledSocket.EmitAsync("bulk", chunk);

        Assert.False(stalledSocket!.IsConnected);
        Assert.Equal(1, host.Server.Buffers.ShedCount);
        await AssertEchoesAsync(steady);
        await WaitForHeldAsync(host.Server, 0);
    }

    [Fact]
    public async Task One_connection_too_many_from_an_address_is_refused_while_other_addresses_and_the_open_ones_carry_on()
    {
        // The total limit is set far out of reach, so a refusal here can only come from the limit
        // per address.
        await using var host = await StartEchoAsync(new SioOptions { MaxConnectionsPerAddress = 3, MaxConnections = 100 });
        var open = new List<RawSioClient>();
        try
        {
            for (int i = 0; i < 3; i++) open.Add((await RawSioClient.ConnectAsync(host.SocketUri)).Client);
            using var log = new ServerLogCapture();

            var (refused, status) = await RawSioClient.TryOpenAsync(host.SocketUri);
            Assert.Null(refused);
            Assert.Equal(HttpStatusCode.TooManyRequests, status);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await RawSioClient.TryOpenAsync(host.SocketUri)).Status);
            Assert.Equal(2, host.Server.RefusedConnections);
            // A flood of refusals writes one line, not one each.
            Assert.Single(log.Lines, l => l.Message.Contains("refused a connection"));

            var (other, _) = await RawSioClient.ConnectAsync(host.SocketUri, s_Other);
            await using var _ = other;
            await AssertEchoesAsync(other);
            foreach (var client in open) await AssertEchoesAsync(client);

            // A place given back is taken again.
            await open[0].DisposeAsync();
            // Taken off the list so that the finally block does not dispose this client a second
            // time.
            open.RemoveAt(0);
            // The server notices the closed client a little later, and connecting before then
            // would be refused. Three remain: two from the first address and one from the other.
            await WaitForAsync(() => host.Server.ConnectionCount == 3, () => $"{host.Server.ConnectionCount} connections");
            var (again, _) = await RawSioClient.ConnectAsync(host.SocketUri);
            open.Add(again);
            await AssertEchoesAsync(again);
        }
        finally
        {
            foreach (var client in open) await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task One_connection_over_the_total_is_refused_as_unavailable_until_a_place_frees()
    {
        await using var host = await StartEchoAsync(new SioOptions { MaxConnections = 2, MaxConnectionsPerAddress = 100 });
        var (first, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var _1 = first;
        var (second, _) = await RawSioClient.ConnectAsync(host.SocketUri, s_Other);
        await using var _2 = second;

        // This address has no connection yet and its own limit is 100, so only the total of 2 can
        // refuse it.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await RawSioClient.TryOpenAsync(host.SocketUri, IPAddress.Parse("127.0.0.3"))).Status);
        await AssertEchoesAsync(first);
        await AssertEchoesAsync(second);

        await second.DisposeAsync();
        await WaitForAsync(() => host.Server.ConnectionCount == 1, () => $"{host.Server.ConnectionCount} connections");
        var (third, _) = await RawSioClient.ConnectAsync(host.SocketUri, IPAddress.Parse("127.0.0.3"));
        await using var _3 = third;
        await AssertEchoesAsync(third);
    }

    /// <summary>
    /// The rows pin how KeyOf groups addresses. An IPv4 address mapped into IPv6 equals its plain
    /// form. IPv6 addresses that share their first four groups are one, as with 2001:db8:1:2, while
    /// a different fourth group sets them apart. The last two rows keep IPv4 and IPv6 keys distinct
    /// even where their numbers look alike.
    /// </summary>
    [Theory]
    // Two addresses, whether they count as one address
    [InlineData("192.0.2.7", "::ffff:192.0.2.7", true)]
    [InlineData("192.0.2.7", "192.0.2.8", false)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff::9", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("0.0.0.0", "::", false)]
    [InlineData("::1", "::ffff:0.0.0.1", false)]
    public void Addresses_count_alone_for_IPv4_and_by_network_for_IPv6(string a, string b, bool same)
    {
        Assert.Equal(same, ConnectionLimits.KeyOf(IPAddress.Parse(a)) == ConnectionLimits.KeyOf(IPAddress.Parse(b)));
    }
}
