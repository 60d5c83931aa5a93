/*
 * Plays whole sub-levels by submitting words through HeadlessGameView to a real GameController,
 * and checks verdicts, coins, saved progress and the move to the next screen. Each visit follows
 * one order: push an OfflineGameContext, ask LevelManager for the game scene, then build the
 * controller with EnterGameScene, which picks the context up. Restart stands between visits as the
 * end of the process, so whatever is still there afterwards must have been written to disk.
 */
using Lumo.Engine.Scenes;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Puzzle;
using Lumo.Game.Storage;
using static Lumo.Game.Puzzle.GameController;

namespace Lumo.Game.Tests.Puzzle;

/// <summary>Sub-levels played from the hand-over to the win, through a headless board.</summary>
public class OfflinePlayTests : PuzzleTestBase
{
    /// <summary>Follows the hand-over into the game screen, as the scene switch would.</summary>
    private static (GameController, HeadlessGameView) EnterGameScene()
    {
        // The pending scene is only checked, not run: the registered scenes are empty, so the
        // controller is built by hand and gets Awake before Start, as the engine would call them.
        Assert.Equal("GameScene", SceneManager.PendingScene);
        var view = new HeadlessGameView();
        var controller = new GameController(view);
        controller.Awake();
        controller.Start();
        Assert.Same(controller, Instance);
        return (controller, view);
    }

    [Fact]
    public void A_sub_level_is_played_left_resumed_after_a_restart_won_and_followed_by_the_next()
    {
        // The amount covers two hints and not a third: 120 - 2 × 45 = 30, which is below the price
        // of 45.
        SetCoins(120);
        var offlineEvents = new List<(string, bool)>();
        void OnOffline(string key, bool first) => offlineEvents.Add((key, first));
        EventManager.OnOfflineLevelCompleted += OnOffline;
        try
        {
            // The season selection opens the first sub-level.
            LevelContext.PushContext(new OfflineGameContext(0, 0, 0));
            LevelManager.LoadScene(LevelManager.GameScene);
            var (game, view) = EnterGameScene();
            Assert.Equal(new[] { 'ب', 'ا', 'ر', 'س' }, view.characters);

            // The letters of "رس" are on the wheel but it is neither a target nor an extra, so it
            // reaches the controller and is judged wrong. A word that can't be formed would
            // already fail inside Form.
            Assert.Equal(SubmitResult.Invalid, view.Form("رس"));
            Assert.Equal(SubmitResult.Extra_Accepted, view.Form("ابر"));
            Assert.Equal(SubmitResult.Accepted, view.Form("بار"));
            Assert.Equal(SubmitResult.Duplicate, view.Form("بار"));
            Assert.Equal(SubmitResult.Extra_Duplicate, view.Form("ابر"));
            Assert.Equal(HintResult.Ok, game.ShowHint());   // first letter of "آب"
            Assert.Equal(HintResult.Ok, game.ShowHint());   // first letter of "سرب"
            Assert.Equal(30, Coins); // two hints at 45 coins
            Assert.Equal(HintResult.NotEnoughCoins, game.ShowHint());
            // Five submissions give five verdicts; the hints between them announce none.
            Assert.Equal(new[] { "wrong", "extra", "correct", "duplicate", "extra-duplicate" }, view.Verdicts);
            Assert.False(game.levelEnded);

            // The app goes to the background and is ended there; on the next start the sub-level resumes.
            game.OnApplicationPause(true);
            // Unflushed data is lost here, so the word, the hinted letters and the 30 coins found
            // below must have been saved by the pause.
            Restart();
            EventManager.OnOfflineLevelCompleted += OnOffline; // a new process: listeners subscribe again
            LevelContext.PushContext(new OfflineGameContext(0, 0, 0));
            LevelManager.LoadScene(LevelManager.GameScene);
            (game, view) = EnterGameScene();
            Assert.Equal(new[] { "بار" }, view.WordsShown);
            // Hinted letters are reported under the normalised word, "اب" and not "آب", with a
            // zero-based letter index.
            Assert.Equal(new[] { ("اب", 0), ("سرب", 0) }, view.LettersShown);
            Assert.Equal(30, Coins);

            var completed = new List<(int Coins, bool Reward)>();
            game.OnLevelCompleted += (coins, reward) => completed.Add((coins, reward));
            Assert.Equal(SubmitResult.Accepted, view.Form("آب"));
            Assert.Equal(SubmitResult.Accepted, view.Form("سرب"));

            // The win is announced once, by the word that completes the board, and its 7 coins
            // bring the balance from 30 to 37.
            Assert.Equal(new[] { (7, false) }, completed);
            Assert.Equal(37, Coins);
            Assert.True(LevelsProgress.IsLevelCompleted(0, 0, 0));
            // One entry for the win shows that the restart dropped the first subscription; had it
            // survived, the handler would have run twice.
            Assert.Equal(new[] { ("0_0_0", true) }, offlineEvents);
            Assert.Equal(new[] { "بار", "اب", "سرب" }, view.WordsShown);
            // The extra word found before the restart is still known, even after the win.
            Assert.Equal(SubmitResult.Extra_Duplicate, view.Form("ابر"));

            // The win dialog's next button opens the next sub-level of the level, fresh.
            game.LoadNextLevel();
            // The old controller is torn down before the next one is built. EnterGameScene then
            // checks that Instance is the new controller.
            game.OnDestroy();
            (game, view) = EnterGameScene();
            Assert.Equal((0, 0, 1), (game.OfflineGameContext!.seasonIndex, game.OfflineGameContext.seasonLevelIndex, game.OfflineGameContext.subLevelIndex));
            Assert.Empty(view.WordsShown);

            Assert.Equal(SubmitResult.Accepted, view.Form("درس"));
            Assert.Equal(SubmitResult.Accepted, view.Form("سرد"));
            // The second win pays 7 again: 37 + 7 = 44.
            Assert.Equal(44, Coins);

            // That was the level's last sub-level: back to the menu, on this season's levels.
            game.LoadNextLevel();
            // Season 0 still has level 1, but play doesn't run on into it: the end of a level
            // leads to the menu.
            Assert.Equal("Menu", SceneManager.PendingScene);
            var menu = Assert.IsType<MenuContext>(LevelContext.PullContext());
            Assert.True(menu.openSeasonSelectionPanel && menu.openLevelsPanel);
            Assert.Equal(0, menu.SeasonIndex);
            Assert.Equal(new[] { ("0_0_0", true), ("0_0_1", true) }, offlineEvents);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test and record the
            // wins of others.
            EventManager.OnOfflineLevelCompleted -= OnOffline;
        }
    }

    [Fact]
    public void Replaying_a_won_sub_level_starts_empty_and_pays_nothing()
    {
        SetCoins(0);
        LevelContext.PushContext(new OfflineGameContext(1, 0, 0));
        LevelManager.LoadScene(LevelManager.GameScene);
        var (game, view) = EnterGameScene();
        view.Form("بت");
        view.Form("تب");
        Assert.Equal(7, Coins);

        // There is no pause before this restart, so the win itself has to save both the coins and
        // the completion.
        Restart();
        LevelContext.PushContext(new OfflineGameContext(1, 0, 0));
        LevelManager.LoadScene(LevelManager.GameScene);
        (game, view) = EnterGameScene();
        Assert.Empty(view.WordsShown);
        var completed = new List<int>();
        game.OnLevelCompleted += (coins, _) => completed.Add(coins);
        view.Form("تب");
        view.Form("بت");

        // A replayed win still raises the event, with 0 coins, so listeners can't take the event
        // alone as a payout.
        Assert.Equal(new[] { 0 }, completed);
        Assert.Equal(7, Coins);
        // The second win adds no second entry for the key.
        Assert.Equal(new[] { "1_0_0" }, LevelsProgress.GetData().LevelsCompleted);
    }
}
