/*
 * Drives GameController through whole puzzles without a screen, and checks what it returns, what
 * the view was shown, and what was stored. Most tests open a sub-level by season, level and
 * sub-level index, submit words or ask for hints, then read Coins, LevelsProgress or the pending
 * scene; Restart stands between two runs where saved state must survive. Controllers built by hand
 * follow the order the code needs: push a context, construct, subscribe, Awake, then Start. Online
 * tests replace the match side with recording fakes, so that they can check which calls the
 * controller passes on.
 */
using System.Text.Json;
using Lumo.Engine.Scenes;
using Lumo.Engine.Threading;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Puzzle;
using Lumo.Game.Shell.Analytics;
using Lumo.Game.Storage;
using Lumo.Protocol;
using static Lumo.Game.Puzzle.GameController;

namespace Lumo.Game.Tests.Puzzle;

public class GameControllerTests : PuzzleTestBase
{
    /// <summary>
    /// Each row lists words submitted in turn to one controller and the result expected for each,
    /// so a second entry shows how the first changed the state. Spellings with "آ" and "ا" count as
    /// the same word, for targets and extras alike.
    /// </summary>
    public static TheoryData<string, string[], SubmitResult[]> Submissions => new()
    {
        { "target as written", new[] { "بار" }, new[] { SubmitResult.Accepted } },
        { "target with madda formed with alef", new[] { "اب", "آب" }, new[] { SubmitResult.Accepted, SubmitResult.Duplicate } },
        { "found twice", new[] { "سرب", "سرب" }, new[] { SubmitResult.Accepted, SubmitResult.Duplicate } },
        { "extra word", new[] { "ابر", "ابر" }, new[] { SubmitResult.Extra_Accepted, SubmitResult.Extra_Duplicate } },
        { "extra written with madda", new[] { "آسمان", "اسمان" }, new[] { SubmitResult.Extra_Accepted, SubmitResult.Extra_Duplicate } },
        { "target of another sub-level", new[] { "سرد" }, new[] { SubmitResult.Extra_Accepted } },
        { "two letters offline", new[] { "رس" }, new[] { SubmitResult.Invalid } },
        { "later season's extra", new[] { "خوب" }, new[] { SubmitResult.Invalid } },
        { "unknown", new[] { "سبار" }, new[] { SubmitResult.Invalid } },
    };

    [Theory]
    [MemberData(nameof(Submissions))]
    public void SubmitWord_judges_each_word(string _, string[] words, SubmitResult[] expected)
    {
        // All of a row's words go to this one controller; a fresh one per word could not report
        // Duplicate.
        var (controller, _) = OpenSubLevel(0, 0, 0);
        Assert.Equal(expected, words.Select(w => controller.SubmitWord(w, save: true)).ToArray());
    }

    [Fact]
    public void Only_a_new_target_changes_the_puzzle_and_the_saved_progress()
    {
        var (controller, view) = OpenSubLevel(0, 0, 0);
        // Two invalid words and one accepted extra: even the accepted one must leave the view and
        // the saved puzzle progress empty.
        foreach (var w in new[] { "رس", "خوب", "ابر" }) controller.SubmitWord(w, save: true);
        Assert.Empty(view.WordsShown);
        Assert.Empty(LevelsProgress.GetLevelProgress(0, 0, 0).WordsCompleted);

        controller.SubmitWord("آب", save: true);
        // With save false the word is still found and shown, but it is absent from the stored
        // words checked below.
        controller.SubmitWord("بار", save: false);
        Assert.Equal(new[] { "اب", "بار" }, view.WordsShown);
        Assert.Equal(new[] { "اب" }, LevelsProgress.GetLevelProgress(0, 0, 0).WordsCompleted.Keys);
        // Two of the three targets are found by now, the unsaved one included, so only "سرب" can
        // be returned.
        Assert.Equal("سرب", controller.GetUndiscoveredWord());
    }

    [Fact]
    public void An_extra_word_counts_once_across_puzzles_and_restarts()
    {
        var (first, _) = OpenSubLevel(0, 0, 0);
        first.SubmitWord("کتاب", save: true);
        first.OnApplicationPause(true); // the app goes to the background and is ended there
        Restart();
        // A different sub-level is opened on purpose: the Duplicate result can then come only from
        // the stored extras, not from the progress of the first puzzle.
        var (controller, _) = OpenSubLevel(0, 0, 1);
        Assert.Equal(SubmitResult.Extra_Duplicate, controller.SubmitWord("کتاب", save: true));
    }

    [Fact]
    public void Hints_reveal_letters_of_the_least_revealed_word_and_finish_a_word_missing_only_its_last_letter()
    {
        SetCoins(500);
        var (controller, view) = OpenSubLevel(0, 0, 0);
        var hints = 0;
        controller.OnHintUsed += () => hints++;

        for (var i = 0; i < 4; i++) Assert.Equal(HintResult.Ok, controller.ShowHint());

        // 1-3: first letter of each word in target order; 4: "اب" (earliest of the tie) has only its last letter hidden.
        Assert.Equal(new[] { ("اب", 0), ("بار", 0), ("سرب", 0) }, view.LettersShown);
        // The fourth hint completes "اب", so it is announced as a word and not as a third-position
        // letter; that is why only three letters were shown above.
        Assert.Equal(new[] { "اب" }, view.WordsShown);
        Assert.Equal(320, Coins); // four hints at 45 coins
        Assert.Equal(4, hints);

        var saved = LevelsProgress.GetLevelProgress(0, 0, 0);
        // Completing "اب" by hint keeps its earlier hinted letter on record and also marks the
        // word as guessed.
        Assert.Equal(new[] { "اب", "بار", "سرب" }, saved.LettersHinted.Keys);
        Assert.True(saved.IsWordGussed("اب"));

        Assert.Equal(HintResult.Ok, controller.ShowHint());
        // "بار" and "سرب" each show one letter, so the tie goes to the earlier target, and the
        // next hidden letter is at index 1.
        Assert.Equal(("بار", 1), view.LettersShown[^1]);
    }

    /// <summary>
    /// The rows sit on both sides of the price: 44 coins refuse and stay untouched, 45 pay down to
    /// zero. A free hint works with no coins and takes none when there are some.
    /// </summary>
    [Theory]
    [InlineData(44, false, HintResult.NotEnoughCoins, 44)]
    [InlineData(45, false, HintResult.Ok, 0)]
    [InlineData(0, true, HintResult.Ok, 0)]
    [InlineData(10, true, HintResult.Ok, 10)]
    public void A_hint_costs_45_coins_unless_free(int coins, bool free, HintResult expected, int coinsAfter)
    {
        SetCoins(coins);
        var (controller, view) = OpenSubLevel(0, 0, 0);
        controller.SetFreeHint(free);

        Assert.Equal(expected, controller.ShowHint());
        Assert.Equal(coinsAfter, Coins);
        // One hint on an untouched puzzle shows a letter rather than a word, since no target is
        // one letter long; a refused hint must neither show nor store anything.
        Assert.Equal(expected == HintResult.Ok ? 1 : 0, view.LettersShown.Count);
        Assert.Equal(expected == HintResult.Ok ? 1 : 0, LevelsProgress.GetLevelProgress(0, 0, 0).LettersHinted.Count);
    }

    [Fact]
    public void A_hint_that_finds_the_last_word_wins_then_takes_its_coins()
    {
        // Enough for three hints at 45 with 15 to spare. Balances run 150, 105, 60, then 67 when
        // the win pays 7, and 22 once the third hint is charged.
        SetCoins(150);
        var (controller, _) = OpenSubLevel(0, 0, 1);
        var events = new List<string>();
        // Both handlers record the balance at the moment they run, which exposes the order of
        // payment and charge that a final balance would hide.
        controller.OnLevelCompleted += (coins, reward) => events.Add($"completed {coins} {reward} at {Coins}");
        controller.OnHintUsed += () => events.Add($"hint at {Coins}");

        controller.SubmitWord("سرد", save: true);
        controller.ShowHint();
        controller.ShowHint();
        Assert.False(controller.levelEnded);
        Assert.Equal(HintResult.Ok, controller.ShowHint()); // "درس": "د" and "ر" shown, only "س" hidden

        // OnHintUsed comes after the charge, as 105 and 60 show. On the winning hint the
        // completion is announced with the 7 coins already added but the 45 not yet taken.
        Assert.Equal(new[] { "hint at 105", "hint at 60", "completed 7 False at 67", "hint at 22" }, events);
        Assert.True(controller.levelEnded);
        // The 22 coins left would not pay for a hint, so the balance is raised to make sure that
        // NoHint comes from the finished puzzle and not from the price.
        SetCoins(100);
        Assert.Equal(HintResult.NoHint, controller.ShowHint());
        Assert.Equal(100, Coins);
    }

    [Fact]
    public void MakeLetterVisible_records_and_announces_a_letter_of_a_target_only()
    {
        var (controller, view) = OpenSubLevel(0, 0, 0);
        controller.MakeLetterVisible("بار", 2);
        // "کتاب" is an accepted extra but no target of this puzzle, so the call must be ignored
        // without adding a key to the visible letters.
        controller.MakeLetterVisible("کتاب", 0);

        Assert.Equal(new[] { ("بار", 2) }, view.LettersShown);
        Assert.Equal(new[] { 2 }, controller.m_WordToVisibleLetters["بار"]);
        Assert.DoesNotContain("کتاب", controller.m_WordToVisibleLetters.Keys);
    }

    [Fact]
    public void Saved_words_and_hinted_letters_replay_after_a_restart_without_being_saved_again()
    {
        // 300 less four hints at 45 leaves 120, which also covers the one paid hint after the
        // restart.
        SetCoins(300);
        var (first, _) = OpenSubLevel(0, 0, 0);
        first.SubmitWord("بار", save: true);
        first.ShowHint(); // "اب" letter 0
        first.ShowHint(); // "سرب" letter 0
        first.ShowHint(); // "اب" finished
        first.ShowHint(); // "سرب" letter 1
        // The controller is told it goes to the background before the restart, as happens when the
        // app is ended there.
        first.OnApplicationPause(true);

        Restart();
        var hints = 0;
        LevelContext.PushContext(new OfflineGameContext(0, 0, 0));
        var view = new HeadlessGameView();
        var replay = new GameController(view);
        // Subscribed before Awake and Start, because saved progress is replayed during them; a
        // later subscription would miss a hint event raised by the replay.
        replay.OnHintUsed += () => hints++;
        replay.Awake();
        replay.Start();

        // Finished words come back whole, and only the unfinished "سرب" comes back letter by
        // letter. "اب" was completed by a hint but replays as a word, without its letter.
        Assert.Equal(new[] { "بار", "اب" }, view.WordsShown);
        Assert.Equal(new[] { ("سرب", 0), ("سرب", 1) }, view.LettersShown);
        Assert.Equal(0, hints);
        Assert.Equal(120, Coins); // four hints at 45 coins, replayed without paying again
        var saved = LevelsProgress.GetLevelProgress(0, 0, 0);
        Assert.Equal(new[] { 0, 1 }, saved.LettersHinted["سرب"]);
        // The letter that completed "اب" was stored as a guessed word and not as hinted index 1;
        // the replay has not changed that.
        Assert.Equal(new[] { 0 }, saved.LettersHinted["اب"]);
        // The replayed word also counts as found for the other spelling, "آب".
        Assert.Equal(SubmitResult.Duplicate, replay.SubmitWord("آب", save: true));

        Assert.Equal(HintResult.Ok, replay.ShowHint()); // "سرب" has only its last letter hidden
        Assert.True(replay.levelEnded);
    }

    [Fact]
    public void The_first_win_pays_7_and_a_replay_starts_empty_and_pays_nothing()
    {
        SetCoins(0);
        var raised = new List<(string, bool)>();
        // Kept as a named local function so that the same handler can be subscribed again after
        // the restart and removed at the end.
        void OnOffline(string key, bool first) => raised.Add((key, first));
        EventManager.OnOfflineLevelCompleted += OnOffline;
        try
        {
            var completions = new List<(int, bool)>();
            var (controller, _) = OpenSubLevel(0, 0, 1);
            controller.OnLevelCompleted += (c, r) => completions.Add((c, r));
            controller.SubmitWord("سرد", save: true);
            controller.SubmitWord("درس", save: true);
            // The level is already won by the second word. Checking again must not complete or pay
            // twice, as the single (7, false) entry below shows.
            controller.CheckForWin();

            Restart();
            EventManager.OnOfflineLevelCompleted += OnOffline; // a new process: listeners subscribe again
            var (replay, view) = OpenSubLevel(0, 0, 1);
            replay.OnLevelCompleted += (c, r) => completions.Add((c, r));
            // Unlike a half-finished puzzle, a completed one does not replay its found words, so
            // it can be played from the start.
            Assert.Empty(view.WordsShown);
            replay.SubmitWord("درس", save: true);
            replay.SubmitWord("سرد", save: true);

            // The second value is the season reward flag, false both times because 0_0_1 is not
            // the last puzzle of its season.
            Assert.Equal(new[] { (7, false), (0, false) }, completions);
            Assert.Equal(7, Coins);
            // The key joins season, level and sub-level index; the flag tells a first completion
            // from a repeat. The event is raised for both, while the list of completed levels
            // gains one entry.
            Assert.Equal(new[] { ("0_0_1", true), ("0_0_1", false) }, raised);
            Assert.Equal(new[] { "0_0_1" }, LevelsProgress.GetData().LevelsCompleted);

            // Only the first completion is reported, numbered within its season (0_0_1 is the season's second).
            var reports = PlatformAnalyticsEvents();
            // The event name counts seasons from 1, whereas the key "0_0_1" counts from 0.
            Assert.Equal(new[] { "season_1_level_completed level_number=2" }, reports);
        }
        finally
        {
            // The event is static, so a handler left behind would go on receiving completions from
            // other tests.
            EventManager.OnOfflineLevelCompleted -= OnOffline;
        }
    }

    /// <summary>The events the platform analytics driver wrote to the local analytics log, with their parameters.</summary>
    private static string[] PlatformAnalyticsEvents()
    {
        // No file means that nothing was logged, which counts as an empty list and not as a
        // failure.
        if (!File.Exists(AnalyticsLog.FilePath)) return Array.Empty<string>();
        // Each line of the log is one JSON object. Entries of other drivers are dropped, and an
        // event without "params" yields its bare name with no trailing space.
        return File.ReadAllLines(AnalyticsLog.FilePath)
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(root => root.GetProperty("driver").GetString() == "Platform")
            .Select(root => root.GetProperty("event").GetString() + (root.TryGetProperty("params", out var p)
                ? " " + string.Join(" ", p.EnumerateObject().Select(m => $"{m.Name}={m.Value}"))
                : ""))
            .ToArray();
    }

    private static void Win(GameController controller)
    {
        // The stored spellings are submitted as they are, so each is a target; the assertion stops
        // a test early if the puzzle did not end.
        foreach (var word in controller.AllWords) controller.SubmitWord(word, save: true);
        Assert.True(controller.levelEnded);
    }

    [Fact]
    public void Winning_a_seasons_last_puzzle_prepares_the_300_coin_reward_until_it_is_consumed()
    {
        var rewards = new List<bool>();
        // Sub-level 0 of level 1 closes season 0, so winning it prepares the season reward.
        var (controller, _) = OpenSubLevel(0, 1, 0);
        controller.OnLevelCompleted += (_, prepared) => rewards.Add(prepared);
        Win(controller);

        var reward = controller.EndSeasonReward!;
        Assert.Equal((300, "Season_0", true, false), (reward.coins, reward.reward_id, reward.offline, reward.consumed));
        Assert.Contains("اول", reward.text); // "first", the ordinal name of season 0
        // The reward travels to the menu inside the context, as the same object and not as a copy.
        controller.LoadNextLevel();
        var menu = Assert.IsType<MenuContext>(LevelContext.PullContext());
        Assert.Same(reward, menu.Reward);
        Assert.True(menu.openSeasonSelectionPanel); // a further season exists
        Assert.Equal("Menu", SceneManager.PendingScene);

        Restart(); // replayed without the reward collected: prepared again
        var (replay, _) = OpenSubLevel(0, 1, 0);
        replay.OnLevelCompleted += (_, prepared) => rewards.Add(prepared);
        Win(replay);
        Assert.NotNull(replay.EndSeasonReward);

        // Marking the id as consumed is what stops the reward: the win itself happens again, but
        // the third completion reports false and EndSeasonReward stays null.
        RewardsStorage.AddToConsumedRewards(GetSeasonRewardId(0));
        var (collected, _) = OpenSubLevel(0, 1, 0);
        collected.OnLevelCompleted += (_, prepared) => rewards.Add(prepared);
        Win(collected);
        Assert.Null(collected.EndSeasonReward);
        Assert.Equal(new[] { true, true, false }, rewards);
    }

    /// <summary>
    /// In order: a next sub-level exists; the level is done but the season is not; a season is done
    /// with its reward collected, for the first and for the last season; and the last season with
    /// its reward still due, where no further season is left to select.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false, "GameScene", "sub-level 0 0 1")]
    [InlineData(0, 0, 1, false, "Menu", "levels of season 0")]
    [InlineData(0, 1, 0, true, "Menu", "season selection")]
    [InlineData(1, 0, 0, true, "Menu", "season selection")]
    [InlineData(1, 0, 0, false, "Menu", "reward without season selection")]
    public void LoadNextLevel_goes_to_the_next_sub_level_or_back_to_the_menu(
        int s, int l, int sub, bool rewardConsumed, string scene, string expected)
    {
        // Has to be stored before the win, since the win decides whether a reward is prepared.
        if (rewardConsumed) RewardsStorage.AddToConsumedRewards(GetSeasonRewardId(s));
        var (controller, _) = OpenSubLevel(s, l, sub);
        Win(controller);
        controller.LoadNextLevel();

        // Turns the handed-over context into text that a row can state. The patterns also require
        // the reward to be present or absent, so a mixed context falls through to "unexpected" and
        // fails the comparison.
        var described = LevelContext.PullContext() switch
        {
            OfflineGameContext o => $"sub-level {o.seasonIndex} {o.seasonLevelIndex} {o.subLevelIndex}",
            MenuContext { Reward: not null, openSeasonSelectionPanel: false } => "reward without season selection",
            MenuContext { Reward: null, openLevelsPanel: true } m => $"levels of season {m.SeasonIndex}",
            MenuContext { Reward: null, openSeasonSelectionPanel: true } => "season selection",
            var other => $"unexpected {other}",
        };
        Assert.Equal(expected, described);
        Assert.Equal(scene, SceneManager.PendingScene);
        Assert.True(MainThreadHelper.LoadingScene); // the dispatcher holds its queue through the switch
    }

    [Fact]
    public void A_game_screen_without_a_game_context_returns_to_the_menu()
    {
        // Nothing, not a game context, sub-levels the catalogue does not hold, a sub-level of a catalogue that
        // is not loaded (last), and a match without an online match controller in this build.
        var handOvers = new object?[]
        {
            null, new MenuContext(true), new OfflineGameContext(0, 0, 2), new OfflineGameContext(0, 2, 0),
            new OfflineGameContext(2, 0, 0), new OfflineGameContext(-1, 0, 0), new OfflineGameContext(0, 0, 0),
            new OnlineGameContext(new Models.GameFoundRes()),
        };
        foreach (var handed in handOvers)
        {
            // 0 0 0 is a sub-level the catalogue does hold, so it is refused only because the
            // loaded data is cleared first. The data stays cleared for the match that follows.
            if (handed is OfflineGameContext { seasonIndex: 0, seasonLevelIndex: 0, subLevelIndex: 0 }) LevelsMetaDataManager.ClearLoadedData();
            // Without this, "Menu" left pending by the previous round would satisfy the check even
            // if this controller asked for no scene.
            SceneManager.LoadScene(LevelManager.GameScene); // whatever was asked before
            LevelContext.PushContext(handed);
            var view = new HeadlessGameView();
            var controller = new GameController(view);
            controller.Awake();
            // Start still runs after Awake has turned the context down, and it must then do
            // nothing: the view is never initialised.
            controller.Start();

            Assert.Equal("Menu", SceneManager.PendingScene);
            Assert.Null(controller.GameContext);
            Assert.Equal(0, view.InitViewCalls);
        }
    }

    /// <summary>
    /// Records each call with its arguments in one list, so a test can check the order across
    /// different methods.
    /// </summary>
    private sealed class FakeOnlineController : IOnlineGameController
    {
        public readonly List<string> Calls = new();
        public void Start() => Calls.Add("start");
        public void SubmitWord(string word, string originalWord) => Calls.Add($"submit {word} {originalWord}");
        /// <summary>
        /// Returns a result that the test can recognise, to prove that the controller hands back
        /// the match's answer and not its own.
        /// </summary>
        public HintResult ShowHint() { Calls.Add("hint"); return HintResult.Finished; }
        public void SendEmoji(int index) => Calls.Add($"emoji {index}");
        public void SendMessage(string message, bool ltr) => Calls.Add($"message {message}");
        public void ReconnectToGame() => Calls.Add("reconnect");
        public void CleanUp() => Calls.Add("cleanup");
    }

    /// <summary>Online play whose every match is played by one given controller; it records what it was asked for.</summary>
    private sealed class OneMatchPlay(IOnlineGameController? match) : Lumo.Game.Online.IOnlinePlay
    {
        public readonly List<(OnlineGameContext Context, GameController Game)> Created = new();
        public int Closed { get; private set; }
        public Lumo.Game.Online.IMenuConnection CreateMenuConnection() => new Lumo.Game.Online.OfflineMenuConnection();

        public IOnlineGameController? CreateMatchController(OnlineGameContext context, GameController game)
        {
            Created.Add((context, game));
            return match;
        }

        public void CloseConnection() => Closed++;
    }

    [Fact]
    public void Online_words_go_to_the_match_controller_and_extra_words_do_not_count()
    {
        var online = new FakeOnlineController();
        var play = new OneMatchPlay(online);
        SetCoins(100);
        var match = new OnlineGameContext(new Models.GameFoundRes());
        LevelContext.PushContext(match);
        var controller = new GameController(new HeadlessGameView(), play);
        var shown = new List<string>();
        controller.OnWordBecameVisible += shown.Add;
        controller.Awake();
        controller.Start();
        // The words of this match arrive through Init after Start, not from the catalogue.
        controller.Init(new Models.LevelData(new[] { "آب", "بار" }, new[] { "ا", "ب", "ر" }));

        // Two letters that are no target give TooShort here, while the same kind of word is
        // Invalid in an offline puzzle.
        Assert.Equal(SubmitResult.TooShort, controller.SubmitWord("رب", save: true));
        // This word is an accepted extra offline; in a match it is Invalid and is not passed on.
        Assert.Equal(SubmitResult.Invalid, controller.SubmitWord("کتاب", save: true));
        // Also two letters long, but a target, so the length does not count against it. The match
        // receives both the submitted "اب" and the target's own spelling "آب".
        Assert.Equal(SubmitResult.Accepted, controller.SubmitWord("اب", save: true));
        Assert.Equal(HintResult.Finished, controller.ShowHint());
        controller.SendMsg("سلام", ltr: false);
        // Ends the screen, which must pass the clean-up on to the match controller as its last
        // call.
        controller.OnDestroy();

        Assert.Equal(new[] { "start", "submit اب آب", "hint", "message سلام", "cleanup" }, online.Calls);
        Assert.Equal(new[] { "ChatSent msg=سلام" }, PlatformAnalyticsEvents());
        Assert.Equal(new[] { "آب" }, shown);
        // The hint was left to the match, so no 45 coins were taken.
        Assert.Equal(100, Coins);
        // Although each word was submitted with save true, a match writes nothing to the offline
        // level progress.
        Assert.Empty(LevelsProgress.GetData().SpecificLevelProgress);
        // The match controller was made once, for this match and this controller; a match keeps its connection.
        Assert.Equal(new[] { (match, controller) }, play.Created);
        Assert.Equal(0, play.Closed);
    }

    /// <summary>
    /// The last row matters for the order inside the controller: a refused offline puzzle must
    /// leave the connection open, so the sub-level has to be checked before anything is closed.
    /// </summary>
    [Theory]
    [InlineData("offline puzzle", 1, true)]
    [InlineData("match this build can play", 0, true)]
    [InlineData("match this build cannot play", 0, false)]
    [InlineData("sub-level the catalogue lacks", 0, false)]
    public void Only_an_offline_puzzle_closes_the_realtime_connection(string handOver, int closes, bool staysOnTheScreen)
    {
        var play = new OneMatchPlay(handOver == "match this build can play" ? new FakeOnlineController() : null);
        LevelContext.PushContext(handOver switch
        {
            "offline puzzle" => new OfflineGameContext(0, 0, 0),
            "sub-level the catalogue lacks" => new OfflineGameContext(0, 0, 2),
            _ => new OnlineGameContext(new Models.GameFoundRes()),
        });
        var controller = new GameController(new HeadlessGameView(), play);
        // Start is not called: both the choice to close the connection and the choice to stay on
        // the screen are made in Awake.
        controller.Awake();

        Assert.Equal(closes, play.Closed);
        Assert.Equal(staysOnTheScreen, controller.GameContext != null);
    }
}
