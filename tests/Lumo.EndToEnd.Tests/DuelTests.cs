namespace Lumo.EndToEnd.Tests;

/// <summary>
/// Two games, each on a fresh profile (so each first plays the offline sub-levels that open online
/// play), meet in a duel of class "A" on a real server with its bots off, and play it through their
/// real scenes to the result and back to the menu.
/// </summary>
public sealed class DuelTests
{
    // The shipped class "A": entry 50 coins, 90 to the winner, 10 trophies at stake.
    private const int Entry = 50;
    private const int Prize = 90;
    private const int Trophies = 10;

    [Fact]
    public async Task The_player_who_finds_every_word_wins_and_both_play_again_once_the_menu_has_logged_in_anew()
    {
        // The game server is reached through a relay that keeps the times of its connections.
        using var relay = new CuttableProxy();
        using var server = await GameServerProcess.StartAsync(new Dictionary<string, string> { ["GameServerAddress"] = relay.Address });
        relay.TargetPort = server.Port;
        using var finder = AutoplayGame.Start("finder", "duel:A", server.Address, "--autoplay-pace", "0.5", "--autoplay-matches", "2");
        using var idler = AutoplayGame.Start("idler", "duel:A", server.Address, "--autoplay-words", "0", "--autoplay-matches", "2");
        var won = await finder.MatchesAsync();
        var lost = await idler.MatchesAsync();

        Assert.Equal(2, won.Count);
        Assert.Equal(2, lost.Count);
        for (var i = 0; i < 2; i++)
        {
            var (w, l) = (won[i], lost[i]);
            Assert.Equal(("win", "loss"), (w.Result, l.Result));
            Assert.Equal(new[] { 0, 1 }, new[] { w.Seat, l.Seat }.Order());
            // Each side's score line is its own first: the finder's words, the idler's nothing.
            Assert.True(w.Scores[0] > 0, $"the finder scored {w.Scores[0]}");
            Assert.Equal(new[] { w.Scores[0], 0 }, w.Scores);
            Assert.Equal(new[] { 0, w.Scores[0] }, l.Scores);
            Assert.Equal(w.CoinsBefore - Entry + Prize, w.CoinsAfter);
            Assert.Equal(l.CoinsBefore - Entry, l.CoinsAfter);
            // Trophies are the server's: the counts come from the lobby's login after the match.
            Assert.Equal(w.TrophiesBefore + Trophies, w.TrophiesAfter);
            Assert.Equal(Math.Max(0, l.TrophiesBefore - Trophies), l.TrophiesAfter);
        }
        // The second match starts from what the first left, in the coins kept and the lobby's new profile.
        Assert.Equal((won[0].CoinsAfter, won[0].TrophiesAfter), (won[1].CoinsBefore, won[1].TrophiesBefore));
        Assert.Equal((lost[0].CoinsAfter, lost[0].TrophiesAfter), (lost[1].CoinsBefore, lost[1].TrophiesBefore));
        Assert.True(finder.Reported("offline") && idler.Reported("offline"), "a fresh profile plays the offline sub-levels first");
        // Back in the menu each game closed its game-server connection itself, and both connections of
        // the first match (the two open when its result arrived) had ended once both games were logged in
        // to the lobby again.
        var ended = new[] { finder.Process.ReadAt("autoplay-step ended win")!.Value, idler.Process.ReadAt("autoplay-step ended loss")!.Value }.Min();
        var ready = new[] { finder.Process.ReadAt("autoplay-step menu-ready")!.Value, idler.Process.ReadAt("autoplay-step menu-ready")!.Value }.Max();
        var firstMatch = relay.History.Where(c => c.Opened < ended).ToList();
        Assert.Equal(2, firstMatch.Count);
        Assert.All(firstMatch, c => Assert.InRange(c.Closed, 1, ready));
        foreach (var game in new[] { finder, idler })
            Assert.Contains(game.Process.Err, l => l.Contains($"ws://127.0.0.1:{relay.Port}/", StringComparison.Ordinal) && l.Contains("closed by the client", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Two_players_who_find_nothing_draw_and_get_their_entry_back()
    {
        using var server = await GameServerProcess.StartAsync(new Dictionary<string, string> { ["Classes:A:DurationS"] = "8" });
        using var one = AutoplayGame.Start("one", "duel:A", server.Address, "--autoplay-words", "0");
        using var two = AutoplayGame.Start("two", "duel:A", server.Address, "--autoplay-words", "0");
        foreach (var line in new[] { await one.MatchAsync(), await two.MatchAsync() })
        {
            Assert.Equal("draw", line.Result);
            Assert.Equal(new[] { 0, 0 }, line.Scores);
            Assert.Equal(line.CoinsBefore, line.CoinsAfter);
            Assert.Equal(line.TrophiesBefore, line.TrophiesAfter);
        }
    }

    [Fact]
    public async Task A_player_whose_connection_is_cut_mid_match_reconnects_rejoins_and_finishes()
    {
        using var proxy = new CuttableProxy();
        // The game server is reached through the relay; the web API and the lobby directly.
        using var server = await GameServerProcess.StartAsync(new Dictionary<string, string>
        {
            ["Bots:Enabled"] = "true",
            ["Bots:WaitS"] = "0.5",
            ["GameServerAddress"] = proxy.Address,
        });
        proxy.TargetPort = server.Port;
        using var player = AutoplayGame.Start("player", "duel:A", server.Address, "--autoplay-pace", "1");
        await player.WaitForStepAsync("word 1");
        Assert.True(proxy.CutAll() > 0, "the match's connection runs through the relay");
        await player.WaitForStepAsync("reconnecting");
        var line = await player.MatchAsync();

        Assert.Contains(line.Result, new[] { "win", "loss", "draw" });
        Assert.True(proxy.Accepted >= 2, "the game connected to the game server again");
        // Words were found after the rejoin: the input came back.
        var steps = player.Process.Out.ToList();
        var rejoined = steps.IndexOf("autoplay-step reconnecting");
        Assert.Contains(steps.Skip(rejoined), s => s.StartsWith("autoplay-step word ", StringComparison.Ordinal));
    }
}
