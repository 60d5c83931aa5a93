/*
 * Opens Raylib's audio device and turns checked files into playable clips, keeping each one's
 * device handle in the clip's Native slot. Playing reads that slot back, so a clip without the
 * matching kind of handle is ignored. Effects are also listed in m_Effects, which volume changes,
 * counting and stopping walk through. Music has one current stream, which Update must feed while
 * it plays. Instances come from Create, since the constructor is private, and Dispose closes the
 * device.
 */
using Lumo.Core;
using Raylib_cs;

namespace Lumo.Engine.Audio;

/// <summary>
/// Sound through Raylib's audio device. <see cref="Create"/> opens the device and falls back to
/// <see cref="SilentAudioBackend"/> with one log line when there is none (no sound card, no
/// driver, the native library missing). Effects overlap through aliases of the loaded sound;
/// music is streamed from its file and fed every frame.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>At most this many copies of one effect play at once; a further play restarts the oldest.</summary>
    public const int MaxCopiesPerEffect = 6;

    /// <summary>
    /// One loaded effect with its playable copies. Aliases[0] is Source itself, so the list is
    /// never empty and loops over it cover the original too.
    /// </summary>
    private sealed class Effect
    {
        public required Sound Source;
        public readonly List<Sound> Aliases = new();
        public int Next;
    }

    private readonly List<Effect> m_Effects = new();
    /// <summary>
    /// A copy of the current track's handle, as Music is a struct. StopMusic keeps it; only
    /// unloading the current track sets it back to null.
    /// </summary>
    private Music? m_Music;
    private float m_EffectsVolume = 1f;
    private float m_MusicVolume = 1f;
    private bool m_Disposed;

    private RaylibAudioBackend() { }

    /// <summary>The device's backend, or the silent one (after one log line) when no device can be opened.</summary>
    public static IAudioBackend Create()
    {
        // A missing or unfit native library shows up as an exception on the first Raylib call, a
        // missing device as IsAudioDeviceReady being false. Both paths end at the silent backend;
        // other exceptions reach the caller.
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Warning("[Audio] no audio device could be opened; the game plays without sound");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"[Audio] the audio library could not be loaded ({ex.Message}); the game plays without sound");
        }
        return new SilentAudioBackend();
    }

    public bool IsAvailable => !m_Disposed;

    public AudioClip? LoadClip(string path)
    {
        // Check has already logged the reason when it gives null, so nothing more is logged here.
        var clip = AudioFiles.Check(path, streamed: false);
        if (clip == null) return null;
        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"[Audio] the audio device refused the sound, playing silence for it: {path}");
            return null;
        }
        var effect = new Effect { Source = sound };
        effect.Aliases.Add(sound);
        m_Effects.Add(effect);
        clip.Native = effect;
        return clip;
    }

    public AudioClip? LoadTrack(string path)
    {
        var clip = AudioFiles.Check(path, streamed: true);
        if (clip == null) return null;
        var music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Warning($"[Audio] the audio device refused the track, playing silence for it: {path}");
            return null;
        }
        clip.Native = music;
        return clip;
    }

    public int PlayingEffectCount => m_Effects.Sum(e => e.Aliases.Count(a => (bool)Raylib.IsSoundPlaying(a)));

    public float EffectsVolume
    {
        get => m_EffectsVolume;
        set
        {
            m_EffectsVolume = Math.Clamp(value, 0f, 1f);
            foreach (var effect in m_Effects)
                foreach (var alias in effect.Aliases) Raylib.SetSoundVolume(alias, m_EffectsVolume);
        }
    }

    public void PlayEffect(AudioClip clip)
    {
        if (clip.Native is not Effect effect) return;
        // A copy that has finished is reused before a new alias is made; FindIndex gives -1 when
        // all are still playing.
        var free = effect.Aliases.FindIndex(a => !Raylib.IsSoundPlaying(a));
        Sound sound;
        if (free >= 0) sound = effect.Aliases[free];
        else if (effect.Aliases.Count < MaxCopiesPerEffect)
        {
            sound = Raylib.LoadSoundAlias(effect.Source);
            effect.Aliases.Add(sound);
        }
        else
        {
            // The limit is reached and all copies are busy, so Next picks the one to cut off, then
            // steps on: 0, 1, up to 5, then back to 0 through the modulo.
            sound = effect.Aliases[effect.Next];
            effect.Next = (effect.Next + 1) % effect.Aliases.Count;
            Raylib.StopSound(sound);
        }
        // The EffectsVolume setter reaches only copies that exist when it runs, so a new alias
        // gets the current level here.
        Raylib.SetSoundVolume(sound, m_EffectsVolume);
        Raylib.PlaySound(sound);
    }

    public void StopEffects()
    {
        foreach (var effect in m_Effects)
            foreach (var alias in effect.Aliases) Raylib.StopSound(alias);
    }

    public AudioClip? CurrentMusic { get; private set; }

    public bool IsMusicPlaying => m_Music is { } music && Raylib.IsMusicStreamPlaying(music);

    public float MusicVolume
    {
        get => m_MusicVolume;
        set
        {
            // The level is kept even when no track is set; PlayMusic applies it to the next one.
            m_MusicVolume = Math.Clamp(value, 0f, 1f);
            if (m_Music is { } music) Raylib.SetMusicVolume(music, m_MusicVolume);
        }
    }

    public void PlayMusic(AudioClip track, bool loop = false)
    {
        if (track.Native is not Music music) return;
        if (m_Music is { } old) Raylib.StopMusicStream(old);
        // This local is an unboxed copy, so setting Looping changes neither the box in Native nor
        // m_Music. Both are written next so that they carry the flag.
        music.Looping = loop;
        track.Native = music;
        m_Music = music;
        CurrentMusic = track;
        Raylib.SetMusicVolume(music, m_MusicVolume);
        Raylib.PlayMusicStream(music);
    }

    public void StopMusic()
    {
        if (m_Music is { } music) Raylib.StopMusicStream(music);
    }

    public void Update(float deltaSeconds)
    {
        // The stream holds only a short stretch of decoded sound, so music breaks up if this is
        // not called often enough.
        if (m_Music is { } music && Raylib.IsMusicStreamPlaying(music)) Raylib.UpdateMusicStream(music);
    }

    public void Unload(AudioClip clip)
    {
        switch (clip.Native)
        {
            case Effect effect:
                // Aliases share the source's sample data, so they are released before it. Skip(1)
                // leaves out the source itself, which UnloadSound frees.
                foreach (var alias in effect.Aliases.Skip(1)) Raylib.UnloadSoundAlias(alias);
                Raylib.UnloadSound(effect.Source);
                m_Effects.Remove(effect);
                break;
            case Music music:
                // The current track is stopped and forgotten before it is freed, so Update and
                // IsMusicPlaying do not touch a released stream.
                if (ReferenceEquals(CurrentMusic, clip))
                {
                    Raylib.StopMusicStream(music);
                    m_Music = null;
                    CurrentMusic = null;
                }
                Raylib.UnloadMusicStream(music);
                break;
        }
        // With no handle left, a later PlayEffect or PlayMusic returns at once and a second Unload
        // matches no case.
        clip.Native = null;
    }

    public void Dispose()
    {
        // A repeated call does nothing, so the device is closed once; IsAvailable is false from
        // the first call on.
        if (m_Disposed) return;
        m_Disposed = true;
        StopMusic();
        StopEffects();
        Raylib.CloseAudioDevice();
    }
}
