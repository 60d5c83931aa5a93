/*
 * Starts a server, or opens a store by itself, on folders under m_Root and compares the Unix modes
 * found on disk with those PrivateFiles declares. The constructor sets the process umask and
 * Dispose puts it back, so test bodies run between the two. Modes are read while the server or
 * store is still open, because SQLite normally removes its -wal and -shm files when the last
 * connection closes. Log lines caught by ServerLogCapture show what a start reported. On Windows
 * the tests return at once, as Unix modes cannot be read there.
 */
using System.Runtime.InteropServices;
using Lumo.Server.Store;
using Lumo.Server.Tests.Lobby;

namespace Lumo.Server.Tests.Store;

/// <summary>
/// The modes of the data folder and the database files a server start leaves, under the usual
/// umask 022 (which would give 0755 and 0644), in a temporary folder of each test's own.
/// </summary>
public sealed class PrivateFilesTests : IDisposable
{
    private const UnixFileMode Folder0700 = PrivateFiles.FolderMode;
    private const UnixFileMode File0600 = PrivateFiles.FileMode;
    private const UnixFileMode Folder0755 = Folder0700 | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
    private const UnixFileMode File0644 = File0600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "lumo-private-" + Guid.NewGuid().ToString("N"));
    private readonly uint m_OldMask;

    public PrivateFilesTests()
    {
        Directory.CreateDirectory(m_Root);
        // Hex 12 is octal 022: it takes write from group and others, so a file asked for as 0666
        // becomes 0644. The old mask is kept because the umask belongs to the whole process, not
        // to this object.
        m_OldMask = OperatingSystem.IsWindows() ? 0 : SetUmask(0x12); // 022
    }

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows()) _ = SetUmask(m_OldMask);
        Directory.Delete(m_Root, recursive: true);
    }

    [DllImport("libc", EntryPoint = "umask")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern uint SetUmask(uint mask);

    [Fact]
    public async Task A_server_on_a_new_data_folder_makes_it_owner_only_and_every_database_file_too()
    {
        if (OperatingSystem.IsWindows()) return;
        var dataDir = Path.Combine(m_Root, "new", "data");
        using var log = new ServerLogCapture();
        await using (var server = await TestServer.StartAsync(new() { ["Bots:Enabled"] = "false" }, dataDir))
        {
            await using var client = await LobbyTestClient.ConnectAsync(server.BaseUrl);
            await client.RegisterAndLoginAsync();

            Assert.Equal(Folder0700, File.GetUnixFileMode(dataDir));
            var db = Path.Combine(dataDir, "lumo-server.db");
            foreach (var file in new[] { db, db + "-wal", db + "-shm" })
                Assert.True(File.Exists(file) && File.GetUnixFileMode(file) == File0600, $"{file}: {Mode(file)}");
        }
        Assert.DoesNotContain(log.Messages, m => m.Contains("open to other users", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_wider_existing_folder_is_reported_and_left_as_it_is_and_wider_database_files_are_tightened()
    {
        if (OperatingSystem.IsWindows()) return;
        var dataDir = Path.Combine(m_Root, "shared");
        // The umask also applies to a mode passed here, but 022 clears no bit that 0755 has set.
        Directory.CreateDirectory(dataDir, Folder0755);
        var db = Path.Combine(dataDir, "lumo-server.db");
        await using (var first = await TestServer.StartAsync(new() { ["Bots:Enabled"] = "false" }, dataDir))
        {
            await using var client = await LobbyTestClient.ConnectAsync(first.BaseUrl);
            await client.RegisterAndLoginAsync();
        }
        // As an older server, or a copy made by hand, would have left them.
        File.WriteAllBytes(db + "-journal", []);
        // Listed before the second start, so the log check below asks only about files that were
        // there, and wide, when that start began.
        var left = Directory.GetFiles(dataDir);
        foreach (var file in left) File.SetUnixFileMode(file, File0644);

        using var log = new ServerLogCapture();
        await using (var second = await TestServer.StartAsync(new() { ["Bots:Enabled"] = "false" }, dataDir))
        {
            Assert.Equal(Folder0755, File.GetUnixFileMode(dataDir));
            // Listed afresh, since the running server may have added side files that are not in
            // the earlier list.
            foreach (var file in Directory.GetFiles(dataDir))
                Assert.True(File.GetUnixFileMode(file) == File0600, $"{file}: {Mode(file)}");
        }
        Assert.Contains(log.Messages, m => m.Contains($"the data folder {dataDir} is open to other users (mode 0755)", StringComparison.Ordinal));
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.Contains(db, left);
        foreach (var file in left)
            Assert.Contains($"store: {file} was open to other users (mode 0644); it is owner-only now", log.Messages);
    }

    [Fact]
    public async Task A_store_opened_on_its_own_creates_its_folder_and_files_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(m_Root, "a", "b", "store.db");
        // Parents made on the way are like mkdir -p's; the folder that holds the files is the private one.
        await using (var store = await SqliteGameStore.OpenAsync(path))
        {
            await store.CreateAccountAsync(CancellationToken.None);
            Assert.Equal(Folder0700, File.GetUnixFileMode(Path.Combine(m_Root, "a", "b")));
            foreach (var file in Directory.GetFiles(Path.GetDirectoryName(path)!))
                Assert.True(File.GetUnixFileMode(file) == File0600, $"{file}: {Mode(file)}");
        }
    }

    /// <summary>
    /// Must not throw: the assertion messages that call it are built even when the assertion holds.
    /// </summary>
    private static string Mode(string path)
        => OperatingSystem.IsWindows() ? "" : File.Exists(path) ? PrivateFiles.Octal(File.GetUnixFileMode(path)) : "missing";
}
