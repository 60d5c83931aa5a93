/*
 * Checks how a season's standings become rewards, through lobby commands sent over real
 * connections and through the store directly. Tests start servers whose options place the manual
 * clock one day into a three-day season, then seed trophies by recording won matches in the store.
 * Moving the clock makes the server's background check end the season, which happens
 * asynchronously, so tests poll the store for the ended season before they read tables or rewards.
 * Trophies must be recorded before the clock moves, because places are taken from the counts at
 * the season's end.
 */
using System.Text.Json;
using Lumo.Protocol;
using Lumo.Server.Lobby;
using Lumo.Server.Store;
using Lumo.Server.Tests.Store;
using Microsoft.Extensions.DependencyInjection;

namespace Lumo.Server.Tests.Lobby;

/// <summary>
/// "leaderboard", "medal_leaderboard", the end of a season and "consumeReward", over real
/// connections to real servers whose clock the test moves.
/// </summary>
public sealed class SeasonTests : LobbySuite
{
    /// <summary>
    /// A fixed instant, so remaining times can be compared to the millisecond. With the season
    /// settings, season 0 runs from 31 May 12:00 to 3 June 12:00 UTC, two days after this moment.
    /// </summary>
    private static readonly DateTimeOffset s_Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit builds a new instance for each test, so moving the clock in one test does not reach
    /// another. Servers started within one test share it and see a season end at the same moment.
    /// </summary>
    private readonly ManualClock m_Clock = new(s_Now);

    /// <summary>Season 0 began a day ago and lasts three days; places 1 to 4 are paid; counts above 25 trophies come back to 25.</summary>
    private static Dictionary<string, string?> SeasonSettings() => new()
    {
        ["Leaderboard:SeasonStart"] = (s_Now - TimeSpan.FromDays(1)).ToString("O"),
        ["Leaderboard:SeasonDays"] = "3",
        ["Leaderboard:RolloverCheckS"] = "0.05",
        ["Leaderboard:ResetTrophy"] = "25",
        ["Leaderboard:RewardCoins:0"] = "700",
        ["Leaderboard:RewardCoins:1"] = "400",
        ["Leaderboard:RewardCoins:2"] = "200",
        ["Leaderboard:RewardCoins:3"] = "50",
        ["Leaderboard:RewardCoins:4"] = null,
    };

    private Task<TestServer> SeasonServerAsync(TestDatabase database = TestDatabase.Sqlite) =>
        StartServerAsync(SeasonSettings(), m_Clock, database: database);

    /// <summary>
    /// Registers a player through the inherited one-argument overload, then gives the trophies by
    /// recording a won match straight in the store. With zero trophies no match is recorded at all.
    /// The count is cast to int, so it must fit one.
    /// </summary>
    private async Task<LobbyTestClient> PlayerAsync(TestServer server, long trophies)
    {
        var client = await PlayerAsync(server);
        if (trophies > 0)
        {
            // The key contains the user id, so each player's win is a match of its own. The assert
            // stops the test here if the store does not accept the record, rather than later at a
            // puzzling rank.
            Assert.True(await server.Host.Store.RecordMatchAsync(new MatchRecord
            {
                Key = "win-" + client.UserId,
                GameClass = "A",
                Players = [new() { Seat = PlayerType.PlayerOne, UserId = client.UserId, TrophyDelta = (int)trophies, Outcome = MatchOutcome.Win }],
            }));
        }
        return client;
    }

    /// <summary>
    /// Waits for exactly this season number, so a test should move the clock past one season end at
    /// a time; if a later season were already rolled, this would time out.
    /// </summary>
    private static Task WaitForSeasonEndAsync(IGameStore store, int season) =>
        WaitUntilAsync(async () => await store.GetLastRolledSeasonAsync() == season, $"season {season} did not end");

    /// <summary>
    /// Polls in real time, not on the manual clock, which stands still unless a test moves it.
    /// </summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> done, string failure)
    {
        var deadline = DateTime.UtcNow + LobbyTestClient.Wait;
        while (!await done())
        {
            // The deadline is looked at only after a failed check, so a condition that holds on
            // the last try still passes.
            if (DateTime.UtcNow > deadline) throw new TimeoutException(failure);
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Keeps the order of the reply, so comparing the ids also checks the ranking.
    /// </summary>
    private static string[] Ids(JsonElement players) => players.EnumerateArray().Select(p => p.GetProperty("user_id").GetString()!).ToArray();

    [Fact]
    public async Task Tables_rank_players_and_tell_the_time_left_in_the_season()
    {
        var server = await SeasonServerAsync();
        // Created in the order 5, 60, 30, so a table in order of registration would not pass for a
        // ranked one.
        var low = await PlayerAsync(server, 5);
        var high = await PlayerAsync(server, 60);
        var mid = await PlayerAsync(server, 30);
        Assert.True(await server.Host.Store.AddMedalsAsync(low.UserId, 1, 0, 0));
        Assert.True(await server.Host.Store.AddMedalsAsync(mid.UserId, 0, 3, 0));
        // One day and one hour of the 72-hour season have now passed, which leaves 47 hours.
        m_Clock.Advance(TimeSpan.FromHours(1));

        var season = await high.CallAsync("leaderboard", new { dummy = true });
        Assert.Equal([high.UserId, mid.UserId, low.UserId], Ids(season.GetProperty("players")));
        Assert.Equal([60, 30, 5], season.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("trophy").GetInt32()));
        Assert.Equal(0, season.GetProperty("players")[0].GetProperty("avatarIndex").GetInt32());
        Assert.Equal("", season.GetProperty("players")[0].GetProperty("name").GetString());
        Assert.Empty(season.GetProperty("lastSeason").EnumerateArray());
        Assert.Equal((ulong)TimeSpan.FromHours(47).TotalMilliseconds, season.GetProperty("remainingMillis").GetUInt64());

        // The game reads the replies as its records.
        var read = JsonSerializer.Deserialize<Models.SeasonLeaderboardResp>(season.GetRawText(), ProtocolJson.Options)!;
        // The raw JSON was checked above by property name; reading it again through the protocol
        // records shows that their names and number types match what is sent.
        Assert.Equal([high.UserId, mid.UserId, low.UserId], read.players.Select(p => p.user_id));
        Assert.Equal((ulong)TimeSpan.FromHours(47).TotalMilliseconds, read.remainingMillis);

        var honors = await low.CallAsync("medal_leaderboard", new { dummy = true });
        var readHonors = JsonSerializer.Deserialize<Models.HonorsLeaderboardResp>(honors.GetRawText(), ProtocolJson.Options)!;
        // One gold outranks three silvers, although the trophy table orders these two players the
        // other way round. The player with most trophies has no medals and is not listed.
        Assert.Equal([(1, 0, 0), (0, 3, 0)], readHonors.players.Select(p => (p.gold_medals, p.silver_medals, p.bronze_medals)));
        Assert.Equal([low.UserId, mid.UserId], Ids(honors.GetProperty("players")));
        Assert.Equal((0, 3, 0), (honors.GetProperty("players")[1].GetProperty("gold_medals").GetInt32(),
            honors.GetProperty("players")[1].GetProperty("silver_medals").GetInt32(),
            honors.GetProperty("players")[1].GetProperty("bronze_medals").GetInt32()));
    }

    [Fact]
    public async Task Season_end_reaches_the_players_as_rewards_each_consumed_once_by_its_owner()
    {
        var server = await SeasonServerAsync();
        var first = await PlayerAsync(server, 90);
        var second = await PlayerAsync(server, 40);
        var third = await PlayerAsync(server, 10);

        // Two days were left, so this lands one second inside season 1. That second is what is
        // missing from the three days checked below.
        m_Clock.Advance(TimeSpan.FromDays(2) + TimeSpan.FromSeconds(1));
        await WaitForSeasonEndAsync(server.Host.Store, 0);

        var table = await third.CallAsync("leaderboard", new { dummy = true });
        Assert.Equal([first.UserId, second.UserId, third.UserId], Ids(table.GetProperty("lastSeason")));
        // The last season keeps the final counts 90, 40 and 10, while the current table shows them
        // after the reset.
        Assert.Equal([90, 40, 10], table.GetProperty("lastSeason").EnumerateArray().Select(p => p.GetProperty("trophy").GetInt32()));
        // The new season: counts above 25 came back to it, and three days are left.
        Assert.Equal([25, 25, 10], table.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("trophy").GetInt32()));
        Assert.Equal((ulong)(TimeSpan.FromDays(3) - TimeSpan.FromSeconds(1)).TotalMilliseconds, table.GetProperty("remainingMillis").GetUInt64());

        // Pending rewards are delivered in the login reply, so the winner logs in again on a new
        // connection to see them.
        await using var again = await LobbyTestClient.ConnectAsync(server.BaseUrl);
        var login = await again.LoginAsync(first.UserId, first.Token);
        var reward = login.GetProperty("rewards").EnumerateArray().Single();
        Assert.Equal((1, 700, first.UserId, false), (reward.GetProperty("rank").GetInt32(), reward.GetProperty("coins").GetInt32(),
            reward.GetProperty("user_id").GetString(), reward.GetProperty("consumed").GetBoolean()));
        Assert.Equal(1, login.GetProperty("userInfo").GetProperty("gold_medals").GetInt32());
        var rewardId = reward.GetProperty("reward_id").GetString()!;

        // Another player cannot consume it; its owner can, once.
        var stolen = await second.CallAsync("consumeReward", new { rewardId });
        Assert.Equal("not found", stolen.GetProperty("message").GetString());
        // Sent without reading a reply, so the store is polled below until the reward is no longer
        // pending. Logging in before that could still list it.
        await again.EmitAsync("consumeReward", new { rewardId });
        await using var later = await LobbyTestClient.ConnectAsync(server.BaseUrl);
        await WaitUntilAsync(async () => (await server.Host.Store.ListRewardsAsync(first.UserId)).Count == 0, "the reward stayed pending");
        Assert.Empty((await later.LoginAsync(first.UserId, first.Token)).GetProperty("rewards").EnumerateArray());
        // A second attempt by the owner is refused, so the same 700 coins cannot be collected
        // twice.
        Assert.False((await again.CallAsync("consumeReward", new { rewardId })).GetProperty("ok").GetBoolean());

        // The second player's reward is still theirs to take.
        var secondReward = (await server.Host.Store.ListRewardsAsync(second.UserId)).Single();
        Assert.Equal((2, 400), (secondReward.Grant.Rank, secondReward.Grant.Coins));
        Assert.True((await second.CallAsync("consumeReward", new { rewardId = secondReward.RewardId })).GetProperty("ok").GetBoolean());
    }

    /// <summary>
    /// Each row holds a label and the raw event text. Raw text is needed because some shapes, such
    /// as an event with no payload, cannot be made by passing a payload object.
    /// </summary>
    public static TheoryData<string, string> BadConsumeRequests => new()
    {
        { "no payload", "[\"consumeReward\"]" },
        { "no id", "[\"consumeReward\",{}]" },
        { "id is a number", "[\"consumeReward\",{\"rewardId\":5}]" },
        { "empty id", "[\"consumeReward\",{\"rewardId\":\"\"}]" },
        { "long id", "[\"consumeReward\",{\"rewardId\":\"" + new string('x', 500) + "\"}]" },
        { "payload is a list", "[\"consumeReward\",[\"r1\"]]" },
    };

    [Theory]
    [MemberData(nameof(BadConsumeRequests))]
    public async Task Malformed_consume_request_is_refused_and_the_reward_stays(string why, string frame)
    {
        var server = await SeasonServerAsync();
        var player = await PlayerAsync(server, 0);
        // Granted directly in the store, so no season has to end and the player needs no trophies.
        var pending = (await server.Host.Store.GrantRewardAsync(player.UserId, new RewardGrant { Source = "operator", Coins = 5 }))!;

        var reply = await player.CallRawAsync(frame);

        Assert.Equal((false, "bad request"), (reply.GetProperty("ok").GetBoolean(), reply.GetProperty("message").GetString()));
        // The refused request must leave this very reward pending; the row's label becomes the
        // failure message.
        Assert.True((await server.Host.Store.ListRewardsAsync(player.UserId)).Single().RewardId == pending.RewardId, why);
    }

    [Fact]
    public async Task Commands_need_a_login()
    {
        var server = await SeasonServerAsync();
        await using var client = await LobbyTestClient.ConnectAsync(server.BaseUrl);
        // The payload has no reward id, which a logged-in player would see refused as a bad
        // request. Getting "not logged in" shows that the login is checked first.
        foreach (var name in new[] { "leaderboard", "medal_leaderboard", "consumeReward" })
            Assert.Equal("not logged in", (await client.CallAsync(name, new { dummy = true })).GetProperty("message").GetString());
    }

    [Fact]
    public async Task Two_lobbies_on_one_postgres_database_end_a_season_exactly_once()
    {
        var one = await SeasonServerAsync(TestDatabase.Postgres);
        var two = await SeasonServerAsync(TestDatabase.Postgres);
        var players = new List<LobbyTestClient>();
        // Trophies fall along the list, so the player at index i finishes in place i + 1. Players
        // alternate between the servers, so a correct ranking must span both.
        foreach (var (server, trophies) in new[] { (one, 80L), (two, 70L), (one, 60L), (two, 50L), (one, 40L) })
            players.Add(await PlayerAsync(server, trophies));

        // Lands exactly on the season's end, which already counts as ended.
        m_Clock.Advance(TimeSpan.FromDays(2));
        // Both lobbies watch the clock every 50 ms; the test races two more attempts of its own.
        var direct = await Task.WhenAll(new[] { one, two }.Select(s =>
            Task.Run(() => s.Host.Services.GetRequiredService<SeasonRolloverService>().EndDueSeasonAsync())));
        await WaitForSeasonEndAsync(one.Host.Store, 0);
        await Task.Delay(300); // several more rounds of both lobbies' checks

        // At most one direct attempt may report an ended season; both return null when a lobby's
        // own background check got there first.
        Assert.True(direct.Count(r => r is not null) <= 1);
        var store = one.Host.Store;
        var expectedCoins = new int?[] { 700, 400, 200, 50, null };
        for (var i = 0; i < players.Count; i++)
        {
            // Consumed rewards are included, and SingleOrDefault throws on more than one, so a
            // season paid out twice fails here. Fifth place has none and gives null.
            var rewards = await store.ListRewardsAsync(players[i].UserId, includeConsumed: true);
            Assert.Equal(expectedCoins[i], rewards.SingleOrDefault()?.Grant.Coins);
        }
        var gold = (await store.GetAccountAsync(players[0].UserId))!;
        // One gold medal, not two, and 80 trophies brought down to 25 show that medals and reset
        // were applied once.
        Assert.Equal((1, 0, 25L), (gold.GoldMedals, gold.SilverMedals, gold.Trophy));
        // Medals go to the first three places only: the fourth player got 50 coins but is not in
        // this table, whose limit of 10 would have left room.
        Assert.Equal(3, (await store.GetMedalLeaderboardAsync(10)).Count);
    }
}
