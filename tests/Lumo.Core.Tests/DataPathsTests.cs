/*
 * Checks how the data folder is chosen and how it is created. Each test works under its own
 * temporary folder, sets the override or the environment variables, then reads DataPaths back.
 * Both are process-wide, so Dispose puts them back before it deletes the folder.
 */
namespace Lumo.Core.Tests;

public sealed class DataPathsTests : IDisposable
{
    private static readonly string[] s_Variables = ["LUMO_DATA_DIR", "XDG_DATA_HOME", "HOME"];
    /// <summary>
    /// Filled at construction, before a test body changes anything. An unset variable is saved as
    /// null, and writing null back removes it again.
    /// </summary>
    private readonly Dictionary<string, string?> m_Saved = s_Variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
    private readonly DirectoryInfo m_Root = Directory.CreateTempSubdirectory("lumo-core-paths-");

    public void Dispose()
    {
        // The override wins over the variables, so left in place it would decide the folder for
        // later tests too.
        DataPaths.SetDataDirectory(null);
        foreach (var (name, value) in m_Saved) Environment.SetEnvironmentVariable(name, value);
        m_Root.Delete(recursive: true);
    }

    [Theory]
    [InlineData("over", "env", "xdg", "over")]
    [InlineData(null, "env", "xdg", "env")]
    [InlineData("", "env", "xdg", "env")]
    [InlineData(null, null, "xdg", "xdg/lumo")]
    [InlineData(null, "", "", "home/.local/share/lumo")]
    public void The_data_folder_is_the_override_else_the_variable_else_the_xdg_folder_else_the_home_folder(
        string? overrideDir, string? dataDir, string? xdg, string expected)
    {
        // Null and "" pass through as they are: combined with the root, "" would give the root
        // itself and count as a folder that was set.
        string? Under(string? name) => string.IsNullOrEmpty(name) ? name : Path.Combine(m_Root.FullName, name);
        Environment.SetEnvironmentVariable("HOME", Directory.CreateDirectory(Under("home")!).FullName);
        Environment.SetEnvironmentVariable("LUMO_DATA_DIR", Under(dataDir));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Under(xdg));
        DataPaths.SetDataDirectory(Under(overrideDir));

        Assert.Equal(Path.Combine(m_Root.FullName, expected), DataPaths.DataDirectory);
    }

    [Fact]
    public void A_missing_data_folder_is_created_for_its_owner_only()
    {
        // Neither "new" nor "profile" exists yet, so the parent has to be made as well.
        var dir = Path.Combine(m_Root.FullName, "new", "profile");
        DataPaths.SetDataDirectory(dir);

        Assert.Equal(dir, DataPaths.EnsureDataDirectory());
        Assert.True(Directory.Exists(dir));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
    }
}
