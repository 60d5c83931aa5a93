/*
 * Drives the game's connection wrapper against a scripted Node server and checks what its events,
 * acknowledgement callbacks and log show. The test framework awaits InitializeAsync before the
 * test body, so the server's ports are known when Address builds a URL. A test usually connects
 * through m_Probe, emits an event that makes the server act, then pumps frames until the expected
 * event is recorded, because the wrapper queues what arrives and raises it during a frame. Where a
 * test claims that something happens once or not at all, it pumps a while longer before counting,
 * so that a late duplicate would show.
 */
using System.Text.Json;
using Lumo.Engine.Scenes;
using Lumo.Engine.Timing;
using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Protocol;
using Lumo.Server.Tests.Interop;

namespace Lumo.Game.Tests.Online;

/// <summary>
/// The connection wrapper against the official npm socket.io 4.8.4 server of tests/interop/edge-server.mjs,
/// scripted to send what the game must read, skip or survive.
/// </summary>
public sealed class OfficialServerTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Handed to the server script at start and reused as the unit for waits (4 intervals are 600
    /// ms, 3 are 450 ms) and as the upper bound for latency. Latency needs a ping first, so a value
    /// near five seconds would make the latency test time out.
    /// </summary>
    private const int PingIntervalMs = 150;

    private readonly WrapperProbe m_Probe = new();
    /// <summary>
    /// Null until the script has started, and still null if starting it failed, hence the check in
    /// DisposeAsync. Address relies on it being set.
    /// </summary>
    private NodePeer.RunningScript? m_Server;

    public async Task InitializeAsync()
    {
        await NodePeer.EnsureReadyAsync();
        m_Server = await NodePeer.StartAsync("edge-server.mjs", PingIntervalMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public async Task DisposeAsync()
    {
        if (m_Server is not null) await m_Server.DisposeAsync();
    }

    public void Dispose() => m_Probe.Dispose();

    /// <summary>
    /// The script's ready message carries a "ports" object with one port per named server, so the
    /// name picks the behaviour to test against. A name the script does not list makes GetProperty
    /// throw.
    /// </summary>
    private string Address(string server) => $"http://127.0.0.1:{m_Server!.Ready.GetProperty("ports").GetProperty(server).GetInt32()}";

    private static JsonFields Data(string key, string value) => new JsonFields().Add(key, value);

    [Fact]
    public async Task Acknowledgements_pass_their_first_argument_on_the_main_thread()
    {
        await m_Probe.ConnectAsync(Address("main"));
        Assert.True(m_Probe.Wrapper.IsConnected);

        // AskAsync turns a callback into an awaitable: it supplies done and returns the value that
        // done receives.
        var twoArgs = await m_Probe.AskAsync<JsonElement>(done => m_Probe.Wrapper.EmitWithAck("two-args", Data("word", "سلام"), done));
        // The raw text is compared, so key order counts and the Persian word has to come back
        // unescaped.
        Assert.Equal("""{"first":1,"echo":{"word":"سلام"}}""", twoArgs.GetRawText());

        var none = await m_Probe.AskAsync<JsonElement>(done => m_Probe.Wrapper.EmitWithAck("no-args", new JsonFields(), done));
        // An acknowledgement without arguments still calls back, with a JSON null. Without that
        // call the await above would not get its value.
        Assert.Equal(JsonValueKind.Null, none.ValueKind);

        // Assert.All passes on an empty list; the count of one OnConnected below proves that there
        // was an event to check.
        Assert.All(m_Probe.Events, e => Assert.True(e.OnMainThread, e.Name + " ran off the main thread"));
        Assert.Equal(1, m_Probe.Count("OnConnected"));
        Assert.Equal(0, m_Probe.Count("OnDisconnected"));
    }

    [Fact]
    public async Task The_menu_login_sends_version_twice_number_first_and_reads_a_numeric_user_id()
    {
        await m_Probe.ConnectAsync(Address("main"));
        // This version is a string, while the wrapper puts its own numeric one in front. Both must
        // survive, so the message has the same key twice.
        var fields = new JsonFields().Add("DID", "device-1").Add("version", "321").Add("data_hash", "abc");

        // AskAsync carries a single value, so the four callback arguments are packed into a tuple.
        var (ok, userId, profile, _) = await m_Probe.AskAsync<(bool, string?, FullPlayerProfile?, JsonElement)>(
            done => m_Probe.Wrapper.Login("u-stored", "tok", fields, (a, b, c, d) => done((a, b, c, d))));

        Assert.True(ok);
        // The id is handed on as text, also when the reply holds it as a JSON number.
        Assert.Equal("12345", userId);
        Assert.NotNull(profile);
        Assert.Equal((55L, 1, 2, 3, true), (profile.trophy, profile.gold_medals, profile.silver_medals, profile.bronze_medals, profile.hasPassword));

        // The frame as the server received it, keys in order with the repeated one kept.
        var packet = await m_Probe.AskAsync<JsonElement>(done => m_Probe.Wrapper.EmitWithAck("last-login-packet", new JsonFields(), done));
        var text = packet.GetString()!;
        // In the Socket.IO protocol an event packet starts with the type digit 2, followed by the
        // acknowledgement id and the JSON array.
        Assert.StartsWith("2", text, StringComparison.Ordinal);
        // Starts after the type digit and stops at the first non-digit, the opening bracket of the
        // array. In 20["login",{}] the id is 0 and the JSON begins at index 2.
        int ackDigits = 1;
        while (char.IsAsciiDigit(text[ackDigits])) ackDigits++;
        using var sent = JsonDocument.Parse(text[ackDigits..]);
        Assert.Equal("login", sent.RootElement[0].GetString());
        // EnumerateObject yields repeated keys in document order, whereas GetProperty would show
        // only one of them. The raw text keeps the number 321 apart from the string "321".
        var keys = sent.RootElement[1].EnumerateObject().Select(p => (p.Name, p.Value.GetRawText())).ToArray();
        Assert.Equal(new[]
        {
            ("token", "\"tok\""), ("user_id", "\"u-stored\""), ("version", "321"),
            ("DID", "\"device-1\""), ("version", "\"321\""), ("data_hash", "\"abc\""),
        }, keys);
    }

    /// <summary>
    /// The token selects the server's reply. The expected message is written with its JSON quotes
    /// because the raw text is compared.
    /// </summary>
    [Theory]
    [InlineData("refused", "\"not found\"")]
    [InlineData("no-ok", "\"who knows\"")]
    public async Task A_refused_login_calls_back_with_false_and_the_reply(string token, string message)
    {
        await m_Probe.ConnectAsync(Address("main"));

        var (ok, userId, profile, reply) = await m_Probe.AskAsync<(bool, string?, FullPlayerProfile?, JsonElement)>(
            done => m_Probe.Wrapper.Login("u1", token, (a, b, c, d) => done((a, b, c, d))));

        Assert.False(ok);
        Assert.Null(userId);
        Assert.Null(profile);
        Assert.Equal(message, reply.GetProperty("message").GetRawText());
        // A refused login leaves the connection open, so the player can try again without
        // reconnecting.
        Assert.True(m_Probe.Wrapper.IsConnected);
    }

    [Fact]
    public async Task Typed_replies_that_cannot_be_read_call_back_with_none_and_log_without_the_token()
    {
        await m_Probe.ConnectAsync(Address("main"));

        // The form value picks an unreadable reply: here a JSON string where an object is needed,
        // next an object whose players value is a string. Both must call back with null, or the
        // caller would be left waiting.
        var notObject = await m_Probe.AskAsync<Models.SeasonLeaderboardResp?>(done =>
            m_Probe.Wrapper.EmitWithAck("leaderboard", Data("form", "string"), done));
        var wrongShape = await m_Probe.AskAsync<Models.SeasonLeaderboardResp?>(done =>
            m_Probe.Wrapper.EmitWithAck("leaderboard", Data("form", "object"), done));
        var recovered = await m_Probe.AskAsync<Models.AccountRecoverResult?>(done =>
            m_Probe.Wrapper.EmitWithAck("recoverLogin", Data("name", "x"), done));
        var honors = await m_Probe.AskAsync<Models.HonorsLeaderboardResp?>(done =>
            m_Probe.Wrapper.EmitWithAck("medal_leaderboard", new JsonFields(), done));

        Assert.Null(notObject);
        Assert.Null(wrongShape);
        Assert.Null(recovered);
        // A key the record does not know is skipped.
        Assert.NotNull(honors);
        // Reading the first player proves that the unknown key did not cost the rest of the
        // record.
        Assert.Equal(("7", 2), (honors.players[0].user_id, honors.players[0].gold_medals));
        var log = m_Probe.LogLines;
        Assert.Contains(log, l => l.StartsWith("Could not parse event:leaderboard Response: \"not an object\" , Ex:", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("Could not parse event:leaderboard Response: {\"players\":\"oops\"", StringComparison.Ordinal));
        // Exactly one line is expected, so the two checks below look at the only report of this
        // reply.
        var recoverLine = Assert.Single(log, l => l.StartsWith("Could not parse event:recoverLogin", StringComparison.Ordinal));
        Assert.DoesNotContain("secret-token-123", recoverLine, StringComparison.Ordinal);
        // Finding the user id shows that the reply itself was logged with just the token taken
        // out; an empty log text would pass the token check alone.
        Assert.Contains("\"u9\"", recoverLine, StringComparison.Ordinal);
        Assert.DoesNotContain(log, l => l.Contains("secret-token-123", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Pushed_events_are_read_into_their_records_and_what_cannot_be_read_is_logged_and_dropped()
    {
        await m_Probe.ConnectAsync(Address("main"));
        // Asks the server for its whole scripted series of events, readable and unreadable ones
        // mixed.
        m_Probe.Wrapper.Emit("push-all");
        // The emoji event is the last of the series, so once it is recorded the earlier ones have
        // been raised or dropped.
        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.Count("OnEmojieRecieved") > 0));

        // The exact order is checked, so an unreadable event that still reached a listener would
        // show up as an extra name. OnGamePlayersState stands twice because the server sends two
        // readable forms of it.
        Assert.Equal(new[]
        {
            "OnConnected", "OnGameFound", "OnGameState", "OnGameStarted", "OnGamePlayersState", "OnGamePlayersState",
            "OnOnlineLevelData", "OnOpponentScored", "OnMessageRecieved", "OnMatchMakeProgress", "OnGameEnded", "OnEmojieRecieved",
        }, m_Probe.Events.Select(e => e.Name));
        Assert.All(m_Probe.Events, e => Assert.True(e.OnMainThread, e.Name + " ran off the main thread"));

        var found = m_Probe.Single<Models.GameFoundRes>("OnGameFound");
        Assert.Equal(("match-key", "B", "u1", "u2", "http://127.0.0.1:6001"), (found.key, found.game.gameClass, found.game.fisrtPlayerId, found.game.secondPlayerId, found.game.gameServer));
        var state = m_Probe.Single<Models.GameState>("OnGameState");
        Assert.Equal((9, 40), (state.playerSpecifics[PlayerType.PlayerOne].score, state.playerSpecifics[PlayerType.PlayerOne].lassGuessTime));
        Assert.Equal(120000, m_Probe.Single<Models.GameStartedResult>("OnGameStarted").gameDuration);

        // Keyed by number and by name: the same map.
        var players = m_Probe.Events.Where(e => e.Name == "OnGamePlayersState").Select(e => (Dictionary<PlayerType, PlayerProfile>)e.Record!).ToArray();
        // Sorted first, because a dictionary promises no key order.
        Assert.Equal(new[] { PlayerType.PlayerOne, PlayerType.PlayerTwo }, players[0].Keys.Order());
        // Comparing the serialized text covers the whole profile of both players in one step.
        Assert.Equal(JsonSerializer.Serialize(players[0], ProtocolJson.Options), JsonSerializer.Serialize(players[1], ProtocolJson.Options));
        Assert.Equal(("u2", 7L, true), (players[0][PlayerType.PlayerTwo].user_id, players[0][PlayerType.PlayerTwo].trophy, players[0][PlayerType.PlayerTwo].haveTrophyBoost == true));

        Assert.Equal(new[] { "سلام", "سال" }, m_Probe.Single<Models.OnlineLevelData>("OnOnlineLevelData").words);
        Assert.Equal(PlayerType.PlayerTwo, m_Probe.Single<Models.OpponentScoredResult>("OnOpponentScored").playerType);
        Assert.Equal((2, 4), (m_Probe.Single<Models.MathMakeProgress>("OnMatchMakeProgress").current, m_Probe.Single<Models.MathMakeProgress>("OnMatchMakeProgress").total));
        var ended = m_Probe.Single<Models.GameEndResult>("OnGameEnded");
        Assert.Equal((false, PlayerType.PlayerOne, 12), (ended.noWinner, ended.winner, ended.playerSpecifics[PlayerType.PlayerOne].score));
        Assert.Equal(7, m_Probe.Single<Models.EmojiResult>("OnEmojieRecieved").emojiIndex);

        var log = m_Probe.LogLines;
        Assert.Contains(log, l => l.Contains("unknown event \"NoSuchEvent\" ignored", StringComparison.Ordinal));
        // GameStarted was also raised once above, so a bad event is dropped alone and does not
        // block a good one of the same name.
        Assert.Contains(log, l => l.Contains("\"GameStarted\" could not be read and is dropped", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("\"GamePlayersState\" could not be read and is dropped", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("\"OpponentScored\" could not be read and is dropped", StringComparison.Ordinal));
        // Unknown keys are only reported: the progress event was still raised, with 2 of 4.
        Assert.Contains(log, l => l.Contains("\"onMathMakeProgress\" carries keys this client does not know", StringComparison.Ordinal));
        Assert.True(m_Probe.Wrapper.IsConnected);
    }

    [Fact]
    public async Task Events_queued_before_a_frame_reach_listeners_added_meanwhile_and_skip_listeners_removed_meanwhile()
    {
        await m_Probe.ConnectAsync(Address("main"));
        // Completed from the client's own handler, which needs no pumped frame, so the test learns
        // of the arrival while the wrapper's queue is still waiting.
        var arrived = new TaskCompletionSource();
        // Registered on the client after the wrapper's handler, so it runs once the wrapper has queued the event.
        m_Probe.Client.On("emoji", _ => arrived.TrySetResult());
        var late = new List<int>();
        var removed = new List<int>();
        void Removed(Models.EmojiResult r) => removed.Add(r.emojiIndex);
        m_Probe.Wrapper.OnEmojieRecieved += Removed;

        m_Probe.Wrapper.Emit("push-all");
        // Waits without pumping. A frame run here would raise the queued events before the
        // listeners are changed.
        await arrived.Task.WaitAsync(WrapperProbe.Wait);
        // Listeners are looked up when the event is raised, not when it arrives. With a lookup on
        // arrival, late would stay empty and removed would hold the 7.
        m_Probe.Wrapper.OnEmojieRecieved += r => late.Add(r.emojiIndex);
        m_Probe.Wrapper.OnEmojieRecieved -= Removed;
        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.Count("OnEmojieRecieved") > 0));

        Assert.Equal(new[] { 7 }, late);
        Assert.Empty(removed);
    }

    [Fact]
    public async Task Events_that_arrive_during_a_scene_switch_wait_for_the_new_scene()
    {
        await m_Probe.ConnectAsync(Address("main"));
        var next = new EmptyScene();
        // The factory hands out this one instance, so the scene seen by the listener can be
        // compared by reference.
        SceneManager.Register(LevelManager.GameScene, () => next);
        // Stays -1 until the new scene has loaded.
        long loadedAt = -1;
        SceneManager.SceneLoaded += scene => { if (scene == next) loadedAt = FrameClock.FrameCount; };
        var seenBy = new List<(Scene? Scene, long FramesAfterLoad)>();
        // Notes, at the moment the event is raised, which scene is active and how many frames have
        // passed since it loaded.
        m_Probe.Wrapper.OnGameFound += _ => seenBy.Add((SceneManager.ActiveScene, FrameClock.FrameCount - loadedAt));
        var arrived = new TaskCompletionSource();
        m_Probe.Client.On("emoji", _ => arrived.TrySetResult());

        // The menu asks for the game screen, and the match's first events come in meanwhile.
        LevelManager.LoadScene(LevelManager.GameScene);
        // Sent before any further frame is pumped, so the events arrive while the switch is still
        // pending.
        m_Probe.Wrapper.Emit("push-all");
        await arrived.Task.WaitAsync(WrapperProbe.Wait);
        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.Count("OnEmojieRecieved") > 0));

        var (scene, framesAfterLoad) = Assert.Single(seenBy);
        Assert.Same(next, scene);
        // The check on loadedAt is needed: with -1 the difference would be the frame count plus
        // one and could pass by accident. For a scene loaded at frame 10, the event may be raised
        // at frame 12 at the earliest.
        Assert.True(loadedAt >= 0 && framesAfterLoad >= 2, $"ran {framesAfterLoad} frame(s) after the load");
    }

    private sealed class EmptyScene : Scene { }

    [Fact]
    public async Task Latency_is_zero_until_a_heartbeat_round_trip_and_then_measured()
    {
        await m_Probe.ConnectAsync(Address("main"));
        // Zero means that nothing has been measured yet, which is why the wait below looks for a
        // value above it.
        Assert.Equal(0, m_Probe.Wrapper.Latency);

        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.Wrapper.Latency > 0, TimeSpan.FromSeconds(5)), "no round trip measured");

        // Loopback: well under a ping interval.
        Assert.InRange(m_Probe.Wrapper.Latency, double.Epsilon, PingIntervalMs);
        Assert.NotEqual(default, m_Probe.Wrapper.PingStartTime);
    }

    /// <summary>
    /// The columns are the server, whether OnConnected is raised before the drop, the highest
    /// number of connections the server may count, and the end of the log line. A null reason skips
    /// the log check.
    /// </summary>
    [Theory]
    // A socket cut before any HTTP answer is tried again by the HTTP layer below the WebSocket (up to
    // four attempts in all): one connect, never a Socket.IO reconnection.
    [InlineData("dropBeforeHandshake", false, 4, null)]
    [InlineData("dropAfterHandshake", false, 1, null)]
    [InlineData("dropAfterConnect", true, 1, null)]
    [InlineData("refuseNamespace", false, 1, "the server refused the connection: not allowed here")]
    [InlineData("garbage", true, 1, "unreadable frame: unknown packet type '9'")]
    // Slow or hung servers: the connect deadline, then the heartbeat deadline end the wait.
    [InlineData("hangBeforeHandshake", false, 1, "connect timed out")]
    [InlineData("silent", true, 1, "no ping from the server in time")]
    public async Task A_connection_dropped_at_any_step_reports_one_disconnection_and_never_comes_back(string server, bool wasConnected, int mostSeen, string? reason)
    {
        // Connect is called directly, since in several cases OnConnected is never raised and there
        // would be nothing to await.
        m_Probe.Wrapper.Connect(Address(server));
        Assert.True(m_Probe.Wrapper.IsConnected, "connecting counts as connected");
        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.Count("OnDisconnected") > 0), "no disconnection:\n" + string.Join('\n', m_Probe.LogLines));

        Assert.Equal(wasConnected ? 1 : 0, m_Probe.Count("OnConnected"));
        Assert.Equal(1, m_Probe.Count("OnError"));
        Assert.Equal(1, m_Probe.Count("OnDisconnected"));
        Assert.False(m_Probe.Wrapper.IsConnected);
        if (reason is not null)
            Assert.Contains(m_Probe.LogLines, l => l.Contains(Address(server)[7..], StringComparison.Ordinal) && l.EndsWith("ended: " + reason, StringComparison.Ordinal));
        Assert.All(m_Probe.Events, e => Assert.True(e.OnMainThread, e.Name + " ran off the main thread"));

        // The same wrapper connects again when told to; the dropping server sees no more of the client.
        await m_Probe.ConnectAsync(Address("main"));
        // The main server answers with the connection count of each scripted server. One reading
        // before and one after a wait of four ping intervals reveal any reconnection made behind
        // the caller's back.
        var seen = await m_Probe.AskAsync<JsonElement>(done => m_Probe.Wrapper.EmitWithAck("seen", new JsonFields(), done));
        await m_Probe.PumpForAsync(TimeSpan.FromMilliseconds(PingIntervalMs * 4));
        var seenLater = await m_Probe.AskAsync<JsonElement>(done => m_Probe.Wrapper.EmitWithAck("seen", new JsonFields(), done));
        // At least 1 proves that the client reached the server. The upper bound is 4 only where
        // the HTTP layer retries.
        Assert.InRange(seen.GetProperty(server).GetInt32(), 1, mostSeen);
        Assert.Equal(seen.GetProperty(server).GetInt32(), seenLater.GetProperty(server).GetInt32());
        // The count is still 1 after the new connection, so the old drop is not reported again.
        Assert.Equal(1, m_Probe.Count("OnDisconnected"));
    }

    /// <summary>
    /// "closed port" is a marker, not an address: the test replaces it with a real local port on
    /// which nothing listens. The other two go to Connect as they are.
    /// </summary>
    [Theory]
    [InlineData("closed port")]
    [InlineData("http://no such host:80")]
    [InlineData("")]
    public async Task An_address_that_cannot_be_reached_reports_an_error_and_one_disconnection(string address)
    {
        if (address == "closed port")
        {
            // A port that was free a moment ago.
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            // Port 0 lets the system choose a free port. It has to be read before Stop, while the
            // listener still holds it.
            listener.Start();
            address = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";
            listener.Stop();
        }

        m_Probe.Wrapper.Connect(address);
        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.Count("OnDisconnected") > 0));
        // Leaves time for a second OnDisconnected or a retry to show before the exact list is
        // compared.
        await m_Probe.PumpForAsync(TimeSpan.FromMilliseconds(300));

        // The error comes before the disconnection, and OnConnected is absent.
        Assert.Equal(new[] { "OnError", "OnDisconnected" }, m_Probe.Events.Select(e => e.Name));
        Assert.False(m_Probe.Wrapper.IsConnected);
    }

    [Fact]
    public async Task A_drop_while_an_acknowledgement_is_owed_disconnects_once_and_never_calls_back()
    {
        await m_Probe.ConnectAsync(Address("main"));
        var calledBack = false;
        // The server hangs up instead of answering, so this callback is still outstanding when the
        // connection ends.
        m_Probe.Wrapper.EmitWithAck("hang-up", new JsonFields(), _ => calledBack = true);

        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.Count("OnDisconnected") > 0));
        await m_Probe.PumpForAsync(TimeSpan.FromMilliseconds(PingIntervalMs * 3));

        Assert.False(calledBack);
        Assert.Equal(1, m_Probe.Count("OnDisconnected"));
        Assert.False(m_Probe.Wrapper.IsConnected);
    }

    [Fact]
    public async Task Close_says_goodbye_marks_not_connected_at_once_and_disconnects_once_without_an_error()
    {
        await m_Probe.ConnectAsync(Address("main"));
        var calledBack = false;
        // Leaves an acknowledgement open, so that closing has one to discard.
        m_Probe.Wrapper.EmitWithAck("never-answer", new JsonFields(), _ => calledBack = true);

        m_Probe.Wrapper.Close();
        // Checked before any frame runs: the flag falls inside Close, while OnDisconnected waits
        // for a pumped frame.
        Assert.False(m_Probe.Wrapper.IsConnected);
        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.Count("OnDisconnected") > 0));
        await m_Probe.PumpForAsync(TimeSpan.FromMilliseconds(300));

        Assert.Equal(new[] { "OnConnected", "OnDisconnected" }, m_Probe.Events.Select(e => e.Name));
        Assert.False(calledBack);
        Assert.Contains(m_Probe.LogLines, l => l.Contains("ended: closed by the client", StringComparison.Ordinal));

        // Emits after the close go nowhere and say so.
        m_Probe.Wrapper.Emit("push-all");
        Assert.Contains(m_Probe.LogLines, l => l.Contains("not connected: \"push-all\" is not sent", StringComparison.Ordinal));
    }

    [Fact]
    public async Task One_wrapper_per_process_until_destroyed_and_a_destroyed_one_tells_its_listeners_nothing()
    {
        await m_Probe.ConnectAsync(Address("main"));
        using var other = new WebSocketSioClient();
        // While a wrapper exists, Create returns it and does not put the given client to use.
        Assert.Same(m_Probe.Wrapper, SocketIOWrapper.Create(other, 1));
        Assert.Same(m_Probe.Wrapper, SocketIOWrapper.Instance);

        SocketIOWrapper.DestroyInstance();
        Assert.Null(SocketIOWrapper.Instance);
        Assert.False(m_Probe.Wrapper.IsConnected);
        await m_Probe.PumpForAsync(TimeSpan.FromMilliseconds(300));
        // Destroying ends a live connection, yet no OnDisconnected follows. Code that destroys the
        // wrapper must do its own cleanup.
        Assert.Equal(new[] { "OnConnected" }, m_Probe.Events.Select(e => e.Name));

        // With the old instance gone, the same call now builds a new wrapper.
        var fresh = SocketIOWrapper.Create(other, 1);
        Assert.NotSame(m_Probe.Wrapper, fresh);
        Assert.Same(fresh, SocketIOWrapper.Instance);
        Assert.False(other.AutoConnect);
    }

    [Fact]
    public async Task After_the_app_quits_connection_events_are_no_longer_raised_but_match_events_are()
    {
        await m_Probe.ConnectAsync(Address("main"));
        // Only mutes the connection events; the connection stays up, as the emit below shows.
        m_Probe.Wrapper.OnApplicationQuit();

        m_Probe.Wrapper.Emit("push-all");
        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.Count("OnEmojieRecieved") > 0));
        m_Probe.Wrapper.Close();
        await m_Probe.PumpForAsync(TimeSpan.FromMilliseconds(300));

        // Without the quit, this Close would have raised one OnDisconnected.
        Assert.Equal(0, m_Probe.Count("OnDisconnected"));
        Assert.Equal(1, m_Probe.Count("OnGameFound"));
    }

    [Fact]
    public async Task Emits_made_while_connecting_go_out_once_the_connection_is_up()
    {
        // Not awaited, so the emit below is made before the connection is up. It is held back and
        // sent later, unlike an emit after Close, which is dropped.
        m_Probe.Wrapper.Connect(Address("main"));
        var reply = await m_Probe.AskAsync<JsonElement>(done => m_Probe.Wrapper.EmitWithAck("two-args", Data("early", "yes"), done));

        Assert.Equal("""{"first":1,"echo":{"early":"yes"}}""", reply.GetRawText());
        Assert.Equal(1, m_Probe.Count("OnConnected"));
    }

    [Fact]
    public async Task Connecting_elsewhere_while_connected_drops_the_old_connection_once_without_an_error()
    {
        await m_Probe.ConnectAsync(Address("main"));
        // The address is the same, but a second connect still replaces the connection instead of
        // keeping it.
        await m_Probe.ConnectAsync(Address("main"));
        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.Count("OnDisconnected") > 0));
        await m_Probe.PumpForAsync(TimeSpan.FromMilliseconds(300));

        Assert.Equal((2, 1, 0), (m_Probe.Count("OnConnected"), m_Probe.Count("OnDisconnected"), m_Probe.Count("OnError")));
        // The end of the old connection is reported late and must not mark the new one as down.
        Assert.True(m_Probe.Wrapper.IsConnected);
        var seen = await m_Probe.AskAsync<JsonElement>(done => m_Probe.Wrapper.EmitWithAck("seen", new JsonFields(), done));
        Assert.Equal(2, seen.GetProperty("main").GetInt32());
    }

    [Fact]
    public async Task An_acknowledgement_that_never_comes_is_forgotten_after_its_expiry()
    {
        // Set before connecting and kept short, so that the expiry falls within the test.
        m_Probe.Client.AckExpiry = TimeSpan.FromMilliseconds(50);
        await m_Probe.ConnectAsync(Address("main"));
        var calledBack = false;
        m_Probe.Wrapper.EmitWithAck("never-answer", new JsonFields(), _ => calledBack = true);

        // The log line is the sign to wait for, because the caller is not told of the expiry.
        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.LogLines.Any(l => l.Contains("the acknowledgement of \"never-answer\" expired", StringComparison.Ordinal))));
        Assert.False(calledBack);
        Assert.True(m_Probe.Wrapper.IsConnected);
    }

    [Fact]
    public async Task A_server_that_disconnects_the_client_politely_causes_one_disconnection_without_an_error()
    {
        await m_Probe.ConnectAsync(Address("main"));
        m_Probe.Wrapper.Emit("kick-me");

        Assert.True(await m_Probe.PumpUntilAsync(() => m_Probe.Count("OnDisconnected") > 0));
        await m_Probe.PumpForAsync(TimeSpan.FromMilliseconds(300));

        // A disconnect sent by the server counts as a normal end, so OnError is missing here,
        // unlike after a cut socket.
        Assert.Equal(new[] { "OnConnected", "OnDisconnected" }, m_Probe.Events.Select(e => e.Name));
        Assert.False(m_Probe.Wrapper.IsConnected);
        Assert.Contains(m_Probe.LogLines, l => l.EndsWith("ended: the server disconnected the client", StringComparison.Ordinal));
    }
}
