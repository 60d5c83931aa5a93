using System.Collections;
using System.Globalization;
using System.Text.Json;
using Lumo.Core;
using Lumo.Engine.Tasks;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Online;
using Lumo.Game.Shell.Analytics;
using Lumo.Game.Storage;
using Lumo.Protocol;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Puzzle;

public partial class GameController
{
    /// <summary>
    /// The online match of the game screen, duel or group game. It joins the match on the game server the
    /// menu connected to, takes the puzzle and the start signal (in either order, building the board once),
    /// charges the entry, runs the local clock, sends every found word as a guess, grants the match's hints,
    /// relays emoji and chat, takes back unacknowledged guesses when the connection drops and rejoins on
    /// request, and at the end pays refunds or prizes and hands the result to the match screen. The server
    /// judges the match; this side only stops input when its own clock runs out. Main thread only: every
    /// network input comes through the wrapper's dispatching, and its timers run on the game screen's
    /// scheduler and end with it.
    /// </summary>
    public sealed class OnlineGameController : IOnlineGameController
    {
        /// <summary>Seconds after the start before the join is sent.</summary>
        public const float JOIN_DELAY = 1.0f;

        /// <summary>Seconds to wait after a successful join for the match to start.</summary>
        public const float OPPONENT_WAIT_DELAY = 18.0f;

        /// <summary>Hints allowed when the configuration says nothing about the match.</summary>
        public const int DEFAULT_TOTAL_HINT = 5;

        /// <summary>Milliseconds the clock keeps in hand, besides the one-way delay, so it never runs past the server's.</summary>
        public const double CLOCK_MARGIN_MS = 2000;

        /// <summary>Seconds the coin counters wait before showing an end-of-match payment.</summary>
        public const float END_COIN_ANIMATION_DELAY = 3f;

        /// <summary>The waiting dialog's text while the connection to the game server is made again.</summary>
        public const string RECONNECTING_MESSAGE = "در حال برقراری ارتباط";

        internal const string DisconnectedAnalyticsEvent = "DisconnectedInOnline";

        private readonly OnlineGameContext m_OnlineGameContext;
        private readonly GameController m_ParentController;
        private readonly Models.GameFoundRes m_GameData;
        private readonly SocketIOWrapper m_Socket;
        private readonly TaskScheduler m_Tasks;
        private readonly TimeProvider m_Time;
        private readonly OnlineGameMode m_OnlineMode;
        private readonly IOnlineController m_ModeController;
        private readonly List<string> m_PendingSubmittedWords = new();
        private readonly bool m_HasSeat;

        private Models.OnlineLevelData? m_LevelData;
        private bool m_ViewInited;
        private bool m_GameStarted;
        private bool m_EntryCharged;
        private bool m_TimeEnded;
        private bool m_MatchEnded;
        private bool m_Listening;
        private bool m_CleanedUp;
        private int m_UsedHintCout;
        private int m_TotalHintCount = DEFAULT_TOTAL_HINT;
        private TimedTask? m_JoinCr;
        private TimedTask? m_WaitingForOpponentTimeUpCr;
        private TimedTask? m_EndGameTimerCr;

#pragma warning disable IDE1006 // the controller's state keeps the names the match screen and the notes know
        private bool reconnecting;
        private string? currentHintLockedWord;
#pragma warning restore IDE1006

        // Online words are scored by the shared rule; its complaints go to the game's log.
        static OnlineGameController() => Models.GameLogicHelper.LogError = Log.Error;

        /// <summary>
        /// The controller of the match in <paramref name="context"/> for <paramref name="parent"/>, on the
        /// process's connection <paramref name="socket"/>, with its timers on <paramref name="tasks"/> (the
        /// game screen's) and its clock on <paramref name="time"/> (the system's when null).
        /// </summary>
        public OnlineGameController(OnlineGameContext context, GameController parent, SocketIOWrapper socket, TaskScheduler tasks, TimeProvider? time = null)
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(parent);
            ArgumentNullException.ThrowIfNull(socket);
            ArgumentNullException.ThrowIfNull(tasks);
            m_OnlineGameContext = context;
            m_ParentController = parent;
            m_Socket = socket;
            m_Tasks = tasks;
            m_Time = time ?? TimeProvider.System;
            m_GameData = context.GameData;
            m_OnlineMode = m_GameData.game.mode;

            var userId = AuthStorage.GetData()?.user_id ?? "";
            if (m_OnlineMode == OnlineGameMode.FourUser)
            {
                var index = Array.IndexOf(m_GameData.game.playerIds, userId);
                m_HasSeat = index is >= 0 and <= (int)PlayerType.PlayerFour;
                if (!m_HasSeat)
                    Log.Error($"[OnlineGameController] the player {userId} has no seat in the group game {m_GameData.key}: no prize will be paid");
                parent.MyPlayerType = m_HasSeat ? (PlayerType)index : PlayerType.PlayerOne;
                m_ModeController = new FourPlayerOnlineController(this, parent);
            }
            else
            {
                m_HasSeat = true;
                parent.MyPlayerType = DuelSeat(m_GameData, userId);
                m_ModeController = new TwoPlayerOnlineController(this, parent);
            }

            View.SetGameData(m_GameData);
            m_ModeController.SetTotalHint();
        }

        /// <summary>The seat of <paramref name="userId"/> in a duel: <see cref="PlayerType.PlayerOne"/> when it is the first player's id, else the second.</summary>
        internal static PlayerType DuelSeat(Models.GameFoundRes game, string userId) =>
            string.Equals(game.game.fisrtPlayerId, userId, StringComparison.Ordinal) ? PlayerType.PlayerOne : PlayerType.PlayerTwo;

        /// <summary>The clock's starting time: the match time the server sent, less half the round trip and <see cref="CLOCK_MARGIN_MS"/>.</summary>
        public static TimeSpan RemainingTime(long gameDuration, double latencyMs) =>
            TimeSpan.FromMilliseconds(gameDuration - latencyMs * 0.5 - CLOCK_MARGIN_MS);

        public OnlineGameContext Context => m_OnlineGameContext;
        public Models.GameFoundRes GameData => m_GameData;
        public Models.OnlineLevelData? LevelData => m_LevelData;
        public OnlineGameMode OnlineMode => m_OnlineMode;
        public int UsedHintCount => m_UsedHintCout;
        public int TotalHintCount => m_TotalHintCount;
        public bool GameStarted => m_GameStarted;
        public bool ViewInited => m_ViewInited;
        public bool Reconnecting => reconnecting;
        public string? CurrentHintLockedWord => currentHintLockedWord;

        /// <summary>Normalised words sent as guesses whose acknowledgement has not come yet.</summary>
        public IReadOnlyList<string> PendingSubmittedWords => m_PendingSubmittedWords;

        /// <summary>The opponent wait is running (joined, and the match has not started).</summary>
        public bool WaitingForOpponent => m_WaitingForOpponentTimeUpCr is { IsRunning: true };

        /// <summary>The local clock is running.</summary>
        public bool ClockRunning => m_EndGameTimerCr is { IsRunning: true };

        internal IOnlineController ModeController => m_ModeController;

        private OnlineGameViewBase View => m_ParentController.OnlineView;

        public void Start()
        {
            Listen();
            m_JoinCr = m_Tasks.Start(TaskScheduler.Delay(JOIN_DELAY, () =>
            {
                m_JoinCr = null;
                JoinGame();
            }), this);
        }

        private void Listen()
        {
            if (m_Listening) return;
            m_Listening = true;
            m_Socket.OnOnlineLevelData += OnOnlineLevelData;
            m_Socket.OnGameStarted += OnGameStarted;
            m_Socket.OnGamePlayersState += OnGamePlayersState;
            m_Socket.OnGameState += OnGameState;
            m_Socket.OnOpponentScored += OnOpponentScored;
            m_Socket.OnDisconnected += OnDisconnected;
            m_Socket.OnConnected += OnConnected;
            m_Socket.OnGameEnded += OnGameEnded;
            m_Socket.OnEmojieRecieved += OnEmojiRecieved;
            m_Socket.OnMessageRecieved += OnMessageRecieved;
        }

        private void StopListening()
        {
            if (!m_Listening) return;
            m_Listening = false;
            m_Socket.OnOnlineLevelData -= OnOnlineLevelData;
            m_Socket.OnGameStarted -= OnGameStarted;
            m_Socket.OnGamePlayersState -= OnGamePlayersState;
            m_Socket.OnGameState -= OnGameState;
            m_Socket.OnOpponentScored -= OnOpponentScored;
            m_Socket.OnDisconnected -= OnDisconnected;
            m_Socket.OnConnected -= OnConnected;
            m_Socket.OnGameEnded -= OnGameEnded;
            m_Socket.OnEmojieRecieved -= OnEmojiRecieved;
            m_Socket.OnMessageRecieved -= OnMessageRecieved;
        }

        private void JoinGame()
        {
            if (m_CleanedUp) return;
            var key = m_GameData.key;
            // A first join the server never answers would leave the player waiting with no way out: the
            // same wait runs from the request, and a successful join starts it afresh.
            if (!reconnecting) StartOpponentWait();
            m_Socket.EmitWithAck("joinGame", new JsonFields().Add("gameKey", key), reply =>
            {
                if (m_CleanedUp) return;
                if (MenuController.ReplyOk(reply)) OnJoined();
                else OnJoinRefused(key, reply);
            });
        }

        private void StartOpponentWait()
        {
            m_WaitingForOpponentTimeUpCr?.Cancel();
            m_WaitingForOpponentTimeUpCr = null;
            if (m_GameStarted || m_MatchEnded) return;
            m_WaitingForOpponentTimeUpCr = m_Tasks.Start(TaskScheduler.Delay(OPPONENT_WAIT_DELAY, () =>
            {
                m_WaitingForOpponentTimeUpCr = null;
                View.OpponentTimeUp();
            }), this);
        }

        private void OnJoined()
        {
            StartOpponentWait();
            if (reconnecting)
            {
                reconnecting = false;
                m_ParentController.levelEnded = false;
                m_ParentController.GameView.EnableInput();
                View.HideLoading();
            }
        }

        private void OnJoinRefused(string key, JsonElement reply)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[Networking] Could not join game: {0}", key)
                + " " + SocketIOWrapper.LoggableText(reply));
            m_WaitingForOpponentTimeUpCr?.Cancel();
            m_WaitingForOpponentTimeUpCr = null;
            if (reconnecting) View.HideLoading();
            else LevelManager.LoadScene(LevelManager.MainMenu);
            View.JoinFailed();
        }

        private void OnOnlineLevelData(Models.OnlineLevelData data)
        {
            Log.Info("OnOnlineLevelData");
            if (m_ViewInited)
            {
                // A rejoin sends the puzzle again: the board stays as it is, with what was found on it.
                return;
            }
            m_LevelData = data;
            m_ModeController.SetLevelData(data);
            if (m_GameStarted) InitView();
        }

        private void OnGameStarted(Models.GameStartedResult started)
        {
            Log.Info("OnGameStarted");
            var remaining = RemainingTime(started.gameDuration, m_Socket.Latency);
            m_ParentController.RaiseTimeRemainingSet(remaining);
            StartClock(remaining);

            m_GameStarted = true;
            if (m_LevelData != null && !m_ViewInited) InitView();

            m_WaitingForOpponentTimeUpCr?.Cancel();
            m_WaitingForOpponentTimeUpCr = null;

            // A rejoin sends the start signal again with the time left: the clock is set again, the entry is not charged twice.
            if (m_EntryCharged) return;
            m_EntryCharged = true;
            m_ModeController.DecreaseUserEnterCoins();
            if (m_ParentController.MyPlayerType == PlayerType.PlayerOne) AnalyticsManager.ReportOnlineGameStarted(m_OnlineMode);
            AnalyticsManager.ReportOnlineGameParticipated(m_OnlineMode);
            EventManager.InvokeOnlineGameStarted(m_OnlineMode, m_GameData.game.gameClass);
        }

        private void InitView()
        {
            var level = m_LevelData!;
            m_ParentController.Init(new Models.LevelData(level.words, level.letters));
            m_ModeController.InitLevelDataView();
            m_ViewInited = true;
            m_ParentController.RaiseLevelDataReady();
            Log.Info("Initied Online Game View");
        }

        private void StartClock(TimeSpan remaining)
        {
            m_EndGameTimerCr?.Cancel();
            m_TimeEnded = false;
            m_EndGameTimerCr = m_Tasks.Start(ClockRoutine(remaining), this);
        }

        private IEnumerator ClockRoutine(TimeSpan remaining)
        {
            var start = m_Time.GetTimestamp();
            while (remaining - m_Time.GetElapsedTime(start) >= TimeSpan.Zero)
                yield return null;
            m_EndGameTimerCr = null;
            EndTime();
        }

        private void EndTime()
        {
            m_TimeEnded = true;
            m_ParentController.levelEnded = true;
            m_ParentController.GameView.DisableInput();
            m_ParentController.RaiseOnlineGameTimeFinished();
        }

        public void SubmitWord(string word, string originalWord)
        {
            if (m_OnlineMode == OnlineGameMode.FourUser || string.Equals(word, currentHintLockedWord, StringComparison.Ordinal))
                currentHintLockedWord = null;
            m_PendingSubmittedWords.Add(word);
            m_Socket.EmitWithAck("command", new JsonFields().Add("action", "guess").Add("word", originalWord), _ =>
                m_PendingSubmittedWords.Remove(word));
            m_ModeController.OnWordSubmitted();
        }

        public HintResult ShowHint()
        {
            var game = m_ParentController;
            var notGuessed = game.GetUndiscoveredWords().ToList();
            if (game.levelEnded || notGuessed.Count == 0) return HintResult.NoHint;
            if (m_UsedHintCout >= m_TotalHintCount) return HintResult.Finished;

            // A locked word found meanwhile (or taken back and found again) no longer holds the lock.
            if (currentHintLockedWord != null && !notGuessed.Contains(currentHintLockedWord)) currentHintLockedWord = null;
            if (currentHintLockedWord == null)
            {
                var choice = m_ModeController.GetHintWord(notGuessed);
                if (string.IsNullOrEmpty(choice) || !notGuessed.Contains(choice)) return HintResult.NoHint;
                currentHintLockedWord = choice;
            }

            var word = currentHintLockedWord;
            var revealed = game.m_WordToVisibleLetters[word].Count;
            if (word.Length == revealed + 1) game.SubmitWord(word, save: true);
            else game.MakeLetterVisible(word, revealed);

            PlayerResources.Coins = PlayerResources.Coins - HINT_PRICE;
            m_UsedHintCout++;
            View.SetHintStatus(m_UsedHintCout, m_TotalHintCount);
            return HintResult.Ok;
        }

        /// <summary>The allowance of this match, from the mode controller.</summary>
        internal void SetTotalHintCount(int total)
        {
            m_TotalHintCount = total;
            View.SetHintStatus(m_UsedHintCout, m_TotalHintCount);
        }

        private void OnGameEnded(Models.GameEndResult result)
        {
            if (m_MatchEnded)
            {
                Log.Warning("[OnlineGameController] a second \"GameEnded\" for the same match is ignored");
                return;
            }
            m_MatchEnded = true;
            m_Socket.OnDisconnected -= OnDisconnected;
            m_WaitingForOpponentTimeUpCr?.Cancel();
            m_WaitingForOpponentTimeUpCr = null;
            if (!m_TimeEnded)
            {
                m_EndGameTimerCr?.Cancel();
                m_EndGameTimerCr = null;
                EndTime();
            }

            if (m_OnlineMode == OnlineGameMode.FourUser) PayGroupPrize(result);
            else PayDuelOutcome(result);

            View.ShowEndResult(result);
            View.PlayEndSound(result);
        }

        /// <summary>The player's place in the final standings (0 = first), or -1 when the standings do not list the player's seat.</summary>
        internal static int GroupPlace(Models.GameEndResult result, PlayerType seat)
        {
            var order = result.playerSpecifics
                .OrderBy(e => e.Value, Comparer<Models.PlayerState>.Create(Models.PlayerState.CompareStanding))
                .ThenBy(e => e.Key)
                .Select(e => e.Key)
                .ToList();
            return order.IndexOf(seat);
        }

        private void PayGroupPrize(Models.GameEndResult result)
        {
            var place = m_HasSeat ? GroupPlace(result, m_ParentController.MyPlayerType) : -1;
            if (place < 0)
            {
                Log.Error("[OnlineGameController] the final standings do not list this player's seat: no prize");
                return;
            }
            var rewards = OnlineConfigStorage.GetData().config?.groupGameData.rewards ?? [];
            if (place < rewards.Length) AddCoins(rewards[place].coin);
            else Log.Warning($"[OnlineGameController] the configuration lists no prize for place {place}");
            EventManager.InvokeGroupGameEnded(place);
        }

        private void PayDuelOutcome(Models.GameEndResult result)
        {
            var gameClass = m_GameData.game.gameClass;
            var classData = TwoPlayerOnlineController.ClassData(gameClass);
            var won = !result.noWinner && result.winner == m_ParentController.MyPlayerType;
            if (classData != null)
            {
                if (result.noWinner) AddCoins((int)classData.entranceCoins);
                else if (won) AddCoins((int)classData.rewardCoins);
            }
            EventManager.InvokeOnlineGameEnded(gameClass, won);
        }

        private static void AddCoins(int amount)
        {
            if (amount <= 0) return;
            CoinText.DelayForAnimation = END_COIN_ANIMATION_DELAY;
            PlayerResources.Coins = PlayerResources.Coins + amount;
        }

        private void OnDisconnected()
        {
            m_WaitingForOpponentTimeUpCr?.Cancel();
            m_WaitingForOpponentTimeUpCr = null;
            if (reconnecting)
            {
                Log.Error("Disconnected when reconnecting");
                View.HideLoading();
                m_ParentController.RaiseOnlineGameDisconnected();
                return;
            }
            Log.Error("Disconnected From game server, disabling input");
            m_ParentController.levelEnded = true;
            m_ParentController.GameView.DisableInput();
            m_ParentController.RaiseOnlineGameDisconnected();
            foreach (var word in m_PendingSubmittedWords) m_ParentController.ReverseSubmitWord(word);
            m_PendingSubmittedWords.Clear();
            AnalyticsManager.LogCustom(DisconnectedAnalyticsEvent);
        }

        public void ReconnectToGame()
        {
            if (m_CleanedUp) return;
            reconnecting = true;
            m_Socket.Connect(m_GameData.game.gameServer);
            View.ShowLoading(RECONNECTING_MESSAGE, true, () => LevelManager.LoadScene(LevelManager.MainMenu));
        }

        private void OnConnected()
        {
            if (!reconnecting) return;
            var account = AuthStorage.GetData();
            if (account == null)
            {
                Log.Error("[OnlineGameController] no stored account to log in to the game server with");
                OnReconnectLoginFailed();
                return;
            }
            m_Socket.Login(account.user_id, account.token, (ok, _, _, _) =>
            {
                if (m_CleanedUp) return;
                if (ok) JoinGame();
                else OnReconnectLoginFailed();
            });
        }

        private void OnReconnectLoginFailed()
        {
            View.HideLoading();
            m_ParentController.RaiseOnlineGameDisconnected();
        }

        private void OnGamePlayersState(Dictionary<PlayerType, PlayerProfile> profiles) => m_ParentController.RaisePlayerProfilesReceived(profiles);
        private void OnGameState(Models.GameState state) => m_ParentController.RaiseGameStateReceived(state);
        private void OnOpponentScored(Models.OpponentScoredResult scored) => m_ParentController.RaiseOpponentScored(scored);
        private void OnEmojiRecieved(Models.EmojiResult emoji) => m_ParentController.RaiseEmojiReceived(emoji);
        private void OnMessageRecieved(Models.MessageResult message) => m_ParentController.RaiseOpponentMessage(message);

        public void SendEmoji(int index) =>
            m_Socket.EmitWithAck("emoji_chat", new JsonFields().Add("emojiIndex", index), _ => { });

        public void SendMessage(string message, bool ltr)
        {
            ArgumentNullException.ThrowIfNull(message);
            m_Socket.EmitWithAck("message", new JsonFields().Add("msg", message).Add("ltr", ltr), _ => { });
            m_ParentController.RaisePlayerMessage(message, ltr);
        }

        public void CleanUp()
        {
            if (m_CleanedUp) return;
            m_CleanedUp = true;
            StopListening();
            m_Tasks.CancelOwner(this);
            m_JoinCr = m_WaitingForOpponentTimeUpCr = m_EndGameTimerCr = null;
        }
    }
}
