using System.Security.Cryptography;
using System.Text.Json;
using Lumo.Protocol;
using Microsoft.Extensions.Options;

namespace Lumo.Server;

/// <summary>
/// The configuration the lobby sends at login and puts in every match: the duel classes, the group
/// game and the leaderboard, as read at start, with the version tag the game compares.
/// </summary>
public sealed class OnlineConfigTables
{
    public OnlineConfigTables(IOptions<ClassesOptions> classes, IOptions<GroupOptions> group, IOptions<LeaderboardOptions> leaderboard)
        : this(classes.Value, group.Value, leaderboard.Value)
    {
    }

    public OnlineConfigTables(ClassesOptions classes, GroupOptions group, LeaderboardOptions leaderboard)
    {
        Classes = classes;
        Group = group;
        Leaderboard = leaderboard;
    }

    public ClassesOptions Classes { get; }
    public GroupOptions Group { get; }
    public LeaderboardOptions Leaderboard { get; }

    /// <summary>A fresh copy of the configuration (the caller may keep or change it).</summary>
    public OnlineGameConfig ToOnlineGameConfig() => new()
    {
        gameClasses = Classes.ToDictionary(kv => kv.Key, kv => new OnlineGameConfig.GameClassData
        {
            entranceCoins = kv.Value.EntranceCoins,
            rewardCoins = kv.Value.RewardCoins,
            trophy = kv.Value.Trophy,
            durationS = kv.Value.DurationS,
            letterCount = kv.Value.LetterCount,
            hintLimit = kv.Value.HintLimit,
        }),
        leaderboardInfo = new OnlineGameConfig.LeaderboardInfo
        {
            rewardCoins = Leaderboard.RewardCoins.ToList(),
            resetTrophy = Leaderboard.ResetTrophy,
        },
        groupGameData = new OnlineGameConfig.GroupGameData
        {
            entranceCoins = Group.EntranceCoins,
            durationS = Group.DurationS,
            hintLimit = Group.HintLimit,
            rewards = Group.Rewards.Select(r => new OnlineGameConfig.GroupGameData.RewardEntry { coin = r.Coin, trophy = r.Trophy }).ToArray(),
        },
    };

    /// <summary>The version tag of a configuration: a digest of its JSON form.</summary>
    public static string ConfigHash(OnlineGameConfig config)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(config);
        return Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];
    }
}
