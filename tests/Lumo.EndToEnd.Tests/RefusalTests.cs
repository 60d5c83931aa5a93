namespace Lumo.EndToEnd.Tests;

/// <summary>A game that cannot play online says why on its summary line and exits 3, after the menu showed the matching dialog.</summary>
public sealed class RefusalTests
{
    public static TheoryData<string, string> Cases => new()
    {
        // The server wants a newer game than this one (version 1).
        { "MinClientVersion=2;LatestClientVersion=2", "the server asks for a newer game (update dialog)" },
        { "Maintenance=true", "the server is under maintenance (maintenance dialog)" },
        // No server at all answers on the address.
        { "down", "cannot connect to the server" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_game_that_cannot_play_online_names_the_reason_and_exits_3(string settings, string reason)
    {
        GameServerProcess? server = null;
        try
        {
            string address;
            if (settings == "down")
            {
                using var closed = new CuttableProxy();
                address = $"http://127.0.0.1:{closed.Port}";
            }
            else
            {
                server = await GameServerProcess.StartAsync(settings.Split(';').Select(s => s.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]));
                address = server.Address;
            }
            using var game = AutoplayGame.Start("game", "duel:B", address);
            var (code, said) = await game.FailureAsync();
            Assert.Equal((3, reason), (code, said));
            Assert.False(game.Reported("matchmaking"), "no match is asked for");
        }
        finally
        {
            server?.Dispose();
        }
    }
}
