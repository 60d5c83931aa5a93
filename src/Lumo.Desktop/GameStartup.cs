using Lumo.Core;
using Lumo.Engine.Audio;
using Lumo.Engine.Drawing;
using Lumo.Engine.UI;
using Lumo.Game.Puzzle;
using SkiaSharp;
using Lumo.Engine.Hosting;
using Lumo.Engine.Scenes;
using Lumo.Engine.Storage;
using Lumo.Engine.Text;
using Lumo.Game.Common;
using Lumo.Game.Screens.Game;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Ui;
using Lumo.Game.Shell;
using Lumo.Game.Storage;

namespace Lumo.Desktop;

/// <summary>
/// What every way of running the game does before its first frame, in two steps. <see cref="Prepare"/>
/// runs before any window exists: it picks the profile folder, loads and checks the content the game
/// cannot start without (the font, the string table, the level catalogue) and opens the preference
/// store, so a bad file ends the start with a message naming it and no window ever shows.
/// <see cref="Launch"/> then starts the sound manager with the stored switches, registers the scenes
/// and asks for the main menu.
/// </summary>
internal static class GameStartup
{
    /// <summary>Content files the game cannot start without (looked for before anything loads).</summary>
    private static readonly string[] s_RequiredContent = ["words_data.json", "Localization.csv"];

    private static Task? s_WarmUp;

    /// <summary><see cref="Prepare"/> and then <see cref="Launch"/>; null on success, else the message that ends the start.</summary>
    public static string? Start(GameHost host, string? dataDir, IAudioBackend audio, string? deepLink = null)
    {
        if (Prepare(dataDir) is { } failure) return failure;
        Launch(host, audio, deepLink);
        return null;
    }

    /// <summary>
    /// The checks that come before the window: null when the game can start, else the message that
    /// ends the start (naming the file or folder).
    /// </summary>
    public static string? Prepare(string? dataDir)
    {
        if (dataDir != null) DataPaths.SetDataDirectory(dataDir);
        try
        {
            foreach (var name in s_RequiredContent)
                if (Resources.Find(Path.GetFileNameWithoutExtension(name)) == null)
                    return $"the content file {Path.Combine(Resources.ContentRoot, name)} is missing; the game cannot start";
            Fonts.Load();
            // The first text and shapes (native libraries, shaping caches, code) are prepared on another
            // core while the string table and the catalogue load; nothing else draws meanwhile.
            s_WarmUp ??= Task.Run(WarmUpDrawing);
            Lumo.Game.Screens.Startup.GameStartup.LoadContent();
            DataPaths.EnsureDataDirectory();
            SecurePrefs.Init();
        }
        catch (ContentMissingException ex)
        {
            return ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"the profile folder {DataPaths.DataDirectory} cannot be used: {ex.Message}";
        }
        return null;
    }

    /// <summary>
    /// After a successful <see cref="Prepare"/>: sound, settings, scenes and the switch to the menu; a
    /// link the game was started with reaches the game once the menu runs.
    /// </summary>
    public static void Launch(GameHost host, IAudioBackend audio, string? deepLink = null)
    {
        if (!LevelsMetaDataManager.IsLoaded || !SecurePrefs.IsInitialized())
            throw new InvalidOperationException("the game is launched before its content was prepared");
        var sound = GameSoundBank.CreateManager(audio);
        sound.Start();
        SettingManager.Init();
        ShowScenesIn(host);
        s_WarmUp?.Wait();
        s_WarmUp = null;
        Lumo.Game.Screens.Startup.GameStartup.OpenMenu(() => new GameScene(), deepLink);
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

    /// <summary>The game's scenes keep their own view trees: the host shows the active one, at the screen's size.</summary>
    public static void ShowScenesIn(GameHost host)
    {
        host.SceneView = () => SceneManager.ActiveScene is UIScene scene ? (scene.Root, scene.ClearColor) : null;
        UIScene.ScreenPixelSize = host.ScreenPixels;
        host.ScreenSizeChanged += (w, h) => UIScene.ScreenPixelSize = (w, h);
    }

    /// <summary>Ends the game: the sound device is released (the host flushes the preference store).</summary>
    public static void Stop()
    {
        if (GameSoundManager.Instance is GameSoundManager manager) manager.Dispose();
    }
}
