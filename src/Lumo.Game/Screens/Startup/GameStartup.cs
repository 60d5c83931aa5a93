using Lumo.Core;
using Lumo.Engine.Platform;
using Lumo.Engine.Scenes;
using Lumo.Engine.Text;
using Lumo.Game.Common;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Sharing;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Shell;

namespace Lumo.Game.Screens.Startup;

/// <summary>
/// Starting the game, once per process, before the first frame: the content the game cannot run
/// without is loaded and checked (the font, the string table, the level catalogue), the two scenes are
/// registered and the first switch goes to the menu. Anything missing or corrupt stops the start with
/// a <see cref="ContentMissingException"/> whose message names the file, before any window shows a frame.
/// </summary>
public static class GameStartup
{
    /// <summary>
    /// Loads and checks the content, registers "Menu" and "GameScene" (the game screen's factory is
    /// given by the caller) and asks for the menu. A deep link the game was opened with is handed to
    /// <see cref="DeepLinkReceiver"/> once the menu runs.
    /// </summary>
    public static void Boot(Func<Scene> gameScene, IEnumerable<string>? args = null)
    {
        ArgumentNullException.ThrowIfNull(gameScene);
        LoadContent();
        OpenMenu(gameScene, args == null ? null : DeepLinkReceiver.FindInArguments(args));
    }

    /// <summary>
    /// The part of <see cref="Boot"/> after the content checks: registers "Menu" and "GameScene", asks
    /// for the menu and hands <paramref name="deepLink"/> (if any) to <see cref="DeepLinkReceiver"/> once it has loaded.
    /// </summary>
    public static void OpenMenu(Func<Scene> gameScene, string? deepLink = null)
    {
        ArgumentNullException.ThrowIfNull(gameScene);
        SceneManager.Register(LevelManager.MainMenu, () => new MenuScene());
        SceneManager.Register(LevelManager.GameScene, gameScene);
        LevelManager.LoadScene(LevelManager.MainMenu);
        if (deepLink == null) return;
        void Deliver(Scene scene)
        {
            SceneManager.SceneLoaded -= Deliver;
            DeepLinkReceiver.onDeeplink(deepLink);
        }
        SceneManager.SceneLoaded += Deliver;
    }

    /// <summary>The content checks of <see cref="Boot"/>, on their own.</summary>
    public static void LoadContent()
    {
        Fonts.Load();
        LoadStringTable();
        LoadCatalogue();
        Log.Info("[Startup] content loaded: font, string table, " + LevelsMetaDataManager.SeasonLevels.Length + " seasons");
    }

    private static void LoadStringTable()
    {
        var path = Lumo.Core.Resources.Find(LocalizationDB.RESOURCE_NAME);
        if (path == null)
        {
            var expected = Path.Combine(Lumo.Core.Resources.ContentRoot, LocalizationDB.RESOURCE_NAME + ".csv");
            throw new ContentMissingException(expected, $"the string table {expected} is missing");
        }
        LocalizationDB.InitFromFile();
        // A table without the texts every screen shows is as good as missing.
        foreach (var key in new[] { "OKAY", "ERROR", "SEASON", "EXIT_MESSAGE" })
            if (!LocalizationDB.Text_Locals.ContainsKey(key))
                throw new ContentMissingException(path, $"the string table {path} is corrupt: it has no row \"{key}\"");
    }

    private static void LoadCatalogue()
    {
        if (LevelsMetaDataManager.IsLoaded) return;
        var path = Lumo.Core.Resources.Find(LevelsMetaDataManager.RESOURCE_NAME)
            ?? Path.Combine(Lumo.Core.Resources.ContentRoot, LevelsMetaDataManager.RESOURCE_NAME + ".json");
        try
        {
            LevelsMetaDataManager.LoadData();
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            var what = File.Exists(path) ? "is corrupt" : "is missing";
            throw new ContentMissingException(path, $"the level catalogue {path} {what}: {ex.Message}", ex);
        }
    }

    /// <summary>What the executable does when the game asks to quit: true once a quit was asked for.</summary>
    public static bool QuitRequested => Platform.QuitRequested;
}
