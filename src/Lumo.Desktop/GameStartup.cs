using Lumo.Engine;
using Lumo.Engine.Audio;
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
/// What every way of running the game does before its first frame: pick the profile folder, check
/// the content the game cannot start without, open the preference store, start the sound manager
/// with the stored switches, register the scenes and ask for the main menu.
/// </summary>
internal static class GameStartup
{
    /// <summary>Content files the game cannot start without, by resource name.</summary>
    private static readonly string[] s_RequiredContent = ["words_data", "Localization"];

    /// <summary>
    /// Starts the game in <paramref name="host"/> on <paramref name="audio"/>; null on success, else the
    /// message that ends the start (naming the file or folder).
    /// </summary>
    public static string? Start(GameHost host, string? dataDir, IAudioBackend audio)
    {
        if (dataDir != null) DataPaths.SetDataDirectory(dataDir);
        try
        {
            foreach (var name in s_RequiredContent)
                if (Resources.Find(name) == null)
                    return $"the content file {Path.Combine(Resources.ContentRoot, name)} (.json/.csv) is missing; the game cannot start";
            Fonts.Load();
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

        var sound = GameSoundBank.CreateManager(audio);
        sound.Start();
        SettingManager.Init();

        ShowScenesIn(host);
        SceneCatalog.RegisterAll();
        LevelManager.LoadScene(LevelManager.MainMenu);
        return null;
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

/// <summary>The game's scenes by name.</summary>
internal static class SceneCatalog
{
    public static void RegisterAll()
    {
        SceneManager.Register(LevelManager.MainMenu, () => new MenuScene());
        GameScene.Register();
    }
}
