using Lumo.Core;
using Lumo.Game.Shell;
using Lumo.Game.Storage;
using Lumo.Protocol;

namespace Lumo.Game.Puzzle;

public partial class GameController
{
    /// <summary>
    /// The group game: the allowance and the entry fee of the group configuration; the wheel goes through
    /// the puzzle's letter sets, moving after every found word to the next set that can still form a word
    /// to find, and the hints reveal a word the current wheel can form.
    /// </summary>
    public sealed class FourPlayerOnlineController : IOnlineController
    {
        private readonly Models.GameFoundRes m_GameData;
        private readonly OnlineGameConfig.GroupGameData m_ConfigData;
        private Models.OnlineLevelData m_LevelData = new();

#pragma warning disable IDE1006 // the wheel's state keeps the names the notes know
        private int lettersSetIndex;
        private string? cachedHintWord;
#pragma warning restore IDE1006

        public FourPlayerOnlineController(OnlineGameController onlineController, GameController mainGameController)
        {
            ArgumentNullException.ThrowIfNull(onlineController);
            ArgumentNullException.ThrowIfNull(mainGameController);
            OnlineController = onlineController;
            MainGameController = mainGameController;
            m_GameData = onlineController.GameData;
            m_ConfigData = OnlineConfigStorage.GetData().config?.groupGameData ?? new OnlineGameConfig.GroupGameData();
        }

        public OnlineGameController OnlineController { get; }
        public GameController MainGameController { get; }

        /// <summary>The letter set on the wheel.</summary>
        public int LettersSetIndex => lettersSetIndex;

        /// <summary>A word still to find that the current wheel can form; null when none can.</summary>
        public string? CachedHintWord => cachedHintWord;

        public void SetTotalHint() => OnlineController.SetTotalHintCount(m_ConfigData.hintLimit);

        public void DecreaseUserEnterCoins()
        {
            int coins = PlayerResources.Coins;
            PlayerResources.Coins = coins < m_ConfigData.entranceCoins ? 0 : coins - m_ConfigData.entranceCoins;
        }

        public void SetLevelData(Models.OnlineLevelData levelData)
        {
            m_LevelData = levelData;
            if (levelData.letterSets.Length == 0)
                Log.Error($"[FourPlayerOnlineController] the puzzle of {m_GameData.key} has no letter sets: the wheel shows its letters");
        }

        private string[] CurrentSet =>
            m_LevelData.letterSets.Length > 0 ? m_LevelData.letterSets[lettersSetIndex] ?? [] : m_LevelData.letters;

        public void InitLevelDataView() =>
            MainGameController.GameView.Init(new Models.LevelData(m_LevelData.words, CurrentSet), MainGameController);

        public void OnWordSubmitted()
        {
            var sets = m_LevelData.letterSets.Length;
            string? found = null;
            for (var tried = 0; tried < sets; tried++)
            {
                lettersSetIndex = (lettersSetIndex + 1) % sets;
                found = FindHintWord();
                if (found != null) break;
            }
            cachedHintWord = found;
            if (sets > 0) MainGameController.GameView.ChangeLetters(CurrentSet);
        }

        /// <summary>A random word still to find whose letters the current set holds, each letter of the set used once; null when none.</summary>
        public string? FindHintWord()
        {
            var unfound = MainGameController.GetUndiscoveredWords().ToList();
            if (unfound.Count == 0) return null;
            HelperMethods.Shuffle(unfound);
            var wheel = new List<char>();
            WordNormalizer.WheelCharacters(CurrentSet, wheel);
            return unfound.FirstOrDefault(word => CanForm(word, wheel));
        }

        /// <summary>Whether every letter of <paramref name="word"/> can be taken from <paramref name="wheel"/>, each wheel letter at most once.</summary>
        internal static bool CanForm(string word, IReadOnlyList<char> wheel)
        {
            var left = wheel.ToList();
            foreach (var letter in word)
            {
                if (!left.Remove(letter)) return false;
            }
            return true;
        }

        public string? GetHintWord(List<string> notGuessedWords)
        {
            ArgumentNullException.ThrowIfNull(notGuessedWords);
            return cachedHintWord is { Length: > 0 } cached && notGuessedWords.Contains(cached) ? cached : FindHintWord();
        }
    }
}
