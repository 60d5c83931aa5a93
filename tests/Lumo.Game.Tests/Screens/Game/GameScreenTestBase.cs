using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Input;
using Lumo.Engine.Scenes;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Tutorials;
using Lumo.Game.Storage;
using Lumo.Game.Tests.Puzzle;

namespace Lumo.Game.Tests.Screens.Game;

/// <summary>
/// Opens the real game scene in the headless host and plays it as a player would: drags across the
/// wheel through the UI root's hit testing, typed text and keys, taps on buttons.
/// </summary>
public abstract class GameScreenTestBase : ScreenTestBase
{
    private sealed class MenuStandIn : Lumo.Game.Screens.Ui.UIScene
    {
        protected override void Build() { }
    }

    protected GameScreenTestBase()
    {
        RegisterScenes();
        // The first-visit lessons are tested on their own; here the player has seen them all.
        if (SkipTutorials) TutorialManager.SetDataAndSave(new TutorialManager.Data { currentStep = TutorialManager.STEP_COUNT });
    }

    /// <summary>What the start of the game does: the catalogue loaded, the menu and the game screen registered.</summary>
    protected virtual void RegisterScenes()
    {
        LevelsMetaDataManager.LoadData(Catalogue);
        SceneManager.Register(LevelManager.MainMenu, () => new MenuStandIn());
        GameScene.Register();
    }

    /// <summary>Quits and starts a new process on the same profile, with the scenes registered again.</summary>
    protected void RestartGame()
    {
        QuitAndRestart();
        RegisterScenes();
    }

    protected virtual bool SkipTutorials => true;

    /// <summary>The catalogue the test plays (the small fixture unless a test needs more).</summary>
    protected virtual byte[] Catalogue => FixtureCatalogue.Bytes;

    protected GameScene Scene => (GameScene)SceneManager.ActiveScene!;
    protected GameViewImp View => Scene.View;
    protected UIRoot Root => Scene.Root;

    protected GameScene Open(int season, int level, int subLevel)
    {
        LevelContext.PushContext(new OfflineGameContext(season, level, subLevel));
        LevelManager.LoadScene(LevelManager.GameScene);
        Host.RunFrames(3);
        return Assert.IsType<GameScene>(SceneManager.ActiveScene);
    }

    protected CharacterView Letter(char c, ISet<CharacterView>? used = null) =>
        View.LetterViews.First(v => v.Character == WordNormalizer.Normalize(c.ToString())[0] && (used == null || !used.Contains(v)));

    /// <summary>The letter views that spell <paramref name="word"/>, each used once.</summary>
    protected List<CharacterView> Path(string word)
    {
        var used = new HashSet<CharacterView>();
        var path = new List<CharacterView>();
        foreach (var c in WordNormalizer.Normalize(word))
        {
            var v = Letter(c, used);
            used.Add(v);
            path.Add(v);
        }
        return path;
    }

    protected void Pointer(PointerPhase phase, Vector2 at, int pointer = 0) => Root.DispatchPointer(phase, at, pointer);

    /// <summary>Presses on the first letter, moves through the others in steps, a frame between each step.</summary>
    protected void DragThrough(IReadOnlyList<CharacterView> letters, int pointer = 0, bool release = true)
    {
        var at = letters[0].RootCenter;
        Pointer(PointerPhase.Down, at, pointer);
        Host.RunFrame();
        foreach (var next in letters.Skip(1))
        {
            var to = next.RootCenter;
            for (var s = 1; s <= 3; s++)
            {
                Pointer(PointerPhase.Move, Vector2.Lerp(at, to, s / 3f), pointer);
                Host.RunFrame();
            }
            at = to;
        }
        if (!release) return;
        Pointer(PointerPhase.Up, at, pointer);
        Host.RunFrame();
    }

    protected void Drag(string word) => DragThrough(Path(word));

    /// <summary>The view's verdicts from now on, in order: correct, wrong, duplicate, extra, extra-duplicate.</summary>
    protected static List<string> Verdicts(GameViewImp view)
    {
        var verdicts = new List<string>();
        view.OnCorrectAnswer += () => verdicts.Add("correct");
        view.OnWrongAnswer += () => verdicts.Add("wrong");
        view.OnDuplicateAnswer += () => verdicts.Add("duplicate");
        view.OnExtraCorrectAnswer += () => verdicts.Add("extra");
        view.OnExtraDuplicateAnswer += () => verdicts.Add("extra-duplicate");
        return verdicts;
    }

    protected void Type(string text)
    {
        Root.DispatchText(new TextEvent(text));
        Host.RunFrame();
    }

    protected void Press(Key key)
    {
        Scene.PressKey(key);
        Host.RunFrame();
    }

    protected static int Coins
    {
        get => PlayerResources.Coins;
        set => PlayerResources.Coins = value;
    }
}
