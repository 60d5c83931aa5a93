/*
 * Holds the server to the behaviour of the official Socket.IO implementation. One test checks
 * known answers from the official client's run; the others send the same scenarios, HTTP requests
 * or raw frames to both servers and compare what comes back. StartOursAsync and StartOfficialAsync
 * give both servers the same ping and payload limits, and the handlers must match as well, or a
 * difference in setup would look like a difference in protocol. Ids that differ per connection are
 * masked before raw frames are compared.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lumo.Server.Tests.Transport;
using Lumo.Server.Transport;

namespace Lumo.Server.Tests.Interop;

/// <summary>
/// The official npm socket.io-client 4.8.4 (websocket transport) against our server, and the same
/// scenarios and refusals against the official socket.io 4.8.4 server set up alike, side by side.
/// </summary>
public class SocketIoClientInteropTests
{
    /// <summary>
    /// Short enough that the three pings the script waits for take about a second, while the long
    /// timeout below keeps a slow machine from being taken for a dead peer.
    /// </summary>
    private const int PingIntervalMs = 300;
    private const int PingTimeoutMs = 5000;
    /// <summary>
    /// Scripts are given twice this, 20000, as the size of the message that must be refused.
    /// </summary>
    private const int MaxPayload = 10_000;
    private const string ClientScript = "client-scenarios.mjs";
    private static readonly TimeSpan ScriptTimeout = TimeSpan.FromSeconds(90);

    /// <summary>Our server with the handlers the official one in official-server.mjs has.</summary>
    private static Task<SioTestHost> StartOursAsync(ConcurrentQueue<string> disconnects) =>
        SioTestHost.StartAsync(
            new SioOptions { PingIntervalMs = PingIntervalMs, PingTimeoutMs = PingTimeoutMs, MaxPayload = MaxPayload },
            server => server.Connected += socket =>
            {
                // Collects the reasons as the server sees them; a concurrent queue, since sockets
                // may disconnect on different threads.
                socket.Disconnected += (_, reason) => disconnects.Enqueue(reason);
                // Casting to object sends each argument back as a separate acknowledgement
                // argument, so three values come back as three.
                socket.On("echo", (_, e) => e.AckAsync(e.Args.Cast<object?>().ToArray()));
                socket.On("ask-me", async (s, e) =>
                {
                    // Acknowledgements nest here: the server asks the client a question and waits
                    // up to five seconds, then answers the client's own event with the first value
                    // it got.
                    var answer = await s.EmitWithAckAsync("question", TimeSpan.FromSeconds(5), e.Args[0]);
                    await e.AckAsync(answer[0]);
                });
                // Gives the client a disconnect that starts on the server, as opposed to one it
                // makes itself.
                socket.On("kick-me", (s, _) => s.DisconnectAsync());
                return ValueTask.CompletedTask;
            });

    private static Task<NodePeer.RunningScript> StartOfficialAsync() =>
        NodePeer.StartAsync("official-server.mjs", PingIntervalMs.ToString(CultureInfo.InvariantCulture), PingTimeoutMs.ToString(CultureInfo.InvariantCulture), MaxPayload.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The port comes from the ready line the official server prints once it is listening.
    /// </summary>
    private static string Url(NodePeer.RunningScript official) => $"http://127.0.0.1:{official.Ready.GetProperty("port").GetInt32()}";

    [Fact]
    public async Task The_official_client_connects_exchanges_acks_both_ways_survives_pings_and_is_refused_what_it_should_be()
    {
        // Installs the packages, if needed, before the server is up and pinging.
        await NodePeer.EnsureReadyAsync();
        var disconnects = new ConcurrentQueue<string>();
        await using var ours = await StartOursAsync(disconnects);
        string oversize = (MaxPayload * 2).ToString(CultureInfo.InvariantCulture);

        var steps = await NodePeer.RunStepsAsync(ClientScript, ScriptTimeout, ours.BaseUri.ToString().TrimEnd('/'), oversize);

        Assert.True(steps["connect"].GetProperty("connected").GetBoolean());
        Assert.True(steps["connect"].GetProperty("hasId").GetBoolean());
        Assert.Equal("websocket", steps["connect"].GetProperty("transport").GetString());
        // Raw text is compared, so value types, nesting and argument order must all survive the
        // round trip.
        Assert.Equal("""["سلام دنیا",42,{"nested":[1,true,null]}]""", steps["echo"].GetProperty("answer").GetRawText());
        Assert.Equal("""[{"doubled":42}]""", steps["server-ack"].GetProperty("answer").GetRawText());
        Assert.False(steps["unknown-event"].GetProperty("answered").GetBoolean());
        Assert.True(steps["pings"].GetProperty("atLeast3").GetBoolean());
        Assert.True(steps["pings"].GetProperty("connected").GetBoolean());
        Assert.Equal("""["after pings"]""", steps["pings"].GetProperty("answer").GetRawText());
        Assert.False(steps["client-disconnect"].GetProperty("connected").GetBoolean());
        Assert.Equal("io server disconnect", steps["server-disconnect"].GetProperty("reason").GetString());
        Assert.Equal("Invalid namespace", steps["namespace"].GetProperty("message").GetString());
        Assert.Equal("transport close", steps["oversize"].GetProperty("reason").GetString());

        // What the server saw of the same run.
        for (int i = 0; i < 300 && disconnects.Count < 3; i++) await Task.Delay(50);
        // The disconnect callbacks can run after the script has exited, so the loop above waits up
        // to 300 × 50 ms = 15 seconds for the three expected reasons before this snapshot.
        var reasons = disconnects.ToArray();
        Assert.Contains("client namespace disconnect", reasons);
        Assert.Contains("server namespace disconnect", reasons);
        // The client sees only "transport close" for an oversized message; the server's reason
        // names the limit that was exceeded.
        Assert.Contains(reasons, r => r.Contains("maxPayload"));
        Assert.DoesNotContain(reasons, r => r.Contains("ping timeout"));
    }

    [Fact]
    public async Task The_client_scenarios_read_the_same_against_the_official_server()
    {
        await NodePeer.EnsureReadyAsync();
        var disconnects = new ConcurrentQueue<string>();
        await using var ours = await StartOursAsync(disconnects);
        await using var official = await StartOfficialAsync();
        string oversize = (MaxPayload * 2).ToString(CultureInfo.InvariantCulture);

        var fromOurs = await NodePeer.RunStepsAsync(ClientScript, ScriptTimeout, ours.BaseUri.ToString().TrimEnd('/'), oversize);
        var fromOfficial = await NodePeer.RunStepsAsync(ClientScript, ScriptTimeout, Url(official), oversize);

        // Compares the step names first: the loop below goes through the official server's steps,
        // so an extra step on our side would slip past it.
        Assert.Equal(fromOfficial.Keys.Order(), fromOurs.Keys.Order());
        foreach (var (step, entry) in fromOfficial)
            Assert.Equal(entry.GetRawText(), fromOurs[step].GetRawText());
    }

    /// <summary>
    /// Even the fully valid websocket query belongs here, because HttpClient sends it as a plain
    /// request without the upgrade headers.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "GET", "EIO=4&transport=polling" },
        { "GET", "EIO=4" },
        { "GET", "" },
        { "GET", "EIO=4&transport=webtransport" },
        { "GET", "EIO=3&transport=polling" },
        { "GET", "EIO=3&transport=websocket" },
        { "GET", "transport=websocket" },
        { "GET", "EIO=4&transport=websocket" },
        { "GET", "EIO=4&transport=websocket&sid=abc" },
        { "POST", "EIO=4&transport=websocket" },
        { "POST", "EIO=4&transport=polling" },
        { "POST", "EIO=4&transport=websocket&sid=abc" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_request_that_cannot_be_served_gets_the_same_error_as_from_the_official_server(string method, string query)
    {
        await NodePeer.EnsureReadyAsync();
        await using var ours = await StartOursAsync(new ConcurrentQueue<string>());
        await using var official = await StartOfficialAsync();
        using var http = new HttpClient();

        // Status, media type and body are returned as one tuple, so a single comparison covers the
        // whole answer.
        async Task<(HttpStatusCode Status, string? Type, string Body)> AskAsync(string baseUrl)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), $"{baseUrl}/socket.io/?{query}");
            using var response = await http.SendAsync(request);
            return (response.StatusCode, response.Content.Headers.ContentType?.MediaType, await response.Content.ReadAsStringAsync());
        }

        var expected = await AskAsync(Url(official));
        var actual = await AskAsync(ours.BaseUri.ToString().TrimEnd('/'));

        // Checks the official answer on its own first; otherwise two servers failing alike, say
        // both with 404, would pass as equal.
        Assert.Equal(HttpStatusCode.BadRequest, expected.Status);
        Assert.Equal(expected, actual);
        Assert.True(JsonDocument.Parse(actual.Body).RootElement.TryGetProperty("code", out _));
    }

    /// <summary>
    /// Each row is the frame sequence for one connection. In "421[...]" the 4 marks an Engine.IO
    /// message, the 2 a Socket.IO event and the 1 its acknowledgement id; "40" connects to the
    /// default namespace, and the row without it sends an event before connecting.
    /// </summary>
    public static TheoryData<string[]> FrameScripts => new()
    {
        new[] { "40" },
        new[] { "40/admin,{\"token\":1}", "40" },
        new[] { "40", "421[\"echo\",\"سلام\",{\"a\":[1,null,true]}]", "42[\"echo\",2]" },
        new[] { "40", "6" },
        new[] { "40", "42[\"echo\"" },
        new[] { "40", "4x" },
        new[] { "40", "9" },
        new[] { "40", "2" },
        new[] { "40", "5" },
        new[] { "40", "42[\"disconnect\"]" },
        new[] { "40", "451-[\"echo\",{\"_placeholder\":true,\"num\":0}]" },
        new[] { "40", "0{}" },
        new[] { "40", "431[1]" },
        new[] { "40", "42/chat,[\"echo\"]" },
        new[] { "40", "40" },
        new[] { "421[\"echo\",1]" },
        new[] { "40", "3" },
        new[] { "40", "0" },
        // Not compared: "41" (the official server keeps the bare connection open, this one closes
        // it: it has no other namespace) and "1" (ignored there on a websocket, a close here).
    };

    [Theory]
    [MemberData(nameof(FrameScripts))]
    public async Task Hand_written_frames_get_the_same_answers_as_from_the_official_server(string[] frames)
    {
        await NodePeer.EnsureReadyAsync();
        await using var ours = await StartOursAsync(new ConcurrentQueue<string>());
        await using var official = await StartOfficialAsync();

        var expected = await PlayAsync(new Uri($"ws://127.0.0.1:{official.Ready.GetProperty("port").GetInt32()}/socket.io/?EIO=4&transport=websocket"), frames);
        var actual = await PlayAsync(ours.SocketUri, frames);

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The session id is new for each connection: 40{"sid":"abc"} becomes 40{"sid":"*"}, which
    /// makes the two servers' frames comparable.
    /// </summary>
    private static string Masked(string frame) => Regex.Replace(frame, "\"sid\":\"[^\"]+\"", "\"sid\":\"*\"");

    // Sends the frames, then an echo as an end mark; returns what came back (ids masked) up to the
    // mark, or up to the close.
    private static async Task<List<string>> PlayAsync(Uri uri, string[] frames)
    {
        // The scripted events use acknowledgement id 1 at most, so the answer to 999 cannot be
        // mistaken for one of theirs.
        const string mark = "42999[\"echo\",\"end\"]", markAnswer = "43999[\"end\"]";
        await using var client = await RawSioClient.OpenAsync(uri);
        // The handshake goes in as the first entry, so the announced upgrades, ping interval and
        // payload limit are compared too.
        var seen = new List<string> { $"open upgrades=[{string.Join(',', client.Handshake.Upgrades)}] pingInterval={client.Handshake.PingInterval} maxPayload={client.Handshake.MaxPayload}" };
        try
        {
            foreach (var frame in frames)
            {
                await client.SendAsync(frame);
                // The official server joins a namespace asynchronously (and closes on an event that
                // comes first), so like its client this waits for the answer to a CONNECT.
                if (frame.StartsWith("40", StringComparison.Ordinal)) seen.Add(Masked(await client.ReceiveAsync()));
            }
            await client.SendAsync(mark);
            while (true)
            {
                var frame = await client.ReceiveAsync();
                // The mark's own answer is left out; frames that arrived before it are kept in
                // order.
                if (frame == markAnswer) return seen;
                seen.Add(Masked(frame));
            }
        }
        catch (Exception ex) when (ex is WebSocketException or InvalidOperationException)
        {
            // A close is recorded as an entry of its own, after the frames already seen. Two
            // servers match only if both close, and after the same answers.
            seen.Add("closed");
            return seen;
        }
    }
}
