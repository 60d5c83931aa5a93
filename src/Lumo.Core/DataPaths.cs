/*
 * Works out the profile folder afresh on each read, so a changed override or environment variable
 * counts from the next call; only EnsureDataDirectory touches the disk.
 */
namespace Lumo.Core;

/// <summary>
/// Where a player's profile lives: an explicit override (--data-dir, tests), else LUMO_DATA_DIR,
/// else $XDG_DATA_HOME/lumo, else ~/.local/share/lumo.
/// </summary>
public static class DataPaths
{
    private static string? s_Override;

    public static void SetDataDirectory(string? directory) => s_Override = directory;

    public static string DataDirectory
    {
        get
        {
            string dir;
            // An empty value counts as unset and falls through. Only the last two cases append
            // "lumo": XDG_DATA_HOME=/x gives /x/lumo, LUMO_DATA_DIR=/x gives /x.
            if (!string.IsNullOrEmpty(s_Override)) dir = s_Override;
            else if (Environment.GetEnvironmentVariable("LUMO_DATA_DIR") is { Length: > 0 } env) dir = env;
            else if (Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg) dir = Path.Combine(xdg, "lumo");
            else dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "lumo");
            return Path.GetFullPath(dir);
        }
    }

    /// <summary>The data directory, created (owner-only) when missing.</summary>
    public static string EnsureDataDirectory()
    {
        var dir = DataDirectory;
        if (!Directory.Exists(dir))
        {
            // The overload taking a Unix mode throws on Windows, hence the branch. A folder that
            // already exists keeps its permissions.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return dir;
    }
}
