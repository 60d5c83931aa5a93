using System.Globalization;
using System.Runtime.InteropServices;

namespace Lumo.Engine.Storage;

/// <summary>
/// Whole-file writes that a crash cannot tear: the bytes go to a temporary file in the same
/// folder, are forced to disk, and the temporary file is renamed over the old one.
/// Files are created readable and writable by their owner only.
/// </summary>
internal static class AtomicFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>. <paramref name="beforeRename"/>
    /// runs once the temporary file is on disk, before it replaces the old one (tests use it to stop there).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action? beforeRename = null)
    {
        var temp = path + ".tmp";
        // A leftover from an interrupted write is replaced; creating afresh also sets the mode.
        File.Delete(temp);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncDirectory(Path.GetDirectoryName(path)!);
    }

    /// <summary>
    /// Renames <paramref name="path"/> to "&lt;path&gt;.corrupt-&lt;UTC yyyyMMddHHmmss&gt;" (with a counter
    /// if that name is taken) and returns the new path.
    /// </summary>
    public static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var backup = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(backup); n++) backup = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, backup);
        return backup;
    }

    /// <summary>Creates <paramref name="directory"/> (owner-only) when it is missing.</summary>
    public static void EnsureDirectory(string directory)
    {
        if (Directory.Exists(directory)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(directory);
        else Directory.CreateDirectory(directory, OwnerOnly | UnixFileMode.UserExecute);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Forces the folder's entry for the renamed file to disk, where the system allows it.</summary>
    private static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = open(directory, 0 /* O_RDONLY */);
            if (fd < 0) return;
            // Best effort: a directory that cannot be synced still holds an atomic rename.
            _ = fsync(fd);
            _ = close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the rename itself is still atomic.
        }
    }

    // The path goes as UTF-8, which is what the C library takes; the analyzer only knows the Windows forms.
#pragma warning disable CA2101
    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore CA2101

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
