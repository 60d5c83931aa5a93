using Lumo.Core;
using Lumo.Game.Common;
using Lumo.Game.Storage;
using Lumo.Protocol;

namespace Lumo.Desktop.Tour;

/// <summary>
/// The tour's steps, in order: each leads from the previous screen to the next one to picture, by
/// taps, drags and keys through the host's input, as a player would.
/// </summary>
internal static class TourSteps
{
    public static IReadOnlyList<TourStep> All() =>
    [
        new("main-menu", t =>
        {
            t.WaitForScene(LevelManager.MainMenu);
            t.Settle();
        }),
        new("season-selection", t =>
        {
            t.Tap(PlayDriver.Menu.UI.SeasonsButton);
            t.Settle();
        }),
        new("level-page", t =>
        {
            t.Tap(PlayDriver.Menu.SeasonsMenu.Tiles[0]);
            t.Settle();
        }),
        new("settings", t =>
        {
            t.CloseWindows();
            t.Tap(PlayDriver.Menu.UI.SettingsButton);
            t.Settle();
        }),
        new("exit-dialog", t =>
        {
            t.CloseWindows();
            t.Back();
            t.Settle(0.6f);
            if (PlayDriver.Menu.TopWindow == null) throw new InvalidOperationException("the back key opened no exit dialog");
        }),
        new("tutorial-1", t =>
        {
            // The first visit of the game screen teaches the drag.
            t.CloseWindows();
            t.Tap(PlayDriver.Menu.UI.m_PlayButton);
            t.WaitForScene(LevelManager.GameScene);
            t.Settle(1.5f);
            if (Lumo.Game.Screens.Windows.OKDialog.Instance is not { IsOpen: true }) throw new InvalidOperationException("no lesson is shown");
        }),
        new("game-start", t =>
        {
            t.AcknowledgeMessages();
            t.Settle(1.0f);
        }),
        new("words-found-and-hints", t =>
        {
            foreach (var word in PlayDriver.Game.Controller.AllWords.Take(2)) t.PlayWord(word);
            t.Tap(PlayDriver.Game.UI.HintButton);
            t.Settle(0.8f);
            t.Tap(PlayDriver.Game.UI.HintButton);
            t.Settle(1.2f);
        }),
        new("during-a-drag", t =>
        {
            // All but the last letter of a word still to find, held: the picture shows the line and the forming word.
            var word = WordNormalizer.Normalize(PlayDriver.Game.Controller.GetUndiscoveredWord() ?? PlayDriver.Game.Controller.AllWords[0]);
            t.Host.Drag(PlayDriver.PathOf(word)[..^1], stepsPerLeg: 4, release: false);
            t.Settle(0.3f);
            if (!PlayDriver.Game.View.IsHolding) throw new InvalidOperationException("the wheel is not holding letters");
        }),
        new("pause", t =>
        {
            // Let go of the unfinished word (a wrong word, which finds nothing), then pause.
            t.Host.PointerUp(PlayDriver.PathOf(WordNormalizer.Normalize(PlayDriver.Game.Controller.GetUndiscoveredWord()!))[0]);
            t.Settle(1.0f);
            t.Tap(PlayDriver.Game.UI.m_PauseButton);
            t.Settle();
            if (!PlayDriver.Game.UI.m_PauseDialog.IsOpen) throw new InvalidOperationException("the pause dialog did not open");
        }),
        new("not-enough-coins", t =>
        {
            t.CloseWindows();
            PlayerResources.Coins = 10;
            t.Tap(PlayDriver.Game.UI.HintButton);
            t.Settle();
            if (!PlayDriver.Game.UI.m_NotEnoughCoinsDialog.IsOpen) throw new InvalidOperationException("the not-enough-coins dialog did not open");
        }),
        new("win-dialog", t =>
        {
            t.CloseWindows();
            PlayerResources.Coins = 500;
            t.FinishSubLevel();
            t.Settle(2.5f);
        }),
        new("tutorial-2", t =>
        {
            t.NextSubLevel();
            t.Settle(1.5f);
        }),
        new("tutorial-3", t =>
        {
            t.FinishSubLevel();
            t.NextSubLevel();
            t.Settle(1.5f);
        }),
        new("tutorial-4", t =>
        {
            t.FinishSubLevel();
            t.NextSubLevel();
            t.Settle(1.5f);
        }),
        new("tutorial-5", t =>
        {
            // The fifth lesson (online play has opened) comes once the sixth sub-level is done.
            t.FinishSubLevel();
            for (var k = 4; k <= 5; k++) LevelsProgress.CompletedLevel(0, 0, k);
            t.Host.RunFrames(2);
            t.OpenSubLevel(new OfflineGameContext(0, 0, 6));
            t.Settle(1.5f);
        }),
        new("twelve-word-puzzle", t =>
        {
            t.CloseWindows();
            t.OpenSubLevel(PlayDriver.SubLevelWithWords(12));
            t.Settle(1.5f);
            t.AcknowledgeMessages();
            t.PlayWord(PlayDriver.Game.Controller.AllWords[0]);
            t.Settle(0.5f);
        }),
        new("online-mode", t =>
        {
            // The tour has no game server behind the online gate: the window opens with the
            // configuration a login delivers, and fewer coins than the group fee keep it on its first page.
            t.CloseWindows();
            LevelManager.LoadScene(LevelManager.MainMenu);
            t.WaitForScene(LevelManager.MainMenu);
            t.Settle();
            OnlineConfigStorage.Save("tour", TourOnline.SampleConfig());
            PlayerResources.Coins = 80;
            PlayDriver.Menu.View.m_OnlineMode.Open();
            t.Settle(1.6f);
            if (PlayDriver.Menu.View.m_OnlineMode.Pager.currentIndex != 0) throw new InvalidOperationException("the window left its first page");
        }),
        new("online-mode-group", t =>
        {
            t.Tap(PlayDriver.Menu.View.m_OnlineMode.Pager.m_NextButton!);
            t.Settle(1.6f);
        }),
        new("group-rules", t =>
        {
            t.Tap(PlayDriver.Menu.View.m_OnlineMode.GroupCard.InfoButton);
            t.Settle();
            if (!PlayDriver.Menu.View.m_GroupRulesDialog.IsOpen) throw new InvalidOperationException("the prize table did not open");
        }),
        new("matchmaking", t =>
        {
            // A request's waiting dialog over the mode window, with the queue's progress.
            t.Back();
            PlayDriver.Menu.View.ShowSearchingDialog();
            PlayDriver.Menu.View.SetMatchMakeProgress(new Lumo.Protocol.Models.MathMakeProgress { current = 1, total = 2 });
            t.Settle();
        }),
        new("online-duel", t =>
        {
            // A duel under way: the opponent found two words, the player one (its pop-up still showing), and a phrase came in.
            t.StartMatch(OnlineGameMode.Normal, TimeSpan.FromSeconds(95));
            t.Settle(1.5f);
            t.Match.OpponentScores(PlayerType.PlayerTwo, 3, 20);
            t.Settle(1.0f);
            t.Match.OpponentScores(PlayerType.PlayerTwo, 4, 30);
            t.Settle(0.6f);
            t.Match.OpponentSays(PlayerType.PlayerTwo, "شانس آوردی!", false);
            var word = CannedMatch.Puzzle.words[0];
            t.Host.Drag(PlayDriver.PathOf(word), stepsPerLeg: 4);
            t.Settle(0.45f);
            if (PlayDriver.Game.Online.m_MyProfile.ScoreText != "7") throw new InvalidOperationException("the player's word did not count");
        }),
        new("online-duel-result", t =>
        {
            // The player wins with a trophy booster: +6 turns into +12.
            t.Match.End(new Models.GameEndResult
            {
                winner = PlayerType.PlayerOne,
                playerSpecifics = new() { [PlayerType.PlayerOne] = new() { score = 42 }, [PlayerType.PlayerTwo] = new() { score = 31 } },
            });
            t.Settle(5.5f);
            PlayDriver.Game.Online.m_OnlineResultDialog.OnEmojiRecieved(new Models.EmojiResult { emojiIndex = 3 });
            PlayDriver.Game.Online.m_OnlineResultDialog.OnChatButton();
            t.Settle(0.5f);
        }),
        new("online-disconnected", t =>
        {
            t.StartMatch(OnlineGameMode.Normal, TimeSpan.FromSeconds(60));
            t.Settle(1.0f);
            t.Match.Disconnect();
            t.Settle(0.8f);
            if (!PlayDriver.Game.Online.m_YesNoDialog.IsOpen) throw new InvalidOperationException("the disconnected dialog did not open");
        }),
        new("online-group", t =>
        {
            // A group game: the others scored, the player's own word moves the player up, rows re-ranking.
            t.CloseWindows();
            t.StartMatch(OnlineGameMode.FourUser, TimeSpan.FromSeconds(150));
            t.Settle(1.0f);
            t.Match.OpponentScores(PlayerType.PlayerThree, 5, 10);
            t.Match.OpponentScores(PlayerType.PlayerFour, 3, 14);
            t.Settle(1.0f);
            t.Match.OpponentSays(PlayerType.PlayerFour, "Good luck!", true);
            t.PlayWord(CannedMatch.Puzzle.words[0]);
            t.Settle(0.3f);
        }),
        new("online-group-result", t =>
        {
            // The player ends third with a shield: −4 trophies shown, then −1.
            PlayDriver.Game.Online.m_ChatPanel.Close(false);
            t.Match.End(new Models.GameEndResult
            {
                playerSpecifics = new()
                {
                    [PlayerType.PlayerOne] = new() { score = 21, lassGuessTime = 40 },
                    [PlayerType.PlayerTwo] = new() { score = 35, lassGuessTime = 30 },
                    [PlayerType.PlayerThree] = new() { score = 21, lassGuessTime = 20 },
                    [PlayerType.PlayerFour] = new() { score = 12, lassGuessTime = 50 },
                },
            });
            t.Settle(5.0f);
        }),
    ];
}
