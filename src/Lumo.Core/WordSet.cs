using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Lumo.Core;

/// <summary>
/// Many short words packed as UTF-8 in one buffer with an offset table: a dictionary of hundreds of
/// thousands of words costs a few arrays instead of one object per word, so loading it is quick and
/// the collector has nothing to trace.
/// </summary>
internal sealed class PackedWords
{
    private byte[] m_Bytes;
    private int[] m_Starts;
    private int m_ByteCount;

    public PackedWords(int wordCapacity = 16)
    {
        m_Bytes = new byte[Math.Max(16, wordCapacity * 12)];
        m_Starts = new int[Math.Max(2, wordCapacity + 1)];
    }

    public int Count { get; private set; }

    public ReadOnlySpan<byte> this[int index] => m_Bytes.AsSpan(m_Starts[index], m_Starts[index + 1] - m_Starts[index]);

    /// <summary>Appends a word given as UTF-8 and returns its index.</summary>
    public int Add(ReadOnlySpan<byte> utf8)
    {
        var destination = Append(utf8.Length);
        utf8.CopyTo(destination);
        return Count - 1;
    }

    /// <summary>Reserves room for a word of <paramref name="length"/> bytes and returns it to be filled.</summary>
    public Span<byte> Append(int length)
    {
        if (m_ByteCount + length > m_Bytes.Length) Array.Resize(ref m_Bytes, Math.Max(m_Bytes.Length * 2, m_ByteCount + length));
        if (Count + 2 > m_Starts.Length) Array.Resize(ref m_Starts, m_Starts.Length * 2);
        var span = m_Bytes.AsSpan(m_ByteCount, length);
        m_ByteCount += length;
        m_Starts[++Count] = m_ByteCount;
        return span;
    }

    public string GetString(int index) => Encoding.UTF8.GetString(this[index]);

    /// <summary>All the words' bytes, end to end.</summary>
    public Span<byte> Bytes => m_Bytes.AsSpan(0, m_ByteCount);

    /// <summary>A new list holding the words of <paramref name="first"/> and then those of <paramref name="second"/>.</summary>
    public static PackedWords Concat(PackedWords first, PackedWords second)
    {
        var bytes = new byte[first.m_ByteCount + second.m_ByteCount];
        first.Bytes.CopyTo(bytes);
        second.Bytes.CopyTo(bytes.AsSpan(first.m_ByteCount));
        var starts = new int[first.Count + second.Count + 1];
        first.m_Starts.AsSpan(0, first.Count + 1).CopyTo(starts);
        for (var i = 1; i <= second.Count; i++) starts[first.Count + i] = first.m_ByteCount + second.m_Starts[i];
        return new PackedWords(0) { m_Bytes = bytes, m_Starts = starts, m_ByteCount = bytes.Length, Count = starts.Length - 1 };
    }

    /// <summary>Gives back spare capacity once the list is complete.</summary>
    public void Trim()
    {
        if (m_Bytes.Length > m_ByteCount) Array.Resize(ref m_Bytes, m_ByteCount);
        if (m_Starts.Length > Count + 1) Array.Resize(ref m_Starts, Count + 1);
    }
}

/// <summary>A read-only list of words stored packed (the extras of a season, as written).</summary>
public sealed class WordList : IReadOnlyList<string>
{
    internal readonly PackedWords Words;

    internal WordList(PackedWords words) => Words = words;

    public static WordList From(IEnumerable<string> words)
    {
        var packed = new PackedWords();
        foreach (var word in words) packed.Add(Encoding.UTF8.GetBytes(word));
        packed.Trim();
        return new WordList(packed);
    }

    public int Count => Words.Count;

    public string this[int index] =>
        (uint)index < (uint)Words.Count ? Words.GetString(index) : throw new ArgumentOutOfRangeException(nameof(index));

    public IEnumerator<string> GetEnumerator()
    {
        for (var i = 0; i < Words.Count; i++) yield return Words.GetString(i);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// A set of words with constant-time, ordinal lookup, stored packed. Words are compared exactly as given;
/// callers normalise before adding and before asking. Enumeration order is unspecified.
/// </summary>
public sealed class WordSet : IReadOnlyCollection<string>
{
    private const int StackLimit = 256;

    private readonly PackedWords m_Words;

    // Open addressing with linear probing. A slot holds the word's hash in its high half and its index + 1
    // in its low half (0: empty), so a probe reads one slot and touches the word only on a hash match.
    private long[] m_Table;

    public WordSet() : this(new PackedWords(), 16) { }

    private WordSet(PackedWords words, int capacity)
    {
        m_Words = words;
        m_Table = new long[TableSizeFor(capacity)];
    }

    public int Count { get; private set; }

    private static int TableSizeFor(int count)
    {
        var size = 16;
        while (size < count * 2) size <<= 1;
        return size;
    }

    /// <summary>
    /// Builds the set of <paramref name="words"/> with every "آ" read as "ا". Slots are filled in table order,
    /// a region at a time, so even a dictionary of hundreds of thousands of words is placed with the table
    /// in cache rather than one random memory access per word.
    /// </summary>
    public static WordSet BuildNormalized(WordList words, WordList moreWords)
    {
        var packed = PackedWords.Concat(words.Words, moreWords.Words);
        WordNormalizer.NormalizeUtf8(packed.Bytes);
        var count = packed.Count;
        var set = new WordSet(packed, count);

        var hashes = new int[count];
        for (var i = 0; i < count; i++) hashes[i] = Hash(packed[i]);

        // Counting sort of the words by the region of the table their home slot lies in.
        var mask = set.m_Table.Length - 1;
        var shift = BitOperations.Log2((uint)set.m_Table.Length) - RegionBits;
        if (shift < 0) shift = 0;
        var starts = new int[(1 << RegionBits) + 1];
        for (var i = 0; i < count; i++) starts[((hashes[i] & mask) >> shift) + 1]++;
        for (var r = 1; r < starts.Length; r++) starts[r] += starts[r - 1];
        var order = new int[count];
        for (var i = 0; i < count; i++) order[starts[(hashes[i] & mask) >> shift]++] = i;

        foreach (var index in order)
        {
            var hash = hashes[index];
            if (set.Find(packed[index], hash) >= 0) continue; // a repeated word keeps its first slot
            Place(set.m_Table, ((long)hash << 32) | (uint)(index + 1));
            set.Count++;
        }
        return set;
    }

    private const int RegionBits = 10;

    /// <summary>Adds a word; false when it is already present.</summary>
    public bool Add(string word)
    {
        var max = Encoding.UTF8.GetMaxByteCount(word.Length);
        byte[]? rented = null;
        var buffer = max <= StackLimit ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            return Add(buffer[..Encoding.UTF8.GetBytes(word, buffer)]);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Adds a word given as UTF-8; false when it is already present.</summary>
    public bool Add(ReadOnlySpan<byte> utf8)
    {
        var hash = Hash(utf8);
        if (Find(utf8, hash) >= 0) return false;
        if ((Count + 1) * 2 > m_Table.Length) Rehash();
        Place(m_Table, ((long)hash << 32) | (uint)(m_Words.Add(utf8) + 1));
        Count++;
        return true;
    }

    public bool Contains(string word)
    {
        var max = Encoding.UTF8.GetMaxByteCount(word.Length);
        if (max > StackLimit) return Contains(Encoding.UTF8.GetBytes(word));
        Span<byte> buffer = stackalloc byte[max];
        return Contains(buffer[..Encoding.UTF8.GetBytes(word, buffer)]);
    }

    public bool Contains(ReadOnlySpan<byte> utf8) => Find(utf8, Hash(utf8)) >= 0;

    private int Find(ReadOnlySpan<byte> utf8, int hash)
    {
        var mask = m_Table.Length - 1;
        for (var slot = hash & mask; ; slot = (slot + 1) & mask)
        {
            var entry = m_Table[slot];
            if (entry == 0) return -1;
            var index = (int)(uint)entry - 1;
            if ((int)(entry >> 32) == hash && m_Words[index].SequenceEqual(utf8)) return index;
        }
    }

    private void Rehash()
    {
        var table = new long[m_Table.Length * 2];
        foreach (var entry in m_Table)
        {
            if (entry != 0) Place(table, entry);
        }
        m_Table = table;
    }

    private static void Place(long[] table, long entry)
    {
        var mask = table.Length - 1;
        var slot = (int)(entry >> 32) & mask;
        while (table[slot] != 0) slot = (slot + 1) & mask;
        table[slot] = entry;
    }

    /// <summary>FNV-1a over the bytes, finished with a mix so that the low bits used for the slot spread well.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(ReadOnlySpan<byte> utf8)
    {
        var h = 2166136261u;
        foreach (var b in utf8) h = (h ^ b) * 16777619u;
        h ^= h >> 15;
        h *= 0x2c1b3c6du;
        h ^= h >> 12;
        return (int)h;
    }

    public IEnumerator<string> GetEnumerator()
    {
        foreach (var entry in m_Table)
        {
            if (entry != 0) yield return m_Words.GetString((int)(uint)entry - 1);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
