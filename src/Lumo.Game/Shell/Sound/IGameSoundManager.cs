using Lumo.Game.Common;

namespace Lumo.Game.Shell;

/// <summary>
/// The process-wide sound manager as the game sees it: effects named by <see cref="GameSoundEvent"/>,
/// a looping music playlist, and a mixer whose music and effects channels the settings switch on or off.
/// </summary>
public interface IGameSoundManager
{
    /// <summary>The mixer's "MusicVolume" level in decibels.</summary>
    float MusicVolumeDb { get; }

    /// <summary>The mixer's "SFXVolume" level in decibels.</summary>
    float SfxVolumeDb { get; }

    /// <summary>Sets "MusicVolume" to −10 dB when on, −80 dB when off; the playlist keeps running either way.</summary>
    void ToggleMusicEnable(bool enabled);

    /// <summary>Sets "SFXVolume" to 0 dB when on, −80 dB when off.</summary>
    void ToggleSfXEnable(bool enabled);

    /// <summary>Plays one clip of the event once, overlapping any effect still playing.</summary>
    void PlaySFX(GameSoundEvent name);

    /// <summary>Stops everything on the effects player.</summary>
    void StopSFX(GameSoundEvent name);

    /// <summary>Stops the music until the next scene change.</summary>
    void StopMusic();

    /// <summary>Replaces the playlist unless <paramref name="musicContext"/> is the current playlist's name.</summary>
    void SetMusicClips(IReadOnlyList<Lumo.Engine.Audio.AudioClip>? clips, string musicContext);
}
