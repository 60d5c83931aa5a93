namespace Lumo.Server.Store;

/// <summary>
/// The last state document a player's device uploaded (kept to restore the account on another
/// device), with the figures sent beside it.
/// </summary>
public sealed record PlayerStateUpload
{
    /// <summary>The state document as JSON text.</summary>
    public required string State { get; init; }
    public long Coins { get; init; }
    public string Store { get; init; } = "";
    public int AppVersion { get; init; }
    public string? PushId { get; init; }
    public DateTimeOffset UpdatedAt { get; init; }
}
