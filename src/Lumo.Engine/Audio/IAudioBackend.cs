namespace Lumo.Engine.Audio;

/// <summary>A sound file loaded by a backend: an effect kept in memory, or a music track streamed from its file.</summary>
public sealed class AudioClip
{
    internal AudioClip(string name, string path, double durationSeconds, bool streamed)
    {
        Name = name;
        Path = path;
        DurationSeconds = durationSeconds;
        IsStreamed = streamed;
    }

    /// <summary>The file name without its folder and extension ("Click_1").</summary>
    public string Name { get; }

    public string Path { get; }

    public double DurationSeconds { get; }

    /// <summary>True for a music track, false for an effect.</summary>
    public bool IsStreamed { get; }

    /// <summary>The backend's own handle.</summary>
    internal object? Native { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// Plays sound: effects (many at once, overlapping) and one music track at a time, each channel
/// at its own volume. Loading never throws: a missing or unreadable file gives null and one log
/// line naming the file, and the game carries on without that sound.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound reaches a device; false for the silent backend.</summary>
    bool IsAvailable { get; }

    /// <summary>Loads an effect, or null (logged) when the file is missing or not a playable WAV file.</summary>
    AudioClip? LoadClip(string path);

    /// <summary>Opens a music track for streaming, or null (logged) when the file is missing or not playable.</summary>
    AudioClip? LoadTrack(string path);

    /// <summary>Starts a copy of the effect, overlapping any effect still playing (the same one too).</summary>
    void PlayEffect(AudioClip clip);

    /// <summary>Stops every effect that is playing.</summary>
    void StopEffects();

    /// <summary>How many effect copies are playing now.</summary>
    int PlayingEffectCount { get; }

    /// <summary>Linear gain (0..1) of every effect, those already playing included.</summary>
    float EffectsVolume { get; set; }

    /// <summary>Starts <paramref name="track"/> from its beginning, replacing the current one; it plays once unless <paramref name="loop"/>.</summary>
    void PlayMusic(AudioClip track, bool loop = false);

    void StopMusic();

    /// <summary>The track last started, or null; it stays set after the track ends.</summary>
    AudioClip? CurrentMusic { get; }

    /// <summary>True while the current track is playing (false once it ended or was stopped).</summary>
    bool IsMusicPlaying { get; }

    /// <summary>Linear gain (0..1) of the music.</summary>
    float MusicVolume { get; set; }

    /// <summary>Once per frame: feeds the music stream and notes what has finished.</summary>
    void Update(float deltaSeconds);

    /// <summary>Frees a clip's device memory; the clip cannot be played afterwards.</summary>
    void Unload(AudioClip clip);
}

/// <summary>Decibel levels of the mixer as linear gains.</summary>
public static class Decibels
{
    /// <summary>At or below this level a channel is silent.</summary>
    public const float SilenceDb = -80f;

    public static float ToGain(float db)
    {
        if (float.IsNaN(db) || db <= SilenceDb) return 0f;
        return Math.Min(1f, MathF.Pow(10f, db / 20f));
    }
}
