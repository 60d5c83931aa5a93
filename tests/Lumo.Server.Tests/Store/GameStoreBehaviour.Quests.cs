/*
 * Checks that a quest set's final reward is applied at most once per player and set, and that the
 * claim and its boost go together. ClaimQuestRewardAsync records the claim and extends the boost,
 * HasClaimedQuestRewardAsync reads the record back, and the account's boost end times show what
 * was really applied. The tests cover repeated claims, claims after a reopen, concurrent claims
 * and bad arguments. Expected times are counted from s_Start, so the clock must not move during a
 * test.
 */
using Lumo.Protocol;
using Lumo.Server.Store;

namespace Lumo.Server.Tests.Store;

/// <summary>Claims of a quest set's final reward, on every store.</summary>
public abstract partial class GameStoreBehaviour
{
    /// <summary>SQL that takes a database back to before the quest claims (schema version 5), for upgrade tests.</summary>
    protected const string UndoQuestsSql = "DROP TABLE quest_claims; DELETE FROM schema_version WHERE version >= 5; ";

    [Fact]
    public async Task A_quest_reward_is_claimed_once_per_player_and_set_and_extends_its_boost()
    {
        var a = await Store.CreateAccountAsync();
        var b = await Store.CreateAccountAsync();
        Assert.Equal(s_Start.AddHours(3), await Store.ExtendBoostAsync(a.UserId, BoostType.Trophy, TimeSpan.FromHours(3)));

        // A running boost grows from its end; a shield that was not running starts now.
        Assert.Equal(QuestClaim.Claimed, await Store.ClaimQuestRewardAsync(a.UserId, "set-1", BoostType.Trophy, TimeSpan.FromHours(24)));
        Assert.Equal(QuestClaim.AlreadyClaimed, await Store.ClaimQuestRewardAsync(a.UserId, "set-1", BoostType.Trophy, TimeSpan.FromHours(24)));
        // The claim is keyed by player and set only, so asking for a different boost under set-1
        // is still refused.
        Assert.Equal(QuestClaim.AlreadyClaimed, await Store.ClaimQuestRewardAsync(a.UserId, "set-1", BoostType.Shield, TimeSpan.FromHours(6)));
        Assert.Equal(QuestClaim.Claimed, await Store.ClaimQuestRewardAsync(a.UserId, "set-2", BoostType.Shield, TimeSpan.FromHours(6)));
        // Another player's claim of the same set id is his own.
        Assert.Equal(QuestClaim.Claimed, await Store.ClaimQuestRewardAsync(b.UserId, "set-1", BoostType.Shield, TimeSpan.FromHours(12)));
        Assert.Equal(QuestClaim.UnknownUser, await Store.ClaimQuestRewardAsync("no-such-user", "set-1", BoostType.Trophy, TimeSpan.FromHours(1)));

        var accountA = (await Store.GetAccountAsync(a.UserId))!;
        // Trophy boost: 3 hours already running plus 24 claimed ends at 27. Shield: only set-2's 6
        // hours count, since the shield claim on set-1 was refused.
        Assert.Equal((s_Start.AddHours(27), s_Start.AddHours(6)), (accountA.TrophyBoostUntil, accountA.ShieldUntil));
        var accountB = (await Store.GetAccountAsync(b.UserId))!;
        // The Unix epoch is the end time of a boost that was never given.
        Assert.Equal((DateTimeOffset.UnixEpoch, s_Start.AddHours(12)), (accountB.TrophyBoostUntil, accountB.ShieldUntil));

        // Claims must outlive the open store, or a player could collect the same set again after a
        // restart.
        await ReopenAsync();
        Assert.True(await Store.HasClaimedQuestRewardAsync(a.UserId, "set-2"));
        Assert.True(await Store.HasClaimedQuestRewardAsync(b.UserId, "set-1"));
        Assert.False(await Store.HasClaimedQuestRewardAsync(b.UserId, "set-2"));
        Assert.Equal(QuestClaim.AlreadyClaimed, await Store.ClaimQuestRewardAsync(a.UserId, "set-2", BoostType.Shield, TimeSpan.FromHours(6)));
        Assert.Equal(s_Start.AddHours(6), (await Store.GetAccountAsync(a.UserId))!.ShieldUntil);
    }

    [Fact]
    public async Task Quest_reward_claims_racing_each_other_are_applied_once()
    {
        var a = await Store.CreateAccountAsync();

        // Task.Run puts the claims on the thread pool so that they can overlap even if a store
        // does its work synchronously.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            Task.Run(() => Store.ClaimQuestRewardAsync(a.UserId, "race-set", BoostType.Shield, TimeSpan.FromHours(12)))));

        Assert.Single(results, r => r == QuestClaim.Claimed);
        Assert.All(results.Where(r => r != QuestClaim.Claimed), r => Assert.Equal(QuestClaim.AlreadyClaimed, r));
        // Twelve hours, not a multiple of it: the losing claims must not extend the shield either.
        Assert.Equal(s_Start.AddHours(12), (await Store.GetAccountAsync(a.UserId))!.ShieldUntil);
    }

    [Fact]
    public async Task A_bad_quest_reward_claim_is_refused_and_changes_nothing()
    {
        var a = await Store.CreateAccountAsync();

        // ThrowsAsync accepts only the exact exception type, so the empty set id must raise
        // ArgumentException itself, while the negative length and the undefined boost type must
        // raise ArgumentOutOfRangeException.
        await Assert.ThrowsAsync<ArgumentException>(() => Store.ClaimQuestRewardAsync(a.UserId, "", BoostType.Trophy, TimeSpan.FromHours(1)));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() =>
            Store.ClaimQuestRewardAsync(a.UserId, "set", BoostType.Trophy, TimeSpan.FromHours(-1)));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() =>
            Store.ClaimQuestRewardAsync(a.UserId, "set", (BoostType)7, TimeSpan.FromHours(1)));

        // The refused calls must not use up the set id, or a later valid claim would be turned
        // away.
        Assert.False(await Store.HasClaimedQuestRewardAsync(a.UserId, "set"));
        var account = (await Store.GetAccountAsync(a.UserId))!;
        Assert.Equal((DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch), (account.TrophyBoostUntil, account.ShieldUntil));
    }
}
