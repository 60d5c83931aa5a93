namespace Lumo.Server.Store;

/// <summary>An account's own referral code and how many players have entered it.</summary>
public sealed record ReferralInfo(string Code, int Count);

/// <summary>How entering a referral code ended.</summary>
public enum ReferralOutcome
{
    Applied,
    /// <summary>No account holds the code.</summary>
    InvalidCode,
    /// <summary>The code is the player's own.</summary>
    OwnCode,
    /// <summary>The account or its device has entered a code already.</summary>
    DeviceRegistered,
    /// <summary>The code's holder has referred as many players as allowed.</summary>
    LimitReached,
    UnknownUser,
}

/// <summary>What entering a code did: when applied, the referrer, its new count and the new player's reward.</summary>
public sealed record ReferralResult(ReferralOutcome Outcome, string? ReferrerId = null, int ReferrerCount = 0, StoredReward? PlayerReward = null);

public partial interface IGameStore
{
    // ----- referral codes -----

    /// <summary>
    /// The account's referral code (given on first asking: unique, lower case, <see cref="ReferralCodes.Length"/>
    /// characters) and its count; null for an unknown user.
    /// </summary>
    Task<ReferralInfo?> GetReferralAsync(string userId, CancellationToken ct = default);

    /// <summary>
    /// Records that <paramref name="userId"/>, playing on <paramref name="deviceId"/>, entered
    /// <paramref name="code"/>, in one transaction: an account and a device enter one code ever, and
    /// a code counts at most <paramref name="maxReferrals"/> players. When applied, both players get a
    /// pending reward in the same transaction. Nothing changes unless the outcome is
    /// <see cref="ReferralOutcome.Applied"/>; two entries at once are applied one after the other.
    /// </summary>
    Task<ReferralResult> SubmitReferralAsync(string userId, string deviceId, string code, int maxReferrals,
        RewardGrant playerReward, RewardGrant referrerReward, CancellationToken ct = default);
}
