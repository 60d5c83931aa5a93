/*
 * Plays one online duel from end to end on a server started for the test, against a bot and on the
 * real clock. The lobby connection registers the player, opens a room and waits for onGameFound,
 * whose game server address and match key are all that the second connection takes from it, beside
 * the user id and token. That connection logs in, joins, guesses each word of the board and reads
 * the result, and the account is then read from the store.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.Protocol;
using Lumo.Server.Tests.Lobby;

namespace Lumo.Server.Tests.Game;

/// <summary>The whole road of an online duel through the real server: lobby, bot seat, game server, result.</summary>
public sealed class FullRoadTests : IAsyncLifetime
{
    private TestServer m_Server = null!;

    /// <summary>
    /// No second person enters the room, so onGameFound depends on a bot filling the other seat;
    /// the setting cuts the wait for that to 0.2 s.
    /// </summary>
    public async Task InitializeAsync() => m_Server = await TestServer.StartAsync(new() { ["Bots:WaitS"] = "0.2" });

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    [Fact]
    public async Task ALonePlayerBeatsABotAndTheWinIsRecorded()
    {
        await using var lobby = await LobbyTestClient.ConnectAsync(m_Server.BaseUrl);
        await lobby.RegisterAndLoginAsync();
        await lobby.CallAsync("joinOrCreateRoom", new JsonObject { ["class"] = "C", ["gameMode"] = 0 });
        var found = (await lobby.NextEventAsync("onGameFound")).Deserialize<Models.GameFoundRes>(ProtocolJson.Options)!;
        Assert.Equal(lobby.UserId, found.game.fisrtPlayerId);

        // As the game does: leave the lobby, connect to the match's game server, log in, join.
        await lobby.DisposeAsync();
        await using var game = await LobbyTestClient.ConnectAsync(found.game.gameServer);
        Assert.True((await game.GameLoginAsync(lobby.UserId, lobby.Token)).GetProperty("ok").GetBoolean());
        Assert.True((await game.CallAsync("joinGame", new { gameKey = found.key })).GetProperty("ok").GetBoolean());
        var level = (await game.NextEventAsync("Words")).Deserialize<Models.OnlineLevelData>(ProtocolJson.Options)!;
        Assert.Equal(6, level.letters.Length); // class "C" of the shipped settings: a wheel of 6 letters, 180 s, 30 trophies
        var started = (await game.NextEventAsync("GameStarted")).Deserialize<Models.GameStartedResult>(ProtocolJson.Options)!;
        Assert.Equal(180_000L, started.gameDuration);

        // Finding the whole board ends the match at once, so GameEnded does not have to wait for
        // the 180 s to run out.
        foreach (var word in level.words)
            await game.CallAsync("command", new { action = "guess", word });
        var end = (await game.NextEventAsync("GameEnded")).Deserialize<Models.GameEndResult>(ProtocolJson.Options)!;
        Assert.Equal((false, PlayerType.PlayerOne), (end.noWinner, end.winner));
        Assert.Equal(level.words.Sum(MatchFixture.WordScore), end.playerSpecifics[PlayerType.PlayerOne].score);

        // The result is stored in the background, so the account is polled about 200 × 25 ms = 5
        // s. Running out of tries does not throw; the assertion on the totals then fails instead.
        for (var i = 0; i < 200 && (await m_Server.Host.Store.GetAccountAsync(lobby.UserId))!.Wins == 0; i++)
            await Task.Delay(25);
        var account = (await m_Server.Host.Store.GetAccountAsync(lobby.UserId))!;
        Assert.Equal((1L, 0L, 30L), (account.Wins, account.Losts, account.Trophy));
    }
}
