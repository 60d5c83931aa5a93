namespace Lumo.EndToEnd.Tests;

/// <summary>Four games on fresh profiles play one four-player game on a real server with its bots off.</summary>
public sealed class GroupTests
{
    // The shipped group game: entry 100 coins; places 1 to 4 win 250, 100, 0 and 0 coins.
    private const int Entry = 100;
    private static readonly int[] s_PlaceCoins = [250, 100, 0, 0];

    [Fact]
    public async Task Four_players_play_a_group_game_and_each_is_paid_for_its_place()
    {
        using var server = await GameServerProcess.StartAsync();
        // Three find a fixed few words quickly (the first words of the same wheel, so more words score
        // more); the fourth finds every word at a slower pace and ends the game.
        using var all = AutoplayGame.Start("all", "group", server.Address, "--autoplay-pace", "1.2");
        using var two = AutoplayGame.Start("two", "group", server.Address, "--autoplay-pace", "0.3", "--autoplay-words", "2");
        using var one = AutoplayGame.Start("one", "group", server.Address, "--autoplay-pace", "0.3", "--autoplay-words", "1");
        using var none = AutoplayGame.Start("none", "group", server.Address, "--autoplay-words", "0");
        var lines = new[] { await all.MatchAsync(), await two.MatchAsync(), await one.MatchAsync(), await none.MatchAsync() };

        Assert.Equal(["place 1", "place 2", "place 3", "place 4"], lines.Select(l => l.Result));
        Assert.Equal([0, 1, 2, 3], lines.Select(l => l.Seat).Order());
        foreach (var (line, place) in lines.Select((l, i) => (l, i)))
        {
            Assert.Equal(4, line.Scores.Length);
            Assert.Equal(line.CoinsBefore - Entry + s_PlaceCoins[place], line.CoinsAfter);
        }
        // Every game saw the same final scores.
        Assert.All(lines, l => Assert.Equal(lines.Select(x => x.Scores[0]).Order(), l.Scores.Order()));
        Assert.Equal(0, lines[3].Scores[0]);
    }
}
