using Lumo.Core;

namespace Lumo.Engine.Audio;

/// <summary>
/// Plays nothing, but keeps time as a device would: an effect or a track "plays" for its length,
/// so the playlist advances and the game behaves the same with or without a sound card. Files are
/// still checked, so a broken one is reported here as well.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<(AudioClip Clip, double Left)> m_EffectsLeft = new();
    private double m_MusicLeft;
    private bool m_Looping;

    public bool IsAvailable => false;

    public float EffectsVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;

    public AudioClip? CurrentMusic { get; private set; }

    public bool IsMusicPlaying => CurrentMusic != null && m_MusicLeft > 0;

    public int PlayingEffectCount => m_EffectsLeft.Count;

    /// <summary>The effects playing now, in the order they started.</summary>
    public IReadOnlyList<AudioClip> PlayingEffects => m_EffectsLeft.Select(e => e.Clip).ToList();

    public AudioClip? LoadClip(string path) => AudioFiles.Check(path, streamed: false);

    public AudioClip? LoadTrack(string path) => AudioFiles.Check(path, streamed: true);

    public void PlayEffect(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        m_EffectsLeft.Add((clip, clip.DurationSeconds));
    }

    public void StopEffects() => m_EffectsLeft.Clear();

    public void PlayMusic(AudioClip track, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(track);
        CurrentMusic = track;
        m_MusicLeft = track.DurationSeconds;
        m_Looping = loop;
    }

    public void StopMusic() => m_MusicLeft = 0;

    public void Update(float deltaSeconds)
    {
        if (!(deltaSeconds > 0)) return;
        for (var i = m_EffectsLeft.Count - 1; i >= 0; i--)
        {
            var (clip, left) = m_EffectsLeft[i];
            left -= deltaSeconds;
            if (left <= 0) m_EffectsLeft.RemoveAt(i);
            else m_EffectsLeft[i] = (clip, left);
        }
        if (m_MusicLeft > 0)
        {
            m_MusicLeft -= deltaSeconds;
            if (m_MusicLeft <= 0 && m_Looping && CurrentMusic != null) m_MusicLeft += CurrentMusic.DurationSeconds;
        }
    }

    public void Unload(AudioClip clip) { }

    public void Dispose()
    {
        m_EffectsLeft.Clear();
        m_MusicLeft = 0;
    }
}

/// <summary>Checks sound files before any backend plays them.</summary>
internal static class AudioFiles
{
    /// <summary>A clip for a readable 16-bit PCM WAV file; null with one log line otherwise.</summary>
    public static AudioClip? Check(string path, bool streamed)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"[Audio] sound file missing, playing silence for it: {path}");
            return null;
        }
        try
        {
            var info = WavFile.ReadInfo(path);
            return new AudioClip(System.IO.Path.GetFileNameWithoutExtension(path), path, info.DurationSeconds, streamed);
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"[Audio] sound file unreadable ({ex.Message}), playing silence for it: {path}");
            return null;
        }
    }
}
