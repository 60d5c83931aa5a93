/*
 * Drives matchmaking through real client connections and checks it from both sides: the events
 * players receive and the matchmaker's queues, read directly from the server in the same process.
 * In the first class players queue with "joinOrCreateRoom", hear progress, and get "onGameFound"
 * with a key and a game server address, which they then use on a new connection. The second class
 * runs a server with a short bot wait, so a lone player's empty seats are filled. Order matters
 * throughout, because seats follow the order in which players queued.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.Protocol;
using Lumo.Server.Bots;

namespace Lumo.Server.Tests.Lobby;

/// <summary>"joinOrCreateRoom", "leaveRoom", progress and "onGameFound", then "joinGame" on the game server named.</summary>
public sealed class MatchmakingTests : LobbySuite
{
    public override Task InitializeAsync() => StartServerAsync();

    /// <summary>
    /// Gives the tests queue state that clients are not sent in their events, such as who waits
    /// where and how many wait in total.
    /// </summary>
    private Lumo.Server.Lobby.Matchmaker Queues => Server.Host.Matchmaking!.Matchmaker;

    /// <summary>
    /// Mode 0 asks for a duel and 1 for a group of four. Awaiting the accepted reply before the
    /// next call fixes the queue order that the seat checks rely on.
    /// </summary>
    private static async Task JoinAsync(LobbyTestClient client, string gameClass, int mode)
    {
        var reply = await client.CallAsync("joinOrCreateRoom", new JsonObject { ["class"] = gameClass, ["gameMode"] = mode });
        Assert.True(reply.GetProperty("ok").GetBoolean(), reply.ToString());
    }

    /// <summary>
    /// Waits for a notice with exactly these two numbers, so 1 of 2 is not satisfied by 1 of 4.
    /// </summary>
    private static Task<JsonElement> ProgressAsync(LobbyTestClient client, int current, int total) =>
        client.NextEventAsync("onMathMakeProgress",
            e => e.GetProperty("current").GetInt32() == current && e.GetProperty("total").GetInt32() == total);

    [Theory]
    [InlineData("A")]
    [InlineData("B")]
    [InlineData("C")]
    public async Task Two_players_of_a_class_get_one_duel_and_can_join_it_on_the_game_server(string gameClass)
    {
        var first = await PlayerAsync();
        var second = await PlayerAsync();

        await JoinAsync(first, gameClass, 0);
        await ProgressAsync(first, 1, 2);
        await JoinAsync(second, gameClass, 0);

        var found = new[] { await first.NextEventAsync("onGameFound"), await second.NextEventAsync("onGameFound") };
        var key = found[0].GetProperty("key").GetString()!;
        Assert.Equal(key, found[1].GetProperty("key").GetString());
        var game = found[0].GetProperty("game");
        Assert.Equal(gameClass, game.GetProperty("gameClass").GetString());
        Assert.Equal(0, game.GetProperty("mode").GetInt32());
        // The player who queued first takes the first seat, and playerIds keeps the same order.
        Assert.Equal(first.UserId, game.GetProperty("fisrtPlayerId").GetString());
        Assert.Equal(second.UserId, game.GetProperty("secondPlayerId").GetString());
        Assert.Equal([first.UserId, second.UserId], game.GetProperty("playerIds").EnumerateArray().Select(e => e.GetString()));
        var gameServer = game.GetProperty("gameServer").GetString()!;
        // This server runs the lobby and hosts games as well, so the address it hands out is its
        // own.
        Assert.Equal(Server.BaseUrl, gameServer);
        Assert.Null(Queues.QueueOf(first.UserId));

        // The move to the game server: a fresh connection, the short login, then the key.
        var seated = new List<LobbyTestClient>();
        foreach (var player in new[] { first, second })
        {
            var onGame = await ConnectAsync(gameServer);
            seated.Add(onGame);
            Assert.True((await onGame.GameLoginAsync(player.UserId, player.Token)).GetProperty("ok").GetBoolean());
            var joined = await onGame.CallAsync("joinGame", new { gameKey = key });
            Assert.True(joined.GetProperty("ok").GetBoolean(), joined.ToString());
        }
        // Awaited in a loop of its own, after both players have joined, so the wait for the first
        // player does not depend on the event coming before the second is seated.
        foreach (var onGame in seated) await onGame.NextEventAsync("Words");

        // Nobody else may take a seat, and a made-up key names no match.
        var stranger = await PlayerAsync();
        await using var strangerOnGame = await LobbyTestClient.ConnectAsync(gameServer);
        await strangerOnGame.GameLoginAsync(stranger.UserId, stranger.Token);
        // The key is genuine here and the stranger is a registered player, so the refusal turns on
        // not being one of the two seated. The next call alters the key by one character instead.
        Assert.False((await strangerOnGame.CallAsync("joinGame", new { gameKey = key })).GetProperty("ok").GetBoolean());
        Assert.False((await strangerOnGame.CallAsync("joinGame", new { gameKey = key + "0" })).GetProperty("ok").GetBoolean());
    }

    [Theory]
    [InlineData("A")]
    [InlineData("C")]
    public async Task Four_players_asking_for_the_group_game_get_one_group_game_whatever_class_they_name(string gameClass)
    {
        var players = new List<LobbyTestClient>();
        for (var i = 0; i < 4; i++) players.Add(await PlayerAsync());
        for (var i = 0; i < 4; i++)
        {
            // Players 0 and 2 name the row's class and players 1 and 3 name "B", so the row "A"
            // queues A, B, A, B and must still end in one game.
            await JoinAsync(players[i], i % 2 == 0 ? gameClass : "B", 1);
            // The first player hears 1, 2 and 3 of 4. The fourth join completes the group, so the
            // next thing to wait for is the match itself.
            if (i < 3) await ProgressAsync(players[0], i + 1, 4);
        }

        var found = new List<JsonElement>();
        foreach (var p in players) found.Add(await p.NextEventAsync("onGameFound"));
        Assert.Single(found.Select(f => f.GetProperty("key").GetString()).Distinct());
        var game = found[0].GetProperty("game");
        Assert.Equal(1, game.GetProperty("mode").GetInt32());
        Assert.Equal(players.Select(p => p.UserId), game.GetProperty("playerIds").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(players[0].UserId, game.GetProperty("fisrtPlayerId").GetString());
        // With mixed classes in the group, the game carries the class named by the player who
        // queued first.
        Assert.Equal(gameClass, game.GetProperty("gameClass").GetString());
    }

    [Fact]
    public async Task A_player_waits_in_one_queue_only_and_joining_another_moves_it()
    {
        var mover = await PlayerAsync();
        await JoinAsync(mover, "A", 0);
        await JoinAsync(mover, "B", 0);
        await JoinAsync(mover, "B", 1);
        // Three joins in a row leave only the last one standing: the group queue, with a count of
        // 1 rather than 3.
        Assert.Equal(Lumo.Server.Lobby.QueueKey.For(OnlineGameMode.FourUser, "B"), Queues.QueueOf(mover.UserId));
        Assert.Equal(1, Queues.WaitingCount);

        // Its old queues are empty: another player of class A is not matched with it.
        var other = await PlayerAsync();
        await JoinAsync(other, "A", 0);
        await ProgressAsync(other, 1, 2);
        // One is the mover in the group queue, the other is the new player in the class A duel
        // queue.
        Assert.Equal(2, Queues.WaitingCount);
    }

    [Fact]
    public async Task A_player_on_two_connections_waits_once_and_is_never_seated_against_itself()
    {
        var first = await PlayerAsync();
        var second = await ConnectAsync(Server.BaseUrl);
        Assert.True((await second.LoginAsync(first.UserId, first.Token)).GetProperty("ok").GetBoolean());

        // Both connections ask at once, for the same queue and for another.
        await Task.WhenAll(JoinAsync(first, "A", 0), JoinAsync(second, "A", 0), JoinAsync(first, "B", 0));
        // The three joins above may be handled in any order, so this one, sent after all have been
        // answered, makes the second connection certain to be the last that queued.
        await JoinAsync(second, "A", 0);
        Assert.Equal(1, Queues.WaitingCount);

        // The connection that queued last holds the wait: closing the other one keeps it.
        await DisconnectAsync(first);
        var opponent = await PlayerAsync();
        await JoinAsync(opponent, "A", 0);
        var found = await second.NextEventAsync("onGameFound");
        var seats = found.GetProperty("game").GetProperty("playerIds").EnumerateArray().Select(e => e.GetString()).ToList();
        // Both connections share one user id, so first.UserId is here the player still connected
        // through the second one.
        Assert.Equal([first.UserId, opponent.UserId], seats);
        Assert.Equal(0, Queues.WaitingCount);
    }

    [Fact]
    public async Task Leaving_or_disconnecting_takes_the_player_out_of_its_queue()
    {
        var leaver = await PlayerAsync();
        await JoinAsync(leaver, "A", 0);
        await leaver.EmitAsync("leaveRoom");
        var dropper = await PlayerAsync();
        await JoinAsync(dropper, "B", 0);
        await DisconnectAsync(dropper);

        var waiting = await PlayerAsync();
        await JoinAsync(waiting, "A", 0);
        // Being told 1 of 2 proves the queue was empty on arrival; had the leaver still been in
        // it, this join would have made a pair. The class "B" queue is checked the same way for
        // the player who dropped.
        await ProgressAsync(waiting, 1, 2);
        var late = await PlayerAsync();
        await JoinAsync(late, "B", 0);
        await ProgressAsync(late, 1, 2);
        Assert.Null(Queues.QueueOf(leaver.UserId));
        Assert.Null(Queues.QueueOf(dropper.UserId));
    }

    [Fact]
    public async Task Maintenance_refuses_matchmaking_until_it_is_switched_off()
    {
        var player = await PlayerAsync();
        // The setting is changed while the server runs and the player is connected, so it has to
        // take effect without a restart or a new login.
        Server.Change("Maintenance", "true");
        var refused = await player.CallAsync("joinOrCreateRoom", new JsonObject { ["class"] = "A", ["gameMode"] = 0 });
        Assert.False(refused.GetProperty("ok").GetBoolean());
        Assert.Equal("maintenance", refused.GetProperty("message").GetString());
        Assert.Equal(0, Queues.WaitingCount);

        Server.Change("Maintenance", "false");
        await JoinAsync(player, "A", 0);
        Assert.Equal(1, Queues.WaitingCount);
    }

    /// <summary>
    /// The rows cover a missing argument, one that is not an object, a missing field, an unknown
    /// class, a class of the wrong type, and modes that are out of range, fractional, text or null.
    /// They go out as raw frames because the joining helper can only build a well-formed object.
    /// </summary>
    [Theory]
    [InlineData("[\"joinOrCreateRoom\"]")]
    [InlineData("[\"joinOrCreateRoom\",\"A\"]")]
    [InlineData("[\"joinOrCreateRoom\",{\"gameMode\":0}]")]
    [InlineData("[\"joinOrCreateRoom\",{\"class\":\"A\"}]")]
    [InlineData("[\"joinOrCreateRoom\",{\"class\":\"D\",\"gameMode\":0}]")]
    [InlineData("[\"joinOrCreateRoom\",{\"class\":7,\"gameMode\":0}]")]
    [InlineData("[\"joinOrCreateRoom\",{\"class\":\"A\",\"gameMode\":2}]")]
    [InlineData("[\"joinOrCreateRoom\",{\"class\":\"A\",\"gameMode\":0.5}]")]
    [InlineData("[\"joinOrCreateRoom\",{\"class\":\"A\",\"gameMode\":\"fast\"}]")]
    [InlineData("[\"joinOrCreateRoom\",{\"class\":\"A\",\"gameMode\":null}]")]
    public async Task Malformed_matchmaking_requests_are_refused_and_queue_nobody(string frame)
    {
        var player = await PlayerAsync();
        var reply = await player.CallRawAsync(frame);
        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.Equal("bad request", reply.GetProperty("message").GetString());
        Assert.Equal(0, Queues.WaitingCount);
    }

    [Fact]
    public async Task A_player_flooding_matchmaking_is_refused_and_those_waiting_hear_little_of_it()
    {
        var waiting = await PlayerAsync();
        await JoinAsync(waiting, "A", 1);
        await ProgressAsync(waiting, 1, 4);
        var flooder = await PlayerAsync();

        // In and out of the group queue: every accepted move tells the player waiting there.
        var replies = new List<JsonElement>();
        // Even rounds ask for the group queue and odd ones for the duel, so each accepted call
        // moves the flooder. With only two players about, neither queue can fill and no match ends
        // the loop early.
        for (var i = 0; i < 150; i++)
            replies.Add(await flooder.CallAsync("joinOrCreateRoom", new JsonObject { ["class"] = "A", ["gameMode"] = i % 2 == 0 ? 1 : 0 }));
        var accepted = replies.Count(r => r.GetProperty("ok").GetBoolean());
        // The upper bound leaves room for the allowance to refill while the loop runs, yet still
        // demands that at least 50 of the 150 calls were refused.
        Assert.InRange(accepted, 30, 100); // at least the default burst of 30 commands
        Assert.All(replies.Where(r => !r.GetProperty("ok").GetBoolean()),
            r => Assert.Equal("too many requests", r.GetProperty("message").GetString()));

        // The notices the flood caused are on their way before the waiting player's own next answer.
        await waiting.CallAsync("noSuchCommand");
        // The extra one is the waiting player's own 1 of 4 notice. With 30 accepted calls it may
        // have heard at most 31 notices, so refused calls must cause none.
        Assert.InRange(waiting.EventNames().Count(n => n == "onMathMakeProgress"), 1, accepted + 1);
        Assert.Equal(Lumo.Server.Lobby.QueueKey.For(OnlineGameMode.FourUser, "A"), Queues.QueueOf(waiting.UserId));
    }

    [Fact]
    public async Task Every_match_gets_a_key_of_its_own()
    {
        var keys = new List<string>();
        // Each round uses two new players and empties the queue again, so a is paired with b and
        // one event per round is enough to collect the key.
        for (var round = 0; round < 4; round++)
        {
            var a = await PlayerAsync();
            var b = await PlayerAsync();
            await JoinAsync(a, "A", 0);
            await JoinAsync(b, "A", 0);
            keys.Add((await a.NextEventAsync("onGameFound")).GetProperty("key").GetString()!);
        }
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.All(keys, k => Assert.True(k.Length >= 32, k));
    }
}

/// <summary>Bots take the empty seats once a queue waited the configured time.</summary>
public sealed class BotSeatingTests : IAsyncLifetime
{
    private TestServer m_Server = null!;

    /// <summary>
    /// A wait of 0.3 seconds keeps the tests short; the test with bots switched off measures its
    /// own timeout against it.
    /// </summary>
    public async Task InitializeAsync() => m_Server = await TestServer.StartAsync(new() { ["Bots:WaitS"] = "0.3" });

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    /// <summary>
    /// The bot count is the seats left beside one person: 2 - 1 = 1 for a duel and 4 - 1 = 3 for a
    /// group.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    public async Task A_lone_player_gets_bots_after_the_wait(int mode, int bots)
    {
        await using var player = await LobbyTestClient.ConnectAsync(m_Server.BaseUrl);
        await player.RegisterAndLoginAsync();
        await player.CallAsync("joinOrCreateRoom", new JsonObject { ["class"] = "B", ["gameMode"] = mode });

        var found = await player.NextEventAsync("onGameFound");
        var game = found.GetProperty("game");
        var ids = game.GetProperty("playerIds").EnumerateArray().Select(e => e.GetString()!).ToList();
        // The person queued before any bot was added and so holds the first seat.
        Assert.Equal(player.UserId, ids[0]);
        Assert.Equal(bots, ids.Count(BotRoster.IsBotId));
        Assert.Equal(ids.Count, ids.Distinct().Count());

        // The game server shows the bots with names like any player's.
        await using var onGame = await LobbyTestClient.ConnectAsync(game.GetProperty("gameServer").GetString()!);
        await onGame.GameLoginAsync(player.UserId, player.Token);
        var joined = await onGame.CallAsync("joinGame", new { gameKey = found.GetProperty("key").GetString() });
        Assert.True(joined.GetProperty("ok").GetBoolean(), joined.ToString());
        var seated = await onGame.NextEventAsync("GamePlayersState");
        // The event is an object with one property per seat, so the profiles are its values and
        // the property names are ignored.
        var profiles = seated.EnumerateObject().Select(p => p.Value).ToList();
        Assert.Equal(ids.Count, profiles.Count);
        var botProfiles = profiles.Where(p => BotRoster.IsBotId(p.GetProperty("user_id").GetString()!)).ToList();
        Assert.Equal(bots, botProfiles.Count);
        Assert.All(botProfiles, p => Assert.False(string.IsNullOrWhiteSpace(p.GetProperty("name").GetString())));
    }

    [Fact]
    public async Task Bots_switched_off_leave_the_player_waiting()
    {
        // Switched off before the player queues, so no part of the wait runs with bots enabled.
        m_Server.Change("Bots:Enabled", "false");
        await using var player = await LobbyTestClient.ConnectAsync(m_Server.BaseUrl);
        await player.RegisterAndLoginAsync();
        await player.CallAsync("joinOrCreateRoom", new JsonObject { ["class"] = "A", ["gameMode"] = 0 });
        // The timeout is the expected result: 1.5 seconds is five times the configured bot wait,
        // long enough for a bot to have been seated if they were still on.
        await Assert.ThrowsAsync<TimeoutException>(() => player.NextEventAsync("onGameFound", wait: TimeSpan.FromSeconds(1.5)));
        // Rules out that the silence came from the player having been dropped or never queued, as
        // the join reply above is not checked.
        Assert.NotNull(m_Server.Host.Matchmaking!.Matchmaker.QueueOf(player.UserId));
    }
}
