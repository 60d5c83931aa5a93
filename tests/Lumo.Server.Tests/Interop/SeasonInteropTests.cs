/*
 * Plays a season's end with two lobbies that share one database, one manual clock and the same
 * settings. The script runs twice: "register" creates two players, then the test records their
 * trophies and moves the clock past the end, and "after" collects rewards and tables through both
 * lobbies. Rewards must exist once per player although both lobbies watch for the end, and both
 * must show the same tables.
 */
using System.Text.Json;
using Lumo.Protocol;
using Lumo.Server.Store;
using Lumo.Server.Tests.Lobby;
using Lumo.Server.Tests.Store;

namespace Lumo.Server.Tests.Interop;

/// <summary>
/// The official npm socket.io-client around a season's end, with two lobbies running on one
/// PostgreSQL database: both watch the same clock, one applies the end, and either answers for it.
/// </summary>
public sealed class SeasonInteropTests() : LobbySuite(TestDatabase.Postgres)
{
    [Fact]
    public async Task A_season_rolled_over_with_two_lobbies_reaches_the_official_client_once()
    {
        // The season starts a day before this and lasts two days, so it ends on 2 June at 12:00.
        var now = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        var clock = new ManualClock(now);
        var settings = new Dictionary<string, string?>
        {
            ["Leaderboard:SeasonStart"] = now.AddDays(-1).ToString("O"),
            ["Leaderboard:SeasonDays"] = "2",
            ["Leaderboard:RolloverCheckS"] = "0.05",
        };
        var a = await StartServerAsync(settings, clock);
        var b = await StartServerAsync(settings, clock);

        var registered = await NodePeer.RunStepsAsync("season-rollover.mjs", "register", a.BaseUrl, b.BaseUrl);
        var (user1, token1) = Player(registered["player-1"]);
        var (user2, token2) = Player(registered["player-2"]);
        // 1800 against 1300 trophies fixes the ranking: the first player must finish first and the
        // second one second.
        foreach (var (user, trophy) in new[] { (user1, 1800), (user2, 1300) })
        {
            // Recorded through lobby a only; b sees it through the shared database. The key
            // contains the user id, which keeps the two matches distinct.
            Assert.True(await a.Host.Store.RecordMatchAsync(new MatchRecord
            {
                Key = "win-" + user,
                GameClass = "A",
                Players = [new() { Seat = PlayerType.PlayerOne, UserId = user, TrophyDelta = trophy, Outcome = MatchOutcome.Win }],
            }));
        }

        // Moves to 2 June 12:01, one minute past the season's end.
        clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        // The deadline runs on real time, because the lobbies check for the rollover every 0.05
        // real seconds while the manual clock stands still. The wait ends when season 0 is
        // recorded as rolled.
        var deadline = DateTime.UtcNow + LobbyTestClient.Wait;
        while (await a.Host.Store.GetLastRolledSeasonAsync() != 0 && DateTime.UtcNow < deadline) await Task.Delay(20);

        // A new script process knows nothing of the first run, so the ids and tokens are handed
        // over.
        var steps = await NodePeer.RunStepsAsync("season-rollover.mjs", "after", a.BaseUrl, b.BaseUrl,
            user1, token1, user2, token2);

        // Reward coins are listed by rank from index 0, so rank 1 gets coins[0] and rank 2 gets
        // coins[1].
        var coins = a.Host.Options<LeaderboardOptions>().RewardCoins;
        var reward1 = steps["rewards-1"].GetProperty("rewards").EnumerateArray().Single();
        var reward2 = steps["rewards-2"].GetProperty("rewards").EnumerateArray().Single();
        Assert.Equal((1, coins[0]), (reward1.GetProperty("rank").GetInt32(), reward1.GetProperty("coins").GetInt32()));
        Assert.Equal((2, coins[1]), (reward2.GetProperty("rank").GetInt32(), reward2.GetProperty("coins").GetInt32()));
        Assert.Equal(1, steps["rewards-1"].GetProperty("gold").GetInt32());
        Assert.Equal(1, steps["rewards-2"].GetProperty("silver").GetInt32());

        var reset = a.Host.Options<LeaderboardOptions>().ResetTrophy;
        // Each lobby must show the finished season with its final trophies, 1800 and 1300, and the
        // running one with both players at the reset value.
        foreach (var table in new[] { "leaderboard-a", "leaderboard-b" })
        {
            var reply = steps[table];
            Assert.Equal([user1, user2], Ids(reply.GetProperty("lastSeason")));
            Assert.Equal([1800, 1300], reply.GetProperty("lastSeason").EnumerateArray().Select(p => p.GetProperty("trophy").GetInt32()));
            Assert.Equal([reset, reset], reply.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("trophy").GetInt32()));
        }
        Assert.Equal([user1, user2], Ids(steps["honors"].GetProperty("players")));

        Assert.False(steps["steal"].GetProperty("ok").GetBoolean());
        Assert.Empty(steps["again-1"].GetProperty("rewards").EnumerateArray());
        Assert.All(await a.Host.Store.ListRewardsAsync(user2, includeConsumed: true), r => Assert.True(r.Consumed));
        // Consumed rows are counted as well, so a second reward from the other lobby would show up
        // here.
        Assert.Single(await a.Host.Store.ListRewardsAsync(user1, includeConsumed: true));
    }

    private static (string UserId, string Token) Player(JsonElement step) =>
        (step.GetProperty("userId").GetString()!, step.GetProperty("token").GetString()!);

    private static string[] Ids(JsonElement players) => players.EnumerateArray().Select(p => p.GetProperty("user_id").GetString()!).ToArray();
}
