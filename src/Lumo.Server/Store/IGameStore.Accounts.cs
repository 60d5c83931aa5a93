namespace Lumo.Server.Store;

/// <summary>How a name change ended.</summary>
public enum NameChange
{
    Changed,
    /// <summary>Another account holds the name (as <see cref="NameKey"/> compares names).</summary>
    Taken,
    /// <summary>The change costs coins and the player's stored balance is smaller (or no state was uploaded yet).</summary>
    NotEnoughCoins,
    UnknownUser,
}

/// <summary>The optional contact details kept with a password.</summary>
public sealed record RecoveryContact(string? Email, string? Phone);

public partial interface IGameStore
{
    // ----- names, passwords and recovery -----

    /// <summary>
    /// Gives the account a name in one transaction: free while it has none, otherwise
    /// <paramref name="price"/> coins taken from the balance of its uploaded state. Nothing changes
    /// unless the result is <see cref="NameChange.Changed"/>; two changes at once are applied one
    /// after the other. <paramref name="name"/> must hold something visible (else <see cref="ArgumentException"/>).
    /// </summary>
    Task<NameChange> ChangeNameAsync(string userId, string name, long price, CancellationToken ct = default);

    /// <summary>
    /// Stores a password hash (made by the caller) with the contact details; a detail passed as null
    /// keeps the one stored. False for an unknown user.
    /// </summary>
    Task<bool> SetPasswordAsync(string userId, string passwordHash, string? email, string? phone, CancellationToken ct = default);

    /// <summary>The contact details stored with the password; null for an unknown user.</summary>
    Task<RecoveryContact?> GetRecoveryContactAsync(string userId, CancellationToken ct = default);
}
