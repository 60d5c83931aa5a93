using Lumo.Core;

namespace Lumo.Game.Storage;

/// <summary>
/// Every extra word the player has found, and the reward meter they fill: each new word counts
/// towards the current level's threshold (5, 10, then 20 for every further level); a filled meter
/// queues one reward for that level, to be collected later, oldest first.
/// </summary>
public static class ExtraWordsStorage
{
    public const string STORAGE_KEY = "EXTRA_WORDS";

    public sealed class Data
    {
        /// <summary>Every extra word found so far (normalised), once each, in order of finding.</summary>
        public List<string> FoundWords = new();

        /// <summary>One entry per filled meter not yet collected: the level that was filled.</summary>
        public List<int> LevelsRewardReady = new();

        /// <summary>The meter level being filled, from 0.</summary>
        public int currentLevel;

        /// <summary>New words counted towards the current level (a copy of the live counter).</summary>
        public int currentCount;
    }

    /// <summary>The meter thresholds by level; levels past the table use its last entry.</summary>
    public static readonly safeInt[] LevelsMaxCount = { 5, 10, 20 };

    /// <summary>Raised after every counted word and every collected reward.</summary>
    public static event Action? OnUpdated;

#pragma warning disable IDE1006 // established name, kept as callers and notes know it
    private static safeInt currentCount;
#pragma warning restore IDE1006

    // The found words again, so that a lookup does not scan the list.
    private static readonly HashSet<string> s_FoundWords = new(StringComparer.Ordinal);

    private static readonly StoredRecord<Data> s_Record = new(STORAGE_KEY, () => new Data(), Adopt);

    private static void Adopt(Data data)
    {
        data.FoundWords ??= new();
        data.FoundWords.RemoveAll(word => word == null);
        data.LevelsRewardReady ??= new();
        s_FoundWords.Clear();
        s_FoundWords.UnionWith(data.FoundWords);
        currentCount = data.currentCount;
    }

    private static Data Record => s_Record.Data;

    public static int CurrentCount
    {
        get
        {
            _ = Record;
            return currentCount;
        }
    }

    /// <summary>Counts a new extra word; false (and nothing changes) when it was found before.</summary>
    public static bool SubmitWord(string word)
    {
        if (string.IsNullOrEmpty(word))
        {
            Log.Error("[ExtraWordsStorage] An empty word cannot be counted");
            return false;
        }
        var data = Record;
        if (!s_FoundWords.Add(word)) return false;
        data.FoundWords.Add(word);
        currentCount = currentCount + 1;
        int threshold = GetCurrentLevelMaxCount();
        if (currentCount >= threshold)
        {
            data.LevelsRewardReady.Add(data.currentLevel);
            data.currentLevel++;
            currentCount = currentCount - threshold;
        }
        Save();
        OnUpdated?.Invoke();
        return true;
    }

    /// <summary>The threshold of the current level.</summary>
    public static int GetCurrentLevelMaxCount()
    {
        var level = Math.Clamp(Record.currentLevel, 0, LevelsMaxCount.Length - 1);
        return LevelsMaxCount[level];
    }

    public static bool HaveReward() => Record.LevelsRewardReady.Count > 0;

    /// <summary>Takes the oldest queued reward; false when none is queued.</summary>
    public static bool ConsumeReward()
    {
        var data = Record;
        if (data.LevelsRewardReady.Count == 0) return false;
        data.LevelsRewardReady.RemoveAt(0);
        Save();
        OnUpdated?.Invoke();
        return true;
    }

    /// <summary>The record itself (uploaded by state sync). Callers read it; changes go through this store.</summary>
    public static Data GetData()
    {
        var data = Record;
        data.currentCount = currentCount;
        return data;
    }

    /// <summary>Replaces the record (a fresh one when none is given), takes its counter as the live one, and saves.</summary>
    public static void SetAndSave(Data? data) => s_Record.SetAndSave(data);

    /// <summary>Copies the live counter into the record and writes it.</summary>
    public static void Save()
    {
        Record.currentCount = currentCount;
        s_Record.Save();
    }
}
