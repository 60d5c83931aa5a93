/*
 * Drives a running SioServer over real connections with hand-written packets and checks the exact
 * replies, close codes, log lines and disconnect reasons. A test usually starts a host with
 * EchoServer attached, joins with RawSioClient, provokes something and then uses AssertEchoesAsync
 * to show that a connection still works. EchoServer records what the server side sees; since the
 * server works concurrently with the test, such state is polled through its wait methods or
 * WaitForAsync. Tests of timeouts and rates swap in ManualTimeProvider, and there a reply has to
 * be read before the clock moves, so that the server has handled the frame first.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using Lumo.Server.Transport;
using Microsoft.Extensions.Logging;

namespace Lumo.Server.Tests.Transport;

public class SioServerTests
{
    /// <summary>A server whose sockets answer "echo" with their arguments and record what happens to them.</summary>
    private sealed class EchoServer
    {
        /// <summary>
        /// Filled by server callbacks while the test thread reads it, hence the concurrent queue;
        /// the same goes for Sockets.
        /// </summary>
        public readonly ConcurrentQueue<(string Id, string Reason)> Disconnects = new();
        public readonly ConcurrentQueue<SioSocket> Sockets = new();

        public void Configure(SioServer server)
        {
            // Handlers are attached per socket as it connects. The socket is queued before "echo"
            // is registered, so a client that has had an echo answered is certain to be in
            // Sockets.
            server.Connected += socket =>
            {
                Sockets.Enqueue(socket);
                socket.Disconnected += (s, reason) => Disconnects.Enqueue((s.Id, reason));
                // Casting to an object array makes the arguments separate elements of the ack:
                // ["echo","a",1] is answered with ["a",1].
                socket.On("echo", (s, e) => e.AckAsync(e.Args.Cast<object?>().ToArray()));
                // Throws before returning a task, so the server has to cope with a fault in the
                // call itself and not just in an awaited result.
                socket.On("boom", (_, _) => throw new InvalidOperationException("handler fault"));
                return ValueTask.CompletedTask;
            };
        }

        /// <summary>
        /// FirstOrDefault gives null until an entry with this id exists, which WaitAsync takes as
        /// "not yet". Filtering by id keeps other sockets' disconnects out of the answer.
        /// </summary>
        public Task<string> WaitDisconnectAsync(string socketId) =>
            WaitAsync(() => Disconnects.Where(d => d.Id == socketId).Select(d => d.Reason).FirstOrDefault(), $"socket {socketId} was not reported disconnected");

        /// <summary>
        /// The server's socket of <paramref name="socketId"/>. The connect reply reaches the client before the
        /// Connected handlers run, so a client that has just joined may not be recorded yet.
        /// </summary>
        public Task<SioSocket> WaitSocketAsync(string socketId) =>
            WaitAsync(() => Sockets.FirstOrDefault(s => s.Id == socketId), $"socket {socketId} was never reported connected");

        /// <summary>
        /// Polls every 20 ms for up to 30 s of real time, even in tests with a manual clock. The
        /// lookup runs before the deadline check, so a result that appears during the last delay
        /// still counts.
        /// </summary>
        private static async Task<T> WaitAsync<T>(Func<T?> find, string failure) where T : class
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (true)
            {
                if (find() is { } found) return found;
                if (DateTime.UtcNow > deadline) throw new TimeoutException(failure);
                await Task.Delay(20);
            }
        }
    }

    /// <summary>
    /// The caller owns the host and must dispose it. Call sites do so with a separate "await using"
    /// line, because a deconstructed tuple cannot carry the using itself.
    /// </summary>
    private static async Task<(SioTestHost Host, EchoServer Echo)> StartEchoAsync(SioOptions? options = null)
    {
        var echo = new EchoServer();
        var host = await SioTestHost.StartAsync(options, echo.Configure);
        return (host, echo);
    }

    /// <summary>
    /// With ackId 7 this sends 427["echo","still here",7] and expects 437["still here",7]: 4 is an
    /// Engine.IO message, 2 an event, 3 an ack, and the digits after them the ack id. The reply
    /// must be the very next frame apart from pings, so the check also shows that nothing
    /// unexpected was sent before it.
    /// </summary>
    private static async Task AssertEchoesAsync(RawSioClient client, int ackId = 7)
    {
        await client.SendAsync($"42{ackId}[\"echo\",\"still here\",{ackId}]");
        Assert.Equal($"43{ackId}[\"still here\",{ackId}]", await client.ReceiveAsync());
    }

    [Fact]
    public async Task Handshake_announces_the_session_and_its_limits_then_connect_returns_the_socket_id()
    {
        // Three different values, so that two limits swapped in the handshake would be noticed.
        var (host, echo) = await StartEchoAsync(new SioOptions { PingIntervalMs = 1500, PingTimeoutMs = 1200, MaxPayload = 5000 });
        await using var _ = host;

        await using var client = await RawSioClient.OpenAsync(host.SocketUri);
        Assert.Equal(20, client.Handshake.Sid.Length);
        Assert.Empty(client.Handshake.Upgrades);
        Assert.Equal((1500, 1200, 5000), (client.Handshake.PingInterval, client.Handshake.PingTimeout, client.Handshake.MaxPayload));
        // The connection counts from the upgrade on, before the client has joined a namespace.
        Assert.Equal(1, host.Server.ConnectionCount);

        await client.SendAsync("40");
        var reply = await client.ReceiveAsync();
        Assert.StartsWith("40{\"sid\":\"", reply);
        // The slice drops the two packet type digits and leaves the JSON payload.
        var sid = JsonDocument.Parse(reply[2..]).RootElement.GetProperty("sid").GetString();
        // The Engine.IO session id and the Socket.IO socket id are separate; handing out one as
        // the other would fail here.
        Assert.NotEqual(client.Handshake.Sid, sid);

        await AssertEchoesAsync(client);
        // No wait is needed: the echo just answered could only be served after the Connected
        // handler had queued this socket.
        var socket = Assert.Single(echo.Sockets);
        Assert.Equal(sid, socket.Id);
        Assert.True(socket.IsConnected);
    }

    [Fact]
    public async Task Events_reach_their_handler_in_order_with_acks_and_server_emits_reach_the_client()
    {
        var seen = new ConcurrentQueue<string>();
        await using var host = await SioTestHost.StartAsync(configure: server => server.Connected += socket =>
        {
            socket.On("slow", async (s, e) =>
            {
                // A slow first handler must not let the next event overtake it.
                await Task.Delay(150);
                seen.Enqueue("slow:" + e.Args[0].GetInt32());
                await e.AckAsync("done");
                // A second ack to the same event must send nothing; the frames read below would
                // show it if it did.
                await e.AckAsync("twice");
            });
            socket.On("fast", (s, e) =>
            {
                seen.Enqueue($"fast:{e.Args[0].GetInt32()}:{e.WantsAck}");
                return e.AckAsync("ignored");
            });
            // Acts as a fallback: the expected list holds "any:other" but no entry for "slow" or
            // "fast", which have handlers of their own.
            socket.OnAny((s, e) =>
            {
                seen.Enqueue("any:" + e.Name);
                return s.EmitAsync("pushed", new { word = "سلام", score = 3 }, 5, null);
            });
            return ValueTask.CompletedTask;
        });
        var (client, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = client;

        // Here 421 is an event with ack id 1, while the next two frames carry no id and so want no
        // ack.
        await client.SendAsync("421[\"slow\",1]");
        await client.SendAsync("42[\"fast\",2]");
        await client.SendAsync("42[\"other\"]");

        Assert.Equal("431[\"done\"]", await client.ReceiveAsync());
        Assert.Equal("42[\"pushed\",{\"word\":\"سلام\",\"score\":3},5,null]", await client.ReceiveAsync());
        // The fallback handler records before it emits, so once "pushed" has arrived the three
        // entries are in the queue. WantsAck is False for "fast" because its frame had no id.
        Assert.Equal(new[] { "slow:1", "fast:2:False", "any:other" }, seen.ToArray());
        // "fast" wanted no ack and "slow" was answered once: nothing else is on the wire.
        await client.SendAsync("422[\"slow\",3]");
        // A stray ack from "fast" or a second one from "slow" would be read here in place of 432.
        Assert.Equal("432[\"done\"]", await client.ReceiveAsync());
    }

    [Fact]
    public async Task Server_pings_on_the_interval_and_a_pong_keeps_the_connection()
    {
        var clock = new ManualTimeProvider();
        var (host, echo) = await StartEchoAsync(new SioOptions { PingIntervalMs = 25_000, PingTimeoutMs = 20_000, Time = clock });
        await using var _ = host;
        var (client, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = client;

        // A round moves the clock 24,999 + 1 + 19,999 ms. If the next ping were counted from the
        // last ping instead of the pong, it would fall due 5,001 ms into the next round and turn
        // up where the echo's answer is expected.
        for (int i = 0; i < 3; i++)
        {
            // Just short of the interval nothing is due: the echo's answer is the next frame, not a ping.
            clock.Advance(TimeSpan.FromMilliseconds(24_999));
            await client.SendAsync($"42{i}[\"echo\",{i}]");
            // keepPings hands an early ping to the assertion; by default the client would answer
            // and hide it.
            Assert.Equal($"43{i}[{i}]", await client.ReceiveAsync(keepPings: true));
            clock.Advance(TimeSpan.FromMilliseconds(1));
            Assert.Equal("2", await client.ReceiveAsync(keepPings: true));
            // A pong just inside the timeout keeps the connection; the next ping counts from it.
            clock.Advance(TimeSpan.FromMilliseconds(19_999));
            // The echo after this pong matters: frames are handled in order, so its answer shows
            // that the pong has been taken in before the clock moves again. Otherwise the next
            // advance could run into the ping timeout with the pong still on its way.
            await client.SendAsync("3");
            await AssertEchoesAsync(client);
        }
        Assert.Empty(echo.Disconnects);
        Assert.True(Assert.Single(echo.Sockets).IsConnected);
    }

    [Fact]
    public async Task An_unanswered_ping_closes_the_connection_with_ping_timeout()
    {
        var clock = new ManualTimeProvider();
        var (host, echo) = await StartEchoAsync(new SioOptions { PingIntervalMs = 25_000, PingTimeoutMs = 20_000, Time = clock });
        await using var _ = host;
        using var log = new ServerLogCapture();
        var (client, sid) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = client;

        clock.Advance(TimeSpan.FromMilliseconds(25_000));
        // Reading with keepPings also stops the client from sending the pong by itself.
        Assert.Equal("2", await client.ReceiveAsync(keepPings: true));
        clock.Advance(TimeSpan.FromMilliseconds(19_999));
        // The connection still serves events 1 ms before the deadline, yet it is closed at 20,000
        // ms: ordinary traffic does not stand in for a pong.
        await AssertEchoesAsync(client);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await client.WaitClosedAsync();

        Assert.Equal("ping timeout", await echo.WaitDisconnectAsync(sid));
        Assert.Contains(log.Messages, m => m.Contains("ping timeout"));
        // The count may drop a little after the client has seen the close, so it is polled.
        await WaitForAsync(() => host.Server.ConnectionCount == 0);
    }

    [Fact]
    public async Task A_client_that_never_joins_the_namespace_is_closed_after_the_connect_timeout()
    {
        var clock = new ManualTimeProvider();
        var (host, echo) = await StartEchoAsync(new SioOptions { ConnectTimeoutMs = 10_000, Time = clock });
        await using var _ = host;
        await using var late = await RawSioClient.OpenAsync(host.SocketUri);
        await using var idle = await RawSioClient.OpenAsync(host.SocketUri);

        // Both clients opened at the same clock time, so one advance brings both to 1 ms short of
        // the limit. The join reply must be read before the last millisecond passes, or the join
        // could lose the race with the timeout.
        clock.Advance(TimeSpan.FromMilliseconds(9_999));
        await late.SendAsync("40");
        Assert.StartsWith("40{\"sid\":", await late.ReceiveAsync());
        clock.Advance(TimeSpan.FromMilliseconds(1));

        await idle.WaitClosedAsync();
        await WaitForAsync(() => host.Server.ConnectionCount == 1);
        await AssertEchoesAsync(late);
        // The idle client never had a Socket.IO socket, so its closing raises no Disconnected
        // event.
        Assert.Empty(echo.Disconnects);
    }

    [Fact]
    public async Task Server_events_with_an_ack_get_the_answer_time_out_without_one_and_fail_on_disconnect()
    {
        var clock = new ManualTimeProvider();
        var (host, echo) = await StartEchoAsync(new SioOptions { Time = clock });
        await using var _ = host;
        var (client, sid) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = client;
        var socket = await echo.WaitSocketAsync(sid);
        Assert.Single(echo.Sockets);

        // The server numbers its own ack ids from 0 on this socket, which is why the three asks go
        // out as 420, 421 and 422.
        var asked = socket.EmitWithAckAsync("ask", TimeSpan.FromSeconds(5), "سلام", 2);
        Assert.Equal("420[\"ask\",\"سلام\",2]", await client.ReceiveAsync());
        await client.SendAsync("430[{\"ok\":true},\"x\"]");
        var answer = await asked;
        Assert.True(answer[0].GetProperty("ok").GetBoolean());
        Assert.Equal("x", answer[1].GetString());

        var unanswered = socket.EmitWithAckAsync("ask", TimeSpan.FromSeconds(7));
        Assert.Equal("421[\"ask\"]", await client.ReceiveAsync());
        // The frame can reach the client before the emit has started its timer. Advancing too
        // early would make that timer count from the later time and never fire. Seven seconds also
        // differs from the first ask's 5 s, so a timer of that one cannot be mistaken for it.
        await WaitForAsync(() => clock.HasTimerDueIn(TimeSpan.FromSeconds(7)));
        clock.Advance(TimeSpan.FromSeconds(7));
        await Assert.ThrowsAsync<TimeoutException>(() => unanswered);
        // The answer that comes too late, and one to nothing ever asked, are dropped; the connection carries on.
        await client.SendAsync("431[\"late\"]");
        await client.SendAsync("43777[\"never asked\"]");
        await AssertEchoesAsync(client);

        var cut = socket.EmitWithAckAsync("ask", TimeSpan.FromSeconds(5));
        Assert.Equal("422[\"ask\"]", await client.ReceiveAsync());
        // The clock stands still from here on, so the pending ask can end only through the
        // disconnect and not by timing out.
        await client.SendAsync("41");
        await Assert.ThrowsAsync<SioDisconnectedException>(() => cut);
        // Asking on a socket already disconnected throws as well, unlike a plain EmitAsync, which
        // is dropped.
        await Assert.ThrowsAsync<SioDisconnectedException>(() => socket.EmitWithAckAsync("ask", TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// The rows pin which check wins. An unknown transport is reported before an old version, so
    /// EIO=3 with polling gives code 0, not 3. The last row has a valid query and fails because it
    /// is a plain GET without an upgrade.
    /// </summary>
    [Theory]
    [InlineData("EIO=4&transport=polling", 0, "Transport unknown")]
    [InlineData("EIO=4", 0, "Transport unknown")]
    [InlineData("EIO=4&transport=webtransport", 0, "Transport unknown")]
    [InlineData("EIO=3&transport=polling", 0, "Transport unknown")]
    [InlineData("EIO=3&transport=websocket", 3, "Bad request")]
    [InlineData("transport=websocket", 3, "Bad request")]
    [InlineData("EIO=4&transport=websocket&sid=abc", 1, "Session ID unknown")]
    [InlineData("EIO=4&transport=websocket", 3, "Bad request")]
    public async Task Requests_the_server_cannot_serve_get_the_engine_error(string query, int code, string message)
    {
        await using var host = await SioTestHost.StartAsync();
        using var http = new HttpClient();

        var response = await http.GetAsync(new Uri(host.BaseUri, "/socket.io/?" + query));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal($"{{\"code\":{code},\"message\":\"{message}\"}}", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_websocket_upgrade_with_an_old_protocol_version_is_refused()
    {
        await using var host = await SioTestHost.StartAsync();
        foreach (var version in new[] { "EIO=3", "EIO=5", "EIO=" })
        {
            using var socket = new ClientWebSocket();
            // Without this option the socket does not keep the HTTP status that is asserted below.
            socket.Options.CollectHttpResponseDetails = true;
            // Swaps just the version, so the rest of the address stays as a working client would
            // send it; "EIO=" covers a value that is present but empty.
            var uri = new Uri(host.SocketUri.ToString().Replace("EIO=4", version));
            await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(uri, CancellationToken.None));
            Assert.Equal(HttpStatusCode.BadRequest, socket.HttpStatusCode);
        }
        Assert.Equal(0, host.Server.ConnectionCount);
    }

    [Fact]
    public async Task Another_namespace_is_refused_and_the_connection_stays_usable()
    {
        var (host, echo) = await StartEchoAsync();
        await using var _ = host;
        await using var client = await RawSioClient.OpenAsync(host.SocketUri);

        // A CONNECT to /admin with an auth payload; the 44 in the reply is a connect error.
        // Refusing it must neither raise Connected nor use up the client's chance to join the main
        // namespace.
        await client.SendAsync("40/admin,{\"token\":\"x\"}");
        Assert.Equal("44/admin,{\"message\":\"Invalid namespace\"}", await client.ReceiveAsync());
        Assert.Empty(echo.Sockets);

        await client.SendAsync("40");
        Assert.StartsWith("40{\"sid\":", await client.ReceiveAsync());
        await AssertEchoesAsync(client);
    }

    /// <summary>
    /// Pairs of a frame and a part of the reason it must be closed with. They are sent after the
    /// client has joined the main namespace, which is why a plain "40" is an error here. The
    /// overlong ack id has 16 digits: what follows the 42 in 421234567890123456.
    /// </summary>
    public static TheoryData<string, string> BadFrames => new()
    {
        { "", "empty packet" },
        { "9", "unknown packet type" },
        { "4", "parse error: empty packet" },
        { "4x", "parse error: unknown packet type" },
        { "42", "parse error: EVENT payload" },
        { "42{\"a\":1}", "parse error: EVENT payload" },
        { "42[\"echo\"", "parse error: payload is not valid JSON" },
        { "42[\"disconnect\"]", "reserved event name" },
        { "451-[\"echo\",{\"_placeholder\":true,\"num\":0}]", "binary packets" },
        { "43[1]", "ACK without an ack id" },
        { "44{\"message\":\"x\"}", "unexpected ConnectError" },
        { "40", "CONNECT to a namespace already joined" },
        { "42/chat,[\"echo\"]", "not joined" },
        { "2", "unexpected Ping" },
        { "42[]", "EVENT payload must be a non-empty array" },
        { "42[5,\"echo\"]", "EVENT name must be a string" },
        { "42[null]", "EVENT name must be a string" },
        { "421234567890123456[\"echo\"]", "ack id is too long" },
        { "431{\"ok\":true}", "ACK payload must be an array" },
        { "41{}", "DISCONNECT carries no payload" },
        // Half a surrogate pair in an event name, an argument, a nested key and an acknowledgement.
        { "42[\"\\ud800\"]", "half of a surrogate pair" },
        { "42[\"echo\",\"\\udc00\"]", "half of a surrogate pair" },
        { "421[\"echo\",{\"a\":[{\"\\udc00\\ud800\":1}]}]", "half of a surrogate pair" },
        { "430[{\"ok\":\"\\ud83dx\"}]", "half of a surrogate pair" },
    };

    [Fact]
    public async Task Half_a_surrogate_pair_before_the_namespace_connect_is_a_malformed_packet_not_a_failure()
    {
        var (host, _) = await StartEchoAsync();
        await using var _ = host;
        var (bystander, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = bystander;
        await using var client = await RawSioClient.OpenAsync(host.SocketUri);
        using var log = new ServerLogCapture();

        await client.SendAsync("42[\"\\ud800\"]");

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.WaitClosedAsync());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("half of a surrogate pair"));
        // An error line would mean that the bad string surfaced as a server failure and not as a
        // fault of the client.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        await AssertEchoesAsync(bystander);
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_malformed_frame_closes_only_its_own_socket_with_one_log_line(string frame, string reason)
    {
        var (host, echo) = await StartEchoAsync();
        await using var _ = host;
        var (bystander, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = bystander;
        var (client, sid) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var ___ = client;
        // Capture starts after both clients have joined, so that the log holds what the bad frame
        // caused.
        using var log = new ServerLogCapture();

        await client.SendAsync(frame);

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.WaitClosedAsync());
        Assert.Contains(reason, await echo.WaitDisconnectAsync(sid));
        // Single fails on a second line too, so one bad frame cannot be logged twice on its way
        // through the layers.
        var line = Assert.Single(log.Lines, l => l.Message.Contains("closing socket"));
        Assert.Contains(reason, line.Message);
        Assert.Equal((typeof(EngineIoSession).FullName, LogLevel.Warning), (line.Category, line.Level));
        await AssertEchoesAsync(bystander);
        Assert.Equal(1, host.Server.ConnectionCount);
    }

    [Fact]
    public async Task Engine_packets_that_mean_nothing_here_are_ignored_and_a_close_packet_closes()
    {
        var (host, echo) = await StartEchoAsync();
        await using var _ = host;
        var (client, sid) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = client;

        // These are the Engine.IO types noop (6), upgrade (5) and open (0), the last with and
        // without a payload. The echo that follows shows they were passed over without a reply.
        foreach (var frame in new[] { "6", "5", "0{}", "0" }) await client.SendAsync(frame);
        await AssertEchoesAsync(client);
        Assert.Empty(echo.Disconnects);

        // Type 1 is the Engine.IO close packet. It ends the connection normally, in contrast to
        // the 41 of a namespace disconnect, which has its own reason.
        await client.SendAsync("1");
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await client.WaitClosedAsync());
        Assert.Equal("transport close", await echo.WaitDisconnectAsync(sid));
    }

    [Fact]
    public async Task A_frame_over_max_payload_closes_the_socket_and_one_at_the_limit_is_served()
    {
        var (host, echo) = await StartEchoAsync(new SioOptions { MaxPayload = 10_000 });
        await using var _ = host;
        var (client, sid) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = client;
        using var log = new ServerLogCapture();

        // Pads the argument so that the whole frame has the given size. The text is ASCII, so
        // characters equal bytes: for 10,000 the head takes 12 and the tail 2, leaving 9,986 x's.
        string Frame(int size)
        {
            const string head = "421[\"echo\",\"", tail = "\"]";
            return head + new string('x', size - head.Length - tail.Length) + tail;
        }
        await client.SendAsync(Frame(10_000));
        Assert.StartsWith("431[\"xxx", await client.ReceiveAsync());

        // One byte over the limit. The frame is otherwise like the one just served, so its size is
        // the sole reason to close.
        await client.SendAsync(Frame(10_001));
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, await client.WaitClosedAsync());
        Assert.Contains("maxPayload", await echo.WaitDisconnectAsync(sid));
        Assert.Contains(log.Messages, m => m.Contains("larger than maxPayload"));
    }

    [Fact]
    public async Task Peers_that_vanish_mid_handshake_or_mid_frame_are_cleaned_up_quietly()
    {
        var (host, echo) = await StartEchoAsync();
        await using var _ = host;
        var (bystander, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = bystander;
        using var log = new ServerLogCapture();

        using (var early = new ClientWebSocket())
        {
            await early.ConnectAsync(host.SocketUri, CancellationToken.None);
            // Dropped before joining, so there is no socket to report; its clean-up shows only in
            // the connection count.
            early.Abort();
        }
        var (halfway, sid) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var ___ = halfway;
        // Leaves the server waiting for the rest of a message when the connection drops. The
        // reason is "transport error" because no closing handshake took place.
        await halfway.SendPartAsync("421[\"echo\",\"unfinis");
        halfway.Abort();

        Assert.Equal("transport error", await echo.WaitDisconnectAsync(sid));
        await WaitForAsync(() => host.Server.ConnectionCount == 1);
        await AssertEchoesAsync(bystander);
        // A vanishing peer is everyday network behaviour and must not raise even a warning.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public async Task A_binary_frame_closes_the_socket()
    {
        var (host, echo) = await StartEchoAsync();
        await using var _ = host;
        var (client, sid) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = client;

        // The frame is refused for its type, whatever the bytes are: the close code is
        // InvalidMessageType, not the PolicyViolation of a malformed packet.
        await client.SendBinaryAsync([0x04, 0x01, 0x02]);

        Assert.Equal(WebSocketCloseStatus.InvalidMessageType, await client.WaitClosedAsync());
        Assert.Equal("binary frames are not supported", await echo.WaitDisconnectAsync(sid));
    }

    [Fact]
    public async Task A_flood_closes_the_flooding_socket_while_a_steady_one_carries_on()
    {
        var clock = new ManualTimeProvider();
        // Messages are counted against the manual clock, so no allowance comes back while the test
        // sends, however slow the machine.
        var (host, echo) = await StartEchoAsync(new SioOptions { MaxMessagesPerSecond = 20, MaxMessageBurst = 20, Time = clock });
        await using var _ = host;
        var (steady, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = steady;
        var (flooder, sid) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var ___ = flooder;
        using var log = new ServerLogCapture();

        // The clock stands still: the burst (its CONNECT, 18 events and an echo) is all it gets.
        for (int i = 0; i < 18; i++) await flooder.SendAsync("42[\"nobody\"]");
        await AssertEchoesAsync(flooder);
        // The 21st message against a burst of 20. It has no handler, which shows that events
        // nobody listens to count as well.
        await flooder.SendAsync("42[\"nobody\"]");

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await flooder.WaitClosedAsync());
        Assert.StartsWith("flood", await echo.WaitDisconnectAsync(sid));
        Assert.Single(log.Messages, m => m.Contains("closing socket") && m.Contains("flood"));
        // With its CONNECT the steady socket has now used 6 of its 20, so the flood was not
        // charged to it.
        for (int i = 0; i < 5; i++) await AssertEchoesAsync(steady, i);
        // A second's refill lets the steady socket go on past its burst.
        clock.Advance(TimeSpan.FromSeconds(1));
        // Only 14 messages of the first burst were left, so 20 more echoes can pass only if the
        // second brought new ones.
        for (int i = 0; i < 20; i++) await AssertEchoesAsync(steady, i);
    }

    [Fact]
    public async Task Emits_from_many_threads_all_arrive_each_thread_in_its_own_order()
    {
        // The 8 threads emit 2,000 frames in all. The raised limit keeps a burst of them from
        // being taken for a slow reader.
        var (host, echo) = await StartEchoAsync(new SioOptions { MaxQueuedSends = 100_000 });
        await using var _ = host;
        var (client, sid) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = client;
        var socket = await echo.WaitSocketAsync(sid);
        Assert.Single(echo.Sockets);
        const int threads = 8, each = 250;

        var emitters = Enumerable.Range(0, threads).Select(t => Task.Run(async () =>
        {
            for (int i = 0; i < each; i++) await socket.EmitAsync("n", t, i);
        })).ToArray();
        // Holds the next number expected from each thread. Threads may interleave freely, but a
        // lost, repeated or reordered frame breaks its own thread's count.
        var next = new int[threads];
        for (int received = 0; received < threads * each; received++)
        {
            // The slice removes the "42" and leaves ["n",t,i], so index 0 is the event name.
            var args = JsonDocument.Parse((await client.ReceiveAsync())[2..]).RootElement;
            Assert.Equal("n", args[0].GetString());
            int t = args[1].GetInt32();
            Assert.Equal(next[t]++, args[2].GetInt32());
        }
        await Task.WhenAll(emitters);
        Assert.All(next, n => Assert.Equal(each, n));
        await AssertEchoesAsync(client);
    }

    /// <summary>
    /// Each row makes a different limit the one that is hit: 16 frames with a byte limit of 1 TiB,
    /// far out of reach, then 1 MiB with a frame limit far above the 1,000 emits.
    /// </summary>
    [Theory]
    [InlineData(16, 1L << 40)]
    [InlineData(100_000, 1L << 20)]
    public async Task A_client_that_stops_reading_is_closed_when_its_outbox_fills_and_emitters_never_wait_for_it(int frames, long bytes)
    {
        var (host, echo) = await StartEchoAsync(new SioOptions { MaxQueuedSends = frames, MaxQueuedSendBytes = bytes });
        await using var _ = host;
        var (steady, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = steady;
        var (stalled, sid) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var ___ = stalled;
        var socket = await echo.WaitSocketAsync(sid);
        using var log = new ServerLogCapture();

        // The stalled client reads nothing; each emit only queues, so this loop is never held up.
        var chunk = new string('x', 256 * 1024);
        // The cap of 1,000 emits, about 250 MiB, makes a server that never gives up on the client
        // fail the next assertion instead of looping forever. The network's own buffers take some
        // frames first, so the count at which it closes is not fixed.
        for (int i = 0; i < 1000 && socket.IsConnected; i++) await socket.EmitAsync("bulk", chunk);

        Assert.False(socket.IsConnected);
        Assert.StartsWith("slow reader", await echo.WaitDisconnectAsync(sid));
        Assert.Contains(log.Messages, m => m.Contains("closing socket") && m.Contains("slow reader"));
        // Other connections have outboxes of their own and are not held up by the stalled one.
        await AssertEchoesAsync(steady);
        // The connection is dropped, not left with a write pending that holds its frame.
        await WaitForAsync(() => host.Server.ConnectionCount == 1 && host.Server.Buffers.HeldBytes == 0);
    }

    [Fact]
    public async Task A_throwing_handler_is_logged_and_the_socket_stays_usable()
    {
        var (host, echo) = await StartEchoAsync();
        await using var _ = host;
        var (client, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = client;
        using var log = new ServerLogCapture();

        // The event asks for ack 3, but a failed handler sends none: the next frame the client
        // reads is the echo's answer.
        await client.SendAsync("423[\"boom\"]");
        await AssertEchoesAsync(client);

        var failure = Assert.Single(log.Lines, l => l.Message.Contains("handler of \"boom\" failed"));
        Assert.Contains("handler fault", failure.Message);
        // Logged as an error, unlike a bad frame, because the fault lies in the server's handler
        // and not in what the client sent.
        Assert.Equal((typeof(SioSocket).FullName, LogLevel.Error), (failure.Category, failure.Level));
        Assert.Empty(echo.Disconnects);
    }

    [Fact]
    public async Task Unknown_events_get_no_answer_and_only_the_first_few_are_logged_with_their_names_defused()
    {
        var (host, echo) = await StartEchoAsync();
        await using var _ = host;
        var (client, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = client;
        using var log = new ServerLogCapture();

        // The \n travels as a JSON escape and becomes a real line break in the event name. Written
        // to the log unescaped, it would let a client forge a log line of its own.
        await client.SendAsync("421[\"forged\\n[SioServer] closing socket x: fake\"]");
        await client.SendAsync($"422[\"{new string('n', 5000)}\"]");
        for (int i = 0; i < 20; i++) await client.SendAsync($"42[\"nobody{i}\"]");
        // Frames are handled in order, so once this echo is answered the 22 unknown events before
        // it have been dealt with and the log can be read. It also shows that the two with ack ids
        // got no reply.
        await AssertEchoesAsync(client, 99);

        var lines = log.Messages.Where(m => m.Contains("no handler")).ToList();
        // Of the 22 unknown events five leave a line, and the last of those announces that further
        // ones are not logged.
        Assert.Equal(5, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        Assert.Contains(lines, l => l.Contains("forged\\u000a[SioServer]"));
        // The 5,000-character name has to be cut for its line to stay this short.
        Assert.All(lines, l => Assert.True(l.Length < 300, l));
        Assert.Contains("not logged", lines[^1]);
        Assert.Empty(echo.Disconnects);
    }

    [Fact]
    public async Task Mangled_frames_never_fail_the_server_only_close_the_sender()
    {
        await using var host = await SioTestHost.StartAsync(configure: new EchoServer().Configure);
        var (bystander, _) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = bystander;
        using var log = new ServerLogCapture();
        string[] seeds =
        [
            "421[\"echo\",\"سلام\",{\"a\":[1,2.5e3,null,true]}]", "430[1]", "40{\"token\":\"x\"}", "41", "3", "1", "6",
            "40/admin,{}", "42/admin,3[\"echo\"]", "4", "2", "451-[\"echo\",{\"_placeholder\":true,\"num\":0}]",
        ];
        // The fixed seed repeats the same edits on each run, so a failure can be reproduced.
        var random = new Random(20240601);
        RawSioClient? client = null;
        int closed = 0;
        for (int round = 0; round < 300; round++)
        {
            // A connection is kept for as long as it survives, so mangled frames also meet sockets
            // that have already been through others.
            client ??= (await RawSioClient.ConnectAsync(host.SocketUri)).Client;
            var bytes = System.Text.Encoding.UTF8.GetBytes(seeds[random.Next(seeds.Length)]).ToList();
            // Makes one to three edits, as the upper bound is exclusive, and stops early if the
            // frame has become empty, since there is no position left to pick.
            for (int edits = random.Next(1, 4); edits > 0 && bytes.Count > 0; edits--)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(4))
                {
                    // Any byte value may land here, so the frame can stop being valid UTF-8; that
                    // is why it is sent as raw bytes.
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    case 1: bytes.RemoveAt(at); break;
                    // Inserts one of 19 characters that matter to the packet format or to JSON,
                    // which gives near-valid frames more often than random bytes would.
                    case 2: bytes.Insert(at, (byte)"[]{}\",:0123456789/\\"[random.Next(19)]); break;
                    default: bytes.RemoveRange(at, bytes.Count - at); break;
                }
            }
            // Each mangled frame is followed by an echo: either it comes back or the server closed this socket.
            if (!await SurvivesAsync(client, bytes.ToArray()))
            {
                closed++;
                await client.DisposeAsync();
                client = null;
            }
        }
        if (client is not null) await client.DisposeAsync();

        // A wide range that keeps the test meaningful: at least 30 rounds must break the
        // connection and at least 10 must leave it alive.
        Assert.InRange(closed, 30, 290);
        await AssertEchoesAsync(bystander);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // Only the bystander may be left, so none of the closed connections has leaked.
        await WaitForAsync(() => host.Server.ConnectionCount == 1);
    }

    [Fact]
    public async Task Two_sockets_get_their_own_ids_and_replies()
    {
        var (host, echo) = await StartEchoAsync();
        await using var _ = host;
        var (a, idA) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = a;
        var (b, idB) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var ___ = b;
        Assert.NotEqual(idA, idB);

        // Both clients use ack id 1 on purpose: ids belong to a socket, and the answers must not
        // be crossed.
        await a.SendAsync("421[\"echo\",\"from a\"]");
        await b.SendAsync("421[\"echo\",\"from b\"]");
        Assert.Equal("431[\"from b\"]", await b.ReceiveAsync());
        Assert.Equal("431[\"from a\"]", await a.ReceiveAsync());

        // Disposing an open client performs a closing handshake, hence "transport close" and not
        // the "transport error" of an abort.
        await a.DisposeAsync();
        Assert.Equal("transport close", await echo.WaitDisconnectAsync(idA));
        await AssertEchoesAsync(b);
        Assert.Equal(1, host.Server.ConnectionCount);
    }

    [Fact]
    public async Task Disconnects_from_either_side_are_reported_with_their_reason()
    {
        var (host, echo) = await StartEchoAsync();
        await using var _ = host;

        var (leaving, leavingId) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var __ = leaving;
        // A client's 41 leaves the namespace; the server then closes the connection too, which the
        // wait below relies on.
        await leaving.SendAsync("41");
        Assert.Equal("client namespace disconnect", await echo.WaitDisconnectAsync(leavingId));
        await leaving.WaitClosedAsync();

        var (kicked, kickedId) = await RawSioClient.ConnectAsync(host.SocketUri);
        await using var ___ = kicked;
        var socket = await echo.WaitSocketAsync(kickedId);
        await socket.DisconnectAsync();
        // The client is told by a 41 packet before the close frame arrives, so it can tell a kick
        // from a lost connection.
        Assert.Equal("41", await kicked.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await kicked.WaitClosedAsync());
        Assert.Equal("server namespace disconnect", await echo.WaitDisconnectAsync(kickedId));
        Assert.False(socket.IsConnected);
        // Emitting to a closed socket is quietly dropped.
        await socket.EmitAsync("late", 1);
        await WaitForAsync(() => host.Server.ConnectionCount == 0);
    }

    /// <summary>
    /// Sends the frame and then a probe with ack id 999. Other replies are skipped, because the
    /// mangled frame may itself have been a valid request. True means the probe was answered, false
    /// that the connection was closed.
    /// </summary>
    private static async Task<bool> SurvivesAsync(RawSioClient client, byte[] frame)
    {
        try
        {
            await client.SendBytesAsync(frame);
            await client.SendAsync("42999[\"echo\",\"probe\"]");
            while (await client.ReceiveAsync() != "43999[\"probe\"]") { }
            return true;
        }
        catch (Exception ex) when (ex is WebSocketException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// The compiler fills in the text of the condition, so a failure message names what never
    /// became true.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> condition, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition() && DateTime.UtcNow < deadline) await Task.Delay(20);
        // Evaluates the condition once more after the loop, so it must still hold at this point
        // and not just have been true in passing.
        Assert.True(condition(), $"still false after 30 s: {what}");
    }
}
