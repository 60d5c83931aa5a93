/*
 * Checks that installing writes the desktop entry, the icons and the lumo link handler, and that
 * uninstalling takes them away. Most tests build a DesktopInstall on folders under Temp, run it
 * through Run to get its exit code and text, then read the files it left. The handler lives in
 * mimeapps.list, which other programs share, so the tests compare the whole file or its
 * neighbouring lines. The last test goes through Program.Main, where the folders come from
 * environment variables.
 */
using SkiaSharp;

namespace Lumo.Desktop.Tests;

/// <summary>Installing the game for a user in throwaway XDG folders, with and without xdg-mime.</summary>
public sealed class DesktopInstallTests : DesktopTestBase
{
    /// <summary>
    /// A mimeapps.list with other programs' handlers in two sections. Install has to merge into it
    /// and uninstall has to leave these lines as they were.
    /// </summary>
    private const string Others = "[Default Applications]\ntext/html=firefox.desktop;\nx-scheme-handler/https=firefox.desktop;\n\n[Added Associations]\nimage/png=viewer.desktop;\n";

    private string DataHome => Path.Combine(Temp, "data");
    private string ConfigHome => Path.Combine(Temp, "config");
    private string Bin => Path.Combine(Temp, "bin");

    private DesktopInstall Installer() => new(DataHome, ConfigHome, ["/opt/My Games/Lumo.Desktop"], Bin);

    private static async Task<(int Code, string Output)> Run(Func<TextWriter, Task<int>> action)
    {
        var output = new StringWriter();
        var code = await action(output);
        return (code, output.ToString());
    }

    /// <summary>
    /// The execute bits matter: without them a Unix system refuses to start the script.
    /// </summary>
    private void FakeTool(string name, string script)
    {
        Directory.CreateDirectory(Bin);
        var path = Path.Combine(Bin, name);
        File.WriteAllText(path, script);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Counts over all sections, so a handler added a second time shows up as 2.
    /// </summary>
    private static int HandlerLines(string mimeApps) => mimeApps.Split('\n').Count(l => l.StartsWith("x-scheme-handler/lumo=", StringComparison.Ordinal));

    [Fact]
    public async Task Install_puts_the_entry_the_icons_and_the_link_handler_and_twice_changes_nothing()
    {
        Directory.CreateDirectory(ConfigHome);
        File.WriteAllText(Path.Combine(ConfigHome, "mimeapps.list"), Others);
        var installer = Installer();
        var (code, output) = await Run(installer.InstallAsync);
        Assert.Equal(0, code);
        Assert.StartsWith("Lumo is installed for this user.", output);

        var entry = File.ReadAllText(Path.Combine(DataHome, "applications", "lumo.desktop"));
        Assert.StartsWith("[Desktop Entry]\n", entry);
        // Only the path is quoted. The %u stays outside the quotes, since the desktop puts the
        // opened link in its place.
        Assert.Contains("\nExec=\"/opt/My Games/Lumo.Desktop\" %u\n", entry);
        Assert.Contains("\nIcon=lumo\n", entry);
        Assert.Contains("\nMimeType=x-scheme-handler/lumo;\n", entry);
        Assert.Contains("\nType=Application\n", entry);

        foreach (var size in DesktopInstall.IconSizes)
        {
            using var icon = SKBitmap.Decode(Path.Combine(DataHome, "icons", "hicolor", $"{size}x{size}", "apps", "lumo.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // A rounded square: clear corners, the drawn art inside.
            Assert.Equal(0, icon.GetPixel(0, 0).Alpha);
            Assert.Equal(255, icon.GetPixel(size / 2, size / 2).Alpha);
            // Samples a grid: at size 64 the step is 4, which gives 16 by 16 = 256 points, and
            // over 30 colours among them mean real art and not a flat fill. Smaller icons are left
            // out; below 16 the step would be 0 and the loops would not end.
            if (size >= 64)
            {
                var colours = new HashSet<SKColor>();
                for (var y = 0; y < size; y += size / 16)
                    for (var x = 0; x < size; x += size / 16)
                        colours.Add(icon.GetPixel(x, y));
                Assert.True(colours.Count > 30, $"the {size} icon has {colours.Count} colours");
            }
        }

        var mimeApps = File.ReadAllText(installer.MimeAppsPath);
        // The new line goes into the section that is already there, and the other defaults stay
        // after it.
        Assert.Contains("[Default Applications]\nx-scheme-handler/lumo=lumo.desktop;\ntext/html=firefox.desktop;\n", mimeApps);
        Assert.Contains("[Added Associations]\nimage/png=viewer.desktop;", mimeApps);

        // Read before the second install, so the later comparison is between old and new bytes and
        // not between a file and itself.
        var icons = installer.IconPaths.Select(File.ReadAllBytes).ToList();
        (code, output) = await Run(installer.InstallAsync);
        Assert.Equal(0, code);
        Assert.StartsWith("Lumo was installed already", output);
        Assert.Equal(entry, File.ReadAllText(installer.EntryPath));
        Assert.Equal(mimeApps, File.ReadAllText(installer.MimeAppsPath));
        Assert.Equal(1, HandlerLines(mimeApps));
        Assert.Equal(icons, installer.IconPaths.Select(File.ReadAllBytes).ToList());
        // No temporary file may stay beside the entry.
        Assert.Empty(Directory.GetFiles(Path.Combine(DataHome, "applications"), "*.tmp"));
    }

    [Fact]
    public async Task Uninstall_takes_away_only_what_install_put_and_without_an_install_says_so()
    {
        Directory.CreateDirectory(ConfigHome);
        // The scheme already lists another program before lumo.desktop in the associations.
        // Uninstall must cut its own name out of that list and keep the line.
        File.WriteAllText(Path.Combine(ConfigHome, "mimeapps.list"), Others.Replace("[Added Associations]\n", "[Added Associations]\nx-scheme-handler/lumo=other.desktop;lumo.desktop;\n"));
        var installer = Installer();
        await Run(installer.InstallAsync);
        var (code, output) = await Run(installer.UninstallAsync);
        Assert.Equal(0, code);
        Assert.StartsWith("Lumo is uninstalled for this user", output);
        Assert.False(File.Exists(installer.EntryPath));
        Assert.All(installer.IconPaths, p => Assert.False(File.Exists(p), p));
        // Another handler of the scheme keeps its place.
        Assert.Equal(Others.Replace("[Added Associations]\n", "[Added Associations]\nx-scheme-handler/lumo=other.desktop;\n"), File.ReadAllText(installer.MimeAppsPath));

        // A second uninstall finds nothing to remove: it still returns 0, names the entry it
        // looked for and leaves the shared file alone.
        var before = File.ReadAllText(installer.MimeAppsPath);
        (code, output) = await Run(installer.UninstallAsync);
        Assert.Equal(0, code);
        Assert.StartsWith("Lumo is not installed for this user", output);
        Assert.Contains(installer.EntryPath, output);
        Assert.Equal(before, File.ReadAllText(installer.MimeAppsPath));
    }

    [Theory]
    [InlineData(true, "through xdg-mime")]
    [InlineData(false, "written")]
    public async Task The_link_handler_goes_through_xdg_mime_when_it_works_else_the_file_is_written(bool xdgMimeWorks, string how)
    {
        // The fake tool is a shell script, so on other systems the test ends here without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        // Both scripts write their arguments here, which shows that the tool was tried even in the
        // case where it fails. In the working case the script writes to $XDG_CONFIG_HOME, so the
        // installer has to pass its own config folder on to the tool.
        var record = Path.Combine(Temp, "xdg-mime.txt");
        // As the real one does: the user's mimeapps.list in XDG_CONFIG_HOME gets the default.
        FakeTool("xdg-mime", xdgMimeWorks
            ? $"#!/bin/sh\necho \"$@\" > '{record}'\nmkdir -p \"$XDG_CONFIG_HOME\"\nprintf '[Default Applications]\\n%s=%s;\\n' \"$3\" \"$2\" > \"$XDG_CONFIG_HOME/mimeapps.list\"\n"
            : $"#!/bin/sh\necho \"$@\" > '{record}'\necho 'xdg-mime: no desktop environment' >&2\nexit 3\n");
        // Exit code 3 from the tool does not fail the install: the installer writes the file
        // itself and still returns 0.
        var (code, output) = await Run(Installer().InstallAsync);
        Assert.Equal(0, code);
        Assert.Contains($"({how})", output);
        Assert.Equal("default lumo.desktop x-scheme-handler/lumo", File.ReadAllText(record).Trim());
        var mimeApps = File.ReadAllText(Path.Combine(ConfigHome, "mimeapps.list"));
        Assert.Equal(1, HandlerLines(mimeApps));
        Assert.Contains("[Default Applications]\nx-scheme-handler/lumo=lumo.desktop;", mimeApps);
    }

    /// <summary>
    /// Two layers of escaping apply. Quoting turns $ into \$, and the entry's string rule then
    /// doubles the backslash, so a$b is written a\\$b; a single backslash ends up as four. A % is
    /// doubled because it would otherwise begin a field code, and an empty argument becomes "" so
    /// that it is not lost.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/lumo", "/usr/bin/lumo")]
    [InlineData("/opt/My Games/lumo", "\"/opt/My Games/lumo\"")]
    [InlineData("/opt/a$b", "\"/opt/a\\\\$b\"")]
    [InlineData("/opt/100%/lumo", "\"/opt/100%%/lumo\"")]
    [InlineData("/opt/say \"hi\"", "\"/opt/say \\\\\"hi\\\\\"\"")]
    [InlineData("C:\\games", "\"C:\\\\\\\\games\"")]
    [InlineData("", "\"\"")]
    public void Exec_arguments_are_quoted_and_escaped_as_desktop_entries_read_them(string arg, string written) =>
        Assert.Equal(written, DesktopInstall.QuoteExecArgument(arg));

    [Fact]
    public void The_executable_installs_into_the_XDG_folders_of_its_environment()
    {
        // Program.Main runs inside the test process and reads its real environment, so the values
        // are put back in the finally block even when a check fails.
        var saved = (Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", DataHome);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", ConfigHome);
        try
        {
            Assert.Equal(0, Program.Main(["--install"]));
            var entry = File.ReadAllText(Path.Combine(DataHome, "applications", "lumo.desktop"));
            // The command that started this process starts the game (the .NET host and the game's assembly here).
            Assert.Contains("Lumo.Desktop.dll %u\n", entry);
            Assert.Contains("x-scheme-handler/lumo=lumo.desktop;", File.ReadAllText(Path.Combine(ConfigHome, "mimeapps.list")));
            Assert.Equal(0, Program.Main(["--uninstall"]));
            Assert.False(File.Exists(Path.Combine(DataHome, "applications", "lumo.desktop")));
            // Arguments that are refused give 2, apart from the 0 of a finished install.
            Assert.Equal(2, Program.Main(["--install", "--headless"]));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved.Item2);
        }
    }
}
