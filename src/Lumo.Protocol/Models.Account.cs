/*
 * Holds the replies for account recovery and the two leaderboards, filled from JSON under the key
 * each attribute names. Setters of strings, arrays and nested objects turn null into an empty
 * value, and initialisers cover a missing key, so readers need no null checks on those members.
 * Numbers and flags stay 0 or false when their key is missing.
 */
using System.Text.Json.Serialization;

namespace Lumo.Protocol;

public static partial class Models
{
    /// <summary>The reply of "recoverLogin".</summary>
    public sealed class AccountRecoverResult
    {
        [JsonPropertyName("ok")]
        public bool ok { get; set; }

        /// <summary>
        /// Not null even when the reply has no data, so its presence does not show success; the
        /// user_id is then "" and the trophy count 0.
        /// </summary>
        [JsonPropertyName("data")]
        public Data data { get; set => field = value ?? new(); } = new();

        public sealed class Data
        {
            [JsonPropertyName("user_id")]
            public string user_id { get; set => field = value ?? ""; } = "";

            [JsonPropertyName("name")]
            public string name { get; set => field = value ?? ""; } = "";

            [JsonPropertyName("trophy")]
            public int trophy { get; set; }

            /// <summary>The stored state document.</summary>
            [JsonPropertyName("state")]
            public string state { get; set => field = value ?? ""; } = "";

            [JsonPropertyName("token")]
            public string token { get; set => field = value ?? ""; } = "";
        }
    }

    /// <summary>The reply of "leaderboard".</summary>
    public sealed class SeasonLeaderboardResp
    {
        /// <summary>
        /// The array itself is never null, but the setter does not check its entries.
        /// </summary>
        [JsonPropertyName("players")]
        public SeasonPlayer[] players { get; set => field = value ?? Array.Empty<SeasonPlayer>(); } = Array.Empty<SeasonPlayer>();

        /// <summary>The top of the finished season.</summary>
        [JsonPropertyName("lastSeason")]
        public SeasonPlayer[] lastSeason { get; set => field = value ?? Array.Empty<SeasonPlayer>(); } = Array.Empty<SeasonPlayer>();

        /// <summary>Milliseconds until the season ends.</summary>
        [JsonPropertyName("remainingMillis")]
        public ulong remainingMillis { get; set; }
    }

    /// <summary>
    /// Adds the avatar and trophy count to whatever PlayerBase carries.
    /// </summary>
    public sealed class SeasonPlayer : PlayerBase
    {
        [JsonPropertyName("avatarIndex")]
        public int avatarIndex { get; set; }

        [JsonPropertyName("trophy")]
        public int trophy { get; set; }
    }

    /// <summary>The reply of "medal_leaderboard".</summary>
    public sealed class HonorsLeaderboardResp
    {
        [JsonPropertyName("players")]
        public HonorPlayer[] players { get; set => field = value ?? Array.Empty<HonorPlayer>(); } = Array.Empty<HonorPlayer>();
    }

    /// <summary>
    /// Keeps the three medal counts apart, with no total or ranking worked out here; a missing
    /// count reads as 0.
    /// </summary>
    public sealed class HonorPlayer : PlayerBase
    {
        [JsonPropertyName("avatarIndex")]
        public int avatarIndex { get; set; }

        [JsonPropertyName("gold_medals")]
        public int gold_medals { get; set; }

        [JsonPropertyName("silver_medals")]
        public int silver_medals { get; set; }

        [JsonPropertyName("bronze_medals")]
        public int bronze_medals { get; set; }
    }
}
