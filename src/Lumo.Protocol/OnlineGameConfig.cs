using System.Text.Json.Serialization;

namespace Lumo.Protocol;

/// <summary>
/// The online-game configuration the lobby server sends at login: the duel classes ("A", "B", "C"),
/// the leaderboard figures and the four-player group game. A missing key leaves its member at zero
/// or empty; a null collection or section reads as empty.
/// </summary>
public sealed class OnlineGameConfig
{
    [JsonPropertyName("gameClasses")]
    public Dictionary<string, GameClassData> gameClasses { get; set => field = value ?? new(); } = new();

    [JsonPropertyName("leaderboardInfo")]
    public LeaderboardInfo leaderboardInfo { get; set => field = value ?? new(); } = new();

    [JsonPropertyName("groupGameData")]
    public GroupGameData groupGameData { get; set => field = value ?? new(); } = new();

    /// <summary>A duel class.</summary>
    public sealed class GameClassData
    {
        /// <summary>Coins a player pays to play.</summary>
        [JsonPropertyName("entranceCoins")]
        public uint entranceCoins { get; set; }

        /// <summary>Coins the winner receives.</summary>
        [JsonPropertyName("rewardCoins")]
        public uint rewardCoins { get; set; }

        /// <summary>Trophies won by the winner and lost by the loser.</summary>
        [JsonPropertyName("trophy")]
        public int trophy { get; set; }

        /// <summary>Match length in seconds.</summary>
        [JsonPropertyName("durationS")]
        public uint durationS { get; set; }

        /// <summary>Sent by the server; the client does not use it.</summary>
        [JsonPropertyName("letterCount")]
        public int letterCount { get; set; }

        /// <summary>Hints allowed per match.</summary>
        [JsonPropertyName("hintLimit")]
        public int hintLimit { get; set; }
    }

    public sealed class LeaderboardInfo
    {
        /// <summary>Season-end coin rewards by rank.</summary>
        [JsonPropertyName("rewardCoins")]
        public List<int> rewardCoins { get; set => field = value ?? new(); } = new();

        /// <summary>The trophy threshold quoted in the season rules.</summary>
        [JsonPropertyName("resetTrophy")]
        public int resetTrophy { get; set; }
    }

    /// <summary>The four-player group game.</summary>
    public sealed class GroupGameData
    {
        [JsonPropertyName("entranceCoins")]
        public int entranceCoins { get; set; }

        [JsonPropertyName("durationS")]
        public uint durationS { get; set; }

        [JsonPropertyName("hintLimit")]
        public int hintLimit { get; set; }

        /// <summary>Prizes by final place; index 0 is first place.</summary>
        [JsonPropertyName("rewards")]
        public RewardEntry[] rewards { get; set => field = value ?? Array.Empty<RewardEntry>(); } = Array.Empty<RewardEntry>();

        public sealed class RewardEntry
        {
            [JsonPropertyName("coin")]
            public int coin { get; set; }

            [JsonPropertyName("trophy")]
            public int trophy { get; set; }
        }
    }
}
