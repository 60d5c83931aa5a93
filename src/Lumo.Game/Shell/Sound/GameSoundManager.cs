using System.Collections;
using Lumo.Core;
using Lumo.Engine.Audio;
using Lumo.Engine.Scenes;
using Lumo.Engine.Tasks;
using Lumo.Engine.Timing;
using Lumo.Game.Common;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Shell;

/// <summary>The clips of one sound event; the manager picks one of them at random each time.</summary>
public sealed class AudioClipGroup
{
    public GameSoundEvent eventName;
    public AudioClip[] audioClips = [];
}

/// <summary>A scene's playlist and its name; the manager switches tracks only when the name changes.</summary>
public sealed class MusicClipsHolder
{
    public AudioClip[] musicClips = [];
    public string MusicContext = "Menu";
}

/// <summary>
/// The process-wide sound manager: effects named by <see cref="GameSoundEvent"/> on the effects
/// player, a music playlist that plays its tracks one after another (starting after a random one,
/// wrapping around) on the music player, and a mixer whose two levels, "MusicVolume" and
/// "SFXVolume", are set in decibels by the settings. Without a sound bank or an audio device it
/// keeps the same levels and bookkeeping and is silent.
/// </summary>
public class GameSoundManager : IGameSoundManager, IDisposable
{
    public const string MUSIC_VOLUME = "MusicVolume";
    public const string SFX_VOLUME = "SFXVolume";
    public const float MUSIC_ON_DB = -10f;
    public const float SFX_ON_DB = 0f;
    public const float OFF_DB = -80f;

    private readonly IAudioBackend m_Backend;
    private readonly Dictionary<string, MusicClipsHolder> m_ScenePlaylists = new(StringComparer.Ordinal);
#pragma warning disable IDE1006 // established names, kept as callers and notes know them
    private AudioClipGroup[] clipGroups = [];
    private Dictionary<GameSoundEvent, AudioClip[]> m_NameToClips = new();
    private AudioClip[] musicsClips = [];
    private string musicContext = "";
    private int musicIndex;
    private bool musicForceStopped;
#pragma warning restore IDE1006
    private TimedTask? m_FrameTask;

    /// <summary>The single manager of the process.</summary>
    public static IGameSoundManager Instance { get; set; } = new GameSoundManager();

    /// <summary>A manager with no sounds on the silent backend.</summary>
    public GameSoundManager() : this(new SilentAudioBackend()) { }

    public GameSoundManager(IAudioBackend backend, IEnumerable<AudioClipGroup>? groups = null, MusicClipsHolder? playlist = null)
    {
        m_Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        ClipGroups = groups?.ToArray() ?? [];
        if (playlist != null)
        {
            musicsClips = playlist.musicClips.ToArray();
            musicContext = playlist.MusicContext;
            if (musicsClips.Length > 0) musicIndex = HelperMethods.Random.Next(musicsClips.Length);
        }
        ApplyLevels();
    }

    public IAudioBackend Backend => m_Backend;

    /// <summary>The sound bank. A later group for the same event replaces an earlier one.</summary>
    public IReadOnlyList<AudioClipGroup> ClipGroups
    {
        get => clipGroups;
        set
        {
            clipGroups = value?.ToArray() ?? [];
            var map = new Dictionary<GameSoundEvent, AudioClip[]>();
            foreach (var group in clipGroups) map[group.eventName] = group.audioClips ?? [];
            m_NameToClips = map;
        }
    }

    public float MusicVolumeDb { get; private set; } = MUSIC_ON_DB;

    public float SfxVolumeDb { get; private set; } = SFX_ON_DB;

    /// <summary>Music stopped by <see cref="StopMusic"/>; cleared by the next scene change.</summary>
    public bool MusicForceStopped => musicForceStopped;

    public string MusicContext => musicContext;

    public IReadOnlyList<AudioClip> MusicClips => musicsClips;

    public int MusicIndex => musicIndex;

    /// <summary>The clips of an event (empty when it has none).</summary>
    public IReadOnlyList<AudioClip> ClipsOf(GameSoundEvent name) => m_NameToClips.TryGetValue(name, out var clips) ? clips : [];

    public virtual void ToggleMusicEnable(bool enabled)
    {
        MusicVolumeDb = enabled ? MUSIC_ON_DB : OFF_DB;
        ApplyLevels();
    }

    public virtual void ToggleSfXEnable(bool enabled)
    {
        SfxVolumeDb = enabled ? SFX_ON_DB : OFF_DB;
        ApplyLevels();
    }

    private void ApplyLevels()
    {
        m_Backend.MusicVolume = Decibels.ToGain(MusicVolumeDb);
        m_Backend.EffectsVolume = Decibels.ToGain(SfxVolumeDb);
    }

    public virtual void PlaySFX(GameSoundEvent name)
    {
        if (!m_NameToClips.TryGetValue(name, out var clips) || clips.Length == 0)
        {
            Log.Error($"Could not find audioClip for name:{name}");
            return;
        }
        var clip = HelperMethods.PickRandom(clips);
        if (clip != null) m_Backend.PlayEffect(clip);
    }

    public virtual void StopSFX(GameSoundEvent name)
    {
        if (!m_NameToClips.TryGetValue(name, out var clips) || clips.Length == 0)
        {
            Log.Error($"Could not find audioClip for name:{name}");
            return;
        }
        m_Backend.StopEffects();
    }

    /// <summary>
    /// Replaces the playlist unless <paramref name="musicContext"/> is the current one: picks a random
    /// track index and stops the music, so the next frame starts the track after it.
    /// </summary>
    public virtual void SetMusicClips(IReadOnlyList<AudioClip>? clips, string musicContext)
    {
        if (string.Equals(musicContext, this.musicContext, StringComparison.Ordinal)) return;
        musicsClips = clips?.Where(c => c != null).ToArray() ?? [];
        this.musicContext = musicContext ?? "";
        if (musicsClips.Length > 0) musicIndex = HelperMethods.Random.Next(musicsClips.Length);
        m_Backend.StopMusic();
    }

    public virtual void StopMusic()
    {
        m_Backend.StopMusic();
        musicForceStopped = true;
    }

    /// <summary>The playlist a scene hands over when it loads (its <see cref="MusicClipsHolder"/>).</summary>
    public void SetScenePlaylist(string sceneName, MusicClipsHolder holder)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        m_ScenePlaylists[sceneName] = holder ?? throw new ArgumentNullException(nameof(holder));
    }

    /// <summary>A new scene lets music play again and brings its playlist, if it has one.</summary>
    public virtual void OnSceneChanged(string? sceneName = null)
    {
        musicForceStopped = false;
        if (sceneName != null && m_ScenePlaylists.TryGetValue(sceneName, out var holder))
            SetMusicClips(holder.musicClips, holder.MusicContext);
    }

    /// <summary>The per-frame step: feeds the audio device, and starts the next track when the music player is idle.</summary>
    public void Update(float deltaSeconds)
    {
        m_Backend.Update(deltaSeconds);
        if (m_Backend.IsMusicPlaying || musicForceStopped || musicsClips.Length == 0) return;
        musicIndex = (musicIndex + 1) % musicsClips.Length;
        m_Backend.PlayMusic(musicsClips[musicIndex]);
    }

    /// <summary>
    /// Makes this the process's manager: it follows scene switches and runs its per-frame step
    /// as a process-wide timed task.
    /// </summary>
    public void Start()
    {
        Instance = this;
        SceneManager.SceneLoaded -= HandleSceneLoaded;
        SceneManager.SceneLoaded += HandleSceneLoaded;
        if (m_FrameTask is { IsRunning: true }) return;
        m_FrameTask = TaskScheduler.Main.Start(FrameLoop(), this);
        if (SceneManager.ActiveScene is { } scene) OnSceneChanged(scene.Name);
    }

    private void HandleSceneLoaded(Scene scene) => OnSceneChanged(scene.Name);

    private IEnumerator FrameLoop()
    {
        while (true)
        {
            yield return null;
            Update(FrameClock.DeltaTime);
        }
    }

    public void Dispose()
    {
        SceneManager.SceneLoaded -= HandleSceneLoaded;
        m_FrameTask?.Cancel();
        m_FrameTask = null;
        if (ReferenceEquals(Instance, this)) Instance = new GameSoundManager();
        m_Backend.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>For layout-bound triggers (button and animation events): forwards to the manager it finds when first used.</summary>
public sealed class GameSoundAgent
{
    private IGameSoundManager? m_Manager;

    private IGameSoundManager Manager => m_Manager ??= GameSoundManager.Instance;

    public void PlaySFX(GameSoundEvent eventName) => Manager.PlaySFX(eventName);

    /// <summary>The event by name, ignoring letter case; an unknown name is logged and plays nothing.</summary>
    public void PlaySFX(string eventName)
    {
        if (Enum.TryParse<GameSoundEvent>(eventName, ignoreCase: true, out var ev) && Enum.IsDefined(ev)
            && !int.TryParse(eventName, out _))
            Manager.PlaySFX(ev);
        else
            Log.Error($"Could not find audioClip for name:{eventName}");
    }

    public void ToggleMusic(bool enabled) => Manager.ToggleMusicEnable(enabled);

    public void ToggleSFX(bool enabled) => Manager.ToggleSfXEnable(enabled);
}
