using Lumo.Engine.Hosting;
using Lumo.Engine.Platform;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Screens.Sharing;

/// <summary>How the desktop's tools behave in a test.</summary>
public enum ToolState
{
    /// <summary>xdg-open and xclip are there and do their work.</summary>
    Working,

    /// <summary>They are there but end with an error, as without a display.</summary>
    Failing,

    /// <summary>None of the tools is on the search path.</summary>
    Absent,
}

/// <summary>
/// A folder of small scripts standing in for the desktop's tools, and the real desktop services
/// looking for their tools there only. A working opener writes its arguments to
/// <see cref="OpenedPath"/>; a working clipboard writes what it was given to <see cref="ClipboardPath"/>.
/// </summary>
public sealed class FakeDesktopTools
{
    public FakeDesktopTools(string folder, ToolState state)
    {
        Bin = Path.Combine(folder, "fake-bin");
        Directory.CreateDirectory(Bin);
        OpenedPath = Path.Combine(folder, "opened.txt");
        ClipboardPath = Path.Combine(folder, "clipboard.txt");
        const string fail = "#!/bin/sh\necho \"Error: Can't open display: :99\" >&2\nexit 1\n";
        if (state == ToolState.Working)
        {
            Write(DesktopPlatformServices.Opener, $"#!/bin/sh\nprintf '%s\\n' \"$@\" >> '{OpenedPath}'\n");
            Write("xclip", $"#!/bin/sh\ncat > '{ClipboardPath}'\n");
        }
        else if (state == ToolState.Failing)
        {
            Write(DesktopPlatformServices.Opener, fail);
            Write("xclip", fail);
        }
        Services = new DesktopPlatformServices(Constants.AppName, Bin);
    }

    public string Bin { get; }
    public string OpenedPath { get; }
    public string ClipboardPath { get; }
    public DesktopPlatformServices Services { get; }

    public string Opened => File.Exists(OpenedPath) ? File.ReadAllText(OpenedPath) : "";
    public string? Clipboard => File.Exists(ClipboardPath) ? File.ReadAllText(ClipboardPath) : null;

    public void Write(string tool, string script)
    {
        var path = Path.Combine(Bin, tool);
        File.WriteAllText(path, script);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Runs short frames until <paramref name="condition"/> holds, giving the tools real time to
    /// answer (their answers reach the scene through the dispatcher); false after ten seconds.
    /// </summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (condition()) return true;
            host.RunFrame(0.001f);
            Thread.Sleep(2);
        }
        return condition();
    }
}
