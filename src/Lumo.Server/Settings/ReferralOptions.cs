namespace Lumo.Server;

/// <summary>What entering a friend's referral code pays (section "Referral"). Read at start.</summary>
public sealed class ReferralOptions
{
    public const string SectionName = "Referral";

    /// <summary>Coins the player who enters a code receives.</summary>
    public int NewPlayerCoins { get; set; } = 500;

    /// <summary>Coins the code's holder receives for each player referred.</summary>
    public int ReferrerCoins { get; set; } = 500;

    /// <summary>Players one code may refer.</summary>
    public int MaxReferrals { get; set; } = 5;

    internal IEnumerable<string> Problems()
    {
        if (NewPlayerCoins < 1) yield return $"{SectionName}:NewPlayerCoins must be at least 1.";
        if (ReferrerCoins < 1) yield return $"{SectionName}:ReferrerCoins must be at least 1.";
        if (MaxReferrals < 1) yield return $"{SectionName}:MaxReferrals must be at least 1.";
    }
}
