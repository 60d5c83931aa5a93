// Minimal internal stand-ins for pieces other subsystems provide. Each is deleted when the real one merges.
using System.Text.Json;
using Lumo.Engine.Storage;
using Lumo.Game.Common;

namespace Lumo.Game.Storage
{
    /// <summary>
    /// Progress lives in one cached record that is loaded on first use and written back whole by
    /// Save, so every change costs a full serialization.
    /// </summary>
    internal static class LevelsProgress
    {
        public const string STORE_KEY = "Levels_Progress";

        public sealed class Data
        {
            public List<string> LevelsCompleted { get; set; } = new();
            public Dictionary<string, LevelProgressData> SpecificLevelProgress { get; set; } = new();
        }

        public sealed class LevelProgressData
        {
            public Dictionary<string, bool> WordsCompleted { get; set; } = new();
            public Dictionary<string, List<int>> LettersHinted { get; set; } = new();
            /// <summary>
            /// A word with no entry reads as not guessed. The lookup is exact, so callers must pass
            /// the same spelling that WordGuessed stored.
            /// </summary>
            public bool IsWordGussed(string word) => WordsCompleted.TryGetValue(word, out var found) && found;
        }

        private static Data? s_Data;
        /// <summary>
        /// The static constructor runs before the first method call here, so the reset callback is
        /// registered before the cache can be filled. After a reset the next access reads the store
        /// again.
        /// </summary>
        static LevelsProgress() => ProcessState.Register(() => s_Data = null);

        /// <summary>
        /// A missing key or a stored JSON null gives an empty record, which reaches the store only
        /// with the next Save. Malformed JSON throws out of whichever member touched the record
        /// first.
        /// </summary>
        private static Data Record => s_Data ??= SecurePrefs.HasKey(STORE_KEY)
            ? JsonSerializer.Deserialize<Data>(SecurePrefs.GetString(STORE_KEY)) ?? new Data()
            : new Data();

        /// <summary>
        /// Season 1, level 2, sub-level 3 gives "1_2_3". These keys are part of the saved data, so
        /// another format would no longer find existing progress.
        /// </summary>
        public static string GetLevelString(int s, int l, int sub) => string.Format("{0}_{1}_{2}", s, l, sub);
        public static bool IsLevelCompleted(int s, int l, int sub) => Record.LevelsCompleted.Contains(GetLevelString(s, l, sub));

        /// <summary>
        /// Returns true only when the level is newly completed; a repeat returns false and writes
        /// nothing.
        /// </summary>
        public static bool CompletedLevel(int s, int l, int sub)
        {
            var key = GetLevelString(s, l, sub);
            if (Record.LevelsCompleted.Contains(key)) return false;
            Record.LevelsCompleted.Add(key);
            Save();
            return true;
        }

        /// <summary>
        /// A level without progress gets an empty entry in memory, unsaved until something calls
        /// Save. The result is the live object, so changes to it are persisted by the next Save.
        /// </summary>
        public static LevelProgressData GetLevelProgress(int s, int l, int sub)
        {
            var key = GetLevelString(s, l, sub);
            if (!Record.SpecificLevelProgress.TryGetValue(key, out var progress))
                Record.SpecificLevelProgress[key] = progress = new LevelProgressData();
            return progress;
        }

        public static void WordGuessed(int s, int l, int sub, string word)
        {
            GetLevelProgress(s, l, sub).WordsCompleted[word] = true;
            Save();
        }

        /// <summary>
        /// Indexes are kept in the order they were hinted, and a repeated index is added again.
        /// </summary>
        public static void LetterHinted(int s, int l, int sub, string word, int index)
        {
            var hinted = GetLevelProgress(s, l, sub).LettersHinted;
            if (!hinted.TryGetValue(word, out var list)) hinted[word] = list = new List<int>();
            list.Add(index);
            Save();
        }

        /// <summary>
        /// Hands out the cached record itself, so a caller that changes it must call Save
        /// afterwards.
        /// </summary>
        public static Data GetData() => Record;
        public static void Save() => SecurePrefs.SetString(STORE_KEY, JsonSerializer.Serialize(Record));
    }

    internal static class PlayerResources
    {
        private static int? s_Coins;
        static PlayerResources() => ProcessState.Register(() => s_Coins = null);

        public static int Coins
        {
            // The default of 120 is cached when read but not written; only the setter stores a
            // balance.
            get => s_Coins ??= SecurePrefs.GetInt("COIN", 120);
            set
            {
                s_Coins = value;
                SecurePrefs.SetInt("COIN", value);
                SecurePrefs.WriteToDisk();
            }
        }
    }

    internal static class ExtraWordsStorage
    {
        private static List<string>? s_Found;
        static ExtraWordsStorage() => ProcessState.Register(() => s_Found = null);

        private static List<string> Found => s_Found ??= SecurePrefs.HasKey("EXTRA_WORDS")
            ? JsonSerializer.Deserialize<List<string>>(SecurePrefs.GetString("EXTRA_WORDS")) ?? new()
            : new();

        /// <summary>
        /// The list is shared by all levels: a word accepted in one level returns false in every
        /// other.
        /// </summary>
        public static bool SubmitWord(string word)
        {
            if (Found.Contains(word)) return false;
            Found.Add(word);
            SecurePrefs.SetString("EXTRA_WORDS", JsonSerializer.Serialize(Found));
            return true;
        }
    }
}

namespace Lumo.Game.Economy
{
    internal static class EventManager
    {
        /// <summary>
        /// The event is static, so a subscriber stays referenced until it unsubscribes.
        /// </summary>
        public static event Action<string, bool>? OnOfflineLevelCompleted;
        public static void InvokeOfflineLevelCompleted(string levelUniqueKey, bool newLevel) =>
            OnOfflineLevelCompleted?.Invoke(levelUniqueKey, newLevel);
    }

    internal static class RewardsStorage
    {
        /// <summary>
        /// Each reward has its own flag, so id "a" is stored under "REWARDS_STORAGE:a".
        /// </summary>
        public static bool HaveConsumed(string rewardId) => SecurePrefs.GetBool("REWARDS_STORAGE:" + rewardId);
        public static void AddToConsumedRewards(string rewardId) => SecurePrefs.SetBool("REWARDS_STORAGE:" + rewardId, true);
    }

    internal partial class CoinText
    {
        public static float DelayForAnimation { get; set; }
    }
}

namespace Lumo.Game.Shell
{
    internal static class AnalyticsManager
    {
        public static void ReportLevelCompleted(int seasonIndex, int chapterIndex, int levelIndex) { }
    }

    internal static class LocalizationDB
    {
        public static string GetString(string key) => key;
    }
}

namespace Lumo.Engine.Scenes
{
    internal static class SceneManager
    {
        public static string? PendingScene { get; private set; }
        /// <summary>
        /// Only records the name, and a later call replaces an earlier one.
        /// </summary>
        public static bool LoadScene(string name)
        {
            PendingScene = name;
            return true;
        }
    }
}

namespace Lumo.Engine.Threading
{
    internal sealed class MainThreadHelper
    {
        public static bool LoadingScene { get; private set; }
        /// <summary>
        /// Nothing sets the flag back, so it stays true for the life of the process.
        /// </summary>
        public static void SignalLoadingScene() => LoadingScene = true;
    }
}
