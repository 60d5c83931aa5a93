/*
 * Turns the preferences held in m_Values into an encrypted, authenticated byte image and back. The
 * constructor settles the key first: a usable key file leads to loading the data, otherwise the
 * data file is set aside and a new key is made. Serialize copies cached seals from m_Sealed and
 * enciphers only values that have none; Read fills both dictionaries once the whole image has
 * checked out. OnChanged must drop a seal whenever its value changes, and PrepareWrite must store
 * the key before anything sealed with it reaches the disk.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Lumo.Core;

namespace Lumo.Engine.Storage;

/// <summary>
/// The game's encrypted preference store: "prefs.dat" in the data folder, keyed by a random
/// 256-bit key in "prefs.key" beside it (both owner-only). Every value is sealed with AES-GCM
/// under a fresh 96-bit nonce, with its type and key name as associated data, so a value cannot be
/// read, altered or moved to another key unnoticed; a tag over the whole file catches entries
/// removed or reordered. Sealed values are reused until they change, so a flush only enciphers
/// what changed.
/// </summary>
/// <remarks>
/// File layout (integers little-endian): "LUMOPREF", version 1, entry count (int32), then per entry
/// key length (uint16), key (UTF-8), type (1 string, 2 int, 3 float, 4 bool), nonce (12),
/// cipher length (int32), cipher, tag (16); then a nonce (12) and tag (16) authenticating
/// everything before them.
/// </remarks>
public sealed class EncryptedPreferenceStore : FilePreferenceStore
{
    public const string DataFileName = "prefs.dat";
    public const string KeyFileName = "prefs.key";

    private const byte FormatVersion = 1;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    /// <summary>
    /// These numbers are stored in the file and bound into each value's tag, so renumbering one
    /// makes existing entries unreadable.
    /// </summary>
    private const byte TypeString = 1, TypeInt = 2, TypeFloat = 3, TypeBool = 4;
    private static ReadOnlySpan<byte> Magic => "LUMOPREF"u8;
    /// <summary>
    /// Strict in both directions: malformed text throws instead of turning into replacement
    /// characters, which could make two different keys look alike.
    /// </summary>
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private sealed record SealedValue(byte Type, byte[] Nonce, byte[] Cipher, byte[] Tag);

    /// <summary>
    /// Holds the seal of a value as last enciphered or loaded. A missing entry is harmless, as
    /// Serialize makes a new one; a stale entry would write the old value back.
    /// </summary>
    private readonly Dictionary<string, SealedValue> m_Sealed = new(StringComparer.Ordinal);
    private readonly byte[] m_Key;
    /// <summary>
    /// False only while a newly generated key has yet to reach the disk; PrepareWrite reads it to
    /// decide whether to write.
    /// </summary>
    private bool m_KeyOnDisk;

    public EncryptedPreferenceStore(string directory) : base(directory, DataFileName)
    {
        KeyPath = Path.Combine(DirectoryPath, KeyFileName);
        var key = OpenKey();
        if (key != null)
        {
            m_Key = key;
            m_KeyOnDisk = true;
            // Has to follow the assignment of m_Key, because Read deciphers with it.
            LoadFromDisk();
        }
        else
        {
            // Without its key the data file cannot be read: keep it aside and start afresh.
            MoveAside(File.Exists(KeyPath) ? "its key file is damaged" : "its key file " + KeyFileName + " is missing");
            m_Key = RandomNumberGenerator.GetBytes(KeySize);
            TrySaveKey();
        }
    }

    public string KeyPath { get; }

    /// <summary>The key from the key file, or null when there is none usable (an unusable one is moved aside).</summary>
    private byte[]? OpenKey()
    {
        string problem;
        try
        {
            AtomicFile.EnsureDirectory(DirectoryPath);
            if (!File.Exists(KeyPath)) return null;
            var key = File.ReadAllBytes(KeyPath);
            // Length is the only test possible here. A wrong key of 32 bytes passes and shows up
            // later, when Read finds that the file's tag does not match.
            if (key.Length == KeySize) return key;
            problem = $"it holds {key.Length} bytes, not a key";
        }
        catch (Exception ex)
        {
            problem = ex.Message;
        }
        // Kept rather than overwritten: the data file's backup is only of use with it.
        try
        {
            var backup = AtomicFile.MoveAside(KeyPath);
            Log.Warning($"[Prefs] {KeyPath} could not be used ({problem}); it was kept as {backup}");
        }
        catch (Exception ex)
        {
            Log.Error($"[Prefs] {KeyPath} could not be used ({problem}) nor moved aside ({ex.Message})");
        }
        return null;
    }

    /// <summary>
    /// A failure is logged and not passed on, so the store still opens; m_KeyOnDisk stays false and
    /// the next PrepareWrite tries again.
    /// </summary>
    private void TrySaveKey()
    {
        try
        {
            PrepareWrite();
        }
        catch (Exception ex)
        {
            Log.Error($"[Prefs] could not write {KeyPath} ({ex.Message}); it is written before the next flush");
        }
    }

    /// <summary>The key file must be on disk before any data sealed with it.</summary>
    protected override void PrepareWrite()
    {
        if (m_KeyOnDisk) return;
        AtomicFile.Write(KeyPath, m_Key);
        // Set only after the write returned, so an exception leaves the key marked as unsaved.
        m_KeyOnDisk = true;
    }

    /// <summary>
    /// A null key stands for a change to the whole set and empties the cache; otherwise only the
    /// named seal goes and the others are reused.
    /// </summary>
    protected override void OnChanged(string? key)
    {
        base.OnChanged(key);
        if (key == null) m_Sealed.Clear();
        else m_Sealed.Remove(key);
    }

    /// <summary>
    /// Builds the complete image in memory. With a single int under "vol", the header takes 13
    /// bytes, the entry 2+3+1+12+4+4+16 = 42 and the trailer 28, 83 in all.
    /// </summary>
    protected override byte[] Serialize()
    {
        using var aes = new AesGcm(m_Key, TagSize);
        var output = new ArrayBufferWriter<byte>(4096);
        output.Write(Magic);
        output.Write([FormatVersion]);
        WriteInt32(output, m_Values.Count);
        Span<byte> length = stackalloc byte[2];
        // Ordinal order keeps the layout independent of the dictionary's enumeration order; Read
        // accepts entries in any order.
        foreach (var key in m_Values.Keys.Order(StringComparer.Ordinal))
        {
            // Reusing a seal repeats its nonce only together with the identical cipher text, so no
            // nonce serves two different plaintexts.
            if (!m_Sealed.TryGetValue(key, out var sealedValue))
            {
                sealedValue = Seal(aes, key, m_Values[key]);
                m_Sealed[key] = sealedValue;
            }
            var keyBytes = s_Utf8.GetBytes(key);
            // The limit counts UTF-8 bytes, not characters. Without it the cast to ushort would
            // wrap and the stored length would not match the key.
            if (keyBytes.Length > ushort.MaxValue) throw new InvalidOperationException($"preference key too long ({keyBytes.Length} bytes)");
            BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)keyBytes.Length);
            output.Write(length);
            output.Write(keyBytes);
            output.Write([sealedValue.Type]);
            output.Write(sealedValue.Nonce);
            WriteInt32(output, sealedValue.Cipher.Length);
            output.Write(sealedValue.Cipher);
            output.Write(sealedValue.Tag);
        }
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var tag = new byte[TagSize];
        // Nothing is enciphered here: the bytes written so far go in as associated data, giving a
        // tag over header and entries. It must run before the trailer is appended, since Read
        // checks the tag against the body alone.
        aes.Encrypt(nonce, ReadOnlySpan<byte>.Empty, Span<byte>.Empty, tag, output.WrittenSpan);
        output.Write(nonce);
        output.Write(tag);
        return output.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Rejects bad content with InvalidDataException. Entries gather in local dictionaries first,
    /// so a failure halfway leaves m_Values and m_Sealed as they were.
    /// </summary>
    protected override void Read(byte[] content)
    {
        var trailer = NonceSize + TagSize;
        // The smallest valid file has no entries: 8 + 1 + 4 + 28 = 41 bytes. Checking this first
        // keeps the slices below in range.
        if (content.Length < Magic.Length + 1 + 4 + trailer) throw new InvalidDataException("the file is truncated or empty");
        if (!content.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw new InvalidDataException("the file is not a preference file");
        if (content[Magic.Length] != FormatVersion) throw new InvalidDataException($"unknown format version {content[Magic.Length]}");

        using var aes = new AesGcm(m_Key, TagSize);
        var bodyLength = content.Length - trailer;
        var body = content.AsSpan(0, bodyLength);
        try
        {
            aes.Decrypt(content.AsSpan(bodyLength, NonceSize), ReadOnlySpan<byte>.Empty,
                content.AsSpan(bodyLength + NonceSize, TagSize), Span<byte>.Empty, body);
        }
        catch (AuthenticationTagMismatchException)
        {
            throw new InvalidDataException("authentication failed: the file was altered, truncated or written under another key");
        }

        // Starts after the magic and the version byte, at the entry count. A count larger than the
        // entries present ends in the reader's truncation error.
        var reader = new SpanReader(body[(Magic.Length + 1)..]);
        var count = reader.Int32();
        if (count < 0) throw new InvalidDataException("bad entry count");
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var seals = new Dictionary<string, SealedValue>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            string key;
            try { key = s_Utf8.GetString(reader.Bytes(reader.UInt16())); }
            catch (DecoderFallbackException) { throw new InvalidDataException("a key name is not valid text"); }
            // Arguments are evaluated left to right, so their order here is the field order in the
            // file and must match Serialize.
            var sealedValue = new SealedValue(reader.Byte(), reader.Bytes(NonceSize).ToArray(), reader.Bytes(reader.Int32()).ToArray(), reader.Bytes(TagSize).ToArray());
            if (!values.TryAdd(key, Open(aes, key, sealedValue))) throw new InvalidDataException($"key \"{key}\" appears twice");
            seals[key] = sealedValue;
        }
        if (!reader.AtEnd) throw new InvalidDataException("unexpected bytes after the last entry");

        foreach (var (key, value) in values) m_Values[key] = value;
        // Keeping the loaded seals lets the next flush copy unchanged values without enciphering
        // them again.
        foreach (var (key, sealedValue) in seals) m_Sealed[key] = sealedValue;
    }

    /// <summary>
    /// Encodes a value by its runtime type and enciphers it. Floats travel as their raw bits, so no
    /// precision is lost through text.
    /// </summary>
    private static SealedValue Seal(AesGcm aes, string key, object value)
    {
        var (type, plain) = value switch
        {
            string s => (TypeString, s_Utf8.GetBytes(s)),
            int n => (TypeInt, LittleEndian(n)),
            float f => (TypeFloat, LittleEndian(BitConverter.SingleToInt32Bits(f))),
            bool b => (TypeBool, new[] { b ? (byte)1 : (byte)0 }),
            _ => throw new InvalidOperationException($"unsupported preference value type {value.GetType().Name}"),
        };
        // GCM loses its protection if a nonce repeats under one key with different data, so each
        // sealing draws a new one.
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var cipher = new byte[plain.Length];
        var tag = new byte[TagSize];
        aes.Encrypt(nonce, plain, cipher, tag, AssociatedData(type, key));
        return new SealedValue(type, nonce, cipher, tag);
    }

    private static object Open(AesGcm aes, string key, SealedValue sealedValue)
    {
        var plain = new byte[sealedValue.Cipher.Length];
        try
        {
            aes.Decrypt(sealedValue.Nonce, sealedValue.Cipher, sealedValue.Tag, plain, AssociatedData(sealedValue.Type, key));
        }
        catch (AuthenticationTagMismatchException)
        {
            throw new InvalidDataException($"the value of \"{key}\" failed authentication");
        }
        // The type decides the length allowed: 4 bytes for int and float, one byte of 0 or 1 for
        // bool, any length for a string.
        return (sealedValue.Type, plain.Length) switch
        {
            (TypeString, _) => DecodeString(plain, key),
            (TypeInt, 4) => BinaryPrimitives.ReadInt32LittleEndian(plain),
            (TypeFloat, 4) => BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(plain)),
            (TypeBool, 1) when plain[0] <= 1 => plain[0] == 1,
            _ => throw new InvalidDataException($"the value of \"{key}\" has a bad type or length"),
        };
    }

    private static string DecodeString(byte[] plain, string key)
    {
        try { return s_Utf8.GetString(plain); }
        catch (DecoderFallbackException) { throw new InvalidDataException($"the value of \"{key}\" is not valid text"); }
    }

    /// <summary>
    /// One type byte followed by the key's UTF-8 bytes: an int under "vol" gives 02 76 6F 6C. Seal
    /// and Open must build the same bytes, or the tag check fails.
    /// </summary>
    private static byte[] AssociatedData(byte type, string key)
    {
        var data = new byte[1 + s_Utf8.GetByteCount(key)];
        data[0] = type;
        s_Utf8.GetBytes(key, data.AsSpan(1));
        return data;
    }

    private static byte[] LittleEndian(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    private static void WriteInt32(ArrayBufferWriter<byte> output, int value) => output.Write(LittleEndian(value));

    /// <summary>Reads fields from a span; running past its end means the file is truncated.</summary>
    private ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> m_Data = data;
        private int m_Position;

        public readonly bool AtEnd => m_Position == m_Data.Length;

        public ReadOnlySpan<byte> Bytes(int count)
        {
            // Compares with the bytes left instead of adding to the position, so a huge length
            // read from the file cannot overflow the sum. A negative length is refused too.
            if (count < 0 || count > m_Data.Length - m_Position) throw new InvalidDataException("the file is truncated");
            var slice = m_Data.Slice(m_Position, count);
            m_Position += count;
            return slice;
        }

        public byte Byte() => Bytes(1)[0];
        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));
    }
}
