/*
 * Builds and drives the overlay of an online match. The constructor makes the views hidden, then
 * Setup stores the controller and, for an online game only, subscribes to its events and reveals
 * the overlay; Detach ends those subscriptions. Events update one PlayerState per seat, and the
 * duel panels or group rows are refreshed from those states. A four-player game also reorders its
 * rows after each score. The clock is counted locally from the last time received, so Update must
 * run each frame. At the end ShowEndResult fills and opens the result window, then tells the
 * game-ended listeners.
 */
using System.Globalization;
using Lumo.Core;
using Lumo.Engine.Animation;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.Timing;
using Lumo.Engine.Tweening;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Shell;
using Lumo.Game.Storage;
using Lumo.Protocol;
using SkiaSharp;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Screens.Online;

/// <summary>
/// The overlay of the game screen during an online match: the clock, the two duel panels or the group
/// game's standings, the score pop-ups and the last-seconds countdown, the chat bubbles and the chat
/// phrase panel, the hint allowance, the match's dialogs and, at the end, the result window. It learns
/// everything from the controller's events and from the calls of the match controller; offline it
/// stays hidden.
/// </summary>
public sealed class OnlineGameView : OnlineGameViewBase
{
    public const string STATUS_WAITING = "منتظر شروع بازی…";
    public const float ReRankSeconds = 0.7f;
    public const float EndSoundDelay = 1.5f;
    public const int IgnoredGuessTime = 6000000;

    private readonly UIRoot m_Root;
    private readonly TaskScheduler m_Tasks;
    /// <summary>
    /// Null until Setup, which is why the callbacks made in the constructor reach the controller
    /// and screen through a null check.
    /// </summary>
    private GameController? m_Controller;
    private GameUI? m_UI;
    /// <summary>
    /// Empty views marking the resting place of each rank. Rows are not their children; they only
    /// copy a slot's Position, so index k here is standings place k.
    /// </summary>
    private readonly List<View> m_SlotViews = new();

    public OnlineGameView(UIRoot root, TaskScheduler tasks)
    {
        m_Root = root;
        m_Tasks = tasks;
        // Comes first because the clock and chat icons used below are registered by this call.
        OnlineArt.Register();

        m_OnlineViewRoot = root.Add(new View("OnlineViewRoot") { HitTestEnabled = true, Active = false });
        m_OnlineViewRoot.Stretch();
        var column = m_OnlineViewRoot.Add(new PlayColumn { Name = "OnlineColumn" });

        var clock = column.Add(new Panel(Fill.Linear(new SKColor(0x3A, 0x26, 0x86), new SKColor(0x24, 0x16, 0x5C)), 26, "Clock")
        {
            BorderColor = Theme.Gold,
            BorderWidth = 3,
            ShadowColor = Theme.Shadow,
            ShadowBlur = 10,
        });
        clock.Place(0.5f, 0f, 156, 54, 0, 18);
        clock.Add(new IconView("clock", Theme.Gold, "ClockIcon")).Place(1f, 0.5f, 28, 28, -14, 0);
        m_TimeRemainingText = clock.Add(new Label("", 30, SKColors.White, "TimeRemainingText") { Weight = FontWeight.Bold, Align = TextAlign.Center, Direction = BaseDirection.LeftToRight });
        // The right margin of 44 keeps the digits off the icon, which is 28 wide and set 14 in
        // from that edge.
        m_TimeRemainingText.Stretch(10, 0, 44, 0);

        LeaveButton = column.Add(new GameButton("LeaveButton", "", ButtonStyle.Glass) { Icon = "back" });
        LeaveButton.Place(1f, 0f, 62, 62, -16, 18);
        LeaveButton.CornerRadius = 31;
        LeaveButton.IconRotation = 180;
        // The screen is looked up at the moment of the tap, so the button does nothing before
        // Setup.
        LeaveButton.ClickAction = () => m_UI?.OnBackKey();

        m_MyProfile = column.Add(new OnlinePlayerProfileView(mine: true));
        m_MyProfile.Place(1f, 0f, OnlinePlayerProfileView.PanelWidth, OnlinePlayerProfileView.PanelHeight, -12, 90);
        m_OpponentProfile = column.Add(new OnlinePlayerProfileView(mine: false));
        m_OpponentProfile.Place(0f, 0f, OnlinePlayerProfileView.PanelWidth, OnlinePlayerProfileView.PanelHeight, 12, 90);

        m_OnlinePlayerRankingRoot = column.Add(new View("OnlinePlayerRankingRoot") { HitTestEnabled = false });
        m_OnlinePlayerRankingRoot.Place(0.5f, 0f, OnlinePlayerRankView.RowWidth, 4 * (OnlinePlayerRankView.RowHeight + 8), 0, 88);
        for (var k = 0; k < 4; k++)
        {
            var slot = column.Add(new View("Slot" + k.ToString(CultureInfo.InvariantCulture)) { HitTestEnabled = false });
            // Slot k lies k row heights plus k gaps of 8 below the first, so slot 2 starts at 92 +
            // 2 × (RowHeight + 8).
            slot.Place(0.5f, 0f, OnlinePlayerRankView.RowWidth, OnlinePlayerRankView.RowHeight, 0, 92 + k * (OnlinePlayerRankView.RowHeight + 8));
            m_SlotViews.Add(slot);
        }
        // Rows are added to the same parent as the slots, so a slot's Position can be given to a
        // row unchanged.
        m_RankParent = column;

        m_OnlineScoreChangePanel = column.Add(new ScoreChangePanel());
        m_OnlineScoreChangePanel.Place(0.5f, 0f, 220, 96, 0, 384);
        TimeEnding = column.Add(new TimeEndingEffect());
        TimeEnding.Place(0.5f, 0f, 160, 160, 0, 300);

        m_StatusBox = column.Add(new PanelView("StatusBox"));
        m_StatusBox.Place(0.5f, 0f, 380, 84, 0, 330);
        m_StatusText = m_StatusBox.Add(Texts.Body("StatusText", STATUS_WAITING, Theme.Ink, 24));
        m_StatusText.Stretch(18, 10, 18, 10);

        m_ChatButton = column.Add(new GameButton("ChatButton", "", ButtonStyle.Blue) { Icon = "chat" });
        m_ChatButton.Place(0f, 1f, 72, 72, 18, -270);
        m_ChatButton.CornerRadius = 36;
        m_ChatButton.ClickAction = OpenChat;

        var hintBadge = column.Add(new Panel(Fill.Linear(new SKColor(0x5C, 0xB8, 0xFF), new SKColor(0x2C, 0x6B, 0xE0)), 15, "HintLimit")
        {
            BorderColor = SKColors.White,
            BorderWidth = 2,
            HitTestEnabled = false,
            DrawOrder = 10,
        });
        hintBadge.Place(1f, 1f, 58, 30, -70, -112);
        m_HintLimitText = hintBadge.Add(new Label("", 18, SKColors.White, "HintLimitText") { Weight = FontWeight.Bold, Align = TextAlign.Center, Direction = BaseDirection.LeftToRight });
        m_HintLimitText.Stretch();
        m_HintBadge = hintBadge;
        // Stays hidden until SetHintStatus brings the first numbers.
        hintBadge.Active = false;

        // The message and dialogs hang on the root, not on the overlay, so they do not depend on
        // the overlay being active.
        m_ScreenMessage = root.Add(new ScreenMessage("OnlineScreenMessage"));
        m_YesNoDialog = root.Add(new YesNoDialog("OnlineYesNoDialog"));
        m_OkDialog = root.Add(new OKDialog("OnlineOKDialog"));
        m_LoadingDialog = root.Add(new LoadingDialog("OnlineLoadingDialog"));
        m_ChatPanel = root.Add(new ChatPhrasePanel());
        m_OnlineResultDialog = root.Add(new OnlineResultDialog(tasks));
        m_OnlineGroupResultDialog = root.Add(new OnlineGroupResultDialog(tasks));
        foreach (var w in new WindowBase[] { m_YesNoDialog, m_OkDialog, m_LoadingDialog, m_ChatPanel, m_OnlineResultDialog, m_OnlineGroupResultDialog }) w.EnsureStarted();
    }

    // ---------------------------------------------------------------- the views

    public readonly View m_OnlineViewRoot;
    public readonly OnlinePlayerProfileView m_MyProfile;
    public readonly OnlinePlayerProfileView m_OpponentProfile;
    public readonly View m_OnlinePlayerRankingRoot;
    private readonly View m_RankParent;
    public readonly ScoreChangePanel m_OnlineScoreChangePanel;
    public readonly Label m_TimeRemainingText;
    public readonly View m_StatusBox;
    public readonly Label m_StatusText;
    public readonly ScreenMessage m_ScreenMessage;
    public readonly YesNoDialog m_YesNoDialog;
    public readonly LoadingDialog m_LoadingDialog;
    public readonly OKDialog m_OkDialog;
    public readonly OnlineResultDialog m_OnlineResultDialog;
    public readonly OnlineGroupResultDialog m_OnlineGroupResultDialog;
    public readonly ChatPhrasePanel m_ChatPanel;
    public readonly GameButton m_ChatButton;
    public readonly Label m_HintLimitText;
    private readonly View m_HintBadge;

    /// <summary>The top-right button of a match: the leave question (the pause dialog is an offline control).</summary>
    public GameButton LeaveButton { get; }

    /// <summary>The last-seconds countdown; it follows <see cref="OnRemainingTimeChanged"/>.</summary>
    public TimeEndingEffect TimeEnding { get; }

    /// <summary>The offline-only controls hidden in a match.</summary>
    public List<View> OnlineDisabledObjects { get; } = new();

    /// <summary>Whether the match's music plays on this screen (online only).</summary>
    public bool MusicActive { get; private set; }

    // ---------------------------------------------------------------- the state

    public event Action<TimeSpan>? OnRemainingTimeChanged;
    public event Action<Models.GameEndResult>? OnGameEnded;

    public PlayerType m_MyPlayerType { get; private set; }
    /// <summary>
    /// Holds the running totals by seat. OnGameStateRecieved swaps the whole dictionary, so fetch a
    /// state through StateOf each time and do not keep one across events.
    /// </summary>
    public Dictionary<PlayerType, Models.PlayerState> m_PlayerStates { get; private set; } = new();
    /// <summary>
    /// The score of all the level's words together, which a duel panel's fill is measured against.
    /// It is 0 until the level data arrives.
    /// </summary>
    public int m_TotalWordsScore { get; private set; }
    public bool m_UpdateTimeRemainingText { get; private set; }
    /// <summary>
    /// The frame time at which the remaining span was received. The two are set together, and
    /// ShowClock needs both.
    /// </summary>
    private double m_TimeRemainRecievedTime;
    private TimeSpan m_TimeRemainingSpan;
    public Dictionary<PlayerType, PlayerProfile> playerProfiles { get; private set; } = new();
    /// <summary>
    /// Filled only in a four-player game; a duel uses the two profile panels instead.
    /// </summary>
    public Dictionary<PlayerType, OnlinePlayerRankView> m_PlayerToRankView { get; } = new();
    public Models.GameFoundRes? m_GameData { get; private set; }
    public bool m_GameStarted { get; private set; }
    /// <summary>
    /// Makes the profile set-up a one-time step, so a repeated profile event does not add a second
    /// set of rows.
    /// </summary>
    public bool m_ProcessedPlayerProfileViews { get; private set; }
    public OnlineGameMode onlineGameMode { get; private set; }
    public bool IsOnline { get; private set; }

    private readonly HashSet<OnlinePlayerRankView> m_Moving = new();

    /// <summary>Rows moving to a new place now.</summary>
    public int Moving => m_Moving.Count;

    // ---------------------------------------------------------------- set-up

    /// <summary>Set-up once the screen knows its game: hidden offline; online it takes the match and listens to the controller.</summary>
    public void Setup(GameController controller, GameUI ui)
    {
        // Stored before the offline return, so the leave button can reach the screen in either
        // case. Call Setup once: a second online call would subscribe again and count each score
        // twice.
        m_Controller = controller;
        m_UI = ui;
        if (controller.GameContext is not OnlineGameContext online)
        {
            MusicActive = false;
            m_OnlineViewRoot.Active = false;
            return;
        }
        IsOnline = true;
        MusicActive = true;
        onlineGameMode = online.GameData.game.mode;
        // Keeps match data that SetGameData has already delivered and falls back to the context's
        // otherwise.
        m_GameData ??= online.GameData;
        m_MyPlayerType = controller.MyPlayerType;
        Subscribe(controller);

        if (onlineGameMode == OnlineGameMode.FourUser)
        {
            m_MyProfile.Active = false;
            m_OpponentProfile.Active = false;
            m_OnlinePlayerRankingRoot.Active = true;
        }
        else
        {
            // A duel starts with an empty state for both seats. A four-player game gets its
            // entries from the received state or, one at a time, from StateOf.
            m_PlayerStates = new Dictionary<PlayerType, Models.PlayerState>
            {
                [PlayerType.PlayerOne] = new(),
                [PlayerType.PlayerTwo] = new(),
            };
            m_OnlinePlayerRankingRoot.Active = false;
        }

        OnlineDisabledObjects.AddRange(new View[] { ui.TitleText, ui.SeasonText, ui.ExtraWords, ui.FreeCoinButton, ui.nativeAdObject, ui.m_PauseButton });
        foreach (var v in OnlineDisabledObjects) v.Active = false;
        m_TimeRemainingText.Text = "";
        m_OnlineViewRoot.Active = true;
        m_OnlineScoreChangePanel.Opacity = 0;
        // The countdown listens to this view's own events, so it follows the same clock that
        // ShowClock writes.
        OnRemainingTimeChanged += TimeEnding.OnRemainingTime;
        OnGameEnded += _ => TimeEnding.OnGameEnded();
    }

    /// <summary>
    /// Each subscription here has its counterpart in Detach; an event added to one must be added to
    /// the other, or the controller would keep calling a destroyed screen.
    /// </summary>
    private void Subscribe(GameController c)
    {
        c.OnLevelDataReady += OnLevelDataReady;
        c.OnPlayerProfilesRecieved += OnPlayerProfilesRecieved;
        c.OnGameStateRecieved += OnGameStateRecieved;
        c.OnWordBecameVisible += OnWordBecameVisible;
        c.OnOpponentScored += OnOpponentScored;
        c.OnTimeRemainingSet += OnTimeRemainingSet;
        c.OnOnlineGameTimeFinished += OnOnlineGameTimeFinished;
        c.OnOnlineGameDisconnected += OnOnlineGameDisconnected;
        c.OnPlayerMessage += OnPlayerMessage;
        c.OnOpponentMessage += OnOpponentMessage;
    }

    /// <summary>The screen is destroyed: the subscriptions end.</summary>
    public void Detach()
    {
        // Offline nothing was subscribed, so there is nothing to undo.
        if (m_Controller is not { } c || !IsOnline) return;
        c.OnLevelDataReady -= OnLevelDataReady;
        c.OnPlayerProfilesRecieved -= OnPlayerProfilesRecieved;
        c.OnGameStateRecieved -= OnGameStateRecieved;
        c.OnWordBecameVisible -= OnWordBecameVisible;
        c.OnOpponentScored -= OnOpponentScored;
        c.OnTimeRemainingSet -= OnTimeRemainingSet;
        c.OnOnlineGameTimeFinished -= OnOnlineGameTimeFinished;
        c.OnOnlineGameDisconnected -= OnOnlineGameDisconnected;
        c.OnPlayerMessage -= OnPlayerMessage;
        c.OnOpponentMessage -= OnOpponentMessage;
        m_OnlineResultDialog.Unlisten();
    }

    private void OpenChat()
    {
        // Taps are ignored until the level data is ready.
        if (!m_GameStarted) return;
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.OpenPopup);
        m_ChatPanel.Open();
    }

    // ---------------------------------------------------------------- the controller's events

    public void OnLevelDataReady()
    {
        // Opens the chat and works out the total score of the words, the divisor used by Share.
        // With no controller or no word list the total is 0.
        m_GameStarted = true;
        var total = 0;
        foreach (var word in m_Controller?.AllWords ?? Array.Empty<string>()) total += Models.GameLogicHelper.GetWordScore(word);
        m_TotalWordsScore = total;
    }

    public void OnPlayerProfilesRecieved(Dictionary<PlayerType, PlayerProfile> profiles)
    {
        // Only the first usable set counts. A null one returns before the flag is set, so a later
        // event can still bring the profiles.
        if (m_ProcessedPlayerProfileViews || profiles == null) return;
        m_ProcessedPlayerProfileViews = true;
        m_OnlineViewRoot.Active = true;
        if (onlineGameMode == OnlineGameMode.FourUser)
        {
            var k = 0;
            // Rows first take the order in which the dictionary lists the seats, not the
            // standings; the next ReRank moves them. Seats beyond the four slots get no row.
            foreach (var (seat, profile) in profiles)
            {
                if (k >= m_SlotViews.Count) break;
                var row = m_RankParent.Add(new OnlinePlayerRankView());
                row.Place(0.5f, 0f, OnlinePlayerRankView.RowWidth, OnlinePlayerRankView.RowHeight, 0, 0);
                // Place gives the row its anchor and size; the slot's Position then puts it where
                // rank k belongs.
                row.Position = m_SlotViews[k].Position;
                row.Init(profile, k, seat == m_MyPlayerType);
                // Drawn above the slots and the rest of the column, the local row's bubble over the others.
                row.DrawOrder = seat == m_MyPlayerType ? 3 : 2;
                m_PlayerToRankView[seat] = row;
                k++;
            }
        }
        else
        {
            if (profiles.TryGetValue(m_MyPlayerType, out var mine)) m_MyProfile.Init(mine);
            else Log.Warning("[OnlineGameView] no profile for the local seat");
            if (profiles.TryGetValue(Other(m_MyPlayerType), out var opponent)) m_OpponentProfile.Init(opponent);
            else Log.Warning("[OnlineGameView] no profile for the opponent's seat");
        }
        // A copy, so later changes to the caller's dictionary do not reach the names and avatars
        // shown in the result window.
        playerProfiles = new Dictionary<PlayerType, PlayerProfile>(profiles);
    }

    /// <summary>
    /// Meant for duels only: any seat except PlayerOne gives PlayerOne.
    /// </summary>
    private static PlayerType Other(PlayerType seat) => seat == PlayerType.PlayerOne ? PlayerType.PlayerTwo : PlayerType.PlayerOne;

    /// <summary>
    /// The first time received marks the real start, so the waiting box goes away, and so does an
    /// open OK dialog. Each further call restarts the count from the new value, and the clock is
    /// drawn at once instead of on the next Update.
    /// </summary>
    public void OnTimeRemainingSet(TimeSpan remaining)
    {
        m_StatusBox.Active = false;
        m_TimeRemainingSpan = remaining;
        m_TimeRemainRecievedTime = FrameClock.Time;
        m_UpdateTimeRemainingText = true;
        if (m_OkDialog.IsOpen) m_OkDialog.Close();
        ShowClock();
    }

    /// <summary>Every frame: the clock runs down from the remaining time last set.</summary>
    public void Update()
    {
        if (m_UpdateTimeRemainingText) ShowClock();
    }

    private void ShowClock()
    {
        // Counts from the moment of receipt instead of subtracting per frame, so no error builds
        // up. With 90 seconds received at time 100, the time 112.5 leaves 77.5 and shows 01:17,
        // the fraction being dropped.
        var left = m_TimeRemainingSpan - TimeSpan.FromSeconds(FrameClock.Time - m_TimeRemainRecievedTime);
        // Only a value below zero stops the clock. Listeners can therefore get exactly zero, but
        // never a negative time.
        if (left < TimeSpan.Zero)
        {
            m_UpdateTimeRemainingText = false;
            m_TimeRemainingText.Text = "00:00";
            return;
        }
        m_TimeRemainingText.Text = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", left.Minutes.ToString("00", CultureInfo.InvariantCulture), left.Seconds.ToString("00", CultureInfo.InvariantCulture));
        OnRemainingTimeChanged?.Invoke(left);
    }

    public void OnOnlineGameTimeFinished()
    {
        // Stops the local count, leaving the text as last drawn, in case the controller reports
        // the end before the clock here has run out.
        m_UpdateTimeRemainingText = false;
        Log.Info("On Game Time Finished");
        m_ScreenMessage.ShowMessage(Texts.L("GAME_ENDED"));
        GameSoundManager.Instance.StopMusic();
    }

    public void OnWordBecameVisible(string word)
    {
        // The local player's word is counted at once from its own score; a full state received
        // later replaces these totals.
        var state = StateOf(m_MyPlayerType);
        var points = Models.GameLogicHelper.GetWordScore(word);
        state.guessedWordsCount++;
        state.score += points;
        if (onlineGameMode == OnlineGameMode.FourUser)
        {
            if (m_PlayerToRankView.TryGetValue(m_MyPlayerType, out var row))
            {
                row.SetStats(state.score, state.guessedWordsCount);
                row.BumpScore();
            }
            // The real guess time is not known yet, so an estimate just after the latest known one
            // is used. At equal score this ranks the local player behind those who got there
            // earlier, and it must be set before ReRank.
            state.lassGuessTime = EstimatedNextGuessTime();
            m_OnlineScoreChangePanel.ShowScoreChange(word.Length, points);
        }
        else
        {
            m_MyProfile.SetStats(state.score, state.guessedWordsCount);
            m_MyProfile.SetFill(Share(state.score), animated: true);
            m_MyProfile.ShowScoreChange(word.Length, points);
        }
        ReRank(animated: true);
    }

    public void OnOpponentScored(Models.OpponentScoredResult result)
    {
        if (result == null) return;
        // In a group game the event can be about the local player's own word. OnWordBecameVisible
        // has already added its score, so only the estimated guess time is replaced; adding the
        // points here would count them twice.
        if (onlineGameMode == OnlineGameMode.FourUser && result.playerType == m_MyPlayerType)
        {
            StateOf(m_MyPlayerType).lassGuessTime = result.guessTime;
        }
        else
        {
            // In a duel the seat in the result is not used: the scorer is taken to be the other
            // player.
            var seat = onlineGameMode == OnlineGameMode.FourUser ? result.playerType : Other(m_MyPlayerType);
            var state = StateOf(seat);
            state.guessedWordsCount++;
            state.score += result.score;
            state.lassGuessTime = result.guessTime;
            if (onlineGameMode == OnlineGameMode.FourUser)
            {
                if (m_PlayerToRankView.TryGetValue(seat, out var row))
                {
                    row.SetStats(state.score, state.guessedWordsCount);
                    row.BumpScore();
                }
            }
            else
            {
                m_OpponentProfile.SetStats(state.score, state.guessedWordsCount);
                m_OpponentProfile.SetFill(Share(state.score), animated: true);
                m_OpponentProfile.ShowScoreChange(result.wordLength, result.score);
            }
            // Played for other players' words only, not when the event merely corrects the local
            // guess time.
            GameSoundManager.Instance.PlaySFX(GameSoundEvent.OpponentScored);
        }
        ReRank(animated: true);
    }

    /// <summary>
    /// For example, 30 points of 120 fill a quarter of the panel. The zero check covers the time
    /// before the level data arrives.
    /// </summary>
    private float Share(int score) => m_TotalWordsScore == 0 ? 0 : (float)score / m_TotalWordsScore;

    /// <summary>
    /// Creates and stores an empty state for a seat not seen before, so callers can change the
    /// result directly and never get null.
    /// </summary>
    private Models.PlayerState StateOf(PlayerType seat)
    {
        if (!m_PlayerStates.TryGetValue(seat, out var state)) m_PlayerStates[seat] = state = new Models.PlayerState();
        return state;
    }

    /// <summary>The greatest last-guess time below <see cref="IgnoredGuessTime"/>, plus 1; 1 when there is none.</summary>
    public int EstimatedNextGuessTime()
    {
        // Starts at -1 so that a guess time of 0 still counts. Times of 3, 9 and 6000000 give 10,
        // as the last is not below the limit.
        var best = -1;
        foreach (var state in m_PlayerStates.Values)
            if (state.lassGuessTime < IgnoredGuessTime && state.lassGuessTime > best) best = state.lassGuessTime;
        return best < 0 ? 1 : best + 1;
    }

    /// <summary>The seats in standings order: higher score first, at equal score the earlier last word.</summary>
    public static List<PlayerType> Order(Dictionary<PlayerType, Models.PlayerState> states) =>
        states.OrderBy(s => s.Value, Comparer<Models.PlayerState>.Create(Models.PlayerState.CompareStanding)).Select(s => s.Key).ToList();

    /// <summary>
    /// Compares the standings with the place each row already holds and touches only the rows that
    /// differ. A row on its way to the right slot is therefore left to finish.
    /// </summary>
    private void ReRank(bool animated)
    {
        if (onlineGameMode != OnlineGameMode.FourUser) return;
        var order = Order(m_PlayerStates);
        for (var k = 0; k < order.Count && k < m_SlotViews.Count; k++)
        {
            if (!m_PlayerToRankView.TryGetValue(order[k], out var row) || row.RankIndex == k) continue;
            row.SetRank(k);
            var target = m_SlotViews[k].Position;
            row.KillTweens();
            // Taken out by hand because the old move has just been stopped; a still row must not
            // stay counted in Moving. An animated move adds it again below.
            m_Moving.Remove(row);
            if (!animated)
            {
                row.Position = target;
                continue;
            }
            m_Moving.Add(row);
            ViewTweens.Play(ViewTweens.MoveTo(row, target, ReRankSeconds).SetEase(Easing.InOutBack).SetTarget(row).OnComplete(() => m_Moving.Remove(row)));
        }
    }

    public void OnGameStateRecieved(Models.GameState state)
    {
        if (state == null) return;
        // Cloned because this view goes on adding points to its states, which must not alter the
        // objects in the received message.
        m_PlayerStates = state.playerSpecifics.ToDictionary(p => p.Key, p => p.Value.Clone());
        if (onlineGameMode == OnlineGameMode.FourUser)
        {
            foreach (var (seat, row) in m_PlayerToRankView)
            {
                var s = StateOf(seat);
                row.SetStats(s.score, s.guessedWordsCount);
            }
            // A full state is a correction, not a move in play, so rows jump to their places
            // without an animation.
            ReRank(animated: false);
            return;
        }
        var mine = StateOf(m_MyPlayerType);
        var theirs = StateOf(Other(m_MyPlayerType));
        m_MyProfile.SetStats(mine.score, mine.guessedWordsCount);
        m_OpponentProfile.SetStats(theirs.score, theirs.guessedWordsCount);
        // Until the total is known each share would come out as 0, so the fills are left as they
        // are.
        if (m_TotalWordsScore != 0)
        {
            m_MyProfile.SetFill(Share(mine.score), animated: false);
            m_OpponentProfile.SetFill(Share(theirs.score), animated: false);
        }
    }

    /// <summary>
    /// Shows the bubble on the local row or panel. If the row does not exist yet only the sound is
    /// played.
    /// </summary>
    public void OnPlayerMessage(string msg, bool ltr)
    {
        if (onlineGameMode == OnlineGameMode.FourUser)
        {
            if (m_PlayerToRankView.TryGetValue(m_MyPlayerType, out var row)) row.ShowMessage(msg, ltr);
        }
        else m_MyProfile.ShowMessage(msg, ltr);
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.ChatSent);
    }

    public void OnOpponentMessage(Models.MessageResult result)
    {
        if (result == null) return;
        if (onlineGameMode == OnlineGameMode.FourUser)
        {
            if (m_PlayerToRankView.TryGetValue(result.playerType, out var row)) row.ShowMessage(result.msg, result.ltr);
        }
        else m_OpponentProfile.ShowMessage(result.msg, result.ltr);
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.ChatReceived);
    }

    /// <summary>
    /// Offers the two ways out of a lost connection: the first button asks the controller to
    /// reconnect, the second loads the main menu.
    /// </summary>
    public void OnOnlineGameDisconnected()
    {
        var d = m_YesNoDialog;
        d.CloseOnClick = true;
        d.SetTitleAndContent("خطا", "ارتباط شما با سرور قطع شد ، احتمالا مشکل از اینترنت شماست");
        d.SetYesText("تلاش دوباره");
        d.SetNoText("ترک بازی");
        d.SetYesCallback(() => m_Controller?.ReconnectToGame());
        d.SetNoCallback(ToMenu);
        d.Open();
    }

    private static void ToMenu() => LevelManager.LoadScene(LevelManager.MainMenu);

    // ---------------------------------------------------------------- what the match controller calls

    public override void ShowLoading(string msg, bool canCancel, Action? onCancel)
    {
        m_LoadingDialog.SetMessage(msg);
        m_LoadingDialog.SetCancelText("بیخیال");
        m_LoadingDialog.SetCancellabe(canCancel);
        m_LoadingDialog.SetCancelCallback(onCancel);
        m_LoadingDialog.Open();
    }

    public override void HideLoading() => m_LoadingDialog.Close();

    public override void JoinFailed() => ShowEndMessage("بازی تمام شده است", "باشه");

    public override void OpponentTimeUp() => ShowEndMessage("متاسفانه حریف به بازی نیامد", "ادامه");

    private void ShowEndMessage(string text, string button)
    {
        var d = m_OkDialog;
        // A tap alone does not close this dialog; its button loads the main menu instead.
        // OnTimeRemainingSet does close it if the match gets a time after all.
        d.CloseOnClick = false;
        d.SetTitleAndContent("خطا", text);
        d.SetOKText(button);
        d.SetOKCallback(ToMenu);
        d.Open();
    }

    /// <summary>
    /// May come before Setup, which keeps a value already present.
    /// </summary>
    public override void SetGameData(Models.GameFoundRes gameData) => m_GameData = gameData;

    public override void SetHintStatus(int usedCount, int totalCount)
    {
        m_HintBadge.Active = true;
        // One hint used out of three is shown as 1/3.
        m_HintLimitText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", usedCount, totalCount);
    }

    public override void ShowEndResult(Models.GameEndResult result)
    {
        if (result == null) return;
        // Closes the phrase panel so that it does not stay open together with the result window.
        m_ChatPanel.Close(false);
        var config = OnlineConfigStorage.GetData().config;
        if (onlineGameMode == OnlineGameMode.FourUser)
        {
            // Ranked from the result's own states, not from the totals kept here, which may hold
            // estimated guess times.
            var order = Order(result.playerSpecifics);
            var rewards = config?.groupGameData.rewards ?? Array.Empty<OnlineGameConfig.GroupGameData.RewardEntry>();
            var place = order.IndexOf(m_MyPlayerType);
            var users = new List<OnlineGroupResultDialog.UserData>();
            for (var k = 0; k < order.Count; k++)
            {
                var seat = order[k];
                var profile = playerProfiles.GetValueOrDefault(seat) ?? new PlayerProfile();
                // Rewards go by place. If there are fewer entries than players, or no config, the
                // remaining places show 0 coins and trophies.
                var reward = k < rewards.Length ? rewards[k] : null;
                users.Add(new OnlineGroupResultDialog.UserData
                {
                    avatarIndex = profile.avatarIndex,
                    userId = profile.user_id,
                    userName = profile.name,
                    haveShield = profile.haveShieldBoost ?? false,
                    haveTrophyBoost = profile.haveTrophyBoost ?? false,
                    playerType = seat,
                    score = result.playerSpecifics[seat].score,
                    coinsGot = reward?.coin ?? 0,
                    trophyGot = reward?.trophy ?? 0,
                });
            }
            // The place is -1 when the local seat is missing from the result, so both ends are
            // checked before indexing.
            var mine = place >= 0 && place < rewards.Length ? rewards[place] : null;
            m_OnlineGroupResultDialog.Init(new OnlineGroupResultDialog.Data
            {
                usersData = users.ToArray(),
                coins = mine?.coin ?? 0,
                trophy = mine?.trophy ?? 0,
                MyPlayerType = m_MyPlayerType,
            });
            m_OnlineGroupResultDialog.Open();
        }
        else
        {
            // A draw is tested first, so the winner field is not read when there is none.
            var type = result.noWinner ? OnlineResultDialog.ResultType.Draw
                : result.winner == m_MyPlayerType ? OnlineResultDialog.ResultType.Win
                : OnlineResultDialog.ResultType.Lose;
            var data = new OnlineResultDialog.Data { result = type, MyUser = UserOf(m_MyPlayerType, result), OppUser = UserOf(Other(m_MyPlayerType), result) };
            var gameClass = m_GameData?.game.gameClass ?? "";
            // A draw shows the entrance coins and no trophies, a win the reward coins and the
            // trophies, a loss no coins and the trophies as a minus: a class worth 20 shows -20.
            // Without a config or a matching class the amounts keep their defaults.
            if (config != null && config.gameClasses.TryGetValue(gameClass, out var cls))
            {
                (data.coins, data.trophy) = type switch
                {
                    OnlineResultDialog.ResultType.Draw => ((int)cls.entranceCoins, 0),
                    OnlineResultDialog.ResultType.Win => ((int)cls.rewardCoins, cls.trophy),
                    _ => (0, -cls.trophy),
                };
            }
            m_OnlineResultDialog.Init(data, m_Controller);
            m_OnlineResultDialog.Open();
        }
        // Comes last, when the window is already open, and is what ends the countdown effect.
        RaiseGameEnded(result);
    }

    private void RaiseGameEnded(Models.GameEndResult result)
    {
        if (OnGameEnded == null) return;
        // Calls the listeners one by one so that an exception in one is logged and the rest still
        // hear of the end. A plain Invoke would stop at the first failure.
        foreach (var h in OnGameEnded.GetInvocationList())
        {
            try { ((Action<Models.GameEndResult>)h)(result); }
            catch (Exception ex) { Log.Error($"[OnlineGameView] a game-ended listener failed: {ex}"); }
        }
    }

    private OnlineResultDialog.UserData UserOf(PlayerType seat, Models.GameEndResult result)
    {
        // A seat without a profile gets a blank one and a seat without a state scores 0, so the
        // window can open with partial data.
        var profile = playerProfiles.GetValueOrDefault(seat) ?? new PlayerProfile();
        return new OnlineResultDialog.UserData
        {
            userName = profile.name,
            userId = profile.user_id,
            avatarIndex = profile.avatarIndex,
            haveShield = profile.haveShieldBoost ?? false,
            haveTrophyBoost = profile.haveTrophyBoost ?? false,
            score = result.playerSpecifics.GetValueOrDefault(seat)?.score ?? 0,
        };
    }

    public override void PlayEndSound(Models.GameEndResult result)
    {
        if (result == null) return;
        GameSoundManager.Instance.PlaySFX(GameSoundEvent.Whoosh);
        // The outcome is settled now and only its playback waits 1.5 seconds, leaving room for the
        // whoosh before it.
        var sound = EndSound(result);
        m_Tasks.Start(TaskScheduler.Delay(EndSoundDelay, () => GameSoundManager.Instance.PlaySFX(sound)), this);
    }

    /// <summary>The sound of the outcome for the local seat.</summary>
    public GameSoundEvent EndSound(Models.GameEndResult result)
    {
        // With four seats, place 0 wins, place 3 loses and places 1 and 2 sound like a draw. The
        // winning place is tested first, so a player alone in the standings gets the winning
        // sound, not the losing one.
        if (onlineGameMode == OnlineGameMode.FourUser)
        {
            var order = Order(result.playerSpecifics);
            var place = order.IndexOf(m_MyPlayerType);
            if (place == 0) return GameSoundEvent.OnlineWin;
            if (place == order.Count - 1) return GameSoundEvent.OnlineMatchLose;
            return GameSoundEvent.OnlineMarchDraw;
        }
        if (result.noWinner) return GameSoundEvent.OnlineMarchDraw;
        return result.winner == m_MyPlayerType ? GameSoundEvent.OnlineWin : GameSoundEvent.OnlineMatchLose;
    }
}
