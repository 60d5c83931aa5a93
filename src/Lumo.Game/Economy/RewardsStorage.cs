using Lumo.Core;
using Lumo.Game.Storage;

namespace Lumo.Game.Economy;

/// <summary>
/// Which rewards this device has already granted, by reward id. A reward that is still listed by the
/// server after it was consumed here is never granted twice.
/// </summary>
public static class RewardsStorage
{
    public const string STORAGE_KEY = "REWARDS_STORAGE";

    public sealed class Data
    {
        /// <summary>Reward id → consumed; an id is consumed only when it maps to true.</summary>
        public Dictionary<string, bool> ConsumedRewards = new(StringComparer.Ordinal);
    }

    private static readonly StoredRecord<Data> s_Record = new(STORAGE_KEY, () => new Data(), Adopt);

    // A stored record whose map came back null would otherwise break every lookup.
    private static void Adopt(Data data) =>
        data.ConsumedRewards = data.ConsumedRewards == null
            ? new Dictionary<string, bool>(StringComparer.Ordinal)
            : new Dictionary<string, bool>(data.ConsumedRewards, StringComparer.Ordinal);

    /// <summary>Loads the record once (opening the encrypted store if needed); missing or unreadable starts empty.</summary>
    public static void Init() => _ = s_Record.Data;

    public static bool HaveConsumed(string rewardId) =>
        rewardId != null && s_Record.Data.ConsumedRewards.TryGetValue(rewardId, out var consumed) && consumed;

    /// <summary>Records the reward as consumed and saves the record.</summary>
    public static void AddToConsumedRewards(string rewardId)
    {
        if (string.IsNullOrEmpty(rewardId))
        {
            Log.Error("[RewardsStorage] A reward without an id cannot be recorded as consumed");
            return;
        }
        if (HaveConsumed(rewardId)) return;
        s_Record.Data.ConsumedRewards[rewardId] = true;
        s_Record.Save();
    }
}
