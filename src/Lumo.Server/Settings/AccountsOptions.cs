namespace Lumo.Server;

/// <summary>
/// Names, passwords, account recovery and the uploaded state (section "Accounts"). Read at start.
/// </summary>
public sealed class AccountsOptions
{
    public const string SectionName = "Accounts";

    /// <summary>Words no name may contain, compared the way names are (case, look-alike letters and invisible characters do not count).</summary>
    public List<string> BlockedNameWords { get; set; } = new();

    /// <summary>Coins a name change costs once the player has a name; the first name is free.</summary>
    public int NameChangePrice { get; set; } = 10000;

    /// <summary>Longest name in characters.</summary>
    public int MaxNameLength { get; set; } = 24;

    /// <summary>Shortest password the game lets a player choose.</summary>
    public int MinPasswordLength { get; set; } = 6;

    /// <summary>Longest password accepted (a bound on the work one request can ask for).</summary>
    public int MaxPasswordLength { get; set; } = 128;

    /// <summary>PBKDF2-SHA256 rounds of a new password hash; stored with the hash, so raising it leaves older hashes working.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Recovery attempts for one name at once, and earned back per hour.</summary>
    public int RecoverPerNameBurst { get; set; } = 5;
    public double RecoverPerNamePerHour { get; set; } = 12;

    /// <summary>Recovery attempts from one address at once, and earned back per hour.</summary>
    public int RecoverPerAddressBurst { get; set; } = 10;
    public double RecoverPerAddressPerHour { get; set; } = 30;

    /// <summary>Names and addresses the recovery limits track at most; beyond that, new ones share one allowance.</summary>
    public int RecoverTrackedKeys { get; set; } = 20_000;

    /// <summary>
    /// Largest uploaded state document, in bytes of its JSON text. A player who has saved every
    /// sub-level and found every extra word uploads about 240 KB; the Base64 of this bound still fits
    /// the transport's largest message.
    /// </summary>
    public int MaxStateBytes { get; set; } = 360_000;

    /// <summary>Avatars in the game's catalogue: "changeAvatar" takes an index below this.</summary>
    public int AvatarCount { get; set; } = 64;

    internal IEnumerable<string> Problems()
    {
        for (var i = 0; i < BlockedNameWords.Count; i++)
            if (Store.NameKey.Compact(BlockedNameWords[i] ?? "").Length == 0)
                yield return $"{SectionName}:BlockedNameWords:{i} has nothing visible in it.";
        if (NameChangePrice < 0) yield return $"{SectionName}:NameChangePrice must not be negative.";
        if (MaxNameLength < 4) yield return $"{SectionName}:MaxNameLength must be at least 4.";
        if (MinPasswordLength < 1 || MaxPasswordLength < MinPasswordLength)
            yield return $"{SectionName}:MinPasswordLength and {SectionName}:MaxPasswordLength need 1 <= MinPasswordLength <= MaxPasswordLength.";
        if (PasswordIterations < 1000) yield return $"{SectionName}:PasswordIterations must be at least 1000.";
        if (RecoverPerNameBurst < 1) yield return $"{SectionName}:RecoverPerNameBurst must be at least 1.";
        if (!double.IsFinite(RecoverPerNamePerHour) || RecoverPerNamePerHour <= 0)
            yield return $"{SectionName}:RecoverPerNamePerHour must be above 0.";
        if (RecoverPerAddressBurst < 1) yield return $"{SectionName}:RecoverPerAddressBurst must be at least 1.";
        if (!double.IsFinite(RecoverPerAddressPerHour) || RecoverPerAddressPerHour <= 0)
            yield return $"{SectionName}:RecoverPerAddressPerHour must be above 0.";
        if (RecoverTrackedKeys < 1) yield return $"{SectionName}:RecoverTrackedKeys must be at least 1.";
        if (MaxStateBytes < 1024) yield return $"{SectionName}:MaxStateBytes must be at least 1024.";
        if (AvatarCount < 1) yield return $"{SectionName}:AvatarCount must be at least 1.";
    }
}
