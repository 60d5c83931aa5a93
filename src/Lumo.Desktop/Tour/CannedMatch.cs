using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Game.Puzzle;
using Lumo.Game.Storage;
using Lumo.Protocol;
using static Lumo.Game.Puzzle.GameController;

namespace Lumo.Desktop.Tour;

/// <summary>
/// A match with no server behind it, for the tour and the benchmarks: it raises the game screen's
/// controller events as the match controller does when the game server reports them, from a fixed
/// script (players, puzzle, clock, the opponents' words and chat, the end).
/// </summary>
internal sealed class CannedMatch : IOnlineGameController
{
    public static readonly Models.LevelData Puzzle = new(new[] { "باران", "دانا", "نادر", "باد", "بار", "ران" }, new[] { "ب", "ا", "ر", "ا", "ن", "د" });

    private readonly OnlineGameContext m_Context;
    private readonly GameController m_Game;

    public CannedMatch(OnlineGameContext context, GameController game)
    {
        m_Context = context;
        m_Game = game;
    }

    public OnlineGameMode Mode => m_Context.GameData.game.mode;
    public List<string> Sent { get; } = new();

    public void Start()
    {
        m_Game.MyPlayerType = PlayerType.PlayerOne;
        m_Game.OnlineView.SetGameData(m_Context.GameData);
    }

    /// <summary>The match starts: the seats, the puzzle on the board, a first snapshot and the clock.</summary>
    public void Begin(TimeSpan duration)
    {
        var profiles = new Dictionary<PlayerType, PlayerProfile>
        {
            [PlayerType.PlayerOne] = new() { user_id = "u-1", name = "سارا", trophy = 340, avatarIndex = 3, haveTrophyBoost = true, haveShieldBoost = true },
            [PlayerType.PlayerTwo] = new() { user_id = "u-2", name = "امید", trophy = 410, avatarIndex = 0, haveShieldBoost = true },
        };
        if (Mode == OnlineGameMode.FourUser)
        {
            profiles[PlayerType.PlayerThree] = new() { user_id = "u-3", name = "", trophy = 95, avatarIndex = 5 };
            profiles[PlayerType.PlayerFour] = new() { user_id = "u-4", name = "نیلوفر", trophy = 220, avatarIndex = 6 };
        }
        m_Game.RaisePlayerProfilesReceived(profiles);
        m_Game.Init(Puzzle);
        m_Game.GameView.Init(Puzzle, m_Game);
        m_Game.RaiseLevelDataReady();
        m_Game.RaiseGameStateReceived(new Models.GameState { gameStarted = true, playerSpecifics = profiles.Keys.ToDictionary(k => k, _ => new Models.PlayerState { lassGuessTime = 6000000 }) });
        m_Game.RaiseTimeRemainingSet(duration);
        m_Game.OnlineView.SetHintStatus(0, 3);
    }

    public void OpponentScores(PlayerType seat, int wordLength, int guessTime) =>
        m_Game.RaiseOpponentScored(new Models.OpponentScoredResult { playerType = seat, wordLength = wordLength, score = 2 * wordLength - 3, guessTime = guessTime });

    public void OpponentSays(PlayerType seat, string message, bool ltr) =>
        m_Game.RaiseOpponentMessage(new Models.MessageResult { playerType = seat, msg = message, ltr = ltr });

    /// <summary>The end: the result sound and window, as the match controller shows them.</summary>
    public void End(Models.GameEndResult result)
    {
        m_Game.RaiseOnlineGameTimeFinished();
        m_Game.OnlineView.PlayEndSound(result);
        m_Game.OnlineView.ShowEndResult(result);
    }

    public void Disconnect() => m_Game.RaiseOnlineGameDisconnected();

    /// <summary>The classes and group rewards the lobby sends at login, so that the result windows show real figures.</summary>
    public static void StoreConfig() => OnlineConfigStorage.Save("tour", new OnlineGameConfig
    {
        gameClasses = new Dictionary<string, OnlineGameConfig.GameClassData>
        {
            ["A"] = new() { entranceCoins = 100, rewardCoins = 180, trophy = 6, durationS = 120, hintLimit = 3 },
        },
        groupGameData = new OnlineGameConfig.GroupGameData
        {
            entranceCoins = 150,
            durationS = 150,
            hintLimit = 3,
            rewards =
            [
                new() { coin = 400, trophy = 20 },
                new() { coin = 150, trophy = 8 },
                new() { coin = 0, trophy = -4 },
                new() { coin = 0, trophy = -10 },
            ],
        },
    });

    public void SubmitWord(string word, string originalWord) => Sent.Add(word);
    public HintResult ShowHint() => HintResult.Ok;
    public void SendEmoji(int index) { }
    public void SendMessage(string message, bool ltr) => m_Game.RaisePlayerMessage(message, ltr);
    public void ReconnectToGame() { }
    public void CleanUp() { }
}

/// <summary>The tour's online play: the offline menu, and canned matches on the game screen.</summary>
internal sealed class CannedOnlinePlay : IOnlinePlay
{
    public CannedMatch? Current { get; private set; }

    public IMenuConnection CreateMenuConnection() => OfflinePlay.Instance.CreateMenuConnection();

    public IOnlineGameController? CreateMatchController(OnlineGameContext context, GameController game) => Current = new CannedMatch(context, game);

    public void CloseConnection() => OfflinePlay.Instance.CloseConnection();
}
