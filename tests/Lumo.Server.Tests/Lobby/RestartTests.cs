/*
 * Plays one short match against a bot, stops the server, and starts another on the same data
 * directory and database. The user id, token and match key are carried over the restart, and the
 * second server must accept the login, count one match played and return the stored record.
 * WaitRecordedAsync has to finish before the stop, because the result is stored slightly after the
 * clients hear that the game ended.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumo.Server.Tests.Lobby;

/// <summary>A whole server stopped and started again between matches, on either store, keeps every account and result.</summary>
public sealed class RestartTests : LobbySuite
{
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_server_restarted_after_a_match_keeps_the_account_and_the_result(TestDatabase storeKind)
    {
        var dataDir = NewDataDir();
        // Short waits and a one-second match keep the test quick; the bot fills the second seat.
        var settings = new Dictionary<string, string?>
        {
            ["Bots:Enabled"] = "true",
            ["Classes:A:DurationS"] = "1",
            ["Bots:WaitS"] = "0.2",
            ["Match:JoinWaitS"] = "0.5",
        };

        string userId, token, key;
        // The block that follows ends the scope of both clients, so their connections are closed
        // before the server is stopped.
        var server = await StartServerAsync(settings, dataDir: dataDir, database: storeKind);
        {
            await using var lobby = await LobbyTestClient.ConnectAsync(server.BaseUrl);
            await lobby.RegisterAndLoginAsync();
            (userId, token) = (lobby.UserId, lobby.Token);
            await lobby.CallAsync("joinOrCreateRoom", new JsonObject { ["class"] = "A", ["gameMode"] = 0 });
            var found = await lobby.NextEventAsync("onGameFound");
            key = found.GetProperty("key").GetString()!;

            await using var onGame = await LobbyTestClient.ConnectAsync(found.GetProperty("game").GetProperty("gameServer").GetString()!);
            await onGame.GameLoginAsync(userId, token);
            Assert.True((await onGame.CallAsync("joinGame", new { gameKey = key })).GetProperty("ok").GetBoolean());
            await onGame.NextEventAsync("GameEnded");
            await WaitRecordedAsync(server, key);
        }
        await StopServerAsync(server);

        var restarted = await StartServerAsync(settings, dataDir: dataDir, database: storeKind);
        {
            await using var lobby = await LobbyTestClient.ConnectAsync(restarted.BaseUrl);
            var login = await lobby.LoginAsync(userId, token);
            Assert.True(login.GetProperty("ok").GetBoolean(), login.ToString());
            var profile = login.GetProperty("userInfo");
            // The outcome against a bot is not fixed, so the test checks the sum of wins, losses
            // and draws.
            Assert.Equal(1, Played(profile));
            var record = await restarted.Host.Store.GetMatchAsync(key);
            Assert.NotNull(record);
            Assert.Contains(record.Players, p => p.UserId == userId);
        }
    }

    private static long Played(JsonElement profile) =>
        profile.GetProperty("wins").GetInt64() + profile.GetProperty("losts").GetInt64() + profile.GetProperty("draws").GetInt64();

    /// <summary>The result goes to the store just after "GameEnded"; waits for it to be there.</summary>
    private static async Task WaitRecordedAsync(TestServer server, string key)
    {
        // Polls up to 100 times at 50 ms, about five seconds in all. A result that never arrives
        // fails the assertion below instead of hanging the test.
        for (var i = 0; i < 100 && await server.Host.Store.GetMatchAsync(key) is null; i++) await Task.Delay(50);
        Assert.NotNull(await server.Host.Store.GetMatchAsync(key));
    }
}
