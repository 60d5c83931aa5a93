/*
 * Runs the quest commands against a server whose time stands still until the test moves it, so
 * that end times and remaining seconds can be compared exactly. An abstract class holds the tests,
 * and two sealed classes run them on SQLite and PostgreSQL. A test usually fetches a player's set,
 * signs its id through Claim, sends the claim and then compares the account's boosts in the store
 * with BoostsAfterClaim. The server must be started with m_Clock in InitializeAsync, as moving any
 * other clock would not affect it.
 */
using System.Text.Json;
using Lumo.Protocol;
using Lumo.Server.Lobby;
using Lumo.Server.Store;
using Lumo.Server.Tests.Store;

namespace Lumo.Server.Tests.Lobby;

/// <summary>The quest commands on a real server over SQLite.</summary>
public sealed class QuestCommandsOnSqliteTests() : QuestCommandBehaviour(TestDatabase.Sqlite);

/// <summary>The quest commands on a real server over PostgreSQL (a schema of its own).</summary>
public sealed class QuestCommandsOnPostgresTests() : QuestCommandBehaviour(TestDatabase.Postgres);

/// <summary>
/// "fetchQuests" and "claimQuestReward" over real connections to a real server whose clock the
/// test sets, each claim checked against the boosts and claims the store then holds.
/// </summary>
public abstract class QuestCommandBehaviour(TestDatabase database) : LobbySuite(database)
{
    /// <summary>Mid-morning in Iran (10:00 UTC is 13:30 there).</summary>
    private static readonly DateTimeOffset s_Start = new(2026, 3, 21, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Shared with the server, so advancing it moves the server's time as well. xUnit creates a new
    /// instance of the class for each test, so each one begins at s_Start.
    /// </summary>
    private readonly ManualClock m_Clock = new(s_Start);

    private IGameStore Store => Server.Host.Store;

    private string Secret => Server.Settings.SigningSecret;

    /// <summary>
    /// Read from the running server, so expected sets are worked out with the same settings that
    /// the server uses.
    /// </summary>
    private QuestsOptions Options => Server.Host.Options<QuestsOptions>();

    public override Task InitializeAsync() => StartServerAsync(clock: m_Clock);

    /// <summary>
    /// The clock is moved by a difference: going from 10:00:00 to 20:29:59 advances it by 10 h 29
    /// min 59 s.
    /// </summary>
    private void SetClock(DateTimeOffset to) => m_Clock.Advance(to - m_Clock.GetUtcNow());

    /// <summary>
    /// The payload holds only a dummy, so the set follows from the logged-in account and the clock.
    /// </summary>
    private static async Task<Models.QuestModel> FetchAsync(LobbyTestClient player)
    {
        var reply = await player.CallAsync("fetchQuests", new { dummy = true });
        return JsonSerializer.Deserialize<Models.QuestModel>(reply.GetRawText(), ProtocolJson.Options)!;
    }

    /// <summary>
    /// The signature is made over the id text itself with the server's secret, as the claim command
    /// expects.
    /// </summary>
    private object Claim(string key, string? secret = null) => new { uniqueKey = key, sign = StateSignature.Sign(key, secret ?? Secret) };

    /// <summary>
    /// Reads both boost end times from the store. The Unix epoch stands for a boost that was never
    /// given.
    /// </summary>
    private async Task<(DateTimeOffset Trophy, DateTimeOffset Shield)> BoostsAsync(string userId)
    {
        var account = (await Store.GetAccountAsync(userId))!;
        return (account.TrophyBoostUntil, account.ShieldUntil);
    }

    /// <summary>The boosts a claim of <paramref name="set"/> at the clock's time leaves, starting from none.</summary>
    private (DateTimeOffset Trophy, DateTimeOffset Shield) BoostsAfterClaim(Models.QuestModel set)
    {
        // A 2-hour reward claimed at 10:00 ends at 12:00, and the other boost stays at the epoch.
        // Call this before the clock moves on from the moment of the claim, or the end comes out
        // too late.
        var end = m_Clock.GetUtcNow().AddHours(set.ultimateReward.hours);
        return set.ultimateReward.boostType == BoostType.Trophy ? (end, DateTimeOffset.UnixEpoch) : (DateTimeOffset.UnixEpoch, end);
    }

    /// <summary>
    /// The raw reply is checked before the model, because reading it into a model would hide extra
    /// fields, their order and whether the quest type is a number.
    /// </summary>
    [Fact]
    public async Task A_set_is_fetched_claimed_once_and_refused_the_second_time()
    {
        var player = await PlayerAsync();

        var raw = await player.CallAsync("fetchQuests", new { dummy = true });
        Assert.Equal(["ok", "uniqueId", "secondsRemaining", "questUnits", "ultimateReward"], raw.EnumerateObject().Select(p => p.Name));
        Assert.True(raw.GetProperty("ok").GetBoolean());
        Assert.Equal(["questType", "amount", "coins"], raw.GetProperty("questUnits")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(["boostType", "hours"], raw.GetProperty("ultimateReward").EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, raw.GetProperty("questUnits")[0].GetProperty("questType").ValueKind);
        var set = await FetchAsync(player);
        // Worked out apart from the server from the same id, time and options, which works only
        // because a set is fully determined by them.
        var expected = DailyQuests.For(player.UserId, s_Start, Options);
        Assert.Equal(expected.UniqueId, set.uniqueId);
        // 10:00 UTC is 13:30 in Iran: 10 h 30 min until midnight there.
        Assert.Equal(10 * 3600 + 30 * 60, set.secondsRemaining);
        Assert.InRange(set.questUnits.Length, Options.MinQuests, Options.MaxQuests);
        Assert.Equal(expected.Quests.Select(q => (q.questType, q.amount, q.coins)), set.questUnits.Select(q => (q.questType, q.amount, q.coins)));
        Assert.Equal((expected.Reward.boostType, expected.Reward.hours), (set.ultimateReward.boostType, set.ultimateReward.hours));
        Assert.Contains(set.ultimateReward.hours, Options.RewardHours);

        AssertOk(await player.CallAsync("claimQuestReward", Claim(set.uniqueId)));
        // Worked out while the clock still shows the time of the claim, and used again below after
        // the clock has moved.
        var after = BoostsAfterClaim(set);
        Assert.Equal(after, await BoostsAsync(player.UserId));
        Assert.True(await Store.HasClaimedQuestRewardAsync(player.UserId, set.uniqueId));

        // Later the same day: the same set, and the claim is not paid again.
        m_Clock.Advance(TimeSpan.FromHours(2));
        var later = await FetchAsync(player);
        Assert.Equal(set.uniqueId, later.uniqueId);
        // 37,800 seconds less 7,200 leaves 30,600, so the countdown follows the clock while the id
        // stays the same.
        Assert.Equal(set.secondsRemaining - 2 * 3600, later.secondsRemaining);
        AssertRefused(await player.CallAsync("claimQuestReward", Claim(set.uniqueId)), QuestCommands.AlreadyGot);
        // A second payment would have moved the end time, so equal times show that the refused
        // claim added nothing.
        Assert.Equal(after, await BoostsAsync(player.UserId));
    }

    [Fact]
    public async Task A_claim_extends_a_running_boost_from_its_end()
    {
        var player = await PlayerAsync();
        var set = await FetchAsync(player);
        // Puts a 3-hour boost of the same type as the reward straight into the store and keeps the
        // end time it reports.
        var running = await Store.ExtendBoostAsync(player.UserId, set.ultimateReward.boostType, TimeSpan.FromHours(3));

        AssertOk(await player.CallAsync("claimQuestReward", Claim(set.uniqueId)));

        var boosts = await BoostsAsync(player.UserId);
        var extended = set.ultimateReward.boostType == BoostType.Trophy ? boosts.Trophy : boosts.Shield;
        // The reward's hours are added to the end of the running boost. Counting them from the
        // time of the claim would swallow the hours still left.
        Assert.Equal(running!.Value.AddHours(set.ultimateReward.hours), extended);
    }

    /// <summary>
    /// Two of the claims share a connection and the third comes from a twin, so the race is tried
    /// both within one connection and across two.
    /// </summary>
    [Fact]
    public async Task Two_claims_at_once_are_paid_once()
    {
        var player = await PlayerAsync();
        var twin = await TwinAsync(player);
        var set = await FetchAsync(player);

        var replies = await Task.WhenAll(
            player.CallAsync("claimQuestReward", Claim(set.uniqueId)),
            twin.CallAsync("claimQuestReward", Claim(set.uniqueId)),
            player.CallAsync("claimQuestReward", Claim(set.uniqueId)));

        Assert.Single(replies, r => r.GetProperty("ok").GetBoolean());
        Assert.All(replies.Where(r => !r.GetProperty("ok").GetBoolean()), r => AssertRefused(r, QuestCommands.AlreadyGot));
        // Exactly one reward's length is left; a claim paid twice would reach further.
        Assert.Equal(BoostsAfterClaim(set), await BoostsAsync(player.UserId));
    }

    [Fact]
    public async Task The_day_ends_at_midnight_in_Iran_and_yesterdays_set_is_no_longer_claimed()
    {
        var early = await PlayerAsync();
        var late = await PlayerAsync();
        // Iran is 3 h 30 min ahead of UTC, so this is 23:59:59 there, with one second of the day
        // left.
        var lastSecond = new DateTimeOffset(2026, 3, 21, 20, 29, 59, TimeSpan.Zero);
        SetClock(lastSecond);
        // Both sets are fetched on the old day. One is claimed in time, the other is kept until it
        // has expired.
        var earlySet = await FetchAsync(early);
        var lateSet = await FetchAsync(late);
        Assert.Equal((1, 1), (earlySet.secondsRemaining, lateSet.secondsRemaining));

        // Claimed in the day's last second: paid.
        AssertOk(await early.CallAsync("claimQuestReward", Claim(earlySet.uniqueId)));
        Assert.Equal(BoostsAfterClaim(earlySet), await BoostsAsync(early.UserId));

        // A second later a new day has begun: the old set has expired, and a new one is handed out.
        m_Clock.Advance(TimeSpan.FromSeconds(1));
        // The signature is still right and the set was never claimed, so the refusal comes from
        // the day alone.
        AssertRefused(await late.CallAsync("claimQuestReward", Claim(lateSet.uniqueId)), QuestCommands.KeyInvalid);
        Assert.Equal((DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch), await BoostsAsync(late.UserId));
        Assert.False(await Store.HasClaimedQuestRewardAsync(late.UserId, lateSet.uniqueId));

        var today = await FetchAsync(late);
        Assert.NotEqual(lateSet.uniqueId, today.uniqueId);
        // The date is the one in Iran. In UTC it is still 21 March, 20:30, so a set chosen by the
        // UTC date would fail here.
        Assert.Equal(DailyQuests.For(late.UserId, new DateOnly(2026, 3, 22), Options).UniqueId, today.uniqueId);
        Assert.Equal(86_400, today.secondsRemaining);
        AssertOk(await late.CallAsync("claimQuestReward", Claim(today.uniqueId)));
        Assert.Equal(BoostsAfterClaim(today), await BoostsAsync(late.UserId));

        // The early player's claim of yesterday does not hold back today's.
        AssertOk(await early.CallAsync("claimQuestReward", Claim((await FetchAsync(early)).uniqueId)));
    }

    /// <summary>
    /// The rows are functions because the set's id and the server's secret are known only once the
    /// test runs.
    /// </summary>
    public static TheoryData<string, Func<string, string, object>> ForgedClaims => new()
    {
        // case, claim made from (the set's id, the server's secret)
        { "signed with another secret", (key, _) => new { uniqueKey = key, sign = StateSignature.Sign(key, "another-secret-16") } },
        { "the signature of another id", (key, secret) => new { uniqueKey = key, sign = StateSignature.Sign(key + "x", secret) } },
        { "the signature of the id in capitals", (key, secret) => new { uniqueKey = key, sign = StateSignature.Sign(key.ToUpperInvariant(), secret) } },
        { "no signature", (key, _) => new { uniqueKey = key, sign = "" } },
        { "not Base64", (key, _) => new { uniqueKey = key, sign = new string('!', 44) } },
        { "one byte short", (key, secret) => new { uniqueKey = key, sign = Convert.ToBase64String(Convert.FromBase64String(StateSignature.Sign(key, secret))[..^1]) } },
        { "the id itself", (key, _) => new { uniqueKey = key, sign = key } },
    };

    [Theory]
    [MemberData(nameof(ForgedClaims))]
    public async Task A_forged_signature_is_refused_and_pays_nothing(string why, Func<string, string, object> claim)
    {
        var player = await PlayerAsync();
        var set = await FetchAsync(player);

        var reply = await player.CallAsync("claimQuestReward", claim(set.uniqueId, Secret));

        // The case text sits in the compared tuple so that a failure shows which forgery got
        // through.
        Assert.Equal((why, false, ProfileCommands.BadSignature), (why, reply.GetProperty("ok").GetBoolean(), reply.GetProperty("message").GetString()));
        Assert.Equal((DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch), await BoostsAsync(player.UserId));
        Assert.False(await Store.HasClaimedQuestRewardAsync(player.UserId, set.uniqueId));
        // The real claim still goes through afterwards.
        AssertOk(await player.CallAsync("claimQuestReward", Claim(set.uniqueId)));
    }

    /// <summary>
    /// Each key here is signed with the right secret, so the refusal has to come from comparing it
    /// with the player's own set of today.
    /// </summary>
    [Fact]
    public async Task A_signed_id_that_is_not_the_players_set_of_today_is_invalid()
    {
        var player = await PlayerAsync();
        var other = await PlayerAsync();
        var othersSet = await FetchAsync(other);
        var tomorrow = DailyQuests.For(player.UserId, s_Start.AddDays(1), Options).UniqueId;

        foreach (var key in new[] { othersSet.uniqueId, tomorrow, "q20260321ffffffffff", "made-up" })
            AssertRefused(await player.CallAsync("claimQuestReward", Claim(key)), QuestCommands.KeyInvalid);

        // Both accounts are checked, since a claim on someone else's set must pay neither the
        // sender nor the set's owner.
        Assert.Equal((DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch), await BoostsAsync(player.UserId));
        Assert.Equal((DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch), await BoostsAsync(other.UserId));
        // The other player's own claim is untouched by the attempt.
        AssertOk(await other.CallAsync("claimQuestReward", Claim(othersSet.uniqueId)));
    }

    /// <summary>
    /// The rows cover a missing, numeric or empty key, a missing or null signature, and a payload
    /// that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"sign\":\"abc\"}")]
    [InlineData("{\"uniqueKey\":42,\"sign\":\"abc\"}")]
    [InlineData("{\"uniqueKey\":\"\",\"sign\":\"abc\"}")]
    [InlineData("{\"uniqueKey\":\"q1\"}")]
    [InlineData("{\"uniqueKey\":\"q1\",\"sign\":null}")]
    [InlineData("\"q1\"")]
    public async Task A_claim_without_its_texts_is_a_bad_request(string payload)
    {
        var player = await PlayerAsync();
        AssertRefused(await player.CallRawAsync("[\"claimQuestReward\"," + payload + "]"), LobbyReply.BadRequest);
        // This key is signed correctly but has 65 characters, so its length is what gets it
        // refused.
        AssertRefused(await player.CallAsync("claimQuestReward", Claim(new string('q', 65))), LobbyReply.BadRequest);
        Assert.Equal((DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch), await BoostsAsync(player.UserId));
    }

    /// <summary>
    /// Both servers share a database, a clock and a signing secret. A claim paid by one must be
    /// known to the other, so it cannot be remembered in a server's memory alone.
    /// </summary>
    [Fact]
    public async Task Two_lobbies_on_one_database_answer_the_same_set_and_pay_it_once()
    {
        var second = await StartServerAsync(clock: m_Clock, dataDir: Server.DataDir);
        var player = await PlayerAsync();
        var there = await TwinAsync(player, second);

        var here = await player.CallAsync("fetchQuests", new { dummy = true });
        // Compares the whole text, remaining seconds included, which can match only because the
        // shared clock stands still between the two calls.
        Assert.Equal(here.GetRawText(), (await there.CallAsync("fetchQuests", new { dummy = true })).GetRawText());

        var key = here.GetProperty("uniqueId").GetString()!;
        AssertOk(await there.CallAsync("claimQuestReward", Claim(key)));
        AssertRefused(await player.CallAsync("claimQuestReward", Claim(key)), QuestCommands.AlreadyGot);
    }
}
