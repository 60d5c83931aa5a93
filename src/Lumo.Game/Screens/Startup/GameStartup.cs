using Lumo.Core;
using Lumo.Engine.Drawing;
using Lumo.Engine.Hosting;
using Lumo.Engine.Platform;
using Lumo.Engine.Scenes;
using Lumo.Engine.Storage;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Common;
using Lumo.Game.Online;
using Lumo.Game.Puzzle;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Sharing;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Shell;
using Lumo.Game.Storage;
using SkiaSharp;

namespace Lumo.Game.Screens.Startup;

/// <summary>
/// Starting the game, once per process, before the first frame, in two steps. <see cref="PrepareAsync"/>
/// runs before any window exists: it picks the profile folder, sets the game's look in the engine
/// (<see cref="GameLook"/>: font, digit style, icons), loads and checks the content the game
/// cannot run without (the font, the string table, the level catalogue) and opens the preference store,
/// so a bad file ends the start with a message naming it and no window ever shows. <see cref="Launch"/>
/// then starts the sound manager, applies the settings, registers the two scenes with the process's
/// online play and asks for the menu. The window, the executable's command line and its sound device
/// are the caller's.
/// </summary>
public static class GameStartup
{
    /// <summary>Content files the game cannot start without (looked for before anything loads).</summary>
    private static readonly string[] s_RequiredContent = ["words_data.json", "Localization.csv"];

    /// <summary><see cref="PrepareAsync"/> and then <see cref="Launch"/>; null on success, else why the start ended.</summary>
    public static async Task<StartupFailure?> StartAsync(GameHost host, GameStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        if (await PrepareAsync(options.DataDir) is { } failure) return failure;
        Launch(host, options);
        return null;
    }

    /// <summary>
    /// The checks that come before the window: null when the game can start, else why it cannot (the
    /// message names the file or folder). The first text and shapes (native libraries, shaping caches,
    /// code) are prepared on another core while the string table and the catalogue load; the returned
    /// task completes once both are done, so nothing else draws meanwhile.
    /// </summary>
    public static async Task<StartupFailure?> PrepareAsync(string? dataDir)
    {
        if (dataDir != null) DataPaths.SetDataDirectory(dataDir);
        Task? warmUp = null;
        StartupFailure? failure = null;
        try
        {
            foreach (var name in s_RequiredContent)
                if (Lumo.Core.Resources.Find(Path.GetFileNameWithoutExtension(name)) == null)
                {
                    var path = Path.Combine(Lumo.Core.Resources.ContentRoot, name);
                    throw new ContentMissingException(path, $"the content file {path} is missing; the game cannot start");
                }
            GameLook.Apply();
            Fonts.Load();
            warmUp = Task.Run(WarmUpDrawing);
            LoadContent();
            DataPaths.EnsureDataDirectory();
            SecurePrefs.Init();
        }
        catch (ContentMissingException ex)
        {
            failure = new StartupFailure(ex.Message, ex.Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failure = new StartupFailure($"the profile folder {DataPaths.DataDirectory} cannot be used: {ex.Message}", DataPaths.DataDirectory);
        }
        // Also after a failure: no drawing of the warm-up may still run when the caller goes on.
        if (warmUp != null) await warmUp;
        return failure;
    }

    /// <summary>
    /// After a successful <see cref="PrepareAsync"/>: sound, settings, the scenes shown in
    /// <paramref name="host"/> and the switch to the menu.
    /// </summary>
    public static void Launch(GameHost host, GameStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        if (!LevelsMetaDataManager.IsLoaded || !SecurePrefs.IsInitialized())
            throw new InvalidOperationException("the game is launched before its content was prepared");
        if (options.Audio is { } audio) GameSoundBank.CreateManager(audio).Start();
        SettingManager.Init();
        UseLocalServer(options.LocalServerLauncher);
        ShowScenesIn(host);
        OpenMenu(options);
    }

    /// <summary>
    /// Registers "Menu" and "GameScene", both with the options' online play, asks for the menu and
    /// hands the options' deep link (if any) to <see cref="DeepLinkReceiver"/> once the menu has loaded.
    /// </summary>
    public static void OpenMenu(GameStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var online = options.OnlinePlay;
        var gameScene = options.GameScene ?? (o => new GameScene(o));
        SceneManager.Register(LevelManager.MainMenu, () => new MenuScene(online));
        SceneManager.Register(LevelManager.GameScene, () => gameScene(online));
        LevelManager.LoadScene(LevelManager.MainMenu);
        if (options.DeepLink is not { } deepLink) return;
        void Deliver(Scene scene)
        {
            SceneManager.SceneLoaded -= Deliver;
            DeepLinkReceiver.onDeeplink(deepLink);
        }
        SceneManager.SceneLoaded += Deliver;
    }

    /// <summary>The content checks on their own: the font, the string table and the level catalogue.</summary>
    public static void LoadContent()
    {
        GameLook.Apply();
        Fonts.Load();
        LoadStringTable();
        LoadCatalogue();
        Log.Info("[Startup] content loaded: font, string table, " + LevelsMetaDataManager.SeasonLevels.Length + " seasons");
    }

    /// <summary>The game's scenes keep their own view trees: the host shows the active one, at the screen's size.</summary>
    public static void ShowScenesIn(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SceneView = () => SceneManager.ActiveScene is UIScene scene ? (scene.Root, scene.ClearColor) : null;
        UIScene.ScreenPixelSize = host.ScreenPixels;
        host.ScreenSizeChanged += (w, h) => UIScene.ScreenPixelSize = (w, h);
    }

    /// <summary>Ends the game: the sound device is released (the host flushes the preference store).</summary>
    public static void Stop()
    {
        if (GameSoundManager.Instance is GameSoundManager manager) manager.Dispose();
    }

    /// <summary>
    /// With no deployment configured (<see cref="Constants.UsesLocalServer"/>), makes the process's
    /// <see cref="LocalServer"/> on the configured port; nothing is probed or started until online play
    /// first needs the web API.
    /// </summary>
    public static void UseLocalServer(ILocalServerLauncher? launcher)
    {
        if (LocalServer.Current != null || !Constants.UsesLocalServer) return;
        LocalServer.Current = new LocalServer(Constants.LocalServerPort, launcher);
    }

    /// <summary>The game's exit: stops the server this process started (if any), waiting for it to close cleanly.</summary>
    public static async Task StopLocalServerAsync()
    {
        if (LocalServer.Current is not { } local) return;
        LocalServer.Current = null;
        await local.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>What the executable does when the game asks to quit: true once a quit was asked for.</summary>
    public static bool QuitRequested => Platform.QuitRequested;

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

    private static void WarmUpDrawing()
    {
        try
        {
            var root = new UIRoot();
            root.SetScreenSize(96, 96);
            var label = root.Add(new Label("لومو ۱۲۳ Lumo", 24) { Weight = FontWeight.Bold });
            label.Size = new System.Numerics.Vector2(90, 40);
            root.Add(new Panel(Fill.Linear(SKColors.White, SKColors.Gold), 12)).Size = new System.Numerics.Vector2(40, 40);
            root.Layout();
            using var surface = new FrameSurface(96, 96);
            Renderer.Draw(surface.Canvas, root, SKColors.Black);
        }
        catch (Exception ex)
        {
            // Only a head start: the first frame draws the same things anyway.
            Log.Warning($"[Startup] preparing the drawing failed: {ex.Message}");
        }
    }
}
