using System.Text.Json.Nodes;

namespace Lumo.Server.Tests.Lobby;

/// <summary>A lobby whose game servers fail keeps its players waiting and places them once a game server answers.</summary>
public sealed class PlacementFailureTests
{
    [Fact]
    public async Task Players_whose_match_no_game_server_took_wait_again_and_are_placed_when_one_answers()
    {
        await using var lobby = await TestServer.StartAsync(new()
        {
            ["Role"] = "lobby",
            ["Bots:WaitS"] = "0.2",
        });
        // A registered game server that is not there (nothing listens on port 1).
        await lobby.Host.Store.RegisterGameServerAsync("http://127.0.0.1:1", 100);

        await using var player = await LobbyTestClient.ConnectAsync(lobby.BaseUrl);
        await player.RegisterAndLoginAsync();
        using (var log = new ServerLogCapture())
        {
            await player.CallAsync("joinOrCreateRoom", new JsonObject { ["class"] = "A", ["gameMode"] = 0 });
            for (var i = 0; i < 200 && !log.Contains("no game server took"); i++) await Task.Delay(25);
            Assert.True(log.Contains("no game server took"));
        }
        // Back in its queue (placement pauses a moment after a failure), and told of no match.
        for (var i = 0; i < 40 && lobby.Host.Matchmaking!.Matchmaker.QueueOf(player.UserId) is null; i++) await Task.Delay(25);
        Assert.NotNull(lobby.Host.Matchmaking!.Matchmaker.QueueOf(player.UserId));
        Assert.DoesNotContain("onGameFound", player.EventNames());

        // A real game server on the same database comes up and the dead entry goes.
        await using var game = await TestServer.StartAsync(new() { ["Role"] = "game" }, lobby.DataDir);
        await lobby.Host.Store.UnregisterGameServerAsync("http://127.0.0.1:1");

        var found = await player.NextEventAsync("onGameFound", wait: TimeSpan.FromSeconds(15));
        Assert.Equal(game.Host.GameServerAddress, found.GetProperty("game").GetProperty("gameServer").GetString());
        Assert.NotNull(game.Host.Matches!.Find(found.GetProperty("key").GetString()!));
        Assert.Null(lobby.Host.Matchmaking.Matchmaker.QueueOf(player.UserId));
    }
}
