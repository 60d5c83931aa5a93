namespace Lumo.Server.Store;

/// <summary>
/// The data folder and the database files hold every account, so they are for the server's own
/// user only, whatever the umask: a folder the server creates is 0700 and the database file 0600
/// (SQLite gives the -wal and -shm files it creates the database file's mode). At start, database
/// files open to others (left by an older server or copied in) lose the group and other bits, since they
/// are the server's own; an existing folder open to others is only reported, since it is the
/// operator's and may be shared on purpose (it still keeps the files in it private). Nothing
/// happens on Windows, whose files have no such modes.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>The files SQLite keeps beside a database: its log, its shared-memory index and a rollback journal.</summary>
    public static readonly string[] DatabaseCompanions = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Creates <paramref name="folder"/> owner-only (missing parents get the usual mode, as with
    /// mkdir -p); returns a warning when it existed open to others.
    /// </summary>
    public static string? EnsureFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, FolderMode);
            return null;
        }
        var mode = File.GetUnixFileMode(folder);
        return (mode & Others) == 0 ? null
            : $"the data folder {folder} is open to other users (mode {Octal(mode)}); the server keeps its files in it owner-only, chmod 700 the folder to hide their names too";
    }

    /// <summary>Creates the database file empty and owner-only when it does not exist, so SQLite opens it with that mode.</summary>
    public static void CreateDatabaseFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsWindows() || File.Exists(path)) return;
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = System.IO.FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = FileMode,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process created it first: the start check tightens it if need be.
        }
    }

    /// <summary>
    /// Takes the group and other bits off the database file and its companions; returns a warning
    /// for each one that was open to others: changed, or left as it was when it cannot be changed
    /// (another user's file).
    /// </summary>
    public static IReadOnlyList<string> TightenDatabaseFiles(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return TightenFiles(DatabaseCompanions.Select(suffix => path + suffix).Prepend(path));
    }

    /// <summary>Takes the group and other bits off each of these files that exists; a warning for each one that was open to others.</summary>
    public static IReadOnlyList<string> TightenFiles(IEnumerable<string> files)
    {
        if (OperatingSystem.IsWindows()) return [];
        var warnings = new List<string>();
        foreach (var file in files)
        {
            if (!File.Exists(file)) continue;
            var mode = File.GetUnixFileMode(file);
            if ((mode & Others) == 0) continue;
            try
            {
                File.SetUnixFileMode(file, mode & ~Others);
                warnings.Add($"{file} was open to other users (mode {Octal(mode)}); it is owner-only now");
            }
            catch (Exception ex) when (ex is UnauthorizedAccessException or IOException)
            {
                warnings.Add($"{file} is open to other users (mode {Octal(mode)}) and cannot be made owner-only: {ex.Message}");
            }
        }
        return warnings;
    }

    /// <summary>A mode as chmod writes it: "0755".</summary>
    public static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode & 0x1FF, 8).PadLeft(3, '0');
}
