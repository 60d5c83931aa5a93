/*
 * Checks the referral codes that accounts hold and what happens when a player enters one.
 * EnterAsync passes a code to SubmitReferralAsync with fixed rewards for both sides, and
 * ReferrerAsync makes an account whose code can be entered. An applied entry raises the referrer's
 * count, pays both players through pending rewards and uses up the entering account and its
 * device. The tests check outcome, count and rewards together, first for one entry at a time and
 * then for entries that race for the last places or for one device.
 */
using Lumo.Server.Store;

namespace Lumo.Server.Tests.Store;

/// <summary>Referral codes and their use, on every store.</summary>
public abstract partial class GameStoreBehaviour
{
    /// <summary>SQL that takes a database back to before referral codes (schema version 6), for upgrade tests.</summary>
    protected const string UndoReferralsSql = UndoMarketSql +
        "DROP TABLE referrals; DROP INDEX accounts_referral_code; ALTER TABLE accounts DROP COLUMN referral_code; " +
        "ALTER TABLE accounts DROP COLUMN referral_count; DELETE FROM schema_version WHERE version >= 6; ";

    [Fact]
    public async Task Every_account_gets_one_unique_lower_case_code_that_stays()
    {
        var codes = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            var a = await Store.CreateAccountAsync();
            var first = await Store.GetReferralAsync(a.UserId);
            Assert.NotNull(first);
            Assert.Equal(0, first.Count);
            Assert.True(first.Code.Length >= ReferralCodes.MinLength);
            Assert.Equal(first.Code.ToLowerInvariant(), first.Code);
            // A second read must give an equal result, so the code is kept and not made anew at
            // each call.
            Assert.Equal(first, await Store.GetReferralAsync(a.UserId));
            Assert.True(codes.Add(first.Code), $"code {first.Code} given twice");
        }
        Assert.Null(await Store.GetReferralAsync("no-such-user"));
    }

    /// <summary>
    /// The two rewards differ in coins, 300 for the player who enters the code and 700 for its
    /// owner, so a swapped payment would show.
    /// </summary>
    private static readonly RewardGrant s_Joined = new() { Source = "referral", Text = "welcome", Coins = 300 };
    private static readonly RewardGrant s_Referred = new() { Source = "referral", Text = "thanks", Coins = 700 };

    /// <summary>
    /// The limit is passed with each call: max is how many entries the code's owner may have
    /// counted before LimitReached is answered.
    /// </summary>
    private Task<ReferralResult> EnterAsync(string userId, string deviceId, string code, int max)
        => Store.SubmitReferralAsync(userId, deviceId, code, max, s_Joined, s_Referred);

    private async Task<(string UserId, string Code)> ReferrerAsync()
    {
        var a = await Store.CreateAccountAsync();
        return (a.UserId, (await Store.GetReferralAsync(a.UserId))!.Code);
    }

    /// <summary>
    /// Situations set up before the entry under test. They are kept apart from the outcomes because
    /// two of them, a used account and a used device, lead to the same answer.
    /// </summary>
    public enum ReferralCase { Applied, UnknownCode, OwnCode, AccountEnteredBefore, DeviceUsedBefore, ReferrerFull, UnknownUser }

    [Theory]
    [InlineData(ReferralCase.Applied, ReferralOutcome.Applied)]
    [InlineData(ReferralCase.UnknownCode, ReferralOutcome.InvalidCode)]
    [InlineData(ReferralCase.OwnCode, ReferralOutcome.OwnCode)]
    [InlineData(ReferralCase.AccountEnteredBefore, ReferralOutcome.DeviceRegistered)]
    [InlineData(ReferralCase.DeviceUsedBefore, ReferralOutcome.DeviceRegistered)]
    [InlineData(ReferralCase.ReferrerFull, ReferralOutcome.LimitReached)]
    [InlineData(ReferralCase.UnknownUser, ReferralOutcome.UnknownUser)]
    public async Task Entering_a_code_is_refused_for_each_reason_and_then_changes_nothing(ReferralCase situation, ReferralOutcome expected)
    {
        const int max = 2;
        var (referrer, code) = await ReferrerAsync();
        // A second referrer takes the preparatory entries, so they use up an account or a device
        // without touching the count of the referrer under test.
        var other = await ReferrerAsync();
        var player = (await Store.CreateAccountAsync()).UserId;
        var device = "device-" + player;
        var countBefore = 0;
        switch (situation)
        {
            case ReferralCase.UnknownCode: code = "zzzzzzzz"; break;
            case ReferralCase.OwnCode: player = referrer; break;
            case ReferralCase.AccountEnteredBefore:
                // The earlier entry uses another device, so the refusal can only come from the
                // account.
                Assert.Equal(ReferralOutcome.Applied, (await EnterAsync(player, "first-device", other.Code, max)).Outcome);
                break;
            case ReferralCase.DeviceUsedBefore:
                // Here a different account uses the same device, so the refusal can only come from
                // the device.
                var earlier = (await Store.CreateAccountAsync()).UserId;
                Assert.Equal(ReferralOutcome.Applied, (await EnterAsync(earlier, device, other.Code, max)).Outcome);
                break;
            case ReferralCase.ReferrerFull:
                // Each filler has its own account and device, so these entries all count, and the
                // referrer reaches its limit of 2.
                for (var i = 0; i < max; i++)
                {
                    var filler = (await Store.CreateAccountAsync()).UserId;
                    Assert.Equal(ReferralOutcome.Applied, (await EnterAsync(filler, "d-" + filler, code, max)).Outcome);
                }
                // The later checks compare with this number, since a refused entry must leave the
                // two earlier ones in place.
                countBefore = max;
                break;
            case ReferralCase.UnknownUser: player = "no-such-user"; break;
        }

        var result = await EnterAsync(player, device, code, max);

        Assert.Equal(expected, result.Outcome);
        // Read for the first referrer even when the player's id was replaced, because it is this
        // account's count that must or must not grow.
        var after = await Store.GetReferralAsync(referrer);
        if (expected == ReferralOutcome.Applied)
        {
            Assert.Equal((referrer, 1), (result.ReferrerId, result.ReferrerCount));
            Assert.Equal(1, after!.Count);
            // Both are paid: the new player's reward is the one answered, the referrer's waits for its next login.
            var mine = Assert.Single(await Store.ListRewardsAsync(player));
            // The player's pending reward must be the very one returned in the result, matched by
            // its id.
            Assert.Equal((mine.RewardId, 300), (result.PlayerReward!.RewardId, mine.Grant.Coins));
            Assert.Equal(700, Assert.Single(await Store.ListRewardsAsync(referrer)).Grant.Coins);
            // Once applied, the account and its device are done.
            Assert.Equal(ReferralOutcome.DeviceRegistered, (await EnterAsync(player, "another-device", other.Code, max)).Outcome);
        }
        else
        {
            Assert.Null(result.ReferrerId);
            Assert.Equal(countBefore, after!.Count);
            // Each applied entry left the referrer one pending reward, so the number of rewards
            // must equal the count: 2 when full, otherwise 0.
            Assert.Equal(countBefore, (await Store.ListRewardsAsync(referrer)).Count);
            // These three are left out because an unknown user has no account to check, the player
            // with its own code is the referrer checked above, and an account that entered before
            // rightly holds the reward of that first entry.
            if (situation != ReferralCase.UnknownUser && situation != ReferralCase.OwnCode && situation != ReferralCase.AccountEnteredBefore)
                Assert.Empty(await Store.ListRewardsAsync(player));
        }
    }

    [Fact]
    public async Task Players_entering_the_same_code_at_once_fill_its_places_and_no_more()
    {
        const int max = 5;
        var (referrer, code) = await ReferrerAsync();
        var players = new List<string>();
        // Twelve players compete for five places, so five are applied and seven must be told
        // LimitReached.
        for (var i = 0; i < 12; i++) players.Add((await Store.CreateAccountAsync()).UserId);

        var results = await Task.WhenAll(players.Select(p => EnterAsync(p, "d-" + p, code, max)));

        Assert.Equal(max, results.Count(r => r.Outcome == ReferralOutcome.Applied));
        Assert.All(results, r => Assert.Contains(r.Outcome, new[] { ReferralOutcome.Applied, ReferralOutcome.LimitReached }));
        Assert.Equal(max, (await Store.GetReferralAsync(referrer))!.Count);
        // The referrer's rewards are counted as well as its places, since an entry over the limit
        // could be paid without being counted.
        Assert.Equal(max, (await Store.ListRewardsAsync(referrer)).Count);
    }

    [Fact]
    public async Task One_device_entering_a_code_from_two_accounts_at_once_is_counted_once()
    {
        var (referrer, code) = await ReferrerAsync();
        var a = (await Store.CreateAccountAsync()).UserId;
        var b = (await Store.CreateAccountAsync()).UserId;

        // The limit of 5 leaves room for both, so only the shared device can stop the second
        // entry. Which account wins is open, so the outcomes are counted and not matched to a
        // player.
        var results = await Task.WhenAll(EnterAsync(a, "shared", code, 5), EnterAsync(b, "shared", code, 5));

        Assert.Equal(1, results.Count(r => r.Outcome == ReferralOutcome.Applied));
        Assert.Equal(1, results.Count(r => r.Outcome == ReferralOutcome.DeviceRegistered));
        Assert.Equal(1, (await Store.GetReferralAsync(referrer))!.Count);
    }
}
