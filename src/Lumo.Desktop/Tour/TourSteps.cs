using System.Numerics;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Storage;

namespace Lumo.Desktop.Tour;

/// <summary>
/// The tour's steps, in order: each leads from the previous screen to the next one to picture, by
/// taps, drags and keys through the host's input, as a player would.
/// </summary>
internal static class TourSteps
{
    private static MenuScene Menu => (MenuScene)Lumo.Engine.Scenes.SceneManager.ActiveScene!;
    private static GameScene Game => (GameScene)Lumo.Engine.Scenes.SceneManager.ActiveScene!;

    /// <summary>The points of the wheel letters that spell <paramref name="word"/>, each letter used once.</summary>
    private static List<Vector2> PathOf(string word)
    {
        var used = new HashSet<CharacterView>();
        var points = new List<Vector2>();
        foreach (var c in WordNormalizer.Normalize(word))
        {
            var view = Game.View.LetterViews.First(v => v.Character == c && !used.Contains(v));
            used.Add(view);
            points.Add(view.RootCenter);
        }
        return points;
    }

    private static void PlayWord(TourContext t, string word)
    {
        t.Host.Drag(PathOf(word), stepsPerLeg: 4);
        t.Settle(0.8f);
    }

    /// <summary>Closes windows with the back key until none is open.</summary>
    private static void CloseWindows(TourContext t)
    {
        var scene = (Lumo.Game.Screens.Ui.UIScene)Lumo.Engine.Scenes.SceneManager.ActiveScene!;
        for (var i = 0; i < 5 && scene.TopWindow != null; i++) t.Back();
        if (scene.TopWindow is { } left) throw new InvalidOperationException($"the window {left.Name} stays open");
    }

    /// <summary>The first sub-level whose board holds at least this many words.</summary>
    private static OfflineGameContext SubLevelWithWords(int count)
    {
        var seasons = LevelsMetaDataManager.SeasonLevels;
        for (var s = 0; s < seasons.Length; s++)
            for (var l = 0; l < seasons[s].Levels.Length; l++)
                for (var k = 0; k < seasons[s].Levels[l].subLevels.Length; k++)
                    if (seasons[s].Levels[l].subLevels[k].data?.words.Length >= count) return new OfflineGameContext(s, l, k);
        throw new InvalidOperationException($"no sub-level has {count} words");
    }

    public static IReadOnlyList<TourStep> All() =>
    [
        new("main-menu", t =>
        {
            t.WaitForScene(LevelManager.MainMenu);
            t.Settle();
        }),
        new("season-selection", t =>
        {
            t.Tap(Menu.UI.SeasonsButton);
            t.Settle();
        }),
        new("level-page", t =>
        {
            t.Tap(Menu.SeasonsMenu.Tiles[0]);
            t.Settle();
        }),
        new("settings", t =>
        {
            CloseWindows(t);
            t.Tap(Menu.UI.SettingsButton);
            t.Settle();
        }),
        new("exit-dialog", t =>
        {
            CloseWindows(t);
            t.Back();
            t.Settle(0.6f);
            if (Menu.TopWindow == null) throw new InvalidOperationException("the back key opened no exit dialog");
        }),
        new("game-start", t =>
        {
            CloseWindows(t);
            t.Tap(Menu.UI.m_PlayButton);
            t.WaitForScene(LevelManager.GameScene);
            t.Settle(1.5f);
        }),
        new("words-found-and-hints", t =>
        {
            foreach (var word in Game.Controller.AllWords.Take(2)) PlayWord(t, word);
            t.Tap(Game.UI.HintButton);
            t.Settle(0.8f);
            t.Tap(Game.UI.HintButton);
            t.Settle(1.2f);
        }),
        new("during-a-drag", t =>
        {
            // All but the last letter of a word still to find, held: the picture shows the line and the forming word.
            var word = WordNormalizer.Normalize(Game.Controller.GetUndiscoveredWord() ?? Game.Controller.AllWords[0]);
            t.Host.Drag(PathOf(word)[..^1], stepsPerLeg: 4, release: false);
            t.Settle(0.3f);
            if (!Game.View.IsHolding) throw new InvalidOperationException("the wheel is not holding letters");
        }),
        new("pause", t =>
        {
            // Let go of the unfinished word (a wrong word, which finds nothing), then pause.
            t.Host.PointerUp(PathOf(WordNormalizer.Normalize(Game.Controller.GetUndiscoveredWord()!))[0]);
            t.Settle(1.0f);
            t.Tap(Game.UI.m_PauseButton);
            t.Settle();
            if (!Game.UI.m_PauseDialog.IsOpen) throw new InvalidOperationException("the pause dialog did not open");
        }),
        new("not-enough-coins", t =>
        {
            CloseWindows(t);
            PlayerResources.Coins = 10;
            t.Tap(Game.UI.HintButton);
            t.Settle();
            if (!Game.UI.m_NotEnoughCoinsDialog.IsOpen) throw new InvalidOperationException("the not-enough-coins dialog did not open");
        }),
        new("win-dialog", t =>
        {
            CloseWindows(t);
            PlayerResources.Coins = 500;
            for (var i = 0; i < 30 && Game.Controller.GetUndiscoveredWord() is { } word; i++) PlayWord(t, word);
            t.WaitFor("the win dialog", () => Game.UI.m_WinDialog.IsOpen);
            t.Settle(2.5f);
        }),
        new("twelve-word-puzzle", t =>
        {
            LevelContext.PushContext(SubLevelWithWords(12));
            LevelManager.LoadScene(LevelManager.GameScene);
            t.Host.RunFrames(2);
            t.WaitForScene(LevelManager.GameScene);
            t.Settle(1.5f);
            PlayWord(t, Game.Controller.AllWords[0]);
            t.Settle(0.5f);
        }),
    ];
}
