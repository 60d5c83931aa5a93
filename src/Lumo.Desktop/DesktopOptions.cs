using System.Globalization;

namespace Lumo.Desktop;

/// <summary>How the game was asked to run, from its command line.</summary>
internal sealed class DesktopOptions
{
    public static readonly string Usage = $"""
        usage: Lumo.Desktop [options] [lumo://LINK]
          --headless               run the game without a window (frames at 60 per second of game time)
          --data-dir DIR           the profile folder (default: LUMO_DATA_DIR, else $XDG_DATA_HOME/lumo)
          --tour DIR               render the fixed tour of screens to DIR/NN-name.png on a throwaway profile, then quit
          --frames N               stop after N frames (headless default: 120; window: until closed)
          --smoke-screenshot PATH  save the last frame to PATH (PNG) before quitting
          --server URL             play online on the deployment at URL (default: LUMO_SERVER, else a local server on
                                   127.0.0.1:5080, started inside the game when none runs; LUMO_LOCAL_PORT moves it)
          --size WxH               window or surface size in logical units (default 540x960)
          --report-startup         print "first-frame-ms N": milliseconds from process start to the first drawn frame
          --install                add the game to this user's desktop: menu entry, icon, lumo:// links (XDG_DATA_HOME, XDG_CONFIG_HOME)
          --uninstall              take them away again (the profile stays)
          --help                   show this text
          lumo://LINK              a link into the game (as a browser opens it), handed to the game once the menu runs

        keys in a puzzle (any keyboard layout; the Arabic forms of ی and ک count as the Persian ones):
          the wheel's letters      type the word, each letter once
          Backspace                take back the last letter
          Enter                    submit the word
          Space                    shuffle the wheel
          {Lumo.Game.Screens.Game.GameUI.HintKey,-24} ask for a hint
          Escape                   back: the pause dialog in a puzzle, the exit question in the menu
        """;

    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    public string? TourDir { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool ReportStartup { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool Install { get; private set; }
    public bool Uninstall { get; private set; }
    public string? DeepLink { get; private set; }

    /// <summary>The deployment's web API address from --server, without trailing slashes.</summary>
    public string? Server { get; private set; }

    /// <summary>The options, or an error message naming the offending argument.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--report-startup": o.ReportStartup = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--install": o.Install = true; break;
                case "--uninstall": o.Uninstall = true; break;
                case "--data-dir":
                    if ((o.DataDir = Value()) is not { Length: > 0 }) return (null, "--data-dir needs a folder");
                    break;
                case "--tour":
                    if ((o.TourDir = Value()) is not { Length: > 0 }) return (null, "--tour needs a folder");
                    break;
                case "--server":
                {
                    var v = Value();
                    if (v == null) return (null, "--server needs the server's address (http://HOST:PORT or https://HOST)");
                    o.Server = Lumo.Game.Shell.Constants.NormalizeServerUrl(v);
                    if (o.Server == null) return (null, $"--server needs an http or https address, not \"{v}\"");
                    break;
                }
                case "--smoke-screenshot":
                    if ((o.ScreenshotPath = Value()) is not { Length: > 0 }) return (null, "--smoke-screenshot needs a file path");
                    break;
                case "--frames":
                {
                    var v = Value();
                    if (v == null) return (null, "--frames needs a number");
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 10_000_000)
                        return (null, $"--frames needs a whole number of at least 1, not \"{v}\"");
                    o.Frames = n;
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    if (v == null) return (null, "--size needs WIDTHxHEIGHT");
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w is < 90 or > 8192 || h is < 160 or > 8192)
                        return (null, $"--size needs WIDTHxHEIGHT between 90x160 and 8192x8192, not \"{v}\"");
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                case not null when Lumo.Game.Screens.Sharing.DeepLinkReceiver.FindInArguments([arg]) != null:
                    if (o.DeepLink != null) return (null, "only one lumo:// link can be given");
                    o.DeepLink = arg;
                    break;
                default:
                    return (null, $"unknown option: {arg}");
            }
        }
        if ((o.Install || o.Uninstall) && args.Count > 1)
            return (null, (o.Install ? "--install" : "--uninstall") + " is given alone: it changes this user's desktop and starts no game");
        if (o.TourDir != null && o.DataDir != null) return (null, "--tour plays on a throwaway profile; it cannot be combined with --data-dir");
        return (o, null);
    }
}
