using System.Globalization;
using Lumo.Core;

namespace Lumo.Game.Storage;

/// <summary>
/// Which offline sub-levels are completed, and for sub-levels in progress which target words were
/// found and which letters hints revealed. Sub-levels are named by their level key "{season}_{level}_{sub}"
/// with zero-based indices.
/// </summary>
public static class LevelsProgress
{
    public const string STORE_KEY = "Levels_Progress";

    public sealed class Data
    {
        /// <summary>Level keys of completed sub-levels, in order of first completion.</summary>
        public List<string> LevelsCompleted = new();

        /// <summary>Saved progress of sub-levels that were played, by level key.</summary>
        public Dictionary<string, LevelProgressData> SpecificLevelProgress = new();
    }

    public sealed class LevelProgressData
    {
        /// <summary>Target words found (normalised), in order of finding; the value is always true.</summary>
        public Dictionary<string, bool> WordsCompleted = new();

        /// <summary>For each word (normalised), the letter positions hints revealed, in reveal order.</summary>
        public Dictionary<string, List<int>> LettersHinted = new();

        public bool IsWordGussed(string word) => WordsCompleted.TryGetValue(word, out var found) && found;
    }

    // Completed keys, kept beside the list so completion checks do not scan it.
    private static readonly HashSet<string> s_Completed = new(StringComparer.Ordinal);

    private static readonly StoredRecord<Data> s_Record = new(STORE_KEY, () => new Data(), Repair);

    private static void Repair(Data data)
    {
        data.LevelsCompleted ??= new();
        data.LevelsCompleted.RemoveAll(key => key == null);
        data.SpecificLevelProgress ??= new();
        foreach (var (key, progress) in data.SpecificLevelProgress.ToList())
        {
            if (progress == null)
            {
                data.SpecificLevelProgress[key] = new LevelProgressData();
                continue;
            }
            progress.WordsCompleted ??= new();
            progress.LettersHinted ??= new();
        }
        s_Completed.Clear();
        s_Completed.UnionWith(data.LevelsCompleted);
    }

    public static string GetLevelString(int seasonindex, int seasonLevelIndex, int subLevelIndex) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", seasonindex, seasonLevelIndex, subLevelIndex);

    public static bool IsLevelCompleted(int seasonindex, int seasonLevelIndex, int subLevelIndex)
    {
        _ = s_Record.Data;
        return s_Completed.Contains(GetLevelString(seasonindex, seasonLevelIndex, subLevelIndex));
    }

    /// <summary>Records a first completion and saves; false (and nothing saved) when already completed.</summary>
    public static bool CompletedLevel(int seasonindex, int seasonLevelIndex, int subLevelIndex)
    {
        var data = s_Record.Data;
        var key = GetLevelString(seasonindex, seasonLevelIndex, subLevelIndex);
        if (!s_Completed.Add(key)) return false;
        data.LevelsCompleted.Add(key);
        Save();
        return true;
    }

    /// <summary>
    /// The sub-level's saved progress. An unplayed sub-level gets an empty entry, which is written
    /// with the next save rather than at once.
    /// </summary>
    public static LevelProgressData GetLevelProgress(int seasonindex, int seasonLevelIndex, int subLevelIndex)
    {
        var data = s_Record.Data;
        var key = GetLevelString(seasonindex, seasonLevelIndex, subLevelIndex);
        if (!data.SpecificLevelProgress.TryGetValue(key, out var progress) || progress == null)
        {
            progress = new LevelProgressData();
            data.SpecificLevelProgress[key] = progress;
        }
        progress.WordsCompleted ??= new();
        progress.LettersHinted ??= new();
        return progress;
    }

    public static void WordGuessed(int seasonindex, int seasonLevelIndex, int subLevelIndex, string word)
    {
        if (IsMissing(word)) return;
        GetLevelProgress(seasonindex, seasonLevelIndex, subLevelIndex).WordsCompleted[word] = true;
        Save();
    }

    public static void LetterHinted(int seasonindex, int seasonLevelIndex, int subLevelIndex, string word, int index)
    {
        if (IsMissing(word)) return;
        var hinted = GetLevelProgress(seasonindex, seasonLevelIndex, subLevelIndex).LettersHinted;
        if (!hinted.TryGetValue(word, out var positions) || positions == null)
        {
            positions = new List<int>();
            hinted[word] = positions;
        }
        positions.Add(index);
        Save();
    }

    private static bool IsMissing(string word)
    {
        if (!string.IsNullOrEmpty(word)) return false;
        Log.Error("[LevelsProgress] A word without text cannot be recorded");
        return true;
    }

    /// <summary>Online play opens once the sixth sub-level of the first level of the first season is completed.</summary>
    public static bool CanCompeteInOnlineMode() => IsLevelCompleted(0, 0, 5);

    /// <summary>The record itself (uploaded by state sync). Callers read it; changes go through this store.</summary>
    public static Data GetData() => s_Record.Data;

    /// <summary>Replaces the record (a fresh one when none is given) and saves it.</summary>
    public static void SetAndSave(Data? data) => s_Record.SetAndSave(data);

    public static void Save() => s_Record.Save();
}
