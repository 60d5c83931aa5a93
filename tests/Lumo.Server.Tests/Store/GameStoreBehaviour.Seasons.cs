/*
 * Checks the trophy and medal tables, the end of a season and the rewards that wait for a player.
 * RollSeasonAsync ranks the players, pays the places through a SeasonRewards rule, gives medals,
 * keeps the top three and lowers high trophy counts, and a season number that is not newer than
 * the last one is refused. Its payments and those of GrantRewardAsync are listed by
 * ListRewardsAsync until ConsumeRewardAsync takes them. PlayerWithTrophiesAsync prepares the
 * ranked accounts with raw SQL, and the racing tests hold their tasks at a common start to provoke
 * overlap.
 */
using Lumo.Protocol;
using Lumo.Server.Store;

namespace Lumo.Server.Tests.Store;

// Leaderboards, the end of a season and pending rewards, on every store.
public abstract partial class GameStoreBehaviour
{
    /// <summary>SQL that takes a database back to before the seasons and rewards (schema version 4), for upgrade tests.</summary>
    protected const string UndoSeasonsSql = UndoQuestsSql +
        "DROP TABLE rewards; DROP TABLE season_top; DROP TABLE seasons; DROP INDEX accounts_season_rank; DROP INDEX accounts_medal_rank; " +
        "CREATE INDEX accounts_trophy ON accounts (trophy); DELETE FROM schema_version WHERE version >= 4; ";

    /// <summary>
    /// Pays four places and lowers trophies above 1000 to 1000. The function builds the reward for
    /// one season and place, with different coins for each place, so a wrong ranking shows in the
    /// payment.
    /// </summary>
    private static readonly SeasonRewards s_FourPaidPlaces = new(4, 1000, (season, place) => new RewardGrant
    {
        Source = "season",
        Text = $"season {season} place {place.Place}",
        Coins = place.Place switch { 1 => 500, 2 => 300, 3 => 200, 4 => 100, _ => 0 },
        Rank = place.Place,
    });

    /// <summary>A fresh account holding <paramref name="trophy"/> trophies.</summary>
    private async Task<string> PlayerWithTrophiesAsync(long trophy, string name = "")
    {
        var id = (await Store.CreateAccountAsync()).UserId;
        // Trophies are written straight into the table, so a test can start from any number
        // without playing for it.
        await ExecuteRawAsync($"UPDATE accounts SET trophy = {trophy} WHERE user_id = '{id}'");
        if (name.Length > 0) Assert.True(await Store.SetNameAsync(id, name));
        return id;
    }

    [Fact]
    public async Task Season_table_ranks_by_trophies_then_user_id_and_leaves_out_banned_players()
    {
        var ids = new List<string>();
        // By index: 1 has 900, 4 has 75, 0 and 2 tie at 40, and 3 has none. A player without
        // trophies is still ranked here, at the end.
        foreach (var trophy in new long[] { 40, 900, 40, 0, 75 }) ids.Add(await PlayerWithTrophiesAsync(trophy));
        var banned = await PlayerWithTrophiesAsync(5000);
        Assert.True(await Store.SetBannedAsync(banned, true));

        var table = await Store.GetSeasonLeaderboardAsync(10);

        // User ids are not known in advance, so the expected order of the tie is worked out here
        // with an ordinal comparison, the rule the store must follow.
        var tied = new[] { ids[0], ids[2] }.Order(StringComparer.Ordinal).ToArray();
        Assert.Equal([ids[1], ids[4], tied[0], tied[1], ids[3]], table.Select(r => r.UserId));
        Assert.Equal([900L, 75, 40, 40, 0], table.Select(r => r.Trophy));
        Assert.Equal([ids[1], ids[4]], (await Store.GetSeasonLeaderboardAsync(2)).Select(r => r.UserId));
        // Zero rows is a valid request with an empty answer; a negative number is an error.
        Assert.Empty(await Store.GetSeasonLeaderboardAsync(0));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => Store.GetSeasonLeaderboardAsync(-1));
    }

    [Fact]
    public async Task Medal_table_ranks_by_gold_then_silver_then_bronze_and_shows_only_medal_holders()
    {
        // (gold, silver, bronze) per player, in the order the table must show them.
        (int, int, int)[] medals = [(3, 0, 0), (2, 5, 0), (2, 4, 9), (2, 4, 1), (0, 0, 1)];
        var ids = new List<string>();
        // Accounts are created from the lowest rank to the highest, so a table in creation order
        // would fail. Inserting at the front turns the ids back into ranking order.
        foreach (var (g, s, b) in medals.Reverse())
        {
            var id = (await Store.CreateAccountAsync()).UserId;
            Assert.True(await Store.AddMedalsAsync(id, g, s, b));
            ids.Insert(0, id);
        }
        await Store.CreateAccountAsync(); // no medal: not in the table
        var banned = (await Store.CreateAccountAsync()).UserId;
        // With nine of each medal this account would lead the table if bans were ignored.
        Assert.True(await Store.AddMedalsAsync(banned, 9, 9, 9));
        Assert.True(await Store.SetBannedAsync(banned, true));

        var table = await Store.GetMedalLeaderboardAsync(100);

        Assert.Equal(ids, table.Select(r => r.UserId));
        Assert.Equal(medals, table.Select(r => (r.GoldMedals, r.SilverMedals, r.BronzeMedals)));
    }

    [Fact]
    public async Task Season_end_pays_places_gives_medals_keeps_the_top_three_and_resets_trophies_once()
    {
        var first = await PlayerWithTrophiesAsync(1500, "اول");
        var second = await PlayerWithTrophiesAsync(1200, "دوم");
        var third = await PlayerWithTrophiesAsync(1100);
        // The fourth player is paid but gets no medal, and its 900 trophies are below the limit,
        // so they must stay as they are.
        var fourth = await PlayerWithTrophiesAsync(900);
        var fifth = await PlayerWithTrophiesAsync(50);
        var none = await PlayerWithTrophiesAsync(0);
        var banned = await PlayerWithTrophiesAsync(9000);
        Assert.True(await Store.SetBannedAsync(banned, true));
        // Before a season has ended there is no last season, which is null and not 0, because 0 is
        // a real season number.
        Assert.Null(await Store.GetLastRolledSeasonAsync());
        Assert.Empty(await Store.GetLastSeasonTopAsync());

        var done = await Store.RollSeasonAsync(0, Clock.GetUtcNow(), s_FourPaidPlaces);

        Assert.NotNull(done);
        // The banned account has the most trophies but takes no place, so the player with 1500 is
        // first.
        Assert.Equal([first, second, third, fourth], done.Winners.Select(w => w.UserId));
        Assert.Equal(4, done.TrophiesReset); // 1500, 1200, 1100 and the banned account's 9000 were above 1000
        Assert.Equal(0, await Store.GetLastRolledSeasonAsync());

        var expected = new (string Id, long Trophy, (int, int, int) Medals, int? Coins)[]
        {
            (first, 1000, (1, 0, 0), 500), (second, 1000, (0, 1, 0), 300), (third, 1000, (0, 0, 1), 200),
            (fourth, 900, (0, 0, 0), 100), (fifth, 50, (0, 0, 0), null), (none, 0, (0, 0, 0), null),
        };
        foreach (var (id, trophy, medals, coins) in expected)
        {
            var account = (await Store.GetAccountAsync(id))!;
            Assert.Equal((trophy, medals), (account.Trophy, (account.GoldMedals, account.SilverMedals, account.BronzeMedals)));
            var rewards = await Store.ListRewardsAsync(id);
            // SingleOrDefault also guards against double payment, since it throws on a second
            // reward. A player outside the paid places has none, which gives null.
            Assert.Equal(coins, rewards.SingleOrDefault()?.Grant.Coins);
        }
        Assert.Equal(4, (await Store.ListRewardsAsync(fourth)).Single().Grant.Rank);
        Assert.Empty(await Store.ListRewardsAsync(banned));
        // A ban keeps the account out of the places but not out of the reset: 9000 becomes 1000.
        Assert.Equal(1000, (await Store.GetAccountAsync(banned))!.Trophy);

        var top = await Store.GetLastSeasonTopAsync();
        // The kept top three show the trophies from before the reset, 1500 and not 1000, and a
        // player without a name appears with an empty one.
        Assert.Equal([(1, first, "اول", 1500L), (2, second, "دوم", 1200L), (3, third, "", 1100L)],
            top.Select(p => (p.Place, p.UserId, p.Name, p.Trophy)));

        // The same season again, or an older one, changes nothing.
        Assert.Null(await Store.RollSeasonAsync(0, Clock.GetUtcNow(), s_FourPaidPlaces));
        await ExecuteRawAsync($"UPDATE accounts SET trophy = 5000 WHERE user_id = '{fifth}'");
        // Season numbers may skip: 3 follows 0 directly. Season 2 is then refused although it was
        // never ended, because it is older than the last one.
        Assert.NotNull(await Store.RollSeasonAsync(3, Clock.GetUtcNow(), s_FourPaidPlaces));
        Assert.Null(await Store.RollSeasonAsync(2, Clock.GetUtcNow(), s_FourPaidPlaces));
        Assert.Equal(3, await Store.GetLastRolledSeasonAsync());
        // The first player was at 1000 after the reset and fifth at 5000, so season 3's gold goes
        // to fifth and first keeps just the one.
        Assert.Equal(1, (await Store.GetAccountAsync(first))!.GoldMedals);
        Assert.Equal(1, (await Store.GetAccountAsync(fifth))!.GoldMedals);
        Assert.Equal(fifth, (await Store.GetLastSeasonTopAsync())[0].UserId);
    }

    [Fact]
    public async Task Season_without_players_ends_with_no_rewards()
    {
        // A player with no trophies is listed in the season table but wins nothing when the season
        // ends.
        await PlayerWithTrophiesAsync(0);
        var done = await Store.RollSeasonAsync(0, Clock.GetUtcNow(), s_FourPaidPlaces);
        Assert.NotNull(done);
        Assert.Empty(done.Winners);
        Assert.Empty(await Store.GetLastSeasonTopAsync());
        // The season still counts as ended, so it is not tried again for lack of winners.
        Assert.Equal(0, await Store.GetLastRolledSeasonAsync());
    }

    [Fact]
    public async Task Two_stores_ending_the_same_season_at_once_end_it_exactly_once()
    {
        var ids = new List<string>();
        foreach (var trophy in new long[] { 3000, 2000, 1500, 1200 }) ids.Add(await PlayerWithTrophiesAsync(trophy));
        // The second store is opened with the same Clock, and racers alternate between the two, so
        // a lock held inside one store object would not be enough.
        await using var other = await OpenStoreAsync(Clock);

        // The racers wait on this until all are created. Running continuations asynchronously
        // keeps SetResult from executing them one after another on this thread.
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var racers = Enumerable.Range(0, 16).Select(i => Task.Run(async () =>
        {
            await start.Task;
            return await (i % 2 == 0 ? Store : other).RollSeasonAsync(5, Clock.GetUtcNow(), s_FourPaidPlaces);
        })).ToList();
        start.SetResult();
        var results = await Task.WhenAll(racers);

        Assert.Single(results, r => r is not null);
        var gold = (await Store.GetAccountAsync(ids[0]))!;
        // One gold medal and 1000 trophies, down from 3000: a second roll would have added another
        // medal.
        Assert.Equal((1, 1000L), (gold.GoldMedals, gold.Trophy));
        foreach (var id in ids) Assert.Single(await Store.ListRewardsAsync(id));
    }

    [Fact]
    public async Task Reward_is_listed_until_its_owner_consumes_it_once()
    {
        var owner = (await Store.CreateAccountAsync()).UserId;
        var stranger = (await Store.CreateAccountAsync()).UserId;
        // Negative coins are a valid grant, used to take coins away.
        var coins = await Store.GrantRewardAsync(owner, new RewardGrant { Source = "operator", Coins = -50, Title = null, Text = "کسر" });
        // The later grant gets a later time, so the list has a definite order with coins first.
        Clock.Advance(TimeSpan.FromSeconds(1));
        var avatar = await Store.GrantRewardAsync(owner, new RewardGrant { Source = "offer", AvatarIndex = 7, OfferId = "sku_5000" });
        Assert.NotNull(coins);
        Assert.NotNull(avatar);
        Assert.NotEqual(coins.RewardId, avatar.RewardId);

        var pending = await Store.ListRewardsAsync(owner);
        Assert.Equal([coins, avatar], pending);
        Assert.Empty(await Store.ListRewardsAsync(stranger));

        // A reward can be consumed only by its owner. The wrong player, an unknown id and a second
        // attempt all get false, and the first two leave the reward pending.
        Assert.False(await Store.ConsumeRewardAsync(stranger, coins.RewardId));
        Assert.False(await Store.ConsumeRewardAsync(owner, "no-such-reward"));
        Assert.True(await Store.ConsumeRewardAsync(owner, coins.RewardId));
        Assert.False(await Store.ConsumeRewardAsync(owner, coins.RewardId));

        Assert.Equal([avatar.RewardId], (await Store.ListRewardsAsync(owner)).Select(r => r.RewardId));
        var all = await Store.ListRewardsAsync(owner, includeConsumed: true);
        Assert.Equal([(coins.RewardId, true), (avatar.RewardId, false)], all.Select(r => (r.RewardId, r.Consumed)));
        // Consuming marks the reward but keeps its content, so it can still be read with
        // includeConsumed.
        Assert.Equal(coins.Grant, all[0].Grant);
        await ReopenAsync();
        Assert.Equal([avatar.RewardId], (await Store.ListRewardsAsync(owner)).Select(r => r.RewardId));
    }

    [Fact]
    public async Task Two_consumptions_at_once_apply_the_reward_and_its_boost_once()
    {
        var owner = (await Store.CreateAccountAsync()).UserId;
        var reward = (await Store.GrantRewardAsync(owner, new RewardGrant { Source = "operator", BoostType = BoostType.Shield, BoostHours = 48 }))!;
        // Granting alone does not start the boost; it starts when the reward is consumed.
        Assert.False((await Store.GetAccountAsync(owner))!.HasShieldBoost(Clock.GetUtcNow()));

        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var racers = Enumerable.Range(0, 12).Select(_ => Task.Run(async () =>
        {
            await start.Task;
            return await Store.ConsumeRewardAsync(owner, reward.RewardId);
        })).ToList();
        start.SetResult();

        Assert.Single(await Task.WhenAll(racers), ok => ok);
        // The shield runs 48 hours from now. Had every racer applied the boost, it would have been
        // 576.
        Assert.Equal(Clock.GetUtcNow() + TimeSpan.FromHours(48), (await Store.GetAccountAsync(owner))!.ShieldUntil);
    }

    /// <summary>
    /// Each entry breaks one rule: a grant must give something, name a source that is not blank,
    /// have boost type and hours together, with hours above zero and a defined type, and use no
    /// negative avatar index. The first value is a label for the failure message.
    /// </summary>
    public static TheoryData<string, RewardGrant> BadGrants => new()
    {
        { "nothing granted", new RewardGrant { Source = "operator", Text = "empty" } },
        { "no source", new RewardGrant { Source = " ", Coins = 5 } },
        { "boost without hours", new RewardGrant { Source = "operator", BoostType = BoostType.Trophy } },
        { "hours without boost", new RewardGrant { Source = "operator", BoostHours = 5 } },
        { "no hours", new RewardGrant { Source = "operator", BoostType = BoostType.Trophy, BoostHours = 0 } },
        { "unknown boost", new RewardGrant { Source = "operator", BoostType = (BoostType)9, BoostHours = 2 } },
        { "negative avatar", new RewardGrant { Source = "operator", AvatarIndex = -1 } },
    };

    [Theory]
    [MemberData(nameof(BadGrants))]
    public async Task Malformed_reward_is_refused_and_nothing_is_written(string why, RewardGrant grant)
    {
        var owner = (await Store.CreateAccountAsync()).UserId;
        await Assert.ThrowsAsync<ArgumentException>(() => Store.GrantRewardAsync(owner, grant));
        // Consumed rewards are included, so a row written in a consumed state would be found too.
        Assert.True((await Store.ListRewardsAsync(owner, includeConsumed: true)).Count == 0, why);
    }

    [Fact]
    public async Task Reward_for_an_unknown_player_is_not_created()
    {
        Assert.Null(await Store.GrantRewardAsync("no-such-user", new RewardGrant { Source = "operator", Coins = 10 }));
        // The whole table is read because a stray row might belong to no account and so not appear
        // in a player's list.
        Assert.Empty(await DumpTableAsync("rewards"));
    }
}
