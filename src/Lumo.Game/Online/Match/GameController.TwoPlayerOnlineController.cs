using Lumo.Game.Shell;
using Lumo.Game.Storage;
using Lumo.Protocol;

namespace Lumo.Game.Puzzle;

public partial class GameController
{
    /// <summary>
    /// The duel: the class's hint allowance, entry fee and prize come from the stored configuration (a class
    /// it does not list keeps 5 hints and moves no coin); the wheel holds the puzzle's letters; hints pick a
    /// random word still to find.
    /// </summary>
    public sealed class TwoPlayerOnlineController : IOnlineController
    {
        private readonly Models.GameFoundRes m_GameData;
        private Models.OnlineLevelData m_LevelData = new();

        public TwoPlayerOnlineController(OnlineGameController onlineGameController, GameController mainGameController)
        {
            ArgumentNullException.ThrowIfNull(onlineGameController);
            ArgumentNullException.ThrowIfNull(mainGameController);
            OnlineGameController = onlineGameController;
            MainGameController = mainGameController;
            m_GameData = onlineGameController.GameData;
            MyPlayerType = OnlineGameController.DuelSeat(m_GameData, AuthStorage.GetData()?.user_id ?? "");
        }

        public OnlineGameController OnlineGameController { get; }
        public GameController MainGameController { get; }
        public PlayerType MyPlayerType { get; }

        /// <summary>The configuration of duel class <paramref name="gameClass"/>; null when none is stored for it.</summary>
        internal static OnlineGameConfig.GameClassData? ClassData(string gameClass) =>
            OnlineConfigStorage.GetData().config?.gameClasses.GetValueOrDefault(gameClass);

        public void SetTotalHint()
        {
            if (ClassData(m_GameData.game.gameClass) is { } classData) OnlineGameController.SetTotalHintCount(classData.hintLimit);
        }

        public void DecreaseUserEnterCoins()
        {
            if (ClassData(m_GameData.game.gameClass) is not { } classData) return;
            int coins = PlayerResources.Coins;
            PlayerResources.Coins = coins < 0 || coins < classData.entranceCoins ? 0 : coins - (int)classData.entranceCoins;
        }

        public void SetLevelData(Models.OnlineLevelData levelData) => m_LevelData = levelData;

        public void InitLevelDataView() =>
            MainGameController.GameView.Init(new Models.LevelData(m_LevelData.words, m_LevelData.letters), MainGameController);

        public void OnWordSubmitted() { }

        public string? GetHintWord(List<string> notGuessedWords) => HelperMethods.PickRandom(notGuessedWords);
    }
}
