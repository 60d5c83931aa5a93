using System.Text.Json;
using Lumo.Engine;
using Lumo.Engine.Storage;
using Lumo.Game.Common;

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
        public Dictionary<string, bool> ConsumedRewards { get; set; } = new(StringComparer.Ordinal);
    }

    private static Data? s_Data;

    static RewardsStorage() => ProcessState.Register(() => s_Data = null);

    private static Data Record
    {
        get
        {
            if (s_Data == null)
            {
                if (!SecurePrefs.IsInitialized()) SecurePrefs.Init();
                Init();
            }
            return s_Data!;
        }
    }

    /// <summary>Loads the record once; a missing or unreadable record starts with nothing consumed.</summary>
    public static void Init()
    {
        if (s_Data != null) return;
        var loaded = Load();
        if (loaded != null)
        {
            // An explicit null map in the stored text would otherwise break every lookup.
            loaded.ConsumedRewards = loaded.ConsumedRewards == null
                ? new Dictionary<string, bool>(StringComparer.Ordinal)
                : new Dictionary<string, bool>(loaded.ConsumedRewards, StringComparer.Ordinal);
        }
        s_Data = loaded ?? new Data();
    }

    public static bool HaveConsumed(string rewardId) =>
        rewardId != null && Record.ConsumedRewards.TryGetValue(rewardId, out var consumed) && consumed;

    /// <summary>Records the reward as consumed and saves the record.</summary>
    public static void AddToConsumedRewards(string rewardId)
    {
        if (string.IsNullOrEmpty(rewardId))
        {
            Log.Error("[RewardsStorage] A reward without an id cannot be recorded as consumed");
            return;
        }
        if (HaveConsumed(rewardId)) return;
        Record.ConsumedRewards[rewardId] = true;
        Save();
    }

    private static void Save() => SecurePrefs.SetString(STORAGE_KEY, JsonSerializer.Serialize(Record));

    private static Data? Load()
    {
        var text = SecurePrefs.GetString(STORAGE_KEY, "");
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<Data>(text);
        }
        catch (JsonException ex)
        {
            Log.Error($"Could not parse:{text} to {typeof(Data).FullName}");
            Log.Exception(ex);
            return null;
        }
    }
}
