using System.Globalization;
using Lumo.Core;
using Lumo.Engine.Audio;
using Lumo.Game.Common;

namespace Lumo.Game.Shell;

/// <summary>
/// The shipped sound bank in content/sounds: effects as sfx/{GameSoundEvent}_{n}.wav, music as
/// music/{context}_{n}.wav, the menu's context "Menu" and the game screen's "Game".
/// A missing or unreadable file only loses that sound.
/// </summary>
public static class GameSoundBank
{
    public const string FOLDER = "sounds";
    public const string MENU_CONTEXT = "Menu";
    public const string GAME_CONTEXT = "Game";

    public static string DefaultFolder => Path.Combine(Resources.ContentRoot, FOLDER);

    /// <summary>A manager on <paramref name="backend"/> with the bank and both scenes' playlists of <paramref name="folder"/>.</summary>
    public static GameSoundManager CreateManager(IAudioBackend backend, string? folder = null)
    {
        folder ??= DefaultFolder;
        if (!Directory.Exists(folder)) Log.Warning($"[Sound] the sound folder {folder} is missing; the game plays without sound");
        var manager = new GameSoundManager(backend, LoadEffects(backend, Path.Combine(folder, "sfx")));
        manager.SetScenePlaylist(LevelManager.MainMenu, LoadPlaylist(backend, Path.Combine(folder, "music"), MENU_CONTEXT));
        manager.SetScenePlaylist(LevelManager.GameScene, LoadPlaylist(backend, Path.Combine(folder, "music"), GAME_CONTEXT));
        return manager;
    }

    public static List<AudioClipGroup> LoadEffects(IAudioBackend backend, string folder)
    {
        var groups = new List<AudioClipGroup>();
        var missing = new List<GameSoundEvent>();
        foreach (var ev in Enum.GetValues<GameSoundEvent>())
        {
            var files = Numbered(folder, ev.ToString()).ToList();
            if (files.Count == 0) missing.Add(ev);
            // An unreadable file is logged by the backend, one line each.
            var clips = files.Select(backend.LoadClip).OfType<AudioClip>().ToArray();
            if (clips.Length > 0) groups.Add(new AudioClipGroup { eventName = ev, audioClips = clips });
        }
        // Files that are not there at all: one line for the lot (a missing bank folder is logged by the caller).
        if (missing.Count > 0 && Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(folder))))
            Log.Warning($"[Sound] no sound file in {folder} for {string.Join(", ", missing)} ({missing[0]}_1.wav and so on); they play silence");
        return groups;
    }

    public static MusicClipsHolder LoadPlaylist(IAudioBackend backend, string folder, string context) => new()
    {
        MusicContext = context,
        musicClips = Numbered(folder, context).Select(backend.LoadTrack).OfType<AudioClip>().ToArray(),
    };

    // "{name}_{n}.wav" files in number order; the name must match exactly.
    private static IEnumerable<string> Numbered(string folder, string name)
    {
        if (!Directory.Exists(folder)) return [];
        var prefix = name + "_";
        return Directory.EnumerateFiles(folder, prefix + "*.wav")
            .Select(path => (path, stem: Path.GetFileNameWithoutExtension(path)))
            .Where(f => f.stem.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(f.stem.AsSpan(prefix.Length), out _))
            .OrderBy(f => int.Parse(f.stem.AsSpan(prefix.Length), CultureInfo.InvariantCulture))
            .Select(f => f.path)
            .ToList();
    }
}
