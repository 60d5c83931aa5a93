using Lumo.Protocol;

namespace Lumo.Server.Bots;

/// <summary>
/// Makes the profiles of bots that fill empty seats: a common Persian first name or nickname, an
/// avatar, and trophies and a record that look like those of a player of the class.
/// </summary>
public static class BotRoster
{
    /// <summary>Bot user ids start with this; the store never issues such an id to an account.</summary>
    public const string IdPrefix = "bot-";

    public static readonly IReadOnlyList<string> Names =
    [
        "علی", "محمد", "رضا", "حسین", "مهدی", "امیر", "سارا", "مریم", "زهرا", "فاطمه",
        "نرگس", "نیلوفر", "پریسا", "الهام", "سپیده", "مینا", "آرش", "بهرام", "کاوه", "سامان",
        "پویا", "نیما", "امید", "حامد", "بابک", "فرهاد", "شیرین", "لیلا", "یاسمن", "هانیه",
        "ستاره", "مهسا", "کیان", "آرمان", "سینا", "پدرام", "رها", "ترانه", "ممد", "علیرضا",
        "شهاب", "بهار",
    ];

    /// <summary>Typical trophy ranges of the players of each duel class, and of the group game ("Group").</summary>
    private static readonly Dictionary<string, (int Min, int Max)> s_TrophyBands = new(StringComparer.Ordinal)
    {
        ["A"] = (0, 400),
        ["B"] = (300, 1200),
        ["C"] = (1000, 3000),
        ["Group"] = (100, 1500),
    };

    public static bool IsBotId(string userId) => userId.StartsWith(IdPrefix, StringComparison.Ordinal);

    /// <summary>
    /// A bot's profile for the class. With <paramref name="nearTrophy"/> (the human opponent's count)
    /// its trophies lie within about a fifth of it; otherwise within the class's usual range.
    /// </summary>
    public static PlayerProfile Create(string classKey, Random random, int avatarCount = 12, long? nearTrophy = null)
    {
        var (min, max) = s_TrophyBands.GetValueOrDefault(classKey, s_TrophyBands["B"]);
        long trophy = nearTrophy is { } near && near >= 0
            ? Math.Max(0, near + (long)((random.NextDouble() - 0.5) * 0.4 * Math.Max(50, near)))
            : random.Next(min, max + 1);
        var played = (int)Math.Min(2000, 5 + trophy / 6 + random.Next(0, 40));
        var wins = (int)(played * (0.35 + random.NextDouble() * 0.25));
        var draws = (int)(played * random.NextDouble() * 0.08);
        return new PlayerProfile
        {
            user_id = IdPrefix + Convert.ToHexStringLower(RandomBytes(random, 8)),
            name = Names[random.Next(Names.Count)],
            avatarIndex = random.Next(Math.Max(1, avatarCount)),
            trophy = trophy,
            wins = wins,
            draws = draws,
            losts = Math.Max(0, played - wins - draws),
            state = new PlayerStateInfo { chat_packs = [0] },
            haveShieldBoost = false,
            haveTrophyBoost = false,
        };
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
