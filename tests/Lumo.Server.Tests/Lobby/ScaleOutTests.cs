/*
 * Starts real server processes that share one data directory, environment and database, and talks
 * to them as a game client would. The first test starts two game servers and then a lobby, places
 * four players, joins each match on the server the lobby named, and then stops one game server to
 * see new matches go to the other. The second test runs the operator's maintenance command as a
 * separate process and watches lobbies that are already running pick up the change. StartAsync
 * returns once a process is ready, so the order of the calls is the order in which servers come
 * up.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.Server.Bots;

namespace Lumo.Server.Tests.Lobby;

/// <summary>
/// One lobby and two game servers, each a separate process of the built server, sharing one
/// database: game servers register themselves, the lobby spreads matches over them, and players
/// join their match on the game server the lobby named; one operator command switches
/// maintenance for every lobby on the database.
/// </summary>
public sealed class ScaleOutTests : LobbySuite
{
    private static readonly TimeSpan s_StartWait = TimeSpan.FromSeconds(30);

    private SharedFolder m_Shared = null!;

    /// <summary>
    /// These reach every process through the shared environment, so all of them have the same
    /// signing secret. A heartbeat every 0.5 seconds against an expiry of 5 leaves room for several
    /// late ones before a game server counts as gone.
    /// </summary>
    private static Dictionary<string, string> Settings() => new()
    {
        ["LUMO_SIGNING_SECRET"] = "scale-out-test-secret-0123456789",
        ["LUMO_GAME_SERVERS__HEARTBEAT_S"] = "0.5",
        ["LUMO_GAME_SERVERS__EXPIRY_S"] = "5",
        ["LUMO_BOTS__WAIT_S"] = "0.2",
    };

    public override Task InitializeAsync()
    {
        m_Shared = NewSharedFolder(Settings());
        return Task.CompletedTask;
    }

    private async Task<ServerProcess> StartAsync(string role)
    {
        // Registered for stopping before the wait, so a process that never becomes ready is still
        // cleaned up.
        var process = StopAtEnd(ServerProcess.Start(role, m_Shared.DataDir, m_Shared.Environment));
        await process.WaitReadyAsync(s_StartWait);
        return process;
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_lobby_spreads_matches_over_two_game_server_processes_where_players_join_them(TestDatabase database)
    {
        // Must come before the processes start, because they are given the folder's environment at
        // that moment.
        await m_Shared.UseDatabaseAsync(database);
        var games = new[] { await StartAsync("game"), await StartAsync("game") };
        var lobby = await StartAsync("lobby");

        await using (var store = await m_Shared.OpenStoreAsync())
        {
            // The same five seconds as the expiry in Settings.
            var live = await store.ListLiveGameServersAsync(TimeSpan.FromSeconds(5));
            // Both sides are sorted, since the order in which servers are listed does not matter
            // here.
            Assert.Equal(games.Select(g => g.Address).Order(), live.Select(s => s.Address).Order());
        }

        // The game finds the lobby through the web API, as on a device.
        using var http = new HttpClient();
        var lookup = JsonDocument.Parse(await http.GetStringAsync(lobby.Address + "/api/v1/serverAddress?market=cafebazaar&version=1")).RootElement;
        var lobbyAddress = lookup.GetProperty("serverAddress").GetString()!;
        Assert.Equal(lobby.Address, lobbyAddress);

        // Four lone players, one after the other; bots take the second seats.
        var placed = new List<(LobbyTestClient Player, string Key, string GameServer)>();
        // The players stay connected and their matches are joined only after all four are placed,
        // so the lobby chooses servers while earlier matches are still assigned.
        for (var i = 0; i < 4; i++)
        {
            var player = await ConnectAsync(lobbyAddress);
            Assert.True((await player.RegisterAndLoginAsync()).GetProperty("ok").GetBoolean());
            var joined = await player.CallAsync("joinOrCreateRoom", new JsonObject { ["class"] = "A", ["gameMode"] = 0 });
            Assert.True(joined.GetProperty("ok").GetBoolean(), joined.ToString());
            var found = await player.NextEventAsync("onGameFound", wait: TimeSpan.FromSeconds(15));
            var game = found.GetProperty("game");
            // A bot in the second seat shows that the four players were not paired with each
            // other, so there are four separate matches to spread.
            Assert.True(BotRoster.IsBotId(game.GetProperty("secondPlayerId").GetString()!));
            placed.Add((player, found.GetProperty("key").GetString()!, game.GetProperty("gameServer").GetString()!));
        }

        // This checks that no match went to an unknown address; the next assertion checks the
        // reverse, that neither game server was left without one.
        Assert.All(placed, p => Assert.Contains(p.GameServer, games.Select(g => g.Address)));
        // Balanced by load: each server carries some (a heartbeat landing mid-placement may shift one).
        Assert.All(games, g => Assert.Contains(placed, p => p.GameServer == g.Address));

        // Each player plays on the game server named, with the lobby's account; the other one does not know the match.
        foreach (var (player, key, gameServer) in placed)
        {
            // The account was made on the lobby's connection; the game server is a different
            // process and gets the same user id and token over a new one.
            var onGame = await ConnectAsync(gameServer);
            var login = await onGame.GameLoginAsync(player.UserId, player.Token);
            Assert.True(login.GetProperty("ok").GetBoolean(), login.ToString());
            var joined = await onGame.CallAsync("joinGame", new { gameKey = key });
            Assert.True(joined.GetProperty("ok").GetBoolean(), joined.ToString());
            var words = await onGame.NextEventAsync("Words");
            Assert.NotEqual(0, words.GetProperty("words").GetArrayLength());

            // Single is enough because there are exactly two game servers. Logging in first makes
            // the request comparable to the one that succeeded, with only the server changed.
            var elsewhere = await ConnectAsync(games.Single(g => g.Address != gameServer).Address);
            await elsewhere.GameLoginAsync(player.UserId, player.Token);
            Assert.False((await elsewhere.CallAsync("joinGame", new { gameKey = key })).GetProperty("ok").GetBoolean());
        }

        // A game server asked to stop leaves the registry and exits cleanly; the lobby then uses the other one.
        Assert.Equal(0, await games[0].StopAsync(TimeSpan.FromSeconds(20)));
        await using (var store = await m_Shared.OpenStoreAsync())
        {
            // Read right after the process has exited, so the server has to remove itself when it
            // stops and not merely age out later.
            var live = await store.ListLiveGameServersAsync(TimeSpan.FromSeconds(5));
            Assert.Equal([games[1].Address], live.Select(s => s.Address));
        }
        var last = await ConnectAsync(lobbyAddress);
        await last.RegisterAndLoginAsync();
        // Another class and mode than before; the one game server left must take this match too.
        await last.CallAsync("joinOrCreateRoom", new JsonObject { ["class"] = "B", ["gameMode"] = 1 });
        var group = (await last.NextEventAsync("onGameFound", wait: TimeSpan.FromSeconds(15))).GetProperty("game");
        Assert.Equal(games[1].Address, group.GetProperty("gameServer").GetString());
        Assert.Equal(0, await lobby.StopAsync(TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public async Task The_operator_s_maintenance_command_switches_every_lobby_on_the_database()
    {
        // Two roles that both serve the lobby's web API, to show that one command reaches each of
        // them.
        var lobbies = new[] { await StartAsync("all"), await StartAsync("lobby") };
        using var http = new HttpClient();
        // Asks over HTTP, so the answer is what a client would be told and not what the database
        // holds.
        async Task<bool> MaintenanceAsync(ServerProcess lobby) =>
            JsonDocument.Parse(await http.GetStringAsync(lobby.Address + "/api/v1/serverAddress?market=cafebazaar&version=1"))
                .RootElement.GetProperty("maintenance").GetBoolean();
        Assert.False(await MaintenanceAsync(lobbies[0]));

        var (exit, output) = await ServerProcess.RunAsync(["maintenance", "on", "--data-dir", m_Shared.DataDir], m_Shared.Environment);
        Assert.True(exit == 0, output);
        Assert.Contains("maintenance is on", output);
        foreach (var lobby in lobbies)
        {
            // A running lobby picks up the change after a delay, so this polls up to 100 times at
            // 100 ms, about ten seconds, and the next line decides.
            for (var i = 0; i < 100 && !await MaintenanceAsync(lobby); i++) await Task.Delay(100);
            Assert.True(await MaintenanceAsync(lobby));
        }
        var player = await ConnectAsync(lobbies[0].Address);
        await player.RegisterAndLoginAsync();
        // Login still works during maintenance; it is the request for a match that is refused.
        var refused = await player.CallAsync("joinOrCreateRoom", new JsonObject { ["class"] = "A", ["gameMode"] = 0 });
        Assert.Equal("maintenance", refused.GetProperty("message").GetString());

        (exit, output) = await ServerProcess.RunAsync(["maintenance", "off", "--data-dir", m_Shared.DataDir], m_Shared.Environment);
        Assert.True(exit == 0, output);
        for (var i = 0; i < 100 && await MaintenanceAsync(lobbies[1]); i++) await Task.Delay(100);
        Assert.False(await MaintenanceAsync(lobbies[1]));

        // A word other than on or off is a usage error, with the same exit code 2 as an unusable
        // reward command.
        Assert.Equal(2, (await ServerProcess.RunAsync(["maintenance", "sometimes"], m_Shared.Environment)).ExitCode);
    }
}
