/*
 * Tests DailyQuests.For directly, without a server: a set depends on the player, the day and the
 * options, and the day is given either as a date or as a UTC instant. The wider tests collect sets
 * over many days and players and then judge the whole sample. Because a set is fixed by its
 * inputs, these samples come out the same on each run.
 */
using Lumo.Protocol;
using Lumo.Server.Lobby;

namespace Lumo.Server.Tests.Lobby;

/// <summary>How the day's quest sets are composed and when a day ends.</summary>
public sealed class DailyQuestsTests
{
    private static readonly QuestsOptions s_Options = new() { MinQuests = 5, MaxQuests = 7, RewardHours = [6, 12, 24] };

    /// <summary>
    /// Iran time is UTC+03:30 here, in July too, so its midnight falls at 20:30 UTC. At 00:00 UTC
    /// it is 03:30, which leaves 20.5 hours or 73,800 seconds; at 23:00 UTC it is 02:30 of the next
    /// day, which leaves 77,400. Half a second left counts as 1.
    /// </summary>
    public static TheoryData<string, DateTimeOffset, DateOnly, int> DayCases => new()
    {
        // case, UTC instant, Iran day, seconds left in it
        { "last second of a day", new(2026, 3, 21, 20, 29, 59, TimeSpan.Zero), new(2026, 3, 21), 1 },
        { "the next midnight", new(2026, 3, 21, 20, 30, 0, TimeSpan.Zero), new(2026, 3, 22), 86_400 },
        { "half a second before midnight", new DateTimeOffset(2026, 3, 21, 20, 29, 59, TimeSpan.Zero).AddMilliseconds(500), new(2026, 3, 21), 1 },
        { "UTC midnight is Iran morning", new(2026, 3, 21, 0, 0, 0, TimeSpan.Zero), new(2026, 3, 21), 73_800 },
        { "late UTC evening is the next Iran day", new(2026, 12, 31, 23, 0, 0, TimeSpan.Zero), new(2027, 1, 1), 77_400 },
        { "no daylight saving in summer", new(2026, 7, 1, 20, 30, 0, TimeSpan.Zero), new(2026, 7, 2), 86_400 },
    };

    [Theory]
    [MemberData(nameof(DayCases))]
    public void The_day_and_its_remaining_seconds_follow_Iran_time(string why, DateTimeOffset utc, DateOnly day, int secondsLeft)
    {
        var set = DailyQuests.For("player-1", utc, s_Options);
        Assert.Equal((why, day, secondsLeft), (why, set.Day, set.ToModel(utc).secondsRemaining));
        // The invariant culture keeps the Gregorian date, as in "q20260322"; a current culture
        // with another calendar would format other digits.
        Assert.StartsWith("q" + day.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture), set.UniqueId, StringComparison.Ordinal);
    }

    [Fact]
    public void A_set_holds_five_to_seven_distinct_quests_with_targets_and_coins_of_their_kind()
    {
        var counts = new HashSet<int>();
        var kinds = new HashSet<QuestType>();
        var boosts = new HashSet<(BoostType, int)>();
        var start = new DateOnly(2026, 1, 1);
        for (var d = 0; d < 60; d++)
        {
            foreach (var user in new[] { "alpha", "beta", "gamma" })
            {
                var set = DailyQuests.For(user, start.AddDays(d), s_Options);
                counts.Add(set.Quests.Count);
                Assert.InRange(set.Quests.Count, 5, 7);
                // No kind of quest may occur twice in a set.
                Assert.Equal(set.Quests.Count, set.Quests.Select(q => q.questType).Distinct().Count());
                foreach (var quest in set.Quests)
                {
                    Assert.True(Enum.IsDefined(quest.questType), quest.questType.ToString());
                    // Both bounds are inclusive, and the coins must be the amount times the rate
                    // of that kind.
                    var (min, max, coinsEach) = DailyQuests.Bounds(quest.questType);
                    Assert.InRange(quest.amount, min, max);
                    Assert.Equal(quest.amount * coinsEach, quest.coins);
                    kinds.Add(quest.questType);
                }
                Assert.Contains(set.Reward.hours, s_Options.RewardHours);
                boosts.Add((set.Reward.boostType, set.Reward.hours));
            }
        }
        // Over many days every size, every kind and every boost turns up.
        Assert.Equal([5, 6, 7], counts.Order());
        Assert.Equal(Enum.GetValues<QuestType>(), kinds.Order());
        // Six pairs of boost and length, from the three lengths in s_Options.
        Assert.Equal(6, boosts.Count);
    }

    [Fact]
    public void A_set_is_fixed_by_player_and_day_and_differs_between_them()
    {
        var day = new DateOnly(2026, 5, 10);
        var once = DailyQuests.For("player-1", day, s_Options);
        // 18:00 UTC is 21:30 in Iran, still 10 May, so the instant has to give the same set as the
        // plain date.
        var again = DailyQuests.For("player-1", new DateTimeOffset(2026, 5, 10, 18, 0, 0, TimeSpan.Zero), s_Options);
        Assert.Equal(Describe(once), Describe(again));
        Assert.Equal(once.UniqueId, again.UniqueId);

        var ids = new HashSet<string>(StringComparer.Ordinal);
        var contents = new HashSet<string>(StringComparer.Ordinal);
        for (var d = 0; d < 20; d++)
        {
            foreach (var user in new[] { "player-1", "player-2", "player-3" })
            {
                var set = DailyQuests.For(user, day.AddDays(d), s_Options);
                // Add returns false for an id already seen, so this fails as soon as two players
                // or two days share one.
                Assert.True(ids.Add(set.UniqueId), set.UniqueId);
                contents.Add(Describe(set));
            }
        }
        // Sixty sets: nearly all differ in their quests (a repeat or two by chance at most).
        Assert.True(contents.Count >= 55, $"{contents.Count} different sets");
    }

    [Fact]
    public void The_configured_bounds_and_boost_lengths_are_kept()
    {
        // Equal bounds fix the size at 15. As kinds do not repeat within a set, it must then hold
        // each QuestType once, and the single reward length leaves no other choice.
        var options = new QuestsOptions { MinQuests = 15, MaxQuests = 15, RewardHours = [48] };
        var set = DailyQuests.For("player-1", new DateOnly(2026, 2, 2), options);
        Assert.Equal(Enum.GetValues<QuestType>(), set.Quests.Select(q => q.questType).Order());
        Assert.Equal(48, set.Reward.hours);
    }

    /// <summary>
    /// Keeps the order of the quests, so equal texts mean the same quests in the same order. The id
    /// and the day are left out, as they would make every set look different.
    /// </summary>
    private static string Describe(DailyQuestSet set) =>
        string.Join(";", set.Quests.Select(q => $"{q.questType}:{q.amount}:{q.coins}")) + $"|{set.Reward.boostType}:{set.Reward.hours}";
}
