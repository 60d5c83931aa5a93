/*
 * Checks that preferences come back from disk exactly, for an enciphered store kept in prefs.dat
 * and prefs.key, a plain JSON store, and the static facades over both. Setters change memory, and
 * WriteToDisk moves the changes to the file, so tests imitate a restart by opening another store
 * on the same folder. A file that can't be read must be renamed aside with a warning while the
 * store starts empty. TempDataFolder supplies the folder and removes it after the test.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Lumo.Core;
using Lumo.Engine.Storage;

namespace Lumo.Engine.Tests;

/// <summary>A scratch data folder per test.</summary>
public abstract class TempDataFolder : IDisposable
{
    /// <summary>
    /// The system adds a unique suffix to the prefix, so tests running at the same time don't share
    /// a folder.
    /// </summary>
    protected TempDataFolder() => Dir = Directory.CreateTempSubdirectory("lumo-prefs-").FullName;

    protected string Dir { get; }
    protected string PathOf(string name) => Path.Combine(Dir, name);

    /// <summary>
    /// Finds the files that a store has set aside for the given name. Bare names are returned
    /// because the tests match them against a pattern and against log messages.
    /// </summary>
    protected string[] Backups(string fileName) =>
        Directory.GetFiles(Dir, fileName + ".corrupt-*").Select(Path.GetFileName).ToArray()!;

    public virtual void Dispose()
    {
        Directory.Delete(Dir, recursive: true);
        GC.SuppressFinalize(this);
    }
}

public class EncryptedPreferenceStoreTests : TempDataFolder
{
    /// <summary>
    /// Holds quotes and a distinctive marker, so it tests exact storage and can also be searched
    /// for in the raw file.
    /// </summary>
    private const string SecretRecord = "{\"LevelsCompleted\":[\"0_0_0\",\"0_0_1\"],\"marker\":\"sekret-marker-7731\"}";

    /// <summary>
    /// Each call loads the folder anew, which is how these tests imitate a restart.
    /// </summary>
    private EncryptedPreferenceStore Open() => new(Dir);

    /// <summary>
    /// Fills a store with awkward values: a key with a leading space, text beyond ASCII, an empty
    /// string, the lowest int, NaN, negative zero and the smallest positive float. AssertSample
    /// checks the same entries, so change the two together.
    /// </summary>
    private void WriteSample()
    {
        var store = Open();
        store.SetString("Levels_Progress", SecretRecord);
        store.SetString(" APPSTORE_STORAGE", "سلام 👋 دنیا");
        store.SetString("empty", "");
        store.SetInt("COIN", 120);
        store.SetInt("min", int.MinValue);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("negzero", -0f);
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("pi", MathF.PI);
        store.SetBool("on", true);
        store.SetBool("off", false);
        store.WriteToDisk();
    }

    private static void AssertSample(IPreferenceStore store)
    {
        Assert.Equal(SecretRecord, store.GetString("Levels_Progress"));
        Assert.Equal("سلام 👋 دنیا", store.GetString(" APPSTORE_STORAGE"));
        // The leading space belongs to the key; a store that trimmed names would find this one.
        Assert.False(store.HasKey("APPSTORE_STORAGE"));
        Assert.True(store.HasKey("empty"));
        Assert.Equal(120, store.GetInt("COIN"));
        Assert.Equal(int.MinValue, store.GetInt("min"));
        Assert.Equal(BitConverter.SingleToInt32Bits(float.NaN), BitConverter.SingleToInt32Bits(store.GetFloat("nan")));
        // Compared by bits because -0f equals 0f in an ordinary comparison, which would miss a
        // lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(store.GetFloat("negzero")));
        Assert.Equal(float.Epsilon, store.GetFloat("tiny"));
        Assert.Equal(MathF.PI, store.GetFloat("pi"));
        Assert.True(store.GetBool("on"));
        Assert.True(store.HasKey("off"));
        // Asks with a default of true, so false can come only from the stored entry and not from a
        // missing key.
        Assert.False(store.GetBool("off", true));
        // Kinds stay apart: an int asked for as a string gives the default.
        Assert.Equal("none", store.GetString("COIN", "none"));
    }

    [Fact]
    public void Values_of_every_kind_survive_a_restart_exactly()
    {
        WriteSample();
        AssertSample(Open());
    }

    [Fact]
    public void The_file_holds_no_value_in_clear_and_the_key_and_data_are_owner_only()
    {
        WriteSample();
        var bytes = File.ReadAllBytes(PathOf("prefs.dat"));
        // The probes are pieces of stored values, in UTF-8. Key names are not among them.
        foreach (var plain in new[] { "sekret-marker-7731", "LevelsCompleted", "سلام" })
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(plain)));
        Assert.Equal(32, new FileInfo(PathOf("prefs.key")).Length);
        // Unix file modes can't be read on Windows, so the permission checks stop here.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PathOf("prefs.dat")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PathOf("prefs.key")));
    }

    [Fact]
    public void The_same_value_written_twice_is_enciphered_differently()
    {
        var a = Open();
        a.SetString("k", "same value");
        a.WriteToDisk();
        var first = File.ReadAllBytes(PathOf("prefs.dat"));
        // Setting a value equal to the current one is no change, and the second write would then
        // be skipped. Going through another value forces a real write of the same content.
        a.SetString("k", "other");
        a.SetString("k", "same value");
        a.WriteToDisk();
        Assert.NotEqual(first, File.ReadAllBytes(PathOf("prefs.dat")));
    }

    [Fact]
    public void Writes_stay_in_memory_until_flushed_and_an_unchanged_store_writes_nothing()
    {
        var store = Open();
        store.SetInt("COIN", 5);
        Assert.False(File.Exists(PathOf("prefs.dat")));
        // A second store sees what is on disk, so it must not know the unflushed value.
        Assert.False(Open().HasKey("COIN"));

        store.WriteToDisk();
        Assert.Equal(1, store.WriteCount);
        // The count is the store's own report, while the file time is independent evidence that
        // the file was not touched.
        var stamp = File.GetLastWriteTimeUtc(PathOf("prefs.dat"));
        store.WriteToDisk();
        store.SetInt("COIN", 5); // same value: not a change
        store.WriteToDisk();
        store.DeleteKey("absent");
        store.WriteToDisk();
        Assert.Equal(1, store.WriteCount);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(PathOf("prefs.dat")));

        // Removing a key that exists is a change, unlike removing the absent one above, so the
        // next flush writes again.
        store.DeleteKey("COIN");
        store.WriteToDisk();
        Assert.Equal(2, store.WriteCount);
        Assert.False(Open().HasKey("COIN"));
    }

    /// <summary>
    /// Ways to spoil the saved state: the first five alter the data file, and the last three alter
    /// or remove the key file and leave the data as it was.
    /// </summary>
    public enum Damage { Truncated, Empty, NotTheFormat, ValueByteFlipped, TrailerByteFlipped, OtherKey, KeyMissing, KeyDamaged }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.NotTheFormat)]
    [InlineData(Damage.ValueByteFlipped)]
    [InlineData(Damage.TrailerByteFlipped)]
    [InlineData(Damage.OtherKey)]
    [InlineData(Damage.KeyMissing)]
    [InlineData(Damage.KeyDamaged)]
    public void A_damaged_or_unreadable_file_is_kept_aside_and_the_store_starts_empty(Damage damage)
    {
        WriteSample();
        var dataPath = PathOf("prefs.dat");
        var bytes = File.ReadAllBytes(dataPath);
        switch (damage)
        {
            case Damage.Truncated: File.WriteAllBytes(dataPath, bytes[..(bytes.Length / 2)]); break;
            case Damage.Empty: File.WriteAllBytes(dataPath, []); break;
            case Damage.NotTheFormat: File.WriteAllText(dataPath, "{\"COIN\": 999999}"); break;
            case Damage.ValueByteFlipped:
                // Finds the entry by its key name in the raw bytes. The name is 15 bytes long, so
                // an offset of 40 lands 25 bytes past its end, within what is stored after it.
                var at = bytes.AsSpan().IndexOf("Levels_Progress"u8) + 40;
                bytes[at] ^= 0x01;
                File.WriteAllBytes(dataPath, bytes);
                break;
            case Damage.TrailerByteFlipped: bytes[^3] ^= 0x80; File.WriteAllBytes(dataPath, bytes); break;
            // This key has the right length but different bytes, so a length check alone would
            // accept it.
            case Damage.OtherKey: File.WriteAllBytes(PathOf("prefs.key"), RandomNumberGenerator.GetBytes(32)); break;
            case Damage.KeyMissing: File.Delete(PathOf("prefs.key")); break;
            case Damage.KeyDamaged: File.WriteAllBytes(PathOf("prefs.key"), [1, 2, 3]); break;
        }
        // Read after the damage, since the backup must match the file as the store found it, not
        // as it was first written.
        var damagedBytes = File.ReadAllBytes(dataPath);

        // Capture has to begin before the store is opened, because the file is loaded, and the
        // warning logged, at that point.
        using var log = new LogCapture();
        var store = Open();

        Assert.False(store.HasKey("COIN"));
        // The unreadable file is moved, not copied, which leaves its old name free for the next
        // write.
        Assert.False(File.Exists(dataPath));
        var backup = Assert.Single(Backups("prefs.dat"));
        Assert.Matches(new Regex(@"^prefs\.dat\.corrupt-\d{14}$"), backup);
        Assert.Equal(damagedBytes, File.ReadAllBytes(PathOf(backup)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(backup));
        // A key file that is not a key is kept too, never overwritten.
        Assert.Equal(damage == Damage.KeyDamaged ? 1 : 0, Backups("prefs.key").Length);

        // The fresh store works and survives a restart.
        store.SetInt("COIN", 7);
        store.WriteToDisk();
        // For the key cases this also shows that the store now has a key file which a later start
        // can use.
        Assert.Equal(7, Open().GetInt("COIN"));
    }

    [Fact]
    public void A_crash_between_writing_the_temporary_file_and_renaming_it_leaves_the_old_file_intact()
    {
        var store = Open();
        store.SetInt("COIN", 100);
        store.WriteToDisk();
        store.SetInt("COIN", 200);
        // Breaks off the write once the temporary file is complete but before it takes the place
        // of prefs.dat.
        store.BeforeRenameForTests = () => throw new IOException("simulated crash before rename");
        using (var log = new LogCapture())
        {
            // The exception must not reach the caller: WriteToDisk logs it and returns.
            store.WriteToDisk();
            Assert.True(log.Contains("simulated crash before rename"));
        }
        Assert.Equal(100, Open().GetInt("COIN"));

        // A temporary file left behind by a real crash does not get in the way either.
        File.WriteAllText(PathOf("prefs.dat.tmp"), "half-written garbage");
        Assert.Equal(100, Open().GetInt("COIN"));

        // The change was kept in memory and goes out with the next flush.
        store.BeforeRenameForTests = null;
        // Works only if the failed flush left the store marked as changed; otherwise this call
        // would be skipped as having nothing to write.
        store.WriteToDisk();
        Assert.Equal(200, Open().GetInt("COIN"));
        Assert.Empty(Backups("prefs.dat"));
    }

    [Fact]
    public void A_new_install_in_another_folder_gets_its_own_key()
    {
        WriteSample();
        // Lies outside the folder that Dispose removes, so the test deletes it itself in the
        // finally block.
        var other = Directory.CreateTempSubdirectory("lumo-prefs-other-").FullName;
        try
        {
            var store = new EncryptedPreferenceStore(other);
            store.SetInt("COIN", 1);
            store.WriteToDisk();
            // Equal keys would mean that the key is fixed or shared, and that one install could
            // read another's file.
            Assert.NotEqual(File.ReadAllBytes(PathOf("prefs.key")), File.ReadAllBytes(Path.Combine(other, "prefs.key")));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
        }
    }
}

public class PlainPreferenceStoreTests : TempDataFolder
{
    [Fact]
    public void Values_survive_a_restart_and_the_file_is_plain_json()
    {
        var store = new PlainPreferenceStore(Dir);
        store.SetString("FB_PNID", "token-abc:123");
        store.SetInt("n", -42);
        store.SetFloat("f", 0.1f);
        // JSON has no number for infinity, so this value needs a form of its own in the file and
        // must be read back from it.
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetFloat("big", float.MaxValue);
        store.SetBool("b", true);
        store.WriteToDisk();

        var text = File.ReadAllText(PathOf("plain_prefs.json"));
        // Pins the layout as well as the content: one space follows the colon, so compact output
        // would fail.
        Assert.Contains("\"FB_PNID\": \"token-abc:123\"", text);
        var again = new PlainPreferenceStore(Dir);
        Assert.Equal("token-abc:123", again.GetString("FB_PNID"));
        Assert.Equal(-42, again.GetInt("n"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal(float.MaxValue, again.GetFloat("big"));
        Assert.True(again.GetBool("b"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PathOf("plain_prefs.json")));
    }

    /// <summary>
    /// The cases are JSON cut off midway, valid JSON whose root is not an object, a value of the
    /// wrong type, and an empty file. Each one must lead to the same recovery, without an exception
    /// from the constructor.
    /// </summary>
    [Theory]
    [InlineData("{\"strings\": {\"FB_PNID\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"n\": \"not a number\"}}")]
    [InlineData("")]
    public void A_broken_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PathOf("plain_prefs.json"), content);
        using var log = new LogCapture();
        var store = new PlainPreferenceStore(Dir);
        Assert.False(store.HasKey("FB_PNID"));
        var backup = Assert.Single(Backups("plain_prefs.json"));
        Assert.Equal(content, File.ReadAllText(PathOf(backup)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(backup));
    }
}

public class PrefsFacadeTests : TempDataFolder
{
    [Fact]
    public void The_facades_open_the_file_stores_in_the_data_folder()
    {
        DataPaths.SetDataDirectory(Dir);
        try
        {
            // The facades hold on to an opened store, so one left from another folder has to be
            // dropped before the first use here.
            SecurePrefs.Drop();
            PlainPrefs.Drop();
            SecurePrefs.SetInt("COIN", 321);
            PlainPrefs.SetString("FB_PNID", "push-token");
            SecurePrefs.WriteToDisk();
            PlainPrefs.WriteToDisk();
            // Dropping again after the flush makes the reads below open new stores, so the values
            // have to come from the files.
            SecurePrefs.Drop();
            PlainPrefs.Drop();
            Assert.Equal(321, SecurePrefs.GetInt("COIN"));
            Assert.Equal("push-token", PlainPrefs.GetString("FB_PNID"));
            Assert.True(File.Exists(PathOf("prefs.dat")));
            Assert.True(File.Exists(PathOf("plain_prefs.json")));
        }
        finally
        {
            // Both stores point into a folder that is about to be deleted. They are dropped, and
            // the folder setting is cleared, even after a failure, because this static state
            // outlives the test.
            SecurePrefs.Drop();
            PlainPrefs.Drop();
            DataPaths.SetDataDirectory(null);
        }
    }
}
