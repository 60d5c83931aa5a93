/*
 * Holds 16-bit PCM sound in memory and converts it to and from WAV bytes. ToBytes and Save write a
 * fixed header and the samples; Read and Parse walk the chunks of a file and build a WavFile from
 * them. ReadInfo makes the same walk over a stream but stops at the data chunk's header, so long
 * tracks are checked without loading them. Both walks share CheckFormat and need the format chunk
 * before the data chunk. File and format failures come out as InvalidDataException, the type
 * AudioFiles.Check catches to log a bad file and return null.
 */
using System.Buffers.Binary;
using System.Text;

namespace Lumo.Engine.Audio;

/// <summary>
/// The game's sound files: RIFF/WAVE, 16-bit PCM, mono or stereo. <see cref="Read"/> checks
/// every header field a player relies on and throws <see cref="InvalidDataException"/> with the
/// reason for anything else, so a corrupt file is refused before it reaches the audio device.
/// </summary>
public sealed class WavFile
{
    public const int BitsPerSample = 16;
    private const int kHeaderSize = 44;

    /// <summary>
    /// Keeps the given array without copying it, so later changes to the array change this sound.
    /// An empty array is accepted here, although Parse refuses a file without samples.
    /// </summary>
    public WavFile(int sampleRate, int channels, short[] samples)
    {
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 8000..192000 Hz");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "one or two channels");
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames", nameof(samples));
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Interleaved samples.</summary>
    public short[] Samples { get; }

    /// <summary>
    /// A frame is one sample per channel: 6 stereo samples make 3 frames. The constructor's
    /// whole-frame check makes this division exact.
    /// </summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>
    /// The cast keeps the fraction: 22050 frames at 44100 Hz give 0.5, where integer division would
    /// give 0.
    /// </summary>
    public double DurationSeconds => FrameCount / (double)SampleRate;

    /// <summary>The file's bytes: a 44-byte canonical header followed by the samples, little-endian.</summary>
    public byte[] ToBytes()
    {
        var dataBytes = Samples.Length * 2;
        var bytes = new byte[kHeaderSize + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span[0..4]);
        // The RIFF size leaves out the first 8 bytes (the tag and this field), so it is 44 - 8 =
        // 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", span[8..12]);
        Encoding.ASCII.GetBytes("fmt ", span[12..16]);
        // Length of the format chunk's body, the 16 bytes from offset 20 to 35; the next field, 1,
        // is the tag for PCM.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        // Bytes per second, then bytes per frame: stereo at 44100 Hz gives 44100 * 2 * 2 = 176400
        // and 2 * 2 = 4.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], BitsPerSample);
        Encoding.ASCII.GetBytes("data", span[36..40]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(kHeaderSize + i * 2)..], Samples[i]);
        return bytes;
    }

    /// <summary>Writes the file, creating its folder when needed.</summary>
    public void Save(string path)
    {
        // The full path is taken first so that a bare file name still yields a folder; the result
        // is null for a root, which the next check skips.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ToBytes());
    }

    /// <summary>
    /// Loads the whole file into memory before parsing; ReadInfo is the cheaper way when only
    /// format and length are needed.
    /// </summary>
    public static WavFile Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Rewrapped so that callers handle an unreadable file and a malformed one through a
            // single exception type; the cause stays as the inner exception.
            throw new InvalidDataException($"cannot read {path}: {ex.Message}", ex);
        }
        return Parse(bytes);
    }

    /// <summary>What a file's header says: format and length, its data chunk checked to be complete.</summary>
    public readonly record struct Info(int SampleRate, int Channels, int FrameCount)
    {
        public double DurationSeconds => FrameCount / (double)SampleRate;
    }

    /// <summary>
    /// Checks a file's header without reading its samples (a music track is streamed later): the same
    /// checks as <see cref="Parse"/>, the data chunk's length against the file's.
    /// </summary>
    public static Info ReadInfo(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            var length = stream.Length;
            Span<byte> head = stackalloc byte[12];
            if (stream.Read(head) < 12 || !head[0..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
                throw new InvalidDataException("not a RIFF/WAVE file");
            Span<byte> chunk = stackalloc byte[8];
            Span<byte> format = stackalloc byte[16];
            int? channels = null, rate = null;
            // A chunk header takes 8 bytes, a 4-byte id and a 4-byte size, so fewer remaining
            // bytes end the walk.
            while (stream.Position + 8 <= length)
            {
                stream.ReadExactly(chunk);
                var size = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                var body = stream.Position;
                // The size is read as signed, so a value above int.MaxValue appears negative and
                // is refused here along with one that passes the file's end.
                if (size < 0 || body + (long)size > length)
                    throw new InvalidDataException($"chunk \"{Encoding.ASCII.GetString(chunk[0..4])}\" runs past the end of the file");
                if (chunk[0..4].SequenceEqual("fmt "u8))
                {
                    // A longer format chunk is accepted: only its first 16 bytes are read, and the
                    // jump at the loop's end is counted from body, so the rest is skipped.
                    if (size < 16) throw new InvalidDataException("format chunk too short");
                    stream.ReadExactly(format);
                    (channels, rate) = CheckFormat(format);
                }
                else if (chunk[0..4].SequenceEqual("data"u8))
                {
                    // The frame size depends on the channel count, so the data length means
                    // nothing until a format chunk has been seen.
                    if (channels == null || rate == null) throw new InvalidDataException("data chunk before the format chunk");
                    // Integer division drops a trailing partial frame: 10 bytes of stereo data at
                    // 4 bytes a frame count as 2 frames.
                    var frames = size / (channels.Value * 2);
                    if (frames == 0) throw new InvalidDataException("no samples");
                    return new Info(rate.Value, channels.Value, frames);
                }
                // Chunks are padded to an even length and the pad byte is not counted in size: a
                // 5-byte body at offset 20 puts the next header at 26.
                stream.Position = body + size + (size & 1);
            }
            throw new InvalidDataException(channels == null ? "no format chunk" : "no data chunk");
        }
        catch (EndOfStreamException)
        {
            // EndOfStreamException derives from IOException, so this handler has to stand before
            // the general one to give its own message. The InvalidDataExceptions thrown above
            // match neither and pass through.
            throw new InvalidDataException("the file ends inside a chunk header");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot read {path}: {ex.Message}", ex);
        }
    }

    // The fields of a format chunk: PCM, 16-bit, mono or stereo, a sane rate.
    private static (int Channels, int Rate) CheckFormat(ReadOnlySpan<byte> fmt)
    {
        // Fields sit at fixed offsets: tag at 0, channels at 2, rate at 4, bits at 14. Bytes 8 to
        // 13, the byte rate and frame size, are not looked at.
        var format = BinaryPrimitives.ReadInt16LittleEndian(fmt);
        var ch = BinaryPrimitives.ReadInt16LittleEndian(fmt[2..]);
        var sr = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
        var bits = BinaryPrimitives.ReadInt16LittleEndian(fmt[14..]);
        if (format != 1) throw new InvalidDataException($"sample format {format} is not PCM");
        if (bits != BitsPerSample) throw new InvalidDataException($"{bits}-bit samples; only 16-bit are played");
        if (ch is < 1 or > 2) throw new InvalidDataException($"{ch} channels; only mono and stereo are played");
        // The same range as the constructor's, so a rate accepted here does not make Parse fail
        // there with an argument exception.
        if (sr is < 8000 or > 192000) throw new InvalidDataException($"sample rate {sr} Hz is out of range");
        return (ch, sr);
    }

    /// <summary>Reads a whole file's bytes; anything but 16-bit PCM WAVE with its data complete is refused.</summary>
    public static WavFile Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[0..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int? channels = null, rate = null;
        // The first chunk follows the 12-byte RIFF/WAVE head. With a 16-byte format chunk, body is
        // 20 and the next header is at 36.
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(pos + 4)..]);
            var body = pos + 8;
            // Here body is an int, so the cast to long keeps a huge size from overflowing the sum
            // and slipping past the check.
            if (size < 0 || body + (long)size > bytes.Length)
                throw new InvalidDataException($"chunk \"{Encoding.ASCII.GetString(id)}\" runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("format chunk too short");
                (channels, rate) = CheckFormat(bytes.Slice(body, 16));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == null || rate == null) throw new InvalidDataException("data chunk before the format chunk");
                var frameBytes = channels.Value * 2;
                // Cuts the data down to whole frames, which the constructor demands: 10 bytes of
                // stereo give 10 - 10 % 4 = 8 bytes, or 4 samples.
                var usable = size - size % frameBytes;
                if (usable == 0) throw new InvalidDataException("no samples");
                var samples = new short[usable / 2];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + i * 2)..]);
                return new WavFile(rate.Value, channels.Value, samples);
            }
            pos = body + size + (size & 1);
        }
        // Reached when the chunks run out before any data chunk; channels tells whether a format
        // chunk was found on the way.
        throw new InvalidDataException(channels == null ? "no format chunk" : "no data chunk");
    }
}
