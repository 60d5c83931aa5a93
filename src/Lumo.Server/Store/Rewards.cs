using Lumo.Protocol;

namespace Lumo.Server.Store;

/// <summary>
/// What a pending reward hands its owner. Coins and the avatar are granted on the device when the
/// player opens the reward; a boost is applied on the server when its owner consumes the reward
/// (its timer reaches the device with the next login).
/// </summary>
public sealed record RewardGrant
{
    /// <summary>Who made it, for the operator's list: "season", "operator", "referral", "offer"...</summary>
    public required string Source { get; init; }

    /// <summary>Window title; null shows the game's default congratulations.</summary>
    public string? Title { get; init; }

    public string Text { get; init; } = "";

    /// <summary>Coins to add on the device; negative for a deduction.</summary>
    public int Coins { get; init; }

    /// <summary>Leaderboard place of a season reward (1 gold, 2 silver, 3 bronze).</summary>
    public int? Rank { get; init; }

    public int? AvatarIndex { get; init; }
    public BoostType? BoostType { get; init; }
    public int? BoostHours { get; init; }

    /// <summary>The special offer this reward delivers, if any.</summary>
    public string? OfferId { get; init; }

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Source)) throw new ArgumentException("A reward needs a source.", nameof(Source));
        ArgumentNullException.ThrowIfNull(Text);
        if (AvatarIndex is < 0) throw new ArgumentException("An avatar index cannot be negative.", nameof(AvatarIndex));
        if ((BoostType is null) != (BoostHours is null))
            throw new ArgumentException("A boost needs both its kind and its hours.", nameof(BoostHours));
        if (BoostHours is <= 0) throw new ArgumentException("A boost lasts at least one hour.", nameof(BoostHours));
        if (BoostType is { } kind && !Enum.IsDefined(kind)) throw new ArgumentException($"Unknown boost {kind}.", nameof(BoostType));
        if (Coins == 0 && AvatarIndex is null && BoostType is null && Rank is null && OfferId is null)
            throw new ArgumentException("A reward must grant something.", nameof(Coins));
    }
}

/// <summary>A reward as the store keeps it.</summary>
public sealed record StoredReward(string RewardId, string UserId, RewardGrant Grant, DateTimeOffset CreatedAt, DateTimeOffset? ConsumedAt)
{
    public bool Consumed => ConsumedAt is not null;

    /// <summary>The reward as the login reply lists it.</summary>
    public Models.Reward ToWire() => new()
    {
        reward_id = RewardId,
        user_id = UserId,
        title = Grant.Title,
        text = Grant.Text,
        coins = Grant.Coins,
        consumed = Consumed,
        rank = Grant.Rank,
        avatar_index = Grant.AvatarIndex,
        boostType = Grant.BoostType,
        boostHours = Grant.BoostHours,
        offerId = Grant.OfferId,
        offline = false,
    };
}

/// <summary>
/// Creates pending rewards. The lobby's other features (referral, offers) and the operator command
/// grant through this; a reward appears in its owner's next login reply until the owner consumes it.
/// </summary>
public interface IRewardGrants
{
    /// <summary>Adds a pending reward for <paramref name="userId"/>; null when there is no such account.</summary>
    Task<StoredReward?> GrantRewardAsync(string userId, RewardGrant grant, CancellationToken ct = default);
}

/// <summary>One player's place at the end of a season.</summary>
public sealed record SeasonPlace(int Place, string UserId, string Name, int AvatarIndex, long Trophy);

/// <summary>What a season's end did.</summary>
public sealed record SeasonRollover(int Season, IReadOnlyList<SeasonPlace> Winners, long TrophiesReset);

/// <summary>
/// How a season's end pays: how many of the top players it reaches, the trophy count every count
/// above it comes back to, and the reward of each place (null: none for that place).
/// </summary>
public sealed record SeasonRewards(int Places, long ResetTrophy, Func<int, SeasonPlace, RewardGrant?> Describe)
{
    /// <summary>Places 1 to 3 win a gold, silver and bronze medal.</summary>
    public const int MedalPlaces = 3;
}

/// <summary>A leaderboard row: the player as the tables show it.</summary>
public sealed record LeaderboardRow(string UserId, string Name, int AvatarIndex, long Trophy, int GoldMedals, int SilverMedals, int BronzeMedals);
