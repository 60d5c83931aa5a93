/*
 * Checks how RewardsStorage remembers consumed reward ids, both through its own calls and through
 * the JSON kept in SecurePrefs under REWARDS_STORAGE. Some tests store a record first and let
 * HaveConsumed load it; others add ids, call FlushAndRestart and read them back. Bad records and
 * missing ids are also checked through the log.
 */
using Lumo.Core;
using Lumo.Engine.Storage;
using Lumo.Game.Economy;
using Lumo.Game.Tests.Storage;

namespace Lumo.Game.Tests.Economy;

public sealed class RewardsStorageTests : StoreTestBase
{
    [Fact]
    public void Consumed_rewards_survive_a_restart_under_their_key()
    {
        Assert.False(RewardsStorage.HaveConsumed("Season_0"));

        RewardsStorage.AddToConsumedRewards("Season_0");
        RewardsStorage.AddToConsumedRewards("srv-42");
        FlushAndRestart();

        Assert.True(RewardsStorage.HaveConsumed("Season_0"));
        Assert.True(RewardsStorage.HaveConsumed("srv-42"));
        Assert.False(RewardsStorage.HaveConsumed("Season_1"));
        // Ids are case-sensitive.
        Assert.False(RewardsStorage.HaveConsumed("season_0"));
        // Pins the stored form: one member mapping each id to true, in the order added.
        Assert.Equal("{\"ConsumedRewards\":{\"Season_0\":true,\"srv-42\":true}}",
            SecurePrefs.GetString("REWARDS_STORAGE"));
    }

    [Fact]
    public void A_fresh_record_is_not_written_until_the_first_change()
    {
        Assert.False(RewardsStorage.HaveConsumed("x"));
        // The lookup above must not create the key by itself.
        Assert.False(SecurePrefs.HasKey("REWARDS_STORAGE"));
    }

    [Theory]
    [InlineData("{\"ConsumedRewards\":{\"a\":false,\"b\":true},\"Later\":7}", "b")]
    [InlineData("{\"ConsumedRewards\":{}}", null)]
    public void Stored_records_load_with_unknown_members_ignored_and_false_entries_not_consumed(string stored, string? consumed)
    {
        // The record has to be in place before the first lookup, which is what reads it.
        SecurePrefs.SetString("REWARDS_STORAGE", stored);

        // In the first row "a" is present but false, so presence alone does not count as consumed.
        Assert.False(RewardsStorage.HaveConsumed("a"));
        Assert.Equal(consumed != null, RewardsStorage.HaveConsumed("b"));
    }

    [Theory]
    [InlineData("not json", true)]
    [InlineData("{\"ConsumedRewards\":5}", true)]
    [InlineData("[true]", true)]
    [InlineData("{\"ConsumedRewards\":{\"a\":\"yes\"}}", true)]
    [InlineData("null", false)]
    [InlineData("{\"ConsumedRewards\":null}", false)]
    public void A_bad_record_starts_empty_and_is_replaced_at_the_next_save(string stored, bool parseError)
    {
        SecurePrefs.SetString("REWARDS_STORAGE", stored);
        using var log = new LogCapture();

        Assert.False(RewardsStorage.HaveConsumed("a"));
        // Compared both ways: the last two rows are valid JSON holding null, so they start empty
        // without this log line.
        Assert.Equal(parseError, log.Contains("Could not parse:" + stored + " to RewardsStorage.Data"));

        RewardsStorage.AddToConsumedRewards("a");
        FlushAndRestart();

        Assert.True(RewardsStorage.HaveConsumed("a"));
        // Nothing of the bad text is left; the record holds just the new id.
        Assert.Equal("{\"ConsumedRewards\":{\"a\":true}}", SecurePrefs.GetString("REWARDS_STORAGE"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_reward_without_an_id_is_refused_and_nothing_is_saved(string? rewardId)
    {
        using var log = new LogCapture();

        // Null is passed on purpose; the "!" merely quiets the compiler's nullable warning.
        RewardsStorage.AddToConsumedRewards(rewardId!);

        Assert.False(RewardsStorage.HaveConsumed(rewardId!));
        // The refusal must come before any save, so the key does not exist even with an empty
        // record.
        Assert.False(SecurePrefs.HasKey("REWARDS_STORAGE"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("[RewardsStorage]"));
    }
}
