using System.Text;
using System.Text.Json;
using Lumo.Core;
using Lumo.Engine.Scenes;
using Lumo.Engine.Storage;
using Lumo.Engine.Threading;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Storage;
using Lumo.Protocol;

namespace Lumo.Game.Tests.Puzzle;

/// <summary>
/// A fresh process for every test: a temporary data folder kept by the real encrypted file store, the two
/// screens registered, and the small fixture catalogue loaded.
/// </summary>
public abstract class PuzzleTestBase : IDisposable
{
    private sealed class EmptyScene : Scene { }

    private readonly string m_DataDir;
    private readonly Func<string, IPreferenceStore> m_PreviousFactory;

    protected PuzzleTestBase()
    {
        m_DataDir = Path.Combine(Path.GetTempPath(), "lumo-puzzle-tests-" + Guid.NewGuid().ToString("N"));
        DataPaths.SetDataDirectory(m_DataDir);
        m_PreviousFactory = SecurePrefs.Factory;
        SecurePrefs.Factory = dir => new EncryptedPreferenceStore(dir);
        ProcessState.ResetAll();
        MainThreadHelper.Reset();
        SceneManager.Reset();
        SceneManager.Register(LevelManager.MainMenu, () => new EmptyScene());
        SceneManager.Register(LevelManager.GameScene, () => new EmptyScene());
        LevelsMetaDataManager.LoadData(FixtureCatalogue.Bytes);
    }

    /// <summary>
    /// Ends the process and starts it again: what was not flushed to disk is lost, every store reloads,
    /// and the menu loads the catalogue again.
    /// </summary>
    protected static void Restart()
    {
        ProcessState.ResetAll();
        LevelsMetaDataManager.LoadData(FixtureCatalogue.Bytes);
    }

    protected static void SetCoins(int coins) => PlayerResources.Coins = coins;
    protected static int Coins => PlayerResources.Coins;

    /// <summary>Opens the game screen on an offline sub-level, as the season selection does.</summary>
    protected static (GameController Controller, HeadlessGameView View) OpenSubLevel(int season, int level, int subLevel)
    {
        LevelContext.PushContext(new OfflineGameContext(season, level, subLevel));
        var view = new HeadlessGameView();
        var controller = new GameController(view);
        controller.Awake();
        controller.Start();
        return (controller, view);
    }

    public void Dispose()
    {
        ProcessState.ResetAll();
        MainThreadHelper.Reset();
        SceneManager.Reset();
        SecurePrefs.Factory = m_PreviousFactory;
        DataPaths.SetDataDirectory(null);
        if (Directory.Exists(m_DataDir)) Directory.Delete(m_DataDir, recursive: true);
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Two seasons. Season 0: level 0 with sub-levels 0_0_0 (آب، بار، سرب) and 0_0_1 (سرد، درس), level 1 with
/// 0_1_0 (نام، مان). Season 1: level 0 with 1_0_0 (بت، تب). Season 0's extras: کتاب، آسمان، ابر; season 1's
/// extras (خوب) must be ignored.
/// </summary>
public static class FixtureCatalogue
{
    public static readonly object Document = new
    {
        season = new object[]
        {
            new
            {
                name = "فصل اول",
                extras = new[] { "کتاب", "آسمان", "ابر" },
                Levels = new object[]
                {
                    new
                    {
                        name = "مرحله ۱",
                        subLevels = new object[]
                        {
                            Puzzle(new[] { "آب", "بار", "سرب" }, "ب", "ا", "ر", "س"),
                            Puzzle(new[] { "سرد", "درس" }, "د", "ر", "س"),
                        },
                    },
                    new { name = "مرحله ۲", subLevels = new object[] { Puzzle(new[] { "نام", "مان" }, "م", "ا", "ن") } },
                },
            },
            new
            {
                name = "فصل دوم",
                extras = new[] { "خوب" },
                Levels = new object[]
                {
                    new { name = "مرحله ۱", subLevels = new object[] { Puzzle(new[] { "بت", "تب" }, "ت", "ب") } },
                },
            },
        },
    };

    public static readonly byte[] Bytes = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(Document));

    public static object Puzzle(string[] words, params string[] letters) => new { data = new { words, letters } };
}

/// <summary>A board without pixels: records what the controller announced and forms words as a drag would.</summary>
public sealed class HeadlessGameView : GameViewBase
{
    public readonly List<string> WordsShown = new();
    public readonly List<(string Word, int Letter)> LettersShown = new();
    public readonly List<string> Verdicts = new();
    public int InitViewCalls;

    public HeadlessGameView()
    {
        OnCorrectAnswer += () => Verdicts.Add("correct");
        OnWrongAnswer += () => Verdicts.Add("wrong");
        OnDuplicateAnswer += () => Verdicts.Add("duplicate");
        OnExtraCorrectAnswer += () => Verdicts.Add("extra");
        OnExtraDuplicateAnswer += () => Verdicts.Add("extra-duplicate");
    }

    public override void InitView(Models.LevelData data) => InitViewCalls++;
    public override void OnWordBecameVisible(string word) => WordsShown.Add(word);
    public override void OnLetterBecameVisible(string word, int letter) => LettersShown.Add((word, letter));

    /// <summary>Drags across the wheel: every letter must be on it, each used once, as on a real wheel.</summary>
    public SubmitResult Form(string word)
    {
        var wheel = new List<char>(characters);
        foreach (var c in WordNormalizer.Normalize(word))
            Assert.True(wheel.Remove(c), $"\"{word}\" cannot be formed on this wheel");
        return SubmitWord(word);
    }
}
