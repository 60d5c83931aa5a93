namespace Lumo.Server.Store;

/// <summary>A stored player account (everything but its token and password hashes).</summary>
public sealed record Account
{
    public required string UserId { get; init; }
    public string Name { get; init; } = "";
    public int AvatarIndex { get; init; }
    public long Trophy { get; init; }
    public long Wins { get; init; }
    public long Losts { get; init; }
    public long Draws { get; init; }
    public int GoldMedals { get; init; }
    public int SilverMedals { get; init; }
    public int BronzeMedals { get; init; }
    public bool HasPassword { get; init; }
    public bool Banned { get; init; }
    public DateTimeOffset CreatedAt { get; init; }
    public DateTimeOffset? LastLoginAt { get; init; }
    public int AppVersion { get; init; }
    public string Market { get; init; } = "";
    public IReadOnlyList<int> ChatPacks { get; init; } = [];
    /// <summary>End of the shield boost (in the past when none is running).</summary>
    public DateTimeOffset ShieldUntil { get; init; }
    /// <summary>End of the trophy boost (in the past when none is running).</summary>
    public DateTimeOffset TrophyBoostUntil { get; init; }

    public bool HasShieldBoost(DateTimeOffset now) => ShieldUntil > now;
    public bool HasTrophyBoost(DateTimeOffset now) => TrophyBoostUntil > now;
}

/// <summary>A freshly created account: its id and the only copy of its token.</summary>
public sealed record NewAccount(string UserId, string Token);
