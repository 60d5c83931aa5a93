using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lumo.Core;
using Lumo.Desktop.Tour;
using Lumo.Engine.Hosting;
using Lumo.Engine.Input;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Screens.Windows;
using Lumo.Game.Storage;
using Lumo.Protocol;

namespace Lumo.Desktop.Autoplay;

/// <summary>A step autoplay could not take: the reason goes on its summary line.</summary>
internal sealed class AutoplayFailure(string reason) : Exception(reason);

/// <summary>
/// Plays online matches in the headless game as a player would, through the real menu and game
/// scenes: on a fresh profile the offline sub-levels that open online play first (as fast as the
/// frames run), then, with the frames following the wall clock, the menu's online button and its gate,
/// the match request, the words of the match dragged across the wheel at a steady pace, the question
/// of a dropped connection answered with "try again", the way back to the menu and its new lobby
/// login. Each match ends with one <see cref="MatchSummary"/> line; steps along the way are reported
/// as "autoplay-step ..." lines, which tests and benchmarks wait for.
/// </summary>
internal sealed class AutoplayPlayer
{
    /// <summary>The exit code of a run that could not play its matches.</summary>
    public const int NoMatchExitCode = 3;

    /// <summary>Frames per second of wall time while online (the match clock and the server's follow the wall).</summary>
    public const int FramesPerSecond = 30;

    private static readonly TimeSpan s_FrameInterval = TimeSpan.FromSeconds(1.0 / FramesPerSecond);

    private readonly HeadlessHost m_Host;
    private readonly AutoplayRequest m_Request;
    private readonly TextWriter m_Out;
    private readonly bool m_ReportTimes;
    private readonly PlayDriver m_Driver;
    private readonly Stopwatch m_Wall = Stopwatch.StartNew();
    private TimeSpan m_LastFrame;
    private Models.GameEndResult? m_End;

    public AutoplayPlayer(HeadlessHost host, AutoplayRequest request, TextWriter output, bool reportTimes = false)
    {
        m_Host = host;
        m_Request = request;
        m_Out = output;
        m_ReportTimes = reportTimes;
        m_Driver = new PlayDriver(host);
    }

    /// <summary>Plays the requested matches; 0 when all were played, else <see cref="NoMatchExitCode"/> after the failure's line.</summary>
    public int Run()
    {
        for (var i = 0; i < m_Request.Matches; i++)
        {
            string line;
            try
            {
                line = PlayMatch().ToString();
            }
            catch (AutoplayFailure failure)
            {
                Write(MatchSummary.Failed(m_Request.Kind, failure.Message));
                return NoMatchExitCode;
            }
            Write(line);
            if (m_ReportTimes) ReportMemory();
        }
        return 0;
    }

    /// <summary>The resident set and the managed heap after a full collection, in MB.</summary>
    private void ReportMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Step(string.Create(CultureInfo.InvariantCulture, $"memory rss-mb {self.WorkingSet64 / 1048576.0:0.0} managed-mb {GC.GetTotalMemory(false) / 1048576.0:0.0}"));
    }

    private void Write(string line)
    {
        m_Out.WriteLine(line);
        m_Out.Flush();
    }

    private void Step(string what) => Write("autoplay-step " + what);

    // ---- frames ----

    /// <summary>One frame, no sooner than its interval after the last; its time is the wall time that passed.</summary>
    private void Frame()
    {
        var wait = m_LastFrame + s_FrameInterval - m_Wall.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        var now = m_Wall.Elapsed;
        var delta = (float)Math.Clamp((now - m_LastFrame).TotalSeconds, 1.0 / 240, 0.1);
        m_LastFrame = now;
        m_Host.RunFrame(delta);
        if (Lumo.Engine.Platform.Platform.QuitRequested) throw new AutoplayFailure("interrupted");
    }

    /// <summary>Wall-clock frames until <paramref name="done"/>; <paramref name="check"/> may end the wait with a failure first.</summary>
    private void WaitFor(string what, Func<bool> done, Action? check = null, TimeSpan? timeout = null)
    {
        var deadline = m_Wall.Elapsed + (timeout ?? m_Request.StepTimeout);
        while (!done())
        {
            check?.Invoke();
            if (m_Wall.Elapsed > deadline) throw new AutoplayFailure("timed out waiting for " + what);
            Frame();
        }
    }

    private void Seconds(double seconds)
    {
        var until = m_Wall.Elapsed + TimeSpan.FromSeconds(seconds);
        while (m_Wall.Elapsed < until) Frame();
    }

    private static bool SceneRunning<T>() where T : Scene => SceneManager.ActiveScene is T && SceneManager.PendingScene == null;

    private void TapPaced(Lumo.Engine.UI.View view)
    {
        var at = PlayDriver.CenterOf(view);
        m_Host.PointerDown(at);
        Frame();
        m_Host.PointerUp(at);
        Frame();
    }

    // ---- one match ----

    private MatchSummary PlayMatch()
    {
        WaitFor("the menu", SceneRunning<MenuScene>);
        // The menu's version check may stop the game with its update dialog; it is answered before any play.
        if (!Lumo.Game.Shell.VersionChecker.RecievedResp)
        {
            var asked = m_Wall.Elapsed;
            while (!Lumo.Game.Shell.VersionChecker.RecievedResp && m_Wall.Elapsed - asked < TimeSpan.FromSeconds(10)) Frame();
        }
        CloseMenuWindows(PlayDriver.Menu);
        if (!LevelsProgress.CanCompeteInOnlineMode()) PlayOfflineUntilOnlineOpens();
        var menu = OpenOnlineMode();
        var coinsBefore = (long)PlayerResources.Coins;
        var trophiesBefore = MyPlayerProfile.MyFullPlayerProfile?.trophy ?? 0;

        var socket = SocketIOWrapper.Instance ?? throw new AutoplayFailure("the game has no realtime connection");
        m_End = null;
        socket.OnGameEnded += OnGameEnded;
        try
        {
            var pressed = RequestMatch(menu);
            var game = WaitForMatchScreen(menu);
            if (m_ReportTimes) Step($"timing match-screen-ms {(m_Wall.Elapsed - pressed).TotalMilliseconds:0}");
            PlayWords(game, pressed);
            var seat = game.Controller.MyPlayerType;
            var (scores, result) = MatchSummary.Read(m_End!, seat, m_Request.Mode);
            Step("ended " + result);
            var coinsAfter = LeaveForTheMenu(game);
            return new MatchSummary(m_Request.Kind, seat, scores, result, coinsBefore, coinsAfter, trophiesBefore, MyPlayerProfile.MyFullPlayerProfile?.trophy ?? 0);
        }
        finally
        {
            socket.OnGameEnded -= OnGameEnded;
        }
    }

    private void OnGameEnded(Models.GameEndResult result) => m_End = result;

    /// <summary>On a fresh profile: the sub-levels that open online play, from the menu's play button on through each win dialog, back to the menu.</summary>
    private void PlayOfflineUntilOnlineOpens()
    {
        Step("offline");
        // No network waits here: the frames run as fast as they can and nothing is drawn.
        var drawing = m_Host.DrawEveryFrame;
        m_Host.DrawEveryFrame = false;
        try
        {
            m_Driver.Tap(PlayDriver.Menu.UI.m_PlayButton);
            m_Driver.WaitForScene(LevelManager.GameScene);
            for (var played = 0; ; played++)
            {
                if (played > 20) throw new AutoplayFailure("online play did not open after 20 offline sub-levels");
                m_Driver.FinishSubLevel();
                if (LevelsProgress.CanCompeteInOnlineMode()) break;
                var current = PlayDriver.Game;
                m_Driver.Settle(1.0f);
                m_Driver.Tap(current.UI.m_WinDialog.NextButton);
                m_Driver.WaitFor("the next screen", () => SceneManager.ActiveScene is { } s && !ReferenceEquals(s, current) && SceneManager.PendingScene == null);
                m_Host.RunFrames(3);
                if (SceneManager.ActiveScene is MenuScene menu)
                {
                    CloseMenuWindows(menu);
                    m_Driver.Tap(PlayDriver.Menu.UI.m_PlayButton);
                    m_Driver.WaitForScene(LevelManager.GameScene);
                }
            }
            m_Driver.Settle(1.0f);
            m_Driver.Tap(PlayDriver.Game.UI.m_WinDialog.MenuButton);
            m_Driver.WaitForScene(LevelManager.MainMenu);
        }
        catch (InvalidOperationException ex)
        {
            throw new AutoplayFailure("the offline sub-levels could not be played: " + ex.Message);
        }
        finally
        {
            m_Host.DrawEveryFrame = drawing;
        }
        m_LastFrame = m_Wall.Elapsed;
    }

    /// <summary>The menu's online button, and whatever its gate answers: the mode window, or the reason it gives.</summary>
    private MenuScene OpenOnlineMode()
    {
        var menu = PlayDriver.Menu;
        CloseMenuWindows(menu);
        TapPaced(menu.UI.OnlineButton);
        WaitFor("the online mode window (connecting to the server)", () => menu.View.m_OnlineMode.IsOpen, () => FailOnMenuDialog(menu));
        Step("online-open");
        return menu;
    }

    private void CloseMenuWindows(MenuScene menu)
    {
        for (var i = 0; i < 5 && menu.TopWindow != null; i++)
        {
            FailOnMenuDialog(menu);
            m_Host.PressKey(Key.Escape);
            Seconds(0.5);
        }
    }

    /// <summary>Ends the run when the menu shows why online play cannot go on.</summary>
    private static void FailOnMenuDialog(MenuScene menu)
    {
        if (menu.TopWindow is not MessageDialog { } dialog) return;
        var text = dialog.ContentText.Text;
        string? reason =
            text == MenuView.UPDATE_MESSAGE || (dialog is OKDialog && text == Texts.L("UPDATE_DESC")) ? "the server asks for a newer game (update dialog)"
            : text == Texts.L("KEY_SERVER_MAINT") || text == MenuView.MAINTENANCE_MESSAGE ? "the server is under maintenance (maintenance dialog)"
            : text == MenuView.BANNED_MESSAGE ? "the account is barred from online play"
            : text == Texts.L("KEY_CONNECT_FAILED") ? "cannot connect to the server"
            : text == Texts.L("KEY_DISCONNECTED") ? "the connection to the server dropped"
            : text == MenuView.ONLINE_LOCKED_MESSAGE ? "online play is still locked"
            : text == MenuView.NOT_ENOUGH_COINS_MESSAGE ? "too few coins for the entry fee"
            : null;
        if (reason != null) throw new AutoplayFailure(reason);
    }

    /// <summary>
    /// The start button of the requested class's card (or of the group game's) in the mode window,
    /// once the window has settled, turning its pages with their buttons to reach the card.
    /// </summary>
    /// <returns>When the start button was pressed.</returns>
    private TimeSpan RequestMatch(MenuScene menu)
    {
        var window = menu.View.m_OnlineMode;
        var pager = window.Pager;
        WaitFor("the mode window to settle", () => !window.AutoScroll.IsWaiting && !pager.IsGliding);
        var (card, start) = m_Request.Mode == OnlineGameMode.FourUser
            ? ((Lumo.Engine.UI.View)window.GroupCard, window.GroupCard.StartButton)
            : (window.DuelCard(m_Request.GameClass), window.DuelCard(m_Request.GameClass).StartButton);
        var page = pager.Content.Children.Where(c => c.Active).ToList().FindIndex(p => Contains(p, card));
        for (var turns = 0; page >= 0 && pager.currentIndex != page; turns++)
        {
            if (turns > 4) throw new AutoplayFailure("the mode window does not turn to the card of " + m_Request.Kind);
            var button = (pager.currentIndex < page ? pager.m_NextButton : pager.m_PrevButton) ?? throw new AutoplayFailure("the mode window has no page buttons");
            TapPaced(button);
            WaitFor("the mode window's page to turn", () => !pager.IsGliding);
        }
        var pressed = m_Wall.Elapsed;
        TapPaced(start);
        FailOnMenuDialog(menu);
        if (!menu.View.inMatchMaking) throw new AutoplayFailure("the match request was not sent");
        Step("matchmaking");
        return pressed;
    }

    private static bool Contains(Lumo.Engine.UI.View ancestor, Lumo.Engine.UI.View view)
    {
        for (var v = view; v != null; v = v.Parent)
            if (ReferenceEquals(v, ancestor)) return true;
        return false;
    }

    private GameScene WaitForMatchScreen(MenuScene menu)
    {
        WaitFor("a match (matchmaking)", () => SceneManager.ActiveScene is GameScene { Controller.IsOnline: true } && SceneManager.PendingScene == null, () =>
        {
            if (SceneManager.ActiveScene is MenuScene other && !ReferenceEquals(other, menu) && SceneManager.PendingScene == null)
                throw new AutoplayFailure("the game screen went back to the menu without playing the match");
            if (!ReferenceEquals(SceneManager.ActiveScene, menu)) return;
            FailOnMenuDialog(menu);
            if (!menu.View.inMatchMaking && menu.Connection is MenuController { CurrentState: not MenuController.GoingToGameState })
                throw new AutoplayFailure("matchmaking was refused or cancelled");
        });
        Step("match-screen");
        return (GameScene)SceneManager.ActiveScene!;
    }

    private static bool InMatch(GameScene game) => ReferenceEquals(SceneManager.ActiveScene, game);

    /// <summary>Until the result: the words at the pace asked, within the budget, and "try again" when the connection drops.</summary>
    private void PlayWords(GameScene game, TimeSpan pressed)
    {
        var matchLimit = m_Request.StepTimeout + TimeSpan.FromSeconds(MatchSeconds());
        void StillInMatch()
        {
            if (InMatch(game)) return;
            throw new AutoplayFailure("the match screen closed before the result");
        }
        WaitFor("the match's puzzle", () => game.Controller.AllWords.Length > 0 || m_End != null, () =>
        {
            StillInMatch();
            AnswerMatchDialogs(game);
        });
        if (m_ReportTimes && m_End == null)
        {
            // The frame just run drew the board: the match is on screen.
            Step($"timing board-ms {(m_Wall.Elapsed - pressed).TotalMilliseconds:0}");
        }
        if (m_End == null) Step($"board {game.Controller.AllWords.Length} words");
        var found = 0;
        var lastWord = m_Wall.Elapsed;
        var deadline = m_Wall.Elapsed + matchLimit;
        while (m_End == null)
        {
            StillInMatch();
            if (m_Wall.Elapsed > deadline) throw new AutoplayFailure("timed out waiting for the match's result");
            AnswerMatchDialogs(game);
            var canPlay = game.TopWindow == null && game.View.InputEnabled && !game.Controller.levelEnded && !game.View.IsHolding;
            if (canPlay && found < (m_Request.WordBudget ?? int.MaxValue) && (m_Wall.Elapsed - lastWord).TotalSeconds >= m_Request.PaceSeconds
                && NextWord(game) is { } word)
            {
                DragWord(game, word);
                lastWord = m_Wall.Elapsed;
                if (!game.Controller.GetUndiscoveredWords().Contains(word))
                {
                    found++;
                    Step("word " + found.ToString(CultureInfo.InvariantCulture));
                }
                continue;
            }
            Frame();
        }
    }

    /// <summary>The match's length from the stored configuration, in seconds (the group game's, or the class's).</summary>
    private double MatchSeconds()
    {
        var config = OnlineConfigStorage.GetData().config;
        if (config == null) return 600;
        if (m_Request.Mode == OnlineGameMode.FourUser) return config.groupGameData.durationS;
        return config.gameClasses.TryGetValue(m_Request.GameClass, out var data) ? data.durationS : 600;
    }

    /// <summary>
    /// The match screen's dialogs: the question after a dropped connection is answered "try again"; a
    /// message (the join refused, the opponent who never came) ends the run with its text.
    /// </summary>
    private void AnswerMatchDialogs(GameScene game)
    {
        switch (game.TopWindow)
        {
            case YesNoDialog { } question:
                Step("disconnected");
                TapPaced(question.YesButton);
                Step("reconnecting");
                break;
            case OKDialog { } message:
                throw new AutoplayFailure("the match screen said \"" + message.ContentText.Text + "\"");
        }
    }

    /// <summary>A word still hidden that the wheel's letters can spell now, each letter used once; null when none.</summary>
    private static string? NextWord(GameScene game)
    {
        foreach (var word in game.Controller.GetUndiscoveredWords())
            if (PathOnWheel(game, word) != null) return word;
        return null;
    }

    private static List<Vector2>? PathOnWheel(GameScene game, string word)
    {
        var used = new HashSet<CharacterView>();
        var points = new List<Vector2>();
        foreach (var c in WordNormalizer.Normalize(word))
        {
            var view = game.View.LetterViews.FirstOrDefault(v => v.Character == c && !used.Contains(v));
            if (view == null) return null;
            used.Add(view);
            points.Add(view.RootCenter);
        }
        return points;
    }

    /// <summary>Drags across the word's letters, a few wall-clock frames per leg, and lets go.</summary>
    private void DragWord(GameScene game, string word)
    {
        if (PathOnWheel(game, word) is not { Count: > 0 } points) return;
        const int StepsPerLeg = 2;
        m_Host.PointerDown(points[0]);
        Frame();
        for (var leg = 1; leg < points.Count; leg++)
            for (var i = 1; i <= StepsPerLeg; i++)
            {
                m_Host.PointerMove(Vector2.Lerp(points[leg - 1], points[leg], i / (float)StepsPerLeg));
                Frame();
            }
        m_Host.PointerUp(points[^1]);
        Frame();
    }

    /// <summary>
    /// From the result to the menu as a player leaves it: the result window's button back to the menu,
    /// once the window has had a moment on screen. The menu then logs in to the lobby again. The coins once back.
    /// </summary>
    private long LeaveForTheMenu(GameScene game)
    {
        Lumo.Engine.UI.View? leave = null;
        WaitFor("the result window", () => (leave = game.TopWindow is { } window ? FindActive(window, ResultMenuButton) : null) != null, () =>
        {
            if (!InMatch(game)) throw new AutoplayFailure("the match screen closed before its result window");
        });
        Seconds(1.5);
        TapPaced(leave!);
        WaitFor("the menu", SceneRunning<MenuScene>);
        var menu = PlayDriver.Menu;
        WaitFor("the lobby login after the match", () => menu.Connection.State == MenuConnectionState.Ready, () => FailOnMenuDialog(menu));
        Step("menu-ready");
        return PlayerResources.Coins;
    }

    /// <summary>The name of the result windows' button back to the menu.</summary>
    private const string ResultMenuButton = "MenuButton";

    private static Lumo.Engine.UI.View? FindActive(Lumo.Engine.UI.View root, string name)
    {
        if (root.Name == name && root.ActiveInHierarchy) return root;
        foreach (var child in root.Children)
            if (FindActive(child, name) is { } found) return found;
        return null;
    }
}
