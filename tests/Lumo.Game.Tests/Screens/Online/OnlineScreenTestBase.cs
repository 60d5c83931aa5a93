using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Online;
using Lumo.Game.Storage;
using Lumo.Game.Tests.Screens.Game;
using Lumo.Protocol;
using static Lumo.Game.Puzzle.GameController;

namespace Lumo.Game.Tests.Screens.Online;

/// <summary>
/// A real game screen opened with a found match; the test plays the match controller's part: it raises
/// the controller's events and calls the overlay as the controller does, and records what the screen sends.
/// </summary>
public abstract class OnlineScreenTestBase : GameScreenTestBase
{
    protected sealed class MatchStandIn : IOnlineGameController
    {
        public readonly List<string> Words = new();
        public readonly List<int> Emoji = new();
        public readonly List<(string Text, bool Ltr)> Messages = new();
        public int Reconnects;
        public PlayerType Seat;
        public void Start() { }
        public void SubmitWord(string word, string originalWord) => Words.Add(word);
        public HintResult ShowHint() => HintResult.NoHint;
        public void SendEmoji(int index) => Emoji.Add(index);
        public void SendMessage(string message, bool ltr) => Messages.Add((message, ltr));
        public void ReconnectToGame() => Reconnects++;
        public void CleanUp() { }
    }

    private sealed class OneMatch(MatchStandIn match) : IOnlinePlay
    {
        public IMenuConnection CreateMenuConnection() => new OfflineMenuConnection();
        public IOnlineGameController? CreateMatchController(OnlineGameContext context, GameController game)
        {
            // The match controller takes the local seat from the match before the screen sets up.
            game.MyPlayerType = match.Seat;
            return match;
        }
        public void CloseConnection() { }
    }

    /// <summary>Three words: 7 + 3 + 3 = 13 points in all.</summary>
    protected static readonly Models.LevelData Puzzle = new(new[] { "باران", "بار", "ران" }, new[] { "ب", "ا", "ر", "ا", "ن" });

    protected MatchStandIn Match { get; } = new();
    protected OnlineGameView Overlay => Scene.Online;
    protected GameController Controller => Scene.Controller;

    protected static readonly PlayerType[] AllSeats = [PlayerType.PlayerOne, PlayerType.PlayerTwo, PlayerType.PlayerThree, PlayerType.PlayerFour];

    /// <summary>Opens the game screen with a match of <paramref name="mode"/> in class "A", the local player on <paramref name="seat"/>.</summary>
    protected GameScene OpenMatch(OnlineGameMode mode, PlayerType seat = PlayerType.PlayerOne)
    {
        Match.Seat = seat;
        SceneManager.Register(LevelManager.GameScene, () => new GameScene(new OneMatch(Match)));
        var found = new Models.GameFoundRes { key = "k", game = new Models.GameMetaData { mode = mode, gameClass = "A" } };
        LevelContext.PushContext(new OnlineGameContext(found));
        LevelManager.LoadScene(LevelManager.GameScene);
        Host.RunFrames(3);
        return Assert.IsType<GameScene>(SceneManager.ActiveScene);
    }

    protected static Dictionary<PlayerType, PlayerProfile> Profiles(int count) =>
        AllSeats.Take(count).ToDictionary(s => s, s => new PlayerProfile { user_id = "id" + (int)s, name = "player" + (int)s, trophy = 100 + (int)s, avatarIndex = (int)s });

    /// <summary>What the match controller does when the puzzle arrives.</summary>
    protected void PuzzleArrives()
    {
        Controller.Init(Puzzle);
        View.Init(Puzzle, Controller);
        Controller.RaiseLevelDataReady();
    }

    protected void Scored(PlayerType seat, int score, int guessTime, int wordLength = 4) =>
        Controller.RaiseOpponentScored(new Models.OpponentScoredResult { playerType = seat, score = score, wordLength = wordLength, guessTime = guessTime });

    protected static void StoreClassConfig() => OnlineConfigStorage.Save("h", new OnlineGameConfig
    {
        gameClasses = new() { ["A"] = new() { entranceCoins = 100, rewardCoins = 180, trophy = 6 } },
        groupGameData = new() { rewards = [new() { coin = 400, trophy = 20 }, new() { coin = 150, trophy = 8 }, new() { coin = 0, trophy = -3 }, new() { coin = 0, trophy = -10 }] },
    });
}
