using Lumo.Engine;
using Lumo.Engine.Audio;
using Lumo.Engine.Scenes;
using Lumo.Engine.Storage;
using Lumo.Engine.Text;
using Lumo.Game.Common;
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

    /// <summary>Starts the game on <paramref name="audio"/>; null on success, else the message that ends the start (naming the file).</summary>
    public static string? Start(string? dataDir, IAudioBackend audio)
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

        SceneCatalog.RegisterAll();
        LevelManager.LoadScene(LevelManager.MainMenu);
        return null;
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
        // Until the menu screen is in the build, the window shows the title screen of its own.
        if (!SceneManager.IsRegistered(LevelManager.MainMenu))
            SceneManager.Register(LevelManager.MainMenu, () => new TitleScene());
    }
}
