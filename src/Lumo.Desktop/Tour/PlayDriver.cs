using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Hosting;
using Lumo.Engine.Input;
using Lumo.Engine.Scenes;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Menu;
using Lumo.Protocol;

namespace Lumo.Desktop.Tour;

/// <summary>
/// Plays the game in a headless host as a player would: taps on views, drags across the wheel's
/// letters, the back key, waiting for scenes and windows. The tour and the benchmarks drive the game with it.
/// </summary>
internal sealed class PlayDriver
{
    public PlayDriver(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    /// <summary>The game's online play in the tour: canned matches, no server.</summary>
    public CannedOnlinePlay Online { get; } = new();

    /// <summary>The canned match of the game screen shown now.</summary>
    public CannedMatch Match => Online.Current ?? throw new InvalidOperationException("no match is being played");

    /// <summary>
    /// Opens the game screen with a found match (class "A" for a duel) and starts it: players, puzzle,
    /// clock, as the game server would.
    /// </summary>
    public void StartMatch(OnlineGameMode mode, TimeSpan duration)
    {
        CannedMatch.StoreConfig();
        var found = new Models.GameFoundRes { key = "tour", game = new Models.GameMetaData { mode = mode, gameClass = mode == OnlineGameMode.Normal ? "A" : "group" } };
        LevelContext.PushContext(new OnlineGameContext(found));
        LevelManager.LoadScene(LevelManager.GameScene);
        Host.RunFrames(2);
        WaitForScene(LevelManager.GameScene);
        Match.Begin(duration);
        Host.RunFrames(2);
    }

    /// <summary>Lets animations settle: runs <paramref name="seconds"/> of frames.</summary>
    public void Settle(float seconds = 1.2f) => Host.RunFor(seconds);

    /// <summary>Runs frames until the named scene is active (at most 10 s of game time).</summary>
    public void WaitForScene(string name)
    {
        if (!Host.RunUntil(() => SceneManager.ActiveScene?.Name == name && SceneManager.PendingScene == null, 600))
            throw new InvalidOperationException($"the scene \"{name}\" did not load");
        Host.RunFrames(3);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (at most 10 s of game time).</summary>
    public void WaitFor(string what, Func<bool> condition)
    {
        if (!Host.RunUntil(condition, 600)) throw new InvalidOperationException($"{what} did not happen");
    }

    /// <summary>The centre of a view in the screen's logical units.</summary>
    public static Vector2 CenterOf(View view) => view.LocalToRoot(new Vector2(view.Width / 2, view.Height / 2));

    /// <summary>Taps the middle of a view through the host's input, as a click would.</summary>
    public void Tap(View view)
    {
        if (!view.ActiveInHierarchy) throw new InvalidOperationException($"{view.Name} is not on screen");
        Host.Tap(CenterOf(view));
    }

    public void Back()
    {
        Host.PressKey(Key.Escape);
        Settle(0.6f);
    }

    public static MenuScene Menu => (MenuScene)Lumo.Engine.Scenes.SceneManager.ActiveScene!;
    public static GameScene Game => (GameScene)Lumo.Engine.Scenes.SceneManager.ActiveScene!;

    /// <summary>The points of the wheel letters that spell <paramref name="word"/>, each letter used once.</summary>
    public static List<Vector2> PathOf(string word)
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

    public void PlayWord(string word)
    {
        Host.Drag(PathOf(word), stepsPerLeg: 4);
        Settle(0.8f);
    }

    /// <summary>Closes windows with the back key until none is open.</summary>
    public void CloseWindows()
    {
        var scene = (Lumo.Game.Screens.Ui.UIScene)Lumo.Engine.Scenes.SceneManager.ActiveScene!;
        for (var i = 0; i < 5 && scene.TopWindow != null; i++) Back();
        if (scene.TopWindow is { } left) throw new InvalidOperationException($"the window {left.Name} stays open");
    }

    /// <summary>The first sub-level whose board holds at least this many words.</summary>
    public static OfflineGameContext SubLevelWithWords(int count)
    {
        var seasons = LevelsMetaDataManager.SeasonLevels;
        for (var s = 0; s < seasons.Length; s++)
            for (var l = 0; l < seasons[s].Levels.Length; l++)
                for (var k = 0; k < seasons[s].Levels[l].subLevels.Length; k++)
                    if (seasons[s].Levels[l].subLevels[k].data?.words.Length >= count) return new OfflineGameContext(s, l, k);
        throw new InvalidOperationException($"no sub-level has {count} words");
    }

    /// <summary>Answers the open message dialogs (a tutorial's lesson text) with their OK button, as a player reads and taps on.</summary>
    public void AcknowledgeMessages()
    {
        for (var i = 0; i < 5 && Lumo.Game.Screens.Windows.OKDialog.Instance is { IsOpen: true } dialog; i++)
        {
            Tap(dialog.OKButton);
            Settle(0.6f);
        }
    }

    /// <summary>Opens a sub-level's game screen straight from its place in the catalogue.</summary>
    public void OpenSubLevel(OfflineGameContext context)
    {
        LevelContext.PushContext(context);
        LevelManager.LoadScene(LevelManager.GameScene);
        Host.RunFrames(2);
        WaitForScene(LevelManager.GameScene);
    }

    /// <summary>Finds every word still hidden, by drags, until the win dialog is open.</summary>
    public void FinishSubLevel()
    {
        AcknowledgeMessages();
        for (var i = 0; i < 40 && Game.Controller.GetUndiscoveredWord() is { } word; i++) PlayWord(word);
        WaitFor("the win dialog", () => Game.UI.m_WinDialog.IsOpen);
    }

    /// <summary>
    /// From the win dialog to the next sub-level's game screen: its "next" button, or, after a
    /// level's last sub-level (which leads to the menu's level page), the next sub-level opened from there.
    /// </summary>
    public void NextSubLevel()
    {
        var current = Game;
        var context = current.Controller.OfflineGameContext ?? throw new InvalidOperationException("not an offline game");
        Settle(1.0f);
        Tap(current.UI.m_WinDialog.NextButton);
        WaitFor("the next screen", () => SceneManager.ActiveScene is { } s && !ReferenceEquals(s, current) && SceneManager.PendingScene == null);
        Host.RunFrames(3);
        if (SceneManager.ActiveScene is GameScene) return;
        var levels = LevelsMetaDataManager.SeasonLevels[context.seasonIndex].Levels;
        var next = context.seasonLevelIndex + 1 < levels.Length
            ? new OfflineGameContext(context.seasonIndex, context.seasonLevelIndex + 1, 0)
            : new OfflineGameContext(context.seasonIndex + 1, 0, 0);
        OpenSubLevel(next);
    }
}
