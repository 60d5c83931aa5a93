/*
 * Opens the real menu, presses its buttons and keys, and checks which window, sound or scene
 * follows. MenuTests runs against the offline connection, whose attempts fail by themselves as
 * time is run forward, so the length passed to Settle decides whether a test meets it connecting
 * or idle. OnlineGateReadyTests swaps in a connection that moves only when the test calls it,
 * which makes the ready state reachable. Progress that the play button or the online gate depends
 * on is stored through CompleteUpTo before OpenMenu. Starting a level is checked through the
 * context that GameStandIn pulls when it is built.
 */
using Lumo.Engine.Input;
using Lumo.Engine.Platform;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Shell;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Screens.Menu;

public sealed class MenuTests : MenuTestBase
{
    /// <summary>
    /// Looks the expected text up under the same key as the game, so a reworded translation does
    /// not break a test. The null-forgiving mark means a missing key would surface as a failed
    /// comparison.
    /// </summary>
    private static string L(string key) => LocalizationDB.GetString(key)!;
    private const string UpdateMessage = "برای بازی در بخش آنلاین باید به روز رسانی کنید";
    private const string BannedMessage = "متاسفانه دسترسی شما به این بخش به دلیل رفتار بد مسدود شده است. لطفا کمی بعد تلاش کنید";

    /// <summary>
    /// CompleteUpTo stops before the position it is given, so (0, 1, 3) leaves the ten sub-levels
    /// of level 0 and three of level 1 done. That is 13, and the button therefore offers number 14,
    /// whose zero-based position is again (0, 1, 3).
    /// </summary>
    [Fact]
    public void The_play_button_continues_at_the_next_sub_level()
    {
        CompleteUpTo(0, 1, 3);
        var menu = OpenMenu();
        Assert.Contains("14", menu.UI.CurrentLevelText.Text);
        menu.Tap(menu.UI.m_PlayButton);
        Host.RunFrames(2);
        var game = Assert.IsType<GameStandIn>(SceneManager.ActiveScene);
        var context = Assert.IsType<OfflineGameContext>(game.Handed);
        Assert.Equal((0, 1, 3), (context.seasonIndex, context.seasonLevelIndex, context.subLevelIndex));
    }

    /// <summary>
    /// A season number counts only if it exists: 2 opens its level window in place of the season
    /// selection, while 99 and -1 open nothing at all, not even the season selection.
    /// </summary>
    [Theory]
    [InlineData(false, false, -1, null)]
    [InlineData(true, false, -1, "SeasonsMenu")]
    [InlineData(true, true, 2, "LevelsMenu2")]
    [InlineData(true, true, 99, null)]
    [InlineData(true, true, -1, null)]
    public void The_menu_context_opens_what_the_game_screen_asked_for(bool seasons, bool levels, int season, string? expectedOpen)
    {
        // Completes seasons 0 to 2, so season 2 is within the player's reach and only the context
        // decides what opens.
        CompleteUpTo(3, 0, 0);
        var context = levels ? new MenuContext(seasons, season) : new MenuContext(seasons);
        var menu = OpenMenu(context);
        var open = menu.Windows.Where(w => w.IsOpen).Select(w => w.Name).ToList();
        if (expectedOpen == null) Assert.Empty(open);
        else Assert.Equal(new[] { expectedOpen }, open);
        // The menu has to take the context off when it reads it; one left behind would be handed
        // to the next scene that pulls.
        Assert.Null(LevelContext.Context);
    }

    /// <summary>
    /// Walks the back key through four presses: the first closes the season window, the second
    /// raises the exit question, the third answers it with no, and the fourth raises it again so
    /// that yes can be tapped.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_top_window_then_asks_before_quitting()
    {
        var menu = OpenMenu();
        menu.UI.OnStartButton();
        Settle();
        menu.PressKey(Key.Escape);
        Assert.False(menu.SeasonsMenu.IsOpen);
        Assert.False(menu.View.m_YesNoDialog.IsOpen);

        menu.PressKey(Key.Escape);
        var exit = menu.View.m_YesNoDialog;
        Assert.True(exit.IsOpen);
        Assert.Equal("خروج", exit.Title);
        Assert.Equal(L("EXIT_MESSAGE"), exit.ContentText.Text);
        Assert.Equal("بیخیال", exit.NoButton.Caption);
        Assert.Equal(GameSoundEvent.OpenPopup, Sounds.Played.Last());

        // Back again answers no: the game goes on.
        menu.PressKey(Key.Escape);
        Assert.False(exit.IsOpen);
        Assert.False(Platform.QuitRequested);

        menu.PressKey(Key.Escape);
        Settle();
        menu.Tap(exit.YesButton);
        Assert.True(Platform.QuitRequested);
        Assert.Equal(GameSoundEvent.Click, Sounds.Played.Last());
    }

    /// <summary>
    /// The completion is recorded after the menu has opened and the test saves nothing itself, so
    /// finding it after the restart shows that it was written out by the time the game quit.
    /// </summary>
    [Fact]
    public void Quitting_through_the_exit_dialog_keeps_the_progress()
    {
        var menu = OpenMenu();
        LevelsProgress.CompletedLevel(0, 0, 0);
        menu.UI.ShowExitDialog();
        Settle();
        menu.Tap(menu.View.m_YesNoDialog.YesButton);
        Assert.True(Platform.QuitRequested);
        QuitAndRestart();
        Assert.True(LevelsProgress.IsLevelCompleted(0, 0, 0));
    }

    /// <summary>
    /// With no progress the gate refuses before it looks at the connection, which is why the plain
    /// notice opens and the connecting window does not.
    /// </summary>
    [Fact]
    public void Online_play_is_closed_until_the_first_six_sub_levels_are_done()
    {
        var menu = OpenMenu();
        menu.Tap(menu.UI.OnlineButton);
        var ok = menu.View.m_OkDialog;
        Assert.True(ok.IsOpen);
        Assert.Equal("برای ورود به این بخش باید ۶ مرحله اول بازی رو تموم کنی", ok.ContentText.Text);
        Assert.False(menu.View.m_LoadingDialog.IsOpen);
    }

    /// <summary>
    /// Follows one offline connection through failure, retry and cancelled retry. The gate's answer
    /// depends on the state it meets: while connecting it waits, and when idle it asks whether to
    /// try again.
    /// </summary>
    [Fact]
    public void The_online_gate_waits_for_the_connection_and_then_says_it_cannot_connect()
    {
        // Completes indexes 0 to 5, exactly the six sub-levels the gate demands, so the presses
        // below get past the progress check.
        CompleteUpTo(0, 0, 6);
        var menu = OpenMenu();
        // The menu's own first attempt is still under way: the gate waits behind the connecting notice.
        Assert.Equal(MenuConnectionState.Connecting, menu.Connection.State);
        menu.Tap(menu.UI.LeaderboardButton);
        var loading = menu.View.m_LoadingDialog;
        Assert.True(loading.IsOpen);
        Assert.Equal(L("KEY_CONNECTING_DESC"), loading.MessageText.Text);
        Assert.True(loading.IsCancellable);

        // Two seconds outlast the offline attempt. Its failure must close the connecting window,
        // show the notice and leave the leaderboard that was waiting unopened.
        Settle(2f);
        Assert.False(loading.IsOpen);
        Assert.True(menu.View.m_OkDialog.IsOpen);
        Assert.Equal(L("KEY_DISCONNECTED"), menu.View.m_OkDialog.ContentText.Text);
        Assert.False(menu.View.m_LeaderboardDialog.IsOpen);
        menu.Tap(menu.View.m_OkDialog.OKButton);
        Settle();

        // Idle now: the gate offers to try again.
        menu.Tap(menu.UI.OnlineButton);
        var question = menu.View.m_YesNoDialog;
        Assert.True(question.IsOpen);
        Assert.Equal(L("KEY_CONNECT_FAILED"), question.ContentText.Text);
        Assert.Equal(L("KEY_TRY_AGAIN"), question.YesButton.Caption);
        Settle();
        menu.Tap(question.YesButton);
        Assert.Equal(MenuConnectionState.Connecting, menu.Connection.State);
        Assert.True(loading.IsOpen);

        // Cancelling the wait: the failed attempt then opens nothing.
        menu.Tap(loading.CancelButton);
        // Cancelling drops the action that was waiting for the connection. Were it kept, a later
        // success would open the online window for a player who had given up.
        Assert.Null(menu.View.BecameReadyAction);
        Settle(2f);
        Assert.False(menu.View.m_OkDialog.IsOpen);
        Assert.False(menu.View.m_OnlineMode.IsOpen);
        // One attempt is the menu's own at opening and the other is the accepted retry; neither
        // the gate presses nor the cancel may add a third.
        Assert.Equal(2, ((OfflineMenuConnection)menu.Connection).Attempts);
    }

    /// <summary>
    /// Each refusal is raised directly on the view, then the leaderboard is asked for twice. The
    /// update text must return on the second request, while a ban or maintenance gives way to the
    /// ordinary question about connecting.
    /// </summary>
    [Theory]
    [InlineData("update")]
    [InlineData("banned")]
    [InlineData("maintenance")]
    public void The_gate_explains_a_refusal_once_for_bans_and_maintenance_and_every_time_for_updates(string reason)
    {
        CompleteUpTo(0, 0, 6);
        var menu = OpenMenu();
        // Lets the menu's first attempt fail, so the connection is idle and the second request has
        // a known answer to fall back on, KEY_CONNECT_FAILED.
        Settle(2f);
        menu.View.m_OkDialog.Close();
        switch (reason)
        {
            case "update": menu.View.OnNeedsUpdate(); break;
            case "banned": menu.View.OnUserBanned(); break;
            default: menu.View.inMaintenance = true; break;
        }
        // The refusals do not share one dialog, so this reads the yes/no dialog when it is open
        // and the OK dialog otherwise. Both are closed between the two requests so that the second
        // reading is not taken from a window left open by the first.
        string Shown() => menu.View.m_YesNoDialog.IsOpen ? menu.View.m_YesNoDialog.ContentText.Text : menu.View.m_OkDialog.ContentText.Text;
        menu.View.OnLeaderboardButton();
        var first = Shown();
        Assert.Equal(reason switch { "update" => UpdateMessage, "banned" => BannedMessage, _ => L("KEY_SERVER_MAINT") }, first);
        menu.View.m_YesNoDialog.Close();
        menu.View.m_OkDialog.Close();
        menu.View.OnLeaderboardButton();
        Assert.Equal(reason == "update" ? UpdateMessage : L("KEY_CONNECT_FAILED"), Shown());
    }

    /// <summary>
    /// The stored reminder was due a day ago and repeats every five days. Opening the menu has to
    /// show it once and leave exactly one reminder scheduled.
    /// </summary>
    [Fact]
    public void A_reminder_that_came_due_while_away_is_shown_at_the_next_start_and_the_next_one_is_scheduled()
    {
        LocalNotifications.Schedule(new ScheduledNotification
        {
            Id = Lumo.Game.Screens.Sharing.NotificationAgent.NOTIFICATION_ID,
            Title = Lumo.Game.Screens.Sharing.NotificationAgent.TITLE,
            Body = Lumo.Game.Screens.Sharing.NotificationAgent.TEXT,
            FireAtUtc = DateTime.UtcNow.AddDays(-1),
            RepeatSeconds = (long)TimeSpan.FromDays(5).TotalSeconds,
        });
        var menu = OpenMenu();
        Assert.Single(menu.DueReminders);
        Assert.True(menu.Notice.IsShowing);
        Assert.Equal("کم پیدایی", menu.Notice.Text);
        var next = Assert.Single(LocalNotifications.Scheduled());
        // The new date must be counted from now: five days ahead lies inside this range, whereas
        // the old date plus five days would fall just short of its lower end of four days.
        Assert.InRange(next.FireAtUtc, DateTime.UtcNow.AddDays(4), DateTime.UtcNow.AddDays(6));
    }

    /// <summary>
    /// Answers the same question twice. No must leave the rating unrecorded so the button can ask
    /// again; yes records it and opens the store page, and the single opened address shows that the
    /// earlier no opened none.
    /// </summary>
    [Fact]
    public void The_rate_button_asks_and_remembers_a_rating()
    {
        var menu = OpenMenu();
        menu.Tap(menu.UI.m_RateButton);
        var question = menu.View.m_YesNoDialog;
        Assert.Equal(L("RATE_MESSAGE"), question.ContentText.Text);
        Settle();
        menu.Tap(question.NoButton);
        Assert.False(RatingPrefs.IsRatedBefore());
        Assert.Equal(GameSoundEvent.ClickDisabled, Sounds.Played.Last());
        Settle();
        menu.Tap(menu.UI.m_RateButton);
        Settle();
        menu.Tap(question.YesButton);
        Assert.True(RatingPrefs.IsRatedBefore());
        Assert.Equal(Constants.UpdateUrl, Assert.Single(Services.OpenedUrls));
    }

    [Fact]
    public void Shop_and_free_coin_buttons_open_their_placeholders_and_the_advert_place_is_hidden()
    {
        var menu = OpenMenu();
        Assert.False(menu.UI.NativeAdTeaser.ActiveInHierarchy);
        Assert.False(menu.UI.m_HaveOffObj.ActiveInHierarchy);
        menu.Tap(menu.UI.m_ShopButton);
        Assert.True(menu.View.m_ShopDialog.IsOpen);
        // Closes the shop first, so the next tap lands on the menu's button and not on the open
        // window.
        menu.PressKey(Key.Escape);
        Settle();
        menu.Tap(menu.UI.FreeCoinButton);
        Assert.True(menu.View.m_FreeCoinDialog.IsOpen);
        Assert.Equal(GameSoundEvent.OpenPopup, Sounds.Played.Last());
    }
}

/// <summary>The gate's ready path, with a connection the test moves by hand (the network controller is not part of this build).</summary>
public sealed class OnlineGateReadyTests : MenuTestBase
{
    private sealed class ScriptedConnection : IMenuConnection
    {
        /// <summary>
        /// Starts as connecting, so a gated feature has to wait unless the test sets another state
        /// before opening the menu.
        /// </summary>
        public MenuConnectionState State { get; set; } = MenuConnectionState.Connecting;
        public event Action? OnBecameReadyEv;
        public event Action? OnDisconnectedEv;
        /// <summary>
        /// Moves only from idle. Start calls this too, so a state of Ready set before the menu
        /// opens survives the opening.
        /// </summary>
        public void TryConnect() { if (State == MenuConnectionState.DisconnectedIdle) State = MenuConnectionState.Connecting; }
        public void Start(Lumo.Game.Screens.Menu.MenuView view, Lumo.Engine.Tasks.TaskScheduler tasks) => TryConnect();
        public bool TryMatchmaking(string gameClass, Lumo.Protocol.OnlineGameMode mode) => State == MenuConnectionState.Ready;
        public void CancelMatchmaking() { }
        public void Stop() { }
        public void Update() { }
        /// <summary>
        /// The state changes before the event is raised, so a handler that reads State already sees
        /// Ready. Handlers run inside this call, and the tests can check windows straight after it
        /// without running frames.
        /// </summary>
        public void BecomeReady() { State = MenuConnectionState.Ready; OnBecameReadyEv?.Invoke(); }
        public void Drop() { State = MenuConnectionState.DisconnectedIdle; OnDisconnectedEv?.Invoke(); }
    }

    /// <summary>Online play whose menu connection is the one the test moves; no match can be played.</summary>
    private sealed class ScriptedPlay(IMenuConnection connection) : IOnlinePlay
    {
        /// <summary>
        /// Hands out the instance the test holds; a fresh one here would leave BecomeReady and Drop
        /// without effect on the menu.
        /// </summary>
        public IMenuConnection CreateMenuConnection() => connection;
        public Lumo.Game.Puzzle.GameController.IOnlineGameController? CreateMatchController(OnlineGameContext context, Lumo.Game.Puzzle.GameController game) => null;
        public void CloseConnection() { }
    }

    private readonly ScriptedConnection m_Connection = new();

    /// <summary>
    /// Each read builds a new ScriptedPlay, but they wrap the same m_Connection, so it does not
    /// matter how often the property is read.
    /// </summary>
    protected override IOnlinePlay OnlinePlay => new ScriptedPlay(m_Connection);

    /// <summary>
    /// No sub-level is completed here and the connecting window still opens, so this method of the
    /// view goes to the connection without applying the six-sub-level rule.
    /// </summary>
    [Fact]
    public void A_feature_waiting_for_the_connection_runs_when_it_becomes_ready()
    {
        var menu = OpenMenu();
        menu.View.OnLeaderboardButton();
        Assert.True(menu.View.m_LoadingDialog.IsOpen);
        m_Connection.BecomeReady();
        Assert.False(menu.View.m_LoadingDialog.IsOpen);
        Assert.True(menu.View.m_LeaderboardDialog.IsOpen);

        // Ready: the next gated feature opens at once.
        menu.View.m_LeaderboardDialog.Close();
        menu.View.OpenQuestPanel();
        Assert.True(menu.View.m_QuestMenu.IsOpen);
        Assert.False(menu.View.m_LoadingDialog.IsOpen);
    }

    /// <summary>
    /// Counterpart of the test above: the wait is cancelled before the connection succeeds, so the
    /// ready event finds no action to run.
    /// </summary>
    [Fact]
    public void Cancelling_the_wait_and_then_connecting_opens_nothing_by_itself()
    {
        CompleteUpTo(0, 0, 6);
        var menu = OpenMenu();
        menu.Tap(menu.UI.OnlineButton);
        Settle();
        menu.Tap(menu.View.m_LoadingDialog.CancelButton);
        Assert.False(menu.View.m_LoadingDialog.IsOpen);
        m_Connection.BecomeReady();
        Assert.False(menu.View.m_OnlineMode.IsOpen);
    }

    [Fact]
    public void A_disconnection_closes_the_online_window_and_says_so()
    {
        CompleteUpTo(0, 0, 6);
        // Has to precede OpenMenu, so that the menu starts on a ready connection and the button
        // opens the online window without a wait.
        m_Connection.State = MenuConnectionState.Ready;
        var menu = OpenMenu();
        menu.Tap(menu.UI.OnlineButton);
        Assert.True(menu.View.m_OnlineMode.IsOpen);
        m_Connection.Drop();
        Assert.False(menu.View.m_OnlineMode.IsOpen);
        Assert.True(menu.View.m_OkDialog.IsOpen);
        Assert.Equal(Lumo.Game.Shell.LocalizationDB.GetString("KEY_DISCONNECTED"), menu.View.m_OkDialog.ContentText.Text);
    }
}
