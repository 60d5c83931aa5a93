namespace Lumo.Protocol;

public static partial class Models
{
    /// <summary>
    /// A grant handed to the player: from the server with the login reply or a referral, or made on the device
    /// (the season-end reward, <see cref="offline"/>). JSON keys are the member names.
    /// </summary>
    public sealed class Reward
    {
        /// <summary>Window title; null shows the default congratulations.</summary>
        public string? title { get; set; }

        public string user_id { get; set => field = value ?? ""; } = "";

        /// <summary>Coins to add; negative for a deduction, 0 for none.</summary>
        public int coins { get; set; }

        /// <summary>As sent by the server; the client decides by its own consumed-reward store.</summary>
        public bool consumed { get; set; }

        public string text { get; set => field = value ?? ""; } = "";

        /// <summary>Leaderboard place of a medal reward (1 gold, 2 silver, 3 bronze).</summary>
        public int? rank { get; set; }

        public int? avatar_index { get; set; }
        public BoostType? boostType { get; set; }
        public int? boostHours { get; set; }

        /// <summary>Identity of the reward; the key of the consumed-reward store.</summary>
        public string reward_id { get; set => field = value ?? ""; } = "";

        /// <summary>The special offer this reward delivers, if any.</summary>
        public string? offerId { get; set; }

        /// <summary>Made on the device; never reported to the server.</summary>
        public bool offline { get; set; }
    }
}
