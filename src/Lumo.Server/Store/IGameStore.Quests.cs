using Lumo.Protocol;

namespace Lumo.Server.Store;

/// <summary>How a claim of a quest set's final reward ended.</summary>
public enum QuestClaim
{
    /// <summary>Recorded, and the boost extended.</summary>
    Claimed,
    /// <summary>This player had claimed this set before; nothing changed.</summary>
    AlreadyClaimed,
    UnknownUser,
}

public partial interface IGameStore
{
    // ----- quests -----

    /// <summary>
    /// Records that the player took the final reward of the quest set <paramref name="setId"/> and
    /// extends the boost by <paramref name="duration"/> (from its current end while it runs, else
    /// from now), both in one transaction. A set is claimed once per player: every later claim,
    /// also one made at the same moment, is <see cref="QuestClaim.AlreadyClaimed"/> and changes nothing.
    /// </summary>
    Task<QuestClaim> ClaimQuestRewardAsync(string userId, string setId, BoostType boost, TimeSpan duration, CancellationToken ct = default);

    /// <summary>True when the player has claimed the final reward of <paramref name="setId"/>.</summary>
    Task<bool> HasClaimedQuestRewardAsync(string userId, string setId, CancellationToken ct = default);
}
