using System.Diagnostics;
using System.Text;
using Lumo.Engine.Drawing;
using Lumo.Engine.Platform;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Desktop;

/// <summary>
/// Installs the game for the current user on a Linux (XDG) desktop: a desktop entry
/// (<c>applications/lumo.desktop</c> in <c>$XDG_DATA_HOME</c>, else <c>~/.local/share</c>), the game's
/// icon at several sizes in the hicolor theme, and the handler of <c>lumo://</c> links
/// (<c>x-scheme-handler/lumo</c> in <c>$XDG_CONFIG_HOME/mimeapps.list</c>, through <c>xdg-mime</c> when
/// it is there and works, else by writing the file). Installing again rewrites the same files;
/// uninstalling removes them and the handler line and leaves every other line of mimeapps.list alone.
/// </summary>
internal sealed class DesktopInstall
{
    public const string EntryName = "lumo.desktop";
    public const string IconName = "lumo";
    public const string SchemeType = "x-scheme-handler/lumo";
    public const string DefaultsSection = "[Default Applications]";

    /// <summary>The icon sizes drawn into hicolor's folders.</summary>
    public static readonly int[] IconSizes = { 16, 32, 48, 64, 128, 256, 512 };

    /// <param name="dataHome">The user's data folder (XDG_DATA_HOME's meaning).</param>
    /// <param name="configHome">The user's configuration folder (XDG_CONFIG_HOME's meaning).</param>
    /// <param name="command">The command that starts the game, each argument apart (the link is added after it).</param>
    /// <param name="searchPath">Where to look for xdg-mime and the cache tools (PATH's form); null: the process's PATH.</param>
    public DesktopInstall(string dataHome, string configHome, IReadOnlyList<string> command, string? searchPath = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataHome);
        ArgumentException.ThrowIfNullOrWhiteSpace(configHome);
        if (command is not { Count: > 0 }) throw new ArgumentException("the command is empty", nameof(command));
        DataHome = dataHome;
        ConfigHome = configHome;
        Command = command;
        m_SearchPath = searchPath;
    }

    private readonly string? m_SearchPath;

    public string DataHome { get; }
    public string ConfigHome { get; }
    public IReadOnlyList<string> Command { get; }

    public string EntryPath => Path.Combine(DataHome, "applications", EntryName);
    public string MimeAppsPath => Path.Combine(ConfigHome, "mimeapps.list");
    public IEnumerable<string> IconPaths => IconSizes.Select(IconPath);

    public string IconPath(int size) => Path.Combine(DataHome, "icons", "hicolor", $"{size}x{size}", "apps", IconName + ".png");

    /// <summary>The folders of this user, from XDG_DATA_HOME and XDG_CONFIG_HOME (absolute ones only), else the defaults under the home folder.</summary>
    public static DesktopInstall ForCurrentUser(string? searchPath = null)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new DesktopInstall(XdgFolder("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), XdgFolder("XDG_CONFIG_HOME", Path.Combine(home, ".config")), CurrentCommand(), searchPath);
    }

    private static string XdgFolder(string variable, string fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value && Path.IsPathRooted(value) ? value : fallback;

    /// <summary>How this process was started: the self-contained executable, or the .NET host with the game's assembly.</summary>
    public static IReadOnlyList<string> CurrentCommand()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is unknown");
        var assembly = typeof(DesktopInstall).Assembly.Location;
        return Path.GetFileNameWithoutExtension(process) == "dotnet" && assembly.Length > 0 ? new[] { process, assembly } : new[] { process };
    }

    /// <summary>The desktop entry's text.</summary>
    public string EntryText()
    {
        var exec = string.Join(" ", Command.Select(QuoteExecArgument)) + " %u";
        return $"""
            [Desktop Entry]
            Type=Application
            Version=1.5
            Name=Lumo
            Name[fa]=لومو
            GenericName=Word puzzle
            GenericName[fa]=بازی کلمات
            Comment=Connect the letters of the wheel and find the words
            Comment[fa]=حروف را به هم وصل کن و کلمه‌ها را پیدا کن
            Exec={exec}
            Icon={IconName}
            Terminal=false
            Categories=Game;LogicGame;
            Keywords=word;puzzle;Persian;
            MimeType={SchemeType};

            """.Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>An argument of the entry's Exec line: quoted when it holds a space or a reserved character, with the escapes the entry format asks for.</summary>
    public static string QuoteExecArgument(string arg)
    {
        const string reserved = " \t\n\"'\\><~|&;$*?#()`=%";
        if (arg.Length > 0 && !arg.Any(c => reserved.Contains(c))) return arg;
        var quoted = new StringBuilder("\"");
        foreach (var c in arg)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            if (c == '%') quoted.Append('%');
            quoted.Append(c);
        }
        // Inside a desktop entry's string value a backslash is itself escaped once more.
        return quoted.Append('"').ToString().Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    public bool IsInstalled => File.Exists(EntryPath);

    /// <summary>Installs (or refreshes) the entry, the icons and the link handler; says what it did on <paramref name="output"/>.</summary>
    public async Task<int> InstallAsync(TextWriter output)
    {
        var again = IsInstalled;
        // The icon is the game's own art, drawn in its font.
        GameLook.Apply();
        Directory.CreateDirectory(Path.GetDirectoryName(EntryPath)!);
        WriteAtomically(EntryPath, Encoding.UTF8.GetBytes(EntryText()));
        foreach (var size in IconSizes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(IconPath(size))!);
            WriteAtomically(IconPath(size), DrawIcon(size));
        }
        var how = await RegisterSchemeAsync().ConfigureAwait(false);
        await RunIfPresentAsync("update-desktop-database", Path.GetDirectoryName(EntryPath)!).ConfigureAwait(false);
        await RunIfPresentAsync("gtk-update-icon-cache", "--quiet", "--ignore-theme-index", Path.Combine(DataHome, "icons", "hicolor")).ConfigureAwait(false);
        output.WriteLine(again ? $"Lumo was installed already; its desktop entry, icons and lumo:// handler are refreshed." : "Lumo is installed for this user.");
        output.WriteLine($"  desktop entry  {EntryPath}");
        output.WriteLine($"  icons          {Path.Combine(DataHome, "icons", "hicolor")} ({string.Join(", ", IconSizes.Select(s => $"{s}x{s}"))})");
        output.WriteLine($"  lumo:// links  {MimeAppsPath} ({how})");
        output.WriteLine($"  starts         {string.Join(" ", Command)}");
        return 0;
    }

    /// <summary>Removes what <see cref="InstallAsync"/> put; says so when nothing was installed.</summary>
    public async Task<int> UninstallAsync(TextWriter output)
    {
        var removed = new List<string>();
        foreach (var path in IconPaths.Prepend(EntryPath))
        {
            if (!File.Exists(path)) continue;
            File.Delete(path);
            removed.Add(path);
        }
        var handler = RemoveSchemeHandler();
        if (removed.Count == 0 && !handler)
        {
            output.WriteLine($"Lumo is not installed for this user: there is no {EntryPath} and no lumo:// handler in {MimeAppsPath}. Nothing was changed.");
            return 0;
        }
        await RunIfPresentAsync("update-desktop-database", Path.GetDirectoryName(EntryPath)!).ConfigureAwait(false);
        output.WriteLine("Lumo is uninstalled for this user; the profile and its progress stay.");
        foreach (var path in removed) output.WriteLine($"  removed  {path}");
        if (handler) output.WriteLine($"  removed  the lumo:// handler from {MimeAppsPath}");
        return 0;
    }

    /// <summary>The game's icon: its letter wheel on the night sky, in a rounded square; PNG bytes.</summary>
    public static byte[] DrawIcon(int size)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        var scale = size / 256f;
        canvas.Scale(scale);
        var box = new SKRect(8, 8, 248, 248);
        using (var clip = new SKRoundRect(box, 52, 52))
        {
            canvas.Save();
            canvas.ClipRoundRect(clip, antialias: true);
            MenuArt.DrawSky(canvas, new SKRect(box.Left, box.Top, box.Right, box.Top + box.Height * 1.6f));
            canvas.Restore();
        }
        Shapes.StrokeRoundRect(canvas, box, 52, Theme.Gold.WithAlpha(200), 5);
        MenuArt.DrawWheel(canvas, new SKRect(18, 18, 238, 238));
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>Makes the game the handler of lumo:// links; how it was done.</summary>
    private async Task<string> RegisterSchemeAsync()
    {
        if (await RunIfPresentAsync("xdg-mime", "default", EntryName, SchemeType).ConfigureAwait(false) == true && MimeAppsHasHandler())
            return "through xdg-mime";
        var lines = ReadMimeApps();
        var section = FindSection(lines, DefaultsSection);
        if (section < 0)
        {
            if (lines.Count > 0 && lines[^1].Trim().Length > 0) lines.Add("");
            lines.Add(DefaultsSection);
            section = lines.Count - 1;
        }
        var existing = FindKey(lines, section, SchemeType);
        var line = $"{SchemeType}={EntryName};";
        if (existing >= 0) lines[existing] = line;
        else lines.Insert(section + 1, line);
        Directory.CreateDirectory(ConfigHome);
        WriteAtomically(MimeAppsPath, Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"));
        return "written";
    }

    /// <summary>Takes the game out of the handlers of lumo:// links in every section; true when it was there.</summary>
    private bool RemoveSchemeHandler()
    {
        var lines = ReadMimeApps();
        var changed = false;
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            if (!IsKey(lines[i], SchemeType)) continue;
            var handlers = lines[i][(lines[i].IndexOf('=') + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
            if (handlers.RemoveAll(h => h == EntryName) == 0) continue;
            changed = true;
            if (handlers.Count == 0) lines.RemoveAt(i);
            else lines[i] = $"{SchemeType}={string.Join(";", handlers)};";
        }
        if (changed) WriteAtomically(MimeAppsPath, Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"));
        return changed;
    }

    private bool MimeAppsHasHandler()
    {
        var lines = ReadMimeApps();
        var section = FindSection(lines, DefaultsSection);
        return section >= 0 && FindKey(lines, section, SchemeType) is var at && at >= 0 && lines[at].Contains(EntryName, StringComparison.Ordinal);
    }

    private List<string> ReadMimeApps() =>
        File.Exists(MimeAppsPath) ? File.ReadAllText(MimeAppsPath).Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Split('\n').ToList() : new List<string>();

    private static int FindSection(List<string> lines, string header) => lines.FindIndex(l => l.Trim() == header);

    /// <summary>The line of <paramref name="key"/> inside the section that starts at <paramref name="section"/>, or -1.</summary>
    private static int FindKey(List<string> lines, int section, string key)
    {
        for (var i = section + 1; i < lines.Count && !lines[i].TrimStart().StartsWith('['); i++)
            if (IsKey(lines[i], key)) return i;
        return -1;
    }

    private static bool IsKey(string line, string key) =>
        line.IndexOf('=') is var eq && eq > 0 && line[..eq].Trim() == key;

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Runs a desktop tool when it is there (true: it ended well, false: it failed, null: not there). It gets ten seconds.</summary>
    private async Task<bool?> RunIfPresentAsync(string tool, params string[] args)
    {
        var path = DesktopPlatformServices.FindOnPath(tool, m_SearchPath);
        if (path == null) return null;
        var info = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = DataHome;
        info.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        try
        {
            using var process = Process.Start(info);
            if (process == null) return false;
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
                Console.Error.WriteLine($"warning: {tool} did not end within ten seconds");
                return false;
            }
            if (process.ExitCode != 0) Console.Error.WriteLine($"warning: {tool} ended with code {process.ExitCode}: {(await errors.ConfigureAwait(false)).Trim()}");
            return process.ExitCode == 0;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Console.Error.WriteLine($"warning: {tool} could not be run: {ex.Message}");
            return false;
        }
    }
}
