using Lumo.Game.Common;

namespace Lumo.Game.Shell;

/// <summary>
/// The sound manager's mixer levels and switches, with nothing audible behind them. It stands in
/// wherever no audio device is wired up; <see cref="Instance"/> is replaced by the real player at start-up.
/// </summary>
public class GameSoundManager : IGameSoundManager
{
    public const string MUSIC_VOLUME = "MusicVolume";
    public const string SFX_VOLUME = "SFXVolume";
    public const float MUSIC_ON_DB = -10f;
    public const float SFX_ON_DB = 0f;
    public const float OFF_DB = -80f;

    /// <summary>The single manager of the process.</summary>
    public static IGameSoundManager Instance { get; set; } = new GameSoundManager();

    public float MusicVolumeDb { get; private set; } = MUSIC_ON_DB;

    public float SfxVolumeDb { get; private set; } = SFX_ON_DB;

    /// <summary>Music stopped by <see cref="StopMusic"/>; cleared by the next scene change.</summary>
    public bool MusicForceStopped { get; private set; }

    public virtual void ToggleMusicEnable(bool enabled) => MusicVolumeDb = enabled ? MUSIC_ON_DB : OFF_DB;

    public virtual void ToggleSfXEnable(bool enabled) => SfxVolumeDb = enabled ? SFX_ON_DB : OFF_DB;

    public virtual void PlaySFX(GameSoundEvent name) { }

    public virtual void StopSFX(GameSoundEvent name) { }

    public virtual void StopMusic() => MusicForceStopped = true;

    /// <summary>A new scene lets music play again.</summary>
    public virtual void OnSceneChanged() => MusicForceStopped = false;
}
