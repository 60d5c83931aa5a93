using Lumo.Core;
using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Game.Shell.Analytics;
using Lumo.Protocol;

namespace Lumo.Game.Puzzle;

public partial class GameController
{
    /// <summary>
    /// What the game screen needs of the online match controller. It is created with the hand-over and this
    /// controller and started at once; it calls back <see cref="Init"/> when the match's puzzle arrives, sets
    /// <see cref="levelEnded"/> and calls <see cref="ReverseSubmitWord"/> for unacknowledged guesses when its
    /// connection drops.
    /// </summary>
    public interface IOnlineGameController
    {
        void Start();

        /// <summary>Sends a target word just accepted by the bookkeeping: normalised and as written.</summary>
        void SubmitWord(string word, string originalWord);

        /// <summary>May return <see cref="HintResult.Finished"/> once the match's hint allowance is used up.</summary>
        HintResult ShowHint();

        void SendEmoji(int index);
        void SendMessage(string message, bool ltr);
        void ReconnectToGame();
        void CleanUp();
    }

    private readonly IOnlinePlay m_OnlinePlay = OfflinePlay.Instance;

    /// <summary>A controller whose online matches are played through <paramref name="onlinePlay"/> (the game's start-up hands it to the screen).</summary>
    public GameController(GameViewBase gameView, IOnlinePlay onlinePlay) : this(gameView)
    {
        ArgumentNullException.ThrowIfNull(onlinePlay);
        m_OnlinePlay = onlinePlay;
    }

    public event Action<Dictionary<PlayerType, PlayerProfile>>? OnPlayerProfilesRecieved;
    public event Action<Models.GameState>? OnGameStateRecieved;
    public event Action<Models.OpponentScoredResult>? OnOpponentScored;
    public event Action<Models.EmojiResult>? OnEmojiRecieved;
    public event Action<Models.MessageResult>? OnOpponentMessage;
    public event Action? OnLevelDataReady;
    public event Action<TimeSpan>? OnTimeRemainingSet;
    public event Action? OnOnlineGameTimeFinished;
    public event Action? OnOnlineGameDisconnected;
    public event Action<string, bool>? OnPlayerMessage;

    internal void RaisePlayerProfilesReceived(Dictionary<PlayerType, PlayerProfile> profiles) => OnPlayerProfilesRecieved?.Invoke(profiles);
    internal void RaiseGameStateReceived(Models.GameState state) => OnGameStateRecieved?.Invoke(state);
    internal void RaiseOpponentScored(Models.OpponentScoredResult result) => OnOpponentScored?.Invoke(result);
    internal void RaiseEmojiReceived(Models.EmojiResult emoji) => OnEmojiRecieved?.Invoke(emoji);
    internal void RaiseOpponentMessage(Models.MessageResult message) => OnOpponentMessage?.Invoke(message);
    internal void RaiseLevelDataReady() => OnLevelDataReady?.Invoke();
    internal void RaiseTimeRemainingSet(TimeSpan remaining) => OnTimeRemainingSet?.Invoke(remaining);
    internal void RaiseOnlineGameTimeFinished() => OnOnlineGameTimeFinished?.Invoke();
    internal void RaiseOnlineGameDisconnected() => OnOnlineGameDisconnected?.Invoke();
    internal void RaisePlayerMessage(string message, bool ltr) => OnPlayerMessage?.Invoke(message, ltr);

    internal GameViewBase GameView => m_GameView;

    /// <summary>The match controller of an online game; null offline.</summary>
    public IOnlineGameController? OnlineController => m_OnlineController;

    /// <summary>The match screen's overlay; the game screen sets it before <see cref="Awake"/> creates the match controller.</summary>
    public OnlineGameViewBase OnlineView { get; set; } = OnlineGameViewBase.None;

    private IOnlineGameController? CreateOnlineController(OnlineGameContext context)
    {
        var controller = m_OnlinePlay.CreateMatchController(context, this);
        if (controller == null) Log.Error("[GameController] online play is not available in this build: no online match controller");
        return controller;
    }

    public void SendEmoji(int index) => m_OnlineController?.SendEmoji(index);

    public void SendMsg(string message, bool ltr)
    {
        if (m_OnlineController == null) return;
        m_OnlineController.SendMessage(message, ltr);
        AnalyticsManager.ReportChatSent(message);
    }

    public void ReconnectToGame() => m_OnlineController?.ReconnectToGame();
}
