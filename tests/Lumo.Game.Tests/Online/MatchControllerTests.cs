/*
 * Checks the online part of GameController over a live socket, with a Node process as the game
 * server. The constructor stores the account, the configuration and 1000 coins, then
 * InitializeAsync starts the peer. Open connects, attaches recorders and wakes the controller, and
 * Playing goes on past the join delay and pushes the puzzle and the start signal. Push and
 * Received talk to the peer over the same socket the controller uses, so they need an open
 * connection, and they run frames while they wait. What the controller does is read back from
 * m_Raised, m_View.Calls, the board, the coin balance and the peer's record.
 */
using System.Globalization;
using System.Text.Json;
using Lumo.Core;
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Online;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Game;
using Lumo.Game.Storage;
using Lumo.Game.Tests.Screens;
using Lumo.Protocol;
using Lumo.Server.Tests.Interop;
using OnlineGameController = Lumo.Game.Puzzle.GameController.OnlineGameController;

namespace Lumo.Game.Tests.Online;

/// <summary>
/// The match controller of a game screen, on the real connection, against the official socket.io server
/// of tests/interop/match-peer.mjs playing a game server whose every move the test decides: which events
/// it pushes and when, whether it acknowledges guesses, when it drops the connection.
/// </summary>
public sealed class MatchControllerTests : ScreenTestBase, IAsyncLifetime
{
    /// <summary>
    /// Limit for a single wait, not for a whole test: each RunUntil call computes a new deadline
    /// from it.
    /// </summary>
    private static readonly TimeSpan s_Wait = TimeSpan.FromSeconds(15);
    /// <summary>
    /// The account id the constructor saves. Where it appears in the match data decides the seat,
    /// so the tests move it around to change MyPlayerType.
    /// </summary>
    private const string Me = "me-1";

    /// <summary>
    /// Three arrangements of the same four letters, so the duel wheel can form each of them. All
    /// have length four, so hint counts work out the same whichever word the controller picks.
    /// </summary>
    private static readonly string[] s_DuelWords = ["سلام", "سالم", "مسال"];
    private static readonly string[] s_DuelLetters = ["س", "ل", "ا", "م"];

    /// <summary>
    /// The connect timeout and close grace are far below s_Wait, so a connection attempt that fails
    /// is reported before the test's own wait runs out.
    /// </summary>
    private readonly OnlinePlay m_Online = new(() => new WebSocketSioClient { ConnectTimeout = TimeSpan.FromSeconds(2), CloseGrace = TimeSpan.FromSeconds(1) });
    private readonly RecordingMatchView m_View = new();
    /// <summary>
    /// Controller events as text, in the order they were raised. Open attaches the handlers; tests
    /// clear the list when they need to compare just what follows.
    /// </summary>
    private readonly List<string> m_Raised = new();
    private NodePeer.RunningScript? m_Peer;
    /// <summary>
    /// Set by Open. It stays null in the test that loads the real game scene, which has a view of
    /// its own.
    /// </summary>
    private GameViewImp? m_Board;

    /// <summary>
    /// xUnit makes a new instance for every test case and runs this before InitializeAsync, so
    /// nothing here may use the peer or Address.
    /// </summary>
    public MatchControllerTests()
    {
        SocketIOWrapper.DestroyInstance();
        // An empty scene under the main menu's name lets tests recognise a return to the menu by
        // the type of the active scene.
        SceneManager.Register(LevelManager.MainMenu, () => new MenuStandIn());
        // The login that ReconnectToGame sends reads this stored account, so a test can change its
        // outcome by saving another token.
        AuthStorage.Save(Me, "token-1");
        OnlineConfigStorage.Save("hash", Config());
        PlayerResources.Coins = 1000;
    }

    public async Task InitializeAsync()
    {
        // The Node setup has to be complete before the script is started. Address depends on the
        // ready message of the started script.
        await NodePeer.EnsureReadyAsync();
        m_Peer = await NodePeer.StartAsync("match-peer.mjs", "100");
    }

    public async Task DisposeAsync()
    {
        // m_Peer is still null when StartAsync did not complete, and then there is no process to
        // end.
        if (m_Peer is not null) await m_Peer.DisposeAsync();
    }

    protected override void TearDown()
    {
        // The wrapper is a static instance that outlives the test object, so it is removed here,
        // ahead of the base class's own tear-down.
        SocketIOWrapper.DestroyInstance();
        base.TearDown();
    }

    private sealed class MenuStandIn : Lumo.Game.Screens.Ui.UIScene
    {
        protected override void Build() { }
    }

    /// <summary>
    /// The port comes from the peer's ready message, so this throws before InitializeAsync has
    /// finished. Duel and Group also use it as the match's gameServer, which sends a reconnection
    /// to the same peer.
    /// </summary>
    private string Address => "http://127.0.0.1:" + m_Peer!.Ready.GetProperty("port").GetInt32().ToString(CultureInfo.InvariantCulture);

    private static SocketIOWrapper Socket => SocketIOWrapper.Instance!;

    /// <summary>
    /// The amounts behind the expected balances. From 1000 coins a class A win gives 1000 - 50 + 90
    /// = 1040, and a group game won gives 1000 - 100 + 250 = 1150. The rewards are ordered by
    /// place, first place at index 0. "A" is the sole class listed, which is why tests use "Z" for
    /// a class without configuration.
    /// </summary>
    private static OnlineGameConfig Config() => new()
    {
        gameClasses = new()
        {
            ["A"] = new OnlineGameConfig.GameClassData { entranceCoins = 50, rewardCoins = 90, trophy = 10, durationS = 120, hintLimit = 2 },
        },
        groupGameData = new OnlineGameConfig.GroupGameData
        {
            entranceCoins = 100,
            durationS = 180,
            hintLimit = 3,
            rewards =
            [
                new() { coin = 250, trophy = 30 }, new() { coin = 100, trophy = 10 },
                new() { coin = 0, trophy = -5 }, new() { coin = 0, trophy = -10 },
            ],
        },
    };

    private void RunUntil(Func<bool> done, string what) => Host.RunUntil(done, what, s_Wait);

    /// <summary>Connects the process's wrapper to the peer, as the menu leaves it for the game screen.</summary>
    private void Connect()
    {
        // The handler is attached before Connect is called, so the opening cannot be missed. It is
        // added through m_Online.Connection and removed through Socket, so both have to refer to
        // the same wrapper.
        var connected = false;
        void OnConnected() => connected = true;
        m_Online.Connection.OnConnected += OnConnected;
        Socket.Connect(Address);
        RunUntil(() => connected, "the connection opens");
        Socket.OnConnected -= OnConnected;
    }

    /// <summary>
    /// Puts the player in the first seat by default. With firstPlayer "other" the ids swap: "other"
    /// comes first, Me second, and the controller is expected to report PlayerTwo.
    /// </summary>
    private Models.GameFoundRes Duel(string key, string gameClass = "A", string firstPlayer = Me) => new()
    {
        key = key,
        game = new Models.GameMetaData { gameClass = gameClass, fisrtPlayerId = firstPlayer, secondPlayerId = firstPlayer == Me ? "other" : Me, mode = OnlineGameMode.Normal, gameServer = Address },
    };

    /// <summary>
    /// The position in playerIds is the seat: "a", "b", Me, "d" makes the player PlayerThree.
    /// Leaving Me out gives a match in which the player has no seat.
    /// </summary>
    private Models.GameFoundRes Group(string key, params string[] playerIds) => new()
    {
        key = key,
        game = new Models.GameMetaData { gameClass = "Group", mode = OnlineGameMode.FourUser, playerIds = playerIds, gameServer = Address },
    };

    /// <summary>The game screen's controller made for <paramref name="match"/> as the screen makes it, with the match view and the real board.</summary>
    private GameController Open(Models.GameFoundRes match)
    {
        // The controller takes over a connection that is already open, as it does after the menu,
        // so connecting comes first. Handlers are attached before Awake so that whatever it raises
        // is recorded too.
        Connect();
        m_Board = new GameViewImp();
        var game = new GameController(m_Board, m_Online) { OnlineView = m_View };
        game.OnLevelDataReady += () => m_Raised.Add("LevelDataReady");
        // Written in the invariant culture because a test cuts off the 14-character prefix and
        // parses the number back.
        game.OnTimeRemainingSet += t => m_Raised.Add("TimeRemaining " + t.TotalMilliseconds.ToString(CultureInfo.InvariantCulture));
        game.OnOnlineGameTimeFinished += () => m_Raised.Add("TimeFinished");
        game.OnOnlineGameDisconnected += () => m_Raised.Add("Disconnected");
        game.OnPlayerProfilesRecieved += p => m_Raised.Add("Profiles " + string.Join(",", p.Select(e => e.Key + "=" + e.Value.user_id)));
        game.OnGameStateRecieved += s => m_Raised.Add("GameState " + s.playerSpecifics.Count);
        game.OnOpponentScored += s => m_Raised.Add("Scored " + s.playerType + " " + s.score);
        game.OnEmojiRecieved += e => m_Raised.Add("Emoji " + e.emojiIndex);
        game.OnOpponentMessage += m => m_Raised.Add("Message " + m.msg + " " + m.ltr);
        game.OnPlayerMessage += (m, ltr) => m_Raised.Add("Mine " + m + " " + ltr);
        // The controller's constructor is not given the match; it arrives through this context, so
        // the push has to come before Awake.
        LevelContext.PushContext(new OnlineGameContext(match));
        game.Awake();
        return game;
    }

    /// <summary>
    /// Also asserts that Awake created an online controller, so a wrong mode fails here and not in
    /// a later cast.
    /// </summary>
    private static OnlineGameController Match(GameController game) => Assert.IsType<OnlineGameController>(game.OnlineController);

    /// <summary>Has the peer send <paramref name="events"/> back, in order, and runs frames until they were raised.</summary>
    private void Push(params (string Name, object Payload)[] events)
    {
        // Builds an array of [name, payload] pairs. The payloads are typed as object, so the
        // serializer writes them by their runtime type, and the protocol options give them the
        // same form as real messages.
        var arguments = JsonSerializer.SerializeToElement(events.Select(e => new object[] { e.Name, e.Payload }).ToArray(), ProtocolJson.Options);
        var done = false;
        Socket.EmitWithAck("push", new JsonFields().Add("events", arguments), _ => done = true);
        RunUntil(() => done, "the peer pushed");
        // The pushes were sent before the acknowledgement and are raised in the same frame or before it.
        Host.RunFrames(2);
    }

    /// <summary>What the peer received, in order: (event, payload).</summary>
    private List<(string Event, JsonElement Payload)> Received()
    {
        // The reply is filled in by the acknowledgement callback while frames run, so it may be
        // read after the wait and not before.
        JsonElement reply = default;
        var done = false;
        Socket.EmitWithAck("received", new JsonFields(), r => { reply = r; done = true; });
        RunUntil(() => done, "the peer's record");
        // Payloads are cloned so that they stay readable independently of the document the reply
        // belongs to.
        return reply.GetProperty("received").EnumerateArray().Select(e => (e[0].GetString()!, e[1].Clone())).ToList();
    }

    /// <summary>The events the analytics services wrote, each once (every service writes its own line).</summary>
    private HashSet<string> AnalyticsEvents()
    {
        // No log file means that no event has been written yet, which is an empty set and not an
        // error.
        var path = Path.Combine(DataDir, "analytics.log");
        if (!File.Exists(path)) return new HashSet<string>();
        // Lines without an "event" property are dropped. When the parameters hold a GameType it is
        // appended, giving for example "OnlineGameStarted Normal". The set folds the copies
        // written by several services into one, so it can't show how often an event was sent.
        return File.ReadAllLines(path)
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(root => root.TryGetProperty("event", out _))
            .Select(root => root.GetProperty("event").GetString() + (root.TryGetProperty("params", out var p) && p.TryGetProperty("GameType", out var t) ? " " + t : ""))
            .ToHashSet();
    }

    /// <summary>
    /// Asks the peer anew on every call, so it can be polled inside RunUntil. The words come in the
    /// order the server received them.
    /// </summary>
    private List<string> Guesses() => Received().Where(r => r.Event == "command").Select(r => r.Payload.GetProperty("word").GetString()!).ToList();

    /// <summary>
    /// Without sets the message carries an empty array, not null, as a duel's puzzle does here.
    /// </summary>
    private static (string, object) Words(string[] words, string[] letters, string[][]? sets = null) =>
        ("Words", new Models.OnlineLevelData { words = words, letters = letters, letterSets = sets ?? [] });

    /// <summary>
    /// The duration is in milliseconds: 120000 is two minutes.
    /// </summary>
    private static (string, object) Started(long duration) => ("GameStarted", new Models.GameStartedResult { gameDuration = duration });

    /// <summary>
    /// The winner is filled in even for a draw, so the controller has to look at noWinner first.
    /// Without standings the dictionary is empty, not null.
    /// </summary>
    private static (string, object) Ended(bool draw, PlayerType winner, Dictionary<PlayerType, Models.PlayerState>? standings = null) =>
        ("GameEnded", new Models.GameEndResult { noWinner = draw, winner = winner, playerSpecifics = standings ?? new() });

    /// <summary>Opens the match, lets the join go out and starts it with the duel's puzzle.</summary>
    private GameController Playing(Models.GameFoundRes match, string[]? words = null, string[][]? sets = null)
    {
        // The extra 0.1 carries the host past JOIN_DELAY, so the join is due before the puzzle
        // arrives. Both messages are needed for ViewInited. When this returns the entry fee has
        // already been taken, so tests that watch the start must set coins and subscribe
        // beforehand.
        var game = Open(match);
        Host.RunFor(OnlineGameController.JOIN_DELAY + 0.1f);
        Push(Words(words ?? s_DuelWords, s_DuelLetters, sets), Started(120000));
        Assert.True(Match(game).ViewInited);
        return game;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_puzzle_and_the_start_signal_in_either_order_build_the_board_once_and_charge_once(bool puzzleFirst)
    {
        // The key names the match to the peer. The balance is still 1000 here, because opening and
        // joining are free.
        var game = Open(Duel("m-order"));
        // The "0/2" is the hintLimit of class A, shown before the server has sent anything.
        Assert.Equal(["SetGameData", "SetHintStatus 0/2"], m_View.Calls);
        Assert.Equal(PlayerType.PlayerOne, game.MyPlayerType);

        // The join goes out one second after the start, with the match key alone.
        Host.RunFor(OnlineGameController.JOIN_DELAY - 0.1f);
        Assert.DoesNotContain(Received(), r => r.Event == "joinGame");
        Host.RunFor(0.2f);
        RunUntil(() => Received().Any(r => r.Event == "joinGame"), "the join is sent");
        // Comparing the raw JSON also catches additional fields, which a check of gameKey alone
        // would let through.
        Assert.Equal("""{"gameKey":"m-order"}""", Received().Single(r => r.Event == "joinGame").Payload.GetRawText());

        if (puzzleFirst) Push(Words(s_DuelWords, s_DuelLetters));
        else Push(Started(120000));
        Assert.DoesNotContain("LevelDataReady", m_Raised);
        // The fee belongs to the start signal, not to the puzzle: with the signal first, 1000 - 50
        // = 950 is already reached while there is no board yet.
        Assert.Equal(puzzleFirst ? 1000 : 950, (int)PlayerResources.Coins);
        if (puzzleFirst) Push(Started(120000));
        else Push(Words(s_DuelWords, s_DuelLetters));

        Assert.Single(m_Raised, "LevelDataReady");
        Assert.Equal(s_DuelWords, game.AllWords);
        // The puzzle carries letters as one-letter strings and the board holds characters, hence
        // l[0].
        Assert.Equal(s_DuelLetters.Select(l => l[0]), m_Board!.characters);
        Assert.Equal(950, (int)PlayerResources.Coins);
        var remaining = double.Parse(m_Raised.Single(r => r.StartsWith("TimeRemaining", StringComparison.Ordinal))[14..], CultureInfo.InvariantCulture);
        // 120000 less two seconds is 118000, and half the round trip comes off that. The margin of
        // 100 ms therefore allows a round trip of up to 200 ms.
        Assert.InRange(remaining, 118000 - 100, 118000);

        // A rejoin sends both again: the board and the found words stay, the entry is not charged again.
        game.SubmitWord("سلام", save: true);
        // A different puzzle is sent on purpose: if the rejoin rebuilt the board, AllWords would
        // change and the found word would be lost.
        Push(Words(["دیگر"], ["د"]), Started(60000));
        Assert.Single(m_Raised, "LevelDataReady");
        Assert.Equal(s_DuelWords, game.AllWords);
        Assert.True(game.m_WordToGuessed["سلام"]);
        Assert.Equal(950, (int)PlayerResources.Coins);
        Assert.True(Match(game).ClockRunning);
    }

    /// <summary>
    /// Covers the gap in which no match controller exists yet: the messages have to be held and
    /// handed over once the game scene has made one. It goes through the real GameScene, so Open,
    /// m_View and m_Raised take no part.
    /// </summary>
    [Fact]
    public void What_the_game_server_sends_during_the_switch_to_the_game_screen_reaches_its_match_controller()
    {
        // The menu has logged in on the game server and asks for the game screen; the server talks at once.
        Connect();
        // The scene gets the same OnlinePlay whose connection is already open; with another one it
        // would not hear this peer.
        SceneManager.Register(LevelManager.GameScene, () => new GameScene(m_Online));
        var arguments = JsonSerializer.SerializeToElement(new object[][]
        {
            ["GamePlayersState", new Dictionary<string, object> { ["0"] = new { user_id = Me }, ["1"] = new { user_id = "other" } }],
            ["Words", new Models.OnlineLevelData { words = s_DuelWords, letters = s_DuelLetters }],
            ["GameStarted", new Models.GameStartedResult { gameDuration = 120000 }],
        }, ProtocolJson.Options);
        // Sent without waiting for an acknowledgement, and no frame is run before the scene change
        // is requested, so the answers have to be handled during or after the switch.
        Socket.Emit("push", new JsonFields().Add("events", arguments));
        LevelContext.PushContext(new OnlineGameContext(Duel("m-switch")));
        LevelManager.LoadScene(LevelManager.GameScene);

        RunUntil(() => SceneManager.ActiveScene is GameScene { HasGame: true } s && s.Controller.OnlineController is OnlineGameController { ViewInited: true },
            "the held puzzle and start signal build the board");
        var scene = (GameScene)SceneManager.ActiveScene!;
        Assert.Equal(s_DuelWords, scene.Controller.AllWords);
        Assert.True(Match(scene.Controller).GameStarted);
        Assert.Equal(950, (int)PlayerResources.Coins);
        Assert.True(scene.View.InputEnabled);
    }

    /// <summary>
    /// The result is duration - latency / 2 - 2000. For 120000 and 300 that is 120000 - 150 - 2000
    /// = 117850. The last case, 2000 - 20 - 2000 = -20, shows that the value is not held at zero.
    /// </summary>
    [Theory]
    [InlineData(120000, 300, 117850)]
    [InlineData(120000, 0, 118000)]
    [InlineData(2000, 40, -20)]
    public void The_clock_starts_at_the_servers_time_less_half_the_round_trip_and_two_seconds(long duration, double latency, double expectedMs) =>
        Assert.Equal(expectedMs, OnlineGameController.RemainingTime(duration, latency).TotalMilliseconds, 6);

    [Fact]
    public void When_the_local_clock_runs_out_input_stops_and_the_screen_is_told_but_the_match_waits_for_the_server()
    {
        var game = Open(Duel("m-clock"));
        Host.RunFor(OnlineGameController.JOIN_DELAY + 0.1f);
        // Of 2400 ms about 400 remain after the two seconds are taken off, less half the round
        // trip: enough to see the match running, and short enough to wait for the end.
        Push(Words(s_DuelWords, s_DuelLetters), Started(2400));
        Assert.True(m_Board!.InputEnabled);
        Assert.False(game.levelEnded);
        Assert.DoesNotContain("TimeFinished", m_Raised);

        RunUntil(() => m_Raised.Contains("TimeFinished"), "the clock runs out");
        // levelEnded here means that play has stopped locally. The result is still open, so
        // neither the end screen nor a hint is available until GameEnded arrives.
        Assert.True(game.levelEnded);
        Assert.False(m_Board.InputEnabled);
        Assert.False(Match(game).ClockRunning);
        Assert.DoesNotContain("ShowEndResult", m_View.Calls);
        Assert.Equal(GameController.HintResult.NoHint, game.ShowHint());

        Push(Ended(draw: true, PlayerType.PlayerOne));
        // The server's end must not report the time as finished a second time.
        Assert.Single(m_Raised, "TimeFinished");
        Assert.Equal(["ShowEndResult", "PlayEndSound"], m_View.Calls[^2..]);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, and C# requires the parameter
    /// type to be at least as accessible.
    /// </summary>
    public enum Outcome { Win, Draw, Loss }

    /// <summary>
    /// The last three numbers are the balance before the match, after the start and after the end.
    /// For class A a win is 950 + 90 = 1040 and a draw 950 + 50 = 1000.
    /// </summary>
    [Theory]
    // A configured class: its fee is taken at the start, a draw refunds it, a win pays the prize.
    [InlineData("A", Me, Outcome.Win, 1000, 950, 1040)]
    [InlineData("A", Me, Outcome.Draw, 1000, 950, 1000)]
    [InlineData("A", Me, Outcome.Loss, 1000, 950, 950)]
    [InlineData("A", "other", Outcome.Win, 1000, 950, 1040)]
    // Fewer coins than the fee: they become 0.
    [InlineData("A", Me, Outcome.Loss, 30, 0, 0)]
    // A class the configuration does not list moves no coin.
    [InlineData("Z", Me, Outcome.Win, 1000, 1000, 1000)]
    [InlineData("Z", Me, Outcome.Draw, 1000, 1000, 1000)]
    public void Coins_move_only_for_a_configured_class_at_the_start_and_at_the_end(string gameClass, string firstPlayer, Outcome outcome, int coins, int afterStart, int afterEnd)
    {
        // The balance and both subscriptions come before Playing, since the fee is taken and
        // OnOnlineGameStarted is raised inside it.
        PlayerResources.Coins = coins;
        var ended = new List<(string, bool)>();
        var started = new List<(OnlineGameMode, string)>();
        EventManager.OnOnlineGameEnded += (c, w) => ended.Add((c, w));
        EventManager.OnOnlineGameStarted += (m, c) => started.Add((m, c));
        var game = Playing(Duel("m-coins-" + gameClass, gameClass, firstPlayer));
        var seat = firstPlayer == Me ? PlayerType.PlayerOne : PlayerType.PlayerTwo;
        Assert.Equal(seat, game.MyPlayerType);
        Assert.Equal(afterStart, (int)PlayerResources.Coins);
        Assert.Equal([(OnlineGameMode.Normal, gameClass)], started);
        // The first seat alone counts the match as started; every player counts taking part.
        Assert.Equal(seat == PlayerType.PlayerOne, AnalyticsEvents().Contains("OnlineGameStarted Normal"));
        Assert.Contains("OnlineGameParticipated Normal", AnalyticsEvents());
        // Class A allows its configured 2 hints; a class missing from the configuration falls back
        // to 5.
        Assert.Equal(gameClass == "A" ? 2 : 5, Match(game).TotalHintCount);
        Assert.Equal(gameClass == "A", m_View.Calls.Contains("SetHintStatus 0/2"));

        // Reset so that the value checked below can come from the end of the match alone. The
        // delay is set when coins are gained, which includes the refund of a draw.
        CoinText.DelayForAnimation = 0;
        var other = seat == PlayerType.PlayerOne ? PlayerType.PlayerTwo : PlayerType.PlayerOne;
        // A draw is sent with the player's own seat as winner, yet the event below must report
        // false: noWinner outranks winner.
        Push(Ended(outcome == Outcome.Draw, outcome == Outcome.Loss ? other : seat));

        Assert.Equal(afterEnd, (int)PlayerResources.Coins);
        Assert.Equal(afterEnd > afterStart ? OnlineGameController.END_COIN_ANIMATION_DELAY : 0f, CoinText.DelayForAnimation);
        Assert.Equal([(gameClass, outcome == Outcome.Win)], ended);
        Assert.Equal(["ShowEndResult", "PlayEndSound"], m_View.Calls[^2..]);
        Assert.True(game.levelEnded);

        // The server's word counts once.
        Push(Ended(outcome == Outcome.Draw, seat));
        // After a loss the repeated message names the player as winner, so handling it again would
        // add 90 coins and be noticed here.
        Assert.Equal(afterEnd, (int)PlayerResources.Coins);
        Assert.Single(ended);
    }

    /// <summary>
    /// Class "Z" keeps the sums simple: no fee is taken and 5 hints are allowed. Each hint costs 45
    /// coins, so the first leaves 955. Three hints show letters 0, 1 and 2 of a four-letter word,
    /// and the fourth completes it.
    /// </summary>
    [Fact]
    public void Duel_hints_keep_revealing_one_word_until_it_is_found_and_the_last_letter_sends_it()
    {
        var game = Playing(Duel("m-duel-hints", "Z"));
        var match = Match(game);
        var revealed = new List<(string, int)>();
        game.OnLetterBecameVisible += (w, i) => revealed.Add((w, i));

        Assert.Equal(GameController.HintResult.Ok, game.ShowHint());
        // The controller chooses the word, so the test reads the choice back and derives the other
        // words from it.
        var locked = match.CurrentHintLockedWord!;
        Assert.Contains(locked, s_DuelWords);
        Assert.Equal([(locked, 0)], revealed);
        Assert.Equal(955, (int)PlayerResources.Coins);

        // Another word found by hand keeps the lock.
        var another = s_DuelWords.First(w => w != locked);
        game.SubmitWord(another, save: true);
        Assert.Equal(locked, match.CurrentHintLockedWord);
        Assert.Equal(GameController.HintResult.Ok, game.ShowHint());
        Assert.Equal(GameController.HintResult.Ok, game.ShowHint());
        Assert.Equal([(locked, 0), (locked, 1), (locked, 2)], revealed);

        // One letter left: the hint finds the word and sends it as a guess.
        Assert.Equal(GameController.HintResult.Ok, game.ShowHint());
        Assert.True(game.m_WordToGuessed[locked]);
        Assert.Null(match.CurrentHintLockedWord);
        RunUntil(() => Guesses().Count == 2, "both guesses reach the server");
        // The word completed by the hint goes to the server like a typed one, after the guess made
        // by hand.
        Assert.Equal([another, locked], Guesses());
        Assert.Equal(1000 - 4 * 45, (int)PlayerResources.Coins);
        Assert.Equal("SetHintStatus 4/5", m_View.Calls[^1]);

        // The fifth hint goes to the last word; the sixth is refused and free.
        Assert.Equal(GameController.HintResult.Ok, game.ShowHint());
        var last = s_DuelWords.Single(w => w != locked && w != another);
        Assert.Equal((last, 0), revealed[^1]);
        var coins = (int)PlayerResources.Coins;
        Assert.Equal(GameController.HintResult.Finished, game.ShowHint());
        Assert.Equal(coins, (int)PlayerResources.Coins);
        // Five hints were used but four letters were reported: three of the locked word and one of
        // the last. The hint that completed the word raises no OnLetterBecameVisible.
        Assert.Equal(4, revealed.Count);
        Assert.Equal(5, match.UsedHintCount);
    }

    /// <summary>
    /// The counterpart of the case above: finding the locked word itself ends the lock, and the
    /// next hint starts at the first letter of a different word.
    /// </summary>
    [Fact]
    public void A_duel_hint_lock_is_released_when_the_locked_word_is_found_by_hand()
    {
        var game = Playing(Duel("m-duel-release", "Z"));
        var match = Match(game);
        Assert.Equal(GameController.HintResult.Ok, game.ShowHint());
        var locked = match.CurrentHintLockedWord!;
        game.SubmitWord(locked, save: true);
        Assert.Null(match.CurrentHintLockedWord);

        Assert.Equal(GameController.HintResult.Ok, game.ShowHint());
        Assert.NotEqual(locked, match.CurrentHintLockedWord);
        Assert.Equal([0], game.m_WordToVisibleLetters[match.CurrentHintLockedWord!]);
    }

    // Three wheels: the first forms "سلام", the second has one "ن" only, the third forms "نان"; no wheel forms "گل".
    private static readonly string[][] s_Sets = [["س", "ل", "ا", "م"], ["ن", "ا", "ب", "ت"], ["ن", "ا", "ن", "ر"]];
    /// <summary>
    /// Chosen to match s_Sets: one word for the first wheel, one for the third, and one that no
    /// wheel can form, so that the search for a next wheel also has to end without a result.
    /// </summary>
    private static readonly string[] s_GroupWords = ["سلام", "نان", "گل"];

    /// <summary>
    /// Letters count with their number: "نان" needs "ن" twice, so the set with a single one does
    /// not qualify. The balance of 900 is 1000 less the group fee of 100.
    /// </summary>
    [Fact]
    public void The_group_wheel_moves_to_the_next_set_that_can_still_form_a_word_and_stays_when_none_can()
    {
        var game = Playing(Group("g-wheel", "a", "b", Me, "d"), s_GroupWords, s_Sets);
        Assert.Equal(PlayerType.PlayerThree, game.MyPlayerType);
        var mode = Assert.IsType<GameController.FourPlayerOnlineController>(Match(game).ModeController);
        Assert.Equal(s_Sets[0].Select(l => l[0]), m_Board!.characters);
        Assert.Equal(900, (int)PlayerResources.Coins);

        // The second set lacks a second "ن": the wheel skips it.
        game.SubmitWord("سلام", save: true);
        Assert.Equal(2, mode.LettersSetIndex);
        Assert.Equal("نان", mode.CachedHintWord);
        Assert.Equal(s_Sets[2].Select(l => l[0]), m_Board.characters);

        // Only "گل" is left and no set forms it: round to the same set, nothing cached.
        game.SubmitWord("نان", save: true);
        Assert.Equal(2, mode.LettersSetIndex);
        Assert.Null(mode.CachedHintWord);
        Assert.Equal(s_Sets[2].Select(l => l[0]), m_Board.characters);
        // With no cached word there is nothing to reveal, and the refused hint costs nothing: the
        // balance stays at 900.
        Assert.Equal(GameController.HintResult.NoHint, game.ShowHint());
        Assert.Equal(900, (int)PlayerResources.Coins);
    }

    [Fact]
    public void A_group_puzzle_without_letter_sets_is_logged_and_played_on_its_letters()
    {
        // Capturing starts before the match is opened because the error is logged while the puzzle
        // is being handled.
        using var log = new LogCapture();
        var game = Playing(Group("g-nosets", Me, "b", "c", "d"), s_DuelWords, sets: []);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("has no letter sets", StringComparison.Ordinal));
        Assert.Equal(s_DuelLetters.Select(l => l[0]), m_Board!.characters);

        Assert.Equal(SubmitResult.Accepted, game.SubmitWord("سلام", save: true));
        // With no sets to move through, a found word leaves the wheel as it was, and hints still
        // work on the plain letters.
        Assert.Equal(s_DuelLetters.Select(l => l[0]), m_Board.characters);
        Assert.Equal(GameController.HintResult.Ok, game.ShowHint());
    }

    /// <summary>
    /// Unlike a duel, where the lock survives other finds, a group game drops it on a found word
    /// that is not the locked one. "نان" is listed first but can't be formed by the first wheel, so
    /// a hint that took the first unfound word would fail here.
    /// </summary>
    [Fact]
    public void A_group_hint_takes_a_word_of_the_wheel_and_every_found_word_releases_the_lock()
    {
        var game = Playing(Group("g-hints", Me, "b", "c", "d"), ["نان", "سلام", "مال"], s_Sets);
        var match = Match(game);
        Assert.Equal(PlayerType.PlayerOne, game.MyPlayerType);
        // Index 1, because SetGameData is the first call on opening. The 3 is the group's
        // hintLimit, not that of a class.
        Assert.Equal("SetHintStatus 0/3", m_View.Calls[1]);

        // The first wheel forms "سلام" and "مال", never "نان".
        Assert.Equal(GameController.HintResult.Ok, game.ShowHint());
        var locked = match.CurrentHintLockedWord;
        Assert.Contains(locked, new[] { "سلام", "مال" });
        game.SubmitWord("نان", save: true);
        Assert.Null(match.CurrentHintLockedWord);
        // 900 after the group fee, less 45 for the single hint.
        Assert.Equal(900 - 45, (int)PlayerResources.Coins);
    }

    /// <summary>
    /// A guess marks its word as found at once and stays in PendingSubmittedWords until the server
    /// acknowledges it. A drop leaves its fate unknown, so the word is marked unfound again and can
    /// be resent. levelEnded and the input switch are also set by a drop, and the rejoin has to
    /// undo both.
    /// </summary>
    [Fact]
    public void A_disconnection_takes_back_every_unacknowledged_guess_and_a_reconnection_rejoins_with_input_on()
    {
        var game = Playing(Duel("m-no-ack"));
        game.SubmitWord("سلام", save: true);
        game.SubmitWord("سالم", save: true);
        RunUntil(() => Guesses().Count == 2, "both guesses reach the server");
        // The peer has received both guesses, yet they are still pending: for this match it
        // withholds the acknowledgement.
        Assert.Equal(["سلام", "سالم"], Match(game).PendingSubmittedWords);

        Socket.Emit("drop");
        RunUntil(() => m_Raised.Contains("Disconnected"), "the drop is heard");
        Assert.False(game.m_WordToGuessed["سلام"]);
        Assert.False(game.m_WordToGuessed["سالم"]);
        Assert.Empty(Match(game).PendingSubmittedWords);
        Assert.True(game.levelEnded);
        Assert.False(m_Board!.InputEnabled);
        Assert.Contains("DisconnectedInOnline", AnalyticsEvents());

        game.ReconnectToGame();
        Assert.Equal("ShowLoading " + OnlineGameController.RECONNECTING_MESSAGE + " cancellable", m_View.Calls[^1]);
        RunUntil(() => m_View.Calls[^1] == "HideLoading", "the rejoin");
        Assert.False(Match(game).Reconnecting);
        Assert.False(game.levelEnded);
        Assert.True(m_Board.InputEnabled);
        // The peer's record spans both connections: one join from Playing and one from the
        // reconnection.
        Assert.Equal(2, Received().Count(r => r.Event == "joinGame"));
        // The game server's login carries the stored account and the three base keys only.
        var login = Received().Last(r => r.Event == "login").Payload;
        Assert.Equal(["token", "user_id", "version"], login.EnumerateObject().Select(p => p.Name));
        Assert.Equal(Me, login.GetProperty("user_id").GetString());

        // The words taken back can be found and sent again.
        Assert.Equal(SubmitResult.Accepted, game.SubmitWord("سلام", save: true));
        // Three in all: the two guesses before the drop remain in the peer's record.
        RunUntil(() => Guesses().Count == 3, "the guess is sent again");
    }

    /// <summary>
    /// The step at which the reconnection ends: connecting, logging in, joining, or the player
    /// giving up while waiting.
    /// </summary>
    public enum RejoinFailure { ServerDown, LoginRefused, JoinRefused, CancelledByPlayer }

    [Theory]
    [InlineData(RejoinFailure.ServerDown)]
    [InlineData(RejoinFailure.LoginRefused)]
    [InlineData(RejoinFailure.JoinRefused)]
    [InlineData(RejoinFailure.CancelledByPlayer)]
    public void A_failed_reconnection_hides_the_waiting_dialog_and_keeps_input_off(RejoinFailure failure)
    {
        // All cases share this key, for which the first join succeeds and a later one is refused.
        // ServerDown and LoginRefused fail before a second join is sent.
        var match = Duel("m-refuse-rejoin");
        // Nothing listens on the discard port.
        if (failure == RejoinFailure.ServerDown) match.game.gameServer = "http://127.0.0.1:9";
        // Playing connects through Address and not through the match's gameServer, so the dead
        // address first matters when ReconnectToGame uses it.
        var game = Playing(match);
        Socket.Emit("drop");
        RunUntil(() => m_Raised.Contains("Disconnected"), "the drop is heard");
        // Cleared so that a "Disconnected" found later belongs to the failed reconnection and not
        // to the drop.
        m_Raised.Clear();
        if (failure == RejoinFailure.LoginRefused) AuthStorage.Save(Me, "refused");

        game.ReconnectToGame();
        if (failure == RejoinFailure.CancelledByPlayer)
        {
            // ReconnectToGame has already called ShowLoading by now, which handed over this
            // callback. Calling it is the player pressing cancel, and that leads to the menu.
            m_View.Cancel!();
            Host.RunFrames(2);
            Assert.IsType<MenuStandIn>(SceneManager.ActiveScene);
            return;
        }
        RunUntil(() => m_View.Calls[^1] is "HideLoading" or "JoinFailed", "the rejoin fails");
        // Failures before the join are reported as another disconnection, while a refused join is
        // reported through JoinFailed after the dialog is hidden.
        if (failure is RejoinFailure.LoginRefused or RejoinFailure.ServerDown)
        {
            Assert.Equal(["Disconnected"], m_Raised);
            Assert.Equal("HideLoading", m_View.Calls[^1]);
        }
        else
        {
            Assert.Equal(["HideLoading", "JoinFailed"], m_View.Calls[^2..]);
        }
        Assert.True(game.levelEnded);
        Assert.False(m_Board!.InputEnabled);
        // A failed rejoin leaves the player on the game screen, whereas a refused first join goes
        // to the menu.
        Assert.IsNotType<MenuStandIn>(SceneManager.ActiveScene);
    }

    /// <summary>
    /// The match key makes the peer refuse the join. No start signal ever comes, so the fee is not
    /// taken and the balance stays at 1000.
    /// </summary>
    [Fact]
    public void A_refused_join_goes_back_to_the_menu_and_shows_the_join_failure()
    {
        Open(Duel("refused"));
        Host.RunFor(OnlineGameController.JOIN_DELAY + 0.1f);
        RunUntil(() => m_View.Calls.Contains("JoinFailed"), "the refusal");
        Host.RunFrames(2);
        Assert.IsType<MenuStandIn>(SceneManager.ActiveScene);
        Assert.Equal(1000, (int)PlayerResources.Coins);
    }

    [Theory]
    [InlineData("m-wait", false)]
    [InlineData("m-wait", true)]
    // A join the server never answers ends the same way.
    [InlineData("m-silent", false)]
    public void After_a_join_the_screen_hears_of_a_match_nobody_starts_within_eighteen_seconds(string key, bool started)
    {
        Open(Duel(key));
        Host.RunFor(OnlineGameController.JOIN_DELAY + 0.1f);
        RunUntil(() => Received().Any(r => r.Event == "joinGame"), "the join");
        Host.RunFrames(3);
        if (started) Push(Words(s_DuelWords, s_DuelLetters), Started(120000));
        // The wait began at most a few frames ago (the join or its reply).
        Host.RunFor(OnlineGameController.OPPONENT_WAIT_DELAY - 3);
        Assert.DoesNotContain("OpponentTimeUp", m_View.Calls);
        Host.RunFor(4);
        Assert.Equal(started ? 0 : 1, m_View.Calls.Count(c => c == "OpponentTimeUp"));
    }

    /// <summary>
    /// Follows both directions. A sent chat line is also raised locally through OnPlayerMessage,
    /// without waiting for the server.
    /// </summary>
    [Fact]
    public void Emoji_and_chat_go_to_the_server_and_what_the_server_pushes_reaches_the_screen_unchanged()
    {
        var game = Playing(Duel("m-relay"));
        game.SendEmoji(3);
        game.SendMsg("سلام!", false);
        // Waiting for the chat line is enough for both checks, since the emoji was sent before it
        // on the same connection.
        RunUntil(() => Received().Any(r => r.Event == "message"), "the chat line is sent");
        var sent = Received();
        Assert.Equal("""{"emojiIndex":3}""", sent.Single(r => r.Event == "emoji_chat").Payload.GetRawText());
        Assert.Equal("""{"msg":"سلام!","ltr":false}""", sent.Single(r => r.Event == "message").Payload.GetRawText());
        Assert.Contains("Mine سلام! False", m_Raised);

        m_Raised.Clear();
        Push(
            ("GamePlayersState", new Dictionary<string, object> { ["0"] = new { user_id = Me }, ["PlayerTwo"] = new { user_id = "other" } }),
            ("NoSuchEvent", new { anything = 1 }),
            ("GameState", new { gameStarted = true, playerSpecifics = new Dictionary<string, object> { ["0"] = new { score = 5 }, ["1"] = new { score = 3 } }, extra = "ignored" }),
            ("OpponentScored", new { playerType = 1, score = 7, wordLength = 5, guessTime = 40 }),
            ("emoji", new { emojiIndex = 9, playerType = 1 }),
            ("message", new { msg = "hi", ltr = true, playerType = 1 }));
        // Seats are accepted as a number or as a name: "0" becomes PlayerOne beside "PlayerTwo".
        // The unknown event and the unknown field leave no trace and don't stop the messages after
        // them.
        Assert.Equal(["Profiles PlayerOne=me-1,PlayerTwo=other", "GameState 2", "Scored PlayerTwo 7", "Emoji 9", "Message hi True"], m_Raised);

        // After the clean-up of the screen nothing more reaches it.
        game.OnDestroy();
        m_Raised.Clear();
        Push(("emoji", new { emojiIndex = 1 }), Ended(true, PlayerType.PlayerOne));
        Assert.Empty(m_Raised);
        Assert.DoesNotContain("ShowEndResult", m_View.Calls);
    }

    /// <summary>
    /// The others have 45, 40 (last word at 20) and 2 points. With 40 points the tie is broken by
    /// time: 10 beats 20 and gives place 1, 30 gives place 2. Places count from 0 and pick the
    /// reward: 900 + 250 = 1150, 900 + 100 = 1000, and 900 for the last two.
    /// </summary>
    [Theory]
    // Seat 2 of four; standings by score, then by the earlier last word.
    [InlineData(50, 10, 0, 1150)]
    [InlineData(40, 10, 1, 1000)]
    [InlineData(40, 30, 2, 900)]
    [InlineData(1, 99, 3, 900)]
    public void A_group_game_pays_the_prize_of_the_players_place(int myScore, int myLastGuess, int place, int coinsAfter)
    {
        var places = new List<int>();
        EventManager.OnGroupGameEnded += places.Add;
        var game = Playing(Group("g-end", "a", "b", Me, "d"), s_GroupWords, s_Sets);
        // The winner sent is always PlayerOne, even where the player's 50 points lead, so the
        // place has to come from the standings.
        Push(Ended(false, PlayerType.PlayerOne, new()
        {
            [PlayerType.PlayerOne] = new Models.PlayerState { score = 45, lassGuessTime = 5 },
            [PlayerType.PlayerTwo] = new Models.PlayerState { score = 40, lassGuessTime = 20 },
            [PlayerType.PlayerThree] = new Models.PlayerState { score = myScore, lassGuessTime = myLastGuess },
            [PlayerType.PlayerFour] = new Models.PlayerState { score = 2, lassGuessTime = 1 },
        }));
        Assert.Equal([place], places);
        Assert.Equal(coinsAfter, (int)PlayerResources.Coins);
        Assert.True(game.levelEnded);
    }

    /// <summary>
    /// The fee is still taken, 1000 - 100 = 900. With no seat there is no place to look up, so no
    /// place is reported and no prize paid, but the end screen appears all the same.
    /// </summary>
    [Fact]
    public void A_group_player_without_a_seat_plays_but_is_paid_nothing()
    {
        var places = new List<int>();
        EventManager.OnGroupGameEnded += places.Add;
        Playing(Group("g-noseat", "a", "b", "c", "d"), s_GroupWords, s_Sets);
        Push(Ended(false, PlayerType.PlayerOne, new() { [PlayerType.PlayerOne] = new Models.PlayerState { score = 1 } }));
        Assert.Empty(places);
        Assert.Equal(900, (int)PlayerResources.Coins);
        Assert.Equal(["ShowEndResult", "PlayEndSound"], m_View.Calls[^2..]);
    }

    /// <summary>
    /// From three to six letters the score is twice the length less 3, so five letters give 7.
    /// Seven letters are out of range: the score falls back to 3 and an error is logged.
    /// </summary>
    [Theory]
    [InlineData("سال", 3, false)]
    [InlineData("سلام", 5, false)]
    [InlineData("سلامت", 7, false)]
    [InlineData("سلامتی", 9, false)]
    [InlineData("سلامتیم", 3, true)]
    public void Online_words_score_by_their_length_and_a_length_out_of_range_is_logged(string word, int score, bool logged)
    {
        // The match is opened before capturing begins, so the lines checked come from the scoring
        // call.
        Open(Duel("m-score"));
        using var log = new LogCapture();
        Assert.Equal(score, Models.GameLogicHelper.GetWordScore(word));
        Assert.Equal(logged, log.Lines.Any(l => l.Level == LogLevel.Error && l.Message == $"Invalid word length:{word.Length} for score, word:{word}"));
    }
}

/// <summary>The match screen's side as the controller drives it: every call in order.</summary>
internal sealed class RecordingMatchView : OnlineGameViewBase
{
    /// <summary>
    /// Call names with the arguments the tests compare. The list is never cleared, so tests look at
    /// the last entries or at fixed positions.
    /// </summary>
    public List<string> Calls { get; } = new();
    /// <summary>
    /// The callback from the latest ShowLoading; null until that is called, or when it is called
    /// without one.
    /// </summary>
    public Action? Cancel { get; private set; }

    public override void ShowLoading(string msg, bool canCancel, Action? onCancel)
    {
        Cancel = onCancel;
        Calls.Add("ShowLoading " + msg + (canCancel ? " cancellable" : ""));
    }

    public override void HideLoading() => Calls.Add("HideLoading");
    public override void JoinFailed() => Calls.Add("JoinFailed");
    public override void ShowEndResult(Models.GameEndResult result) => Calls.Add("ShowEndResult");
    public override void PlayEndSound(Models.GameEndResult result) => Calls.Add("PlayEndSound");
    public override void SetGameData(Models.GameFoundRes gameData) => Calls.Add("SetGameData");
    /// <summary>
    /// The counts become part of the text, so "SetHintStatus 4/5" checks the used and the total
    /// number together.
    /// </summary>
    public override void SetHintStatus(int usedCount, int totalCount) => Calls.Add($"SetHintStatus {usedCount}/{totalCount}");
    public override void OpponentTimeUp() => Calls.Add("OpponentTimeUp");
}
