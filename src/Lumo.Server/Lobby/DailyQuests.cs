using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lumo.Protocol;

namespace Lumo.Server.Lobby;

/// <summary>One player's quest set of one day in Iran time.</summary>
public sealed record DailyQuestSet(string UniqueId, DateOnly Day, DateTimeOffset Ends,
    IReadOnlyList<Models.QuestDataUnit> Quests, Models.BoostQuestReward Reward)
{
    /// <summary>The set as "fetchQuests" answers it at <paramref name="now"/>: valid until the day ends, at least one second.</summary>
    public Models.QuestModel ToModel(DateTimeOffset now) => new()
    {
        uniqueId = UniqueId,
        secondsRemaining = (int)Math.Clamp(Math.Ceiling((Ends - now).TotalSeconds), 1, TimeSpan.SecondsPerDay),
        questUnits = Quests.Select(q => new Models.QuestDataUnit { questType = q.questType, amount = q.amount, coins = q.coins }).ToArray(),
        ultimateReward = new Models.BoostQuestReward { boostType = Reward.boostType, hours = Reward.hours },
    };
}

/// <summary>
/// Composes the daily quest sets. A set follows from the player's id and the day alone (through a
/// SHA-256 seed), so every lobby process answers the same set and a claim needs no stored set.
/// The day runs from midnight to midnight in Iran time, a fixed UTC+3:30.
/// </summary>
public static class DailyQuests
{
    public static readonly TimeSpan IranOffset = new(3, 30, 0);

    /// <summary>Targets (fewest, most) and coins per counted step of each kind of quest.</summary>
    private static readonly Dictionary<QuestType, (int Min, int Max, int CoinsEach)> s_Kinds = new()
    {
        [QuestType.WatchVideo] = (1, 3, 30),
        [QuestType.PlayEasyOnlineGame] = (2, 5, 20),
        [QuestType.PlayRegularOnlineGames] = (1, 3, 40),
        [QuestType.PlayHardOnlineGames] = (1, 2, 60),
        [QuestType.WinEasyOnlineGame] = (1, 3, 40),
        [QuestType.WinRegularOnlineGame] = (1, 2, 70),
        [QuestType.WinHardOnlineGame] = (1, 1, 120),
        [QuestType.WinSuccessive] = (2, 3, 60),
        [QuestType.PlayOfflineLevels] = (3, 10, 10),
        [QuestType.OpenGameAt14] = (1, 1, 50),
        [QuestType.OpenGameAt13] = (1, 1, 50),
        [QuestType.OpenGameAt20] = (1, 1, 50),
        [QuestType.OpenGameAt21] = (1, 1, 50),
        [QuestType.PlayGroupGameQuest] = (1, 3, 40),
        [QuestType.WinGroupGameQuest] = (1, 1, 100),
    };

    /// <summary>The fewest and most a quest of this kind asks for, and the coins it pays per step.</summary>
    public static (int Min, int Max, int CoinsEach) Bounds(QuestType type) => s_Kinds[type];

    /// <summary>The Iran calendar day that <paramref name="utc"/> falls on.</summary>
    public static DateOnly IranDay(DateTimeOffset utc) => DateOnly.FromDateTime(utc.ToOffset(IranOffset).DateTime);

    /// <summary>The moment <paramref name="day"/> ends in Iran time.</summary>
    public static DateTimeOffset DayEnd(DateOnly day) => new(day.AddDays(1).ToDateTime(TimeOnly.MinValue), IranOffset);

    /// <summary>The set of <paramref name="userId"/> on the day <paramref name="utc"/> falls on in Iran.</summary>
    public static DailyQuestSet For(string userId, DateTimeOffset utc, QuestsOptions options) => For(userId, IranDay(utc), options);

    public static DailyQuestSet For(string userId, DateOnly day, QuestsOptions options)
    {
        ArgumentNullException.ThrowIfNull(userId);
        var dayText = day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        var seed = SHA256.HashData(Encoding.UTF8.GetBytes(userId + "\n" + dayText));
        var random = new SplitMix(BinaryPrimitives.ReadUInt64LittleEndian(seed));

        // Distinct kinds, in drawn order: the first steps of a shuffle of all fifteen.
        var kinds = Enum.GetValues<QuestType>();
        var count = options.MinQuests + random.Below(options.MaxQuests - options.MinQuests + 1);
        var quests = new List<Models.QuestDataUnit>(count);
        for (var i = 0; i < count; i++)
        {
            var j = i + random.Below(kinds.Length - i);
            (kinds[i], kinds[j]) = (kinds[j], kinds[i]);
            var (min, max, coinsEach) = s_Kinds[kinds[i]];
            var amount = min + random.Below(max - min + 1);
            quests.Add(new Models.QuestDataUnit { questType = kinds[i], amount = amount, coins = amount * coinsEach });
        }
        var reward = new Models.BoostQuestReward
        {
            boostType = random.Below(2) == 0 ? BoostType.Trophy : BoostType.Shield,
            hours = options.RewardHours[random.Below(options.RewardHours.Count)],
        };
        // The day and a piece of the seed: unique per player and day, and never the same text for two days.
        var uniqueId = "q" + dayText + Convert.ToHexStringLower(seed, 8, 5);
        return new DailyQuestSet(uniqueId, day, DayEnd(day), quests, reward);
    }

    /// <summary>A small generator whose sequence is fixed by its seed on every platform and runtime.</summary>
    private struct SplitMix(ulong state)
    {
        private ulong m_State = state;

        /// <summary>A number from 0 to <paramref name="bound"/> − 1 (bound at least 1).</summary>
        public int Below(int bound)
        {
            m_State += 0x9E3779B97F4A7C15UL;
            var z = m_State;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (int)(z % (ulong)bound);
        }
    }
}
