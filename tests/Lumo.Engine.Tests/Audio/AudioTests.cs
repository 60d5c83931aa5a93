/*
 * Checks WAV reading and writing, the decibel-to-gain conversion and the audio backends against
 * real files on disk. SoundFolder writes tones and damaged files into its own temporary folder,
 * and the tests load them by path. WavFile has two ways in, the full parse and the header-only
 * read, and the tests hold both to the same answers and the same refusals. The backend tests move
 * playback on by calling Update with a frame time, so they never wait for real sound.
 */
using System.Buffers.Binary;
using Lumo.Core;
using Lumo.Engine.Audio;

namespace Lumo.Engine.Tests.Audio;

/// <summary>Sound files in a temporary folder: good ones, and broken ones of every kind a player may meet.</summary>
internal sealed class SoundFolder : IDisposable
{
    /// <summary>
    /// The Path initializer runs before this constructor body, so the folder name is already set
    /// here. The GUID in it keeps two instances from sharing a folder.
    /// </summary>
    public SoundFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lumo-audio-" + Guid.NewGuid().ToString("N"));

    /// <summary>A mono 16-bit tone of <paramref name="seconds"/>.</summary>
    public string Tone(string name, double seconds, int rate = 22050)
    {
        // The frame count is seconds times rate with the fraction dropped: 0.5 s at 22050 Hz gives
        // 11025 samples. The tests' expected durations rest on this.
        var samples = new short[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(8000 * Math.Sin(i * 2 * Math.PI * 440 / rate));
        var path = File(name);
        new WavFile(rate, 1, samples).Save(path);
        return path;
    }

    public string Bytes(string name, byte[] bytes)
    {
        var path = File(name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Only builds the path and creates nothing, which is how a test gets the name of a file that
    /// doesn't exist.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}

public class WavFileTests
{
    [Fact]
    public void A_written_file_reads_back_with_its_header_fields_and_samples()
    {
        var samples = new short[] { 0, 1, -1, short.MaxValue, short.MinValue + 1, 1234 };
        var bytes = new WavFile(44100, 2, samples).ToBytes();

        Assert.Equal("RIFF"u8.ToArray(), bytes[0..4]);
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        // The byte rate at offset 28 is rate times channels times two bytes a sample, here 176400.
        Assert.Equal(44100 * 2 * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        var back = WavFile.Parse(bytes);
        Assert.Equal(44100, back.SampleRate);
        Assert.Equal(2, back.Channels);
        Assert.Equal(samples, back.Samples);
        // Six interleaved samples over two channels make three frames; FrameCount doesn't count
        // single samples.
        Assert.Equal(3, back.FrameCount);
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        // A 44-byte header and 200 bytes of samples, 244 in all. The cases below patch fixed
        // header offsets: 12 the first chunk's id, 20 the format, 22 the channels, 24 the rate, 34
        // the bits per sample, 40 the data size.
        var good = new WavFile(22050, 1, new short[100]).ToBytes();
        byte[] With(Action<byte[]> change)
        {
            // Each case changes its own copy, so one fault can't leak into the next and every file
            // is broken in just one way.
            var copy = (byte[])good.Clone();
            change(copy);
            return copy;
        }
        // Chunks after the RIFF header: an unknown one before "fmt " is skipped, so this one only lacks data.
        var noData = good[..36];
        // The cut leaves 36 bytes, ending right after the format chunk. The RIFF size becomes 36 -
        // 8 = 28 to match, so the missing data chunk is the only fault left to report.
        BinaryPrimitives.WriteInt32LittleEndian(noData.AsSpan(4), 28);
        return new()
        {
            { "empty", [], "not a RIFF/WAVE file" },
            { "text", "hello, this is not a sound"u8.ToArray(), "not a RIFF/WAVE file" },
            { "cut in the data", good[..100], "runs past the end" },
            { "8-bit", With(b => BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 8)), "8-bit samples" },
            { "compressed", With(b => BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 2)), "not PCM" },
            { "six channels", With(b => BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 6)), "6 channels" },
            { "rate zero", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 0)), "sample rate 0" },
            { "no data chunk", noData, "no data chunk" },
            { "data before format", With(b => "data"u8.CopyTo(b.AsSpan(12))), "data chunk before the format chunk" },
            { "negative chunk size", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), -5)), "runs past the end" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_are_refused_with_the_reason_by_the_full_read_and_the_header_check(string what, byte[] bytes, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Parse(bytes));
        // The reason need only be part of the message; the case name is put in front so a failure
        // shows which file it was.
        Assert.True(ex.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {ex.Message}");

        using var folder = new SoundFolder();
        var path = folder.Bytes("broken.wav", bytes);
        // The header check has to refuse the same bytes with the same reason, even where the fault
        // is a data chunk longer than the file.
        var header = Assert.Throws<InvalidDataException>(() => WavFile.ReadInfo(path));
        Assert.True(header.Message.Contains(reason, StringComparison.Ordinal), $"{what} (header): {header.Message}");
    }

    [Fact]
    public void The_header_check_agrees_with_the_full_read()
    {
        using var folder = new SoundFolder();
        var path = folder.Tone("tone.wav", 1.5, 44100);
        var full = WavFile.Read(path);
        var info = WavFile.ReadInfo(path);
        Assert.Equal((full.SampleRate, full.Channels, full.FrameCount), (info.SampleRate, info.Channels, info.FrameCount));
        Assert.Equal(1.5, info.DurationSeconds, 3);
    }
}

public class AudioBackendTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-10f, 0.316227766f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(6f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Mixer_levels_in_decibels_become_gains(float db, float gain)
    {
        // The gain is 10^(dB/20), so -20 dB gives 0.1. The ends are special: 6 dB would be about 2
        // but is held at 1, -80 dB would be 0.0001 but is full silence, and NaN is silence too.
        Assert.Equal(gain, Decibels.ToGain(db), 5);
    }

    [Fact]
    public void Without_a_device_the_game_gets_silence_and_one_log_line_and_broken_files_still_only_lose_their_sound()
    {
        using var folder = new SoundFolder();
        var good = folder.Tone("good.wav", 0.5);
        var corrupt = folder.Bytes("corrupt.wav", "RIFF....WAVEjunk"u8.ToArray());
        var missing = folder.File("missing.wav");

        // The capture must be open before the backend is created, because the line about a missing
        // device is logged during Create.
        using var log = new LogCapture();
        using var backend = RaylibAudioBackend.Create();
        var deviceLines = log.Messages.Count(m => m.StartsWith("[Audio]", StringComparison.Ordinal));
        // These machines have no sound card: the backend is the silent one, announced once.
        // Where a device exists, nothing is logged and sound plays.
        Assert.Equal(backend.IsAvailable ? 0 : 1, deviceLines);

        var clip = backend.LoadClip(good);
        Assert.NotNull(clip);
        Assert.Equal(0.5, clip!.DurationSeconds, 3);
        backend.PlayEffect(clip);
        backend.Update(1 / 60f);

        Assert.Null(backend.LoadClip(corrupt));
        Assert.Null(backend.LoadTrack(corrupt));
        Assert.Null(backend.LoadClip(missing));
        var fileLines = log.Messages.Where(m => m.Contains(folder.Path, StringComparison.Ordinal)).ToList();
        // Three failed loads give three lines: the corrupt file is reported once as a clip and
        // once as a track. Filtering on the folder's path leaves out the device line.
        Assert.Equal(3, fileLines.Count);
        Assert.Contains(fileLines, l => l.Contains("corrupt.wav") && l.Contains("unreadable"));
        Assert.Contains(fileLines, l => l.Contains("missing.wav") && l.Contains("missing"));
    }

    [Fact]
    public void The_silent_backend_keeps_time_like_a_device()
    {
        using var folder = new SoundFolder();
        using var backend = new SilentAudioBackend();
        var effect = backend.LoadClip(folder.Tone("fx.wav", 0.25))!;
        var track = backend.LoadTrack(folder.Tone("track.wav", 1.0))!;

        backend.PlayEffect(effect);
        backend.PlayEffect(effect);
        backend.PlayMusic(track);
        Assert.Equal(2, backend.PlayingEffectCount);
        Assert.True(backend.IsMusicPlaying);

        // 20 frames are 0.33 s: past the end of the 0.25 s effects, well within the 1 s track.
        for (var i = 0; i < 20; i++) backend.Update(1 / 60f);
        Assert.Equal(0, backend.PlayingEffectCount);
        Assert.True(backend.IsMusicPlaying);

        // 45 more frames bring the total to 65, or 1.08 s, so the unlooped track has ended. It
        // stays the current music all the same.
        for (var i = 0; i < 45; i++) backend.Update(1 / 60f);
        Assert.False(backend.IsMusicPlaying);
        Assert.Same(track, backend.CurrentMusic);

        backend.PlayMusic(track, loop: true);
        // 150 frames are 2.5 s, two and a half passes of the track, so only looping can keep it
        // playing.
        for (var i = 0; i < 150; i++) backend.Update(1 / 60f);
        Assert.True(backend.IsMusicPlaying);
        backend.StopMusic();
        Assert.False(backend.IsMusicPlaying);
    }
}
