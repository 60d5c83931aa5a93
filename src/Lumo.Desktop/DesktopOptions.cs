/*
 * Turns the command line into a set of run options, or into an error text for the caller to show.
 * Parse reads the arguments once from left to right, storing plain switches on a new object at
 * once and holding the --autoplay values in locals until the loop ends. Rules that involve several
 * options are checked after the loop, so the options may come in any order. A repeated option
 * overwrites the earlier value, except for a link, which may be given once.
 */
using System.Globalization;

namespace Lumo.Desktop;

/// <summary>How the game was asked to run, from its command line.</summary>
internal sealed class DesktopOptions
{
    /// <summary>
    /// The hint key is formatted in and padded to 24 columns, so that its description lines up with
    /// the rows around it. The defaults quoted here (540x960, 1 match, 120 seconds) are typed by
    /// hand, so a change to the initialisers or to Parse has to be repeated in this text.
    /// </summary>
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
          --report-startup         print "first-frame-ms N": milliseconds from process start to the first drawn frame;
                                   with --autoplay also each match's times from the start button and the memory after it
          --autoplay KIND          with --headless: play online as a player would (KIND: duel:A, duel:B, duel:C or group),
                                   first the offline sub-levels that open online play on a fresh profile; print one line
                                   "autoplay KIND seat N score ... result ... coins A -> B trophies C -> D" per match and
                                   exit 0, or "autoplay KIND failed: REASON" and exit 3 when no match could be played
          --autoplay-matches N     matches in a row (default 1)
          --autoplay-pace S        seconds between two found words (default 1.5)
          --autoplay-words N       words found at most per match (default: no limit; 0 finds none)
          --autoplay-timeout S     the longest wait for one step: connecting, matchmaking, the match (default 120)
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
    /// <summary>
    /// Null when --frames was not given, which leaves the default to the reader of this property;
    /// otherwise from 1 to 10,000,000.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Replaced together with Height, and only after both numbers have passed the range check.
    /// </summary>
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool ReportStartup { get; private set; }
    /// <summary>
    /// Only recorded here: parsing goes on after --help, so a bad argument elsewhere on the line
    /// still gives an error.
    /// </summary>
    public bool ShowHelp { get; private set; }
    /// <summary>
    /// Never true together with Uninstall in a returned object, because either one must be the only
    /// argument.
    /// </summary>
    public bool Install { get; private set; }
    public bool Uninstall { get; private set; }
    public string? DeepLink { get; private set; }

    /// <summary>The online matches --autoplay plays; null for a normal run.</summary>
    public Autoplay.AutoplayRequest? Autoplay { get; private set; }

    /// <summary>The deployment's web API address from --server, without trailing slashes.</summary>
    public string? Server { get; private set; }

    /// <summary>The options, or an error message naming the offending argument.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // Null in these five locals means "not given". That is how the check at the end can refuse
        // --autoplay-matches 1 without --autoplay, although 1 is also the default.
        string? autoplayKind = null;
        int? matches = null;
        int? words = null;
        double? pace = null;
        double? timeout = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the argument after the current option and moves the loop's own index past it:
            // for "--frames 5" i goes from 0 to 1, and the loop continues at 2. At the end of the
            // line, or before something starting with "--", it returns null and consumes nothing,
            // so "--data-dir --headless" is an error and not a folder named "--headless". An empty
            // argument is returned as it is.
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
                    // The length pattern refuses both a missing value and an empty one. The
                    // property is already assigned by then, but on an error the half-filled object
                    // is dropped.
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
                    // NumberStyles.None accepts digits alone, so "+5", " 5" and "1,000" fail, as
                    // does a number too large for an int.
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
                    // The tests run left to right, so the parts are read only once there are
                    // exactly two: "1x2x3" stops at the count, and "540x" at its empty second
                    // part.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w is < 90 or > 8192 || h is < 160 or > 8192)
                        return (null, $"--size needs WIDTHxHEIGHT between 90x160 and 8192x8192, not \"{v}\"");
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                case "--autoplay":
                    // The kind is parsed here only to reject a bad one while its option is at
                    // hand; the request itself is built after the loop, when the other values are
                    // known.
                    if ((autoplayKind = Value()) == null || Lumo.Desktop.Autoplay.AutoplayRequest.Parse(autoplayKind) == null)
                        return (null, $"--autoplay needs one of {string.Join(", ", Lumo.Desktop.Autoplay.AutoplayRequest.Kinds)}");
                    break;
                case "--autoplay-matches":
                    // A missing value and a refused one both end as null, so one message covers
                    // both.
                    if ((matches = Value() is { } m ? Lumo.Desktop.Autoplay.AutoplayRequest.WholeNumber(m, 1, 10_000) : null) == null)
                        return (null, "--autoplay-matches needs a whole number from 1 to 10000");
                    break;
                case "--autoplay-words":
                    // Zero is allowed, unlike for matches: it asks for no words at all, while null
                    // means no limit.
                    if ((words = Value() is { } budget ? Lumo.Desktop.Autoplay.AutoplayRequest.WholeNumber(budget, 0, 10_000) : null) == null)
                        return (null, "--autoplay-words needs a whole number from 0 to 10000");
                    break;
                case "--autoplay-pace":
                    if ((pace = Value() is { } p ? Lumo.Desktop.Autoplay.AutoplayRequest.Seconds(p, 0.2, 600) : null) == null)
                        return (null, "--autoplay-pace needs seconds from 0.2 to 600");
                    break;
                case "--autoplay-timeout":
                    if ((timeout = Value() is { } t ? Lumo.Desktop.Autoplay.AutoplayRequest.Seconds(t, 1, 86_400) : null) == null)
                        return (null, "--autoplay-timeout needs seconds from 1 to 86400");
                    break;
                // The argument is passed as a list of one, so only it is judged. A link standing
                // where an option expects its value was already consumed by Value and does not get
                // here.
                case not null when Lumo.Game.Screens.Sharing.DeepLinkReceiver.FindInArguments([arg]) != null:
                    if (o.DeepLink != null) return (null, "only one lumo:// link can be given");
                    o.DeepLink = arg;
                    break;
                default:
                    // Stray values end here too: "--headless 5" reports 5 as the unknown option.
                    return (null, $"unknown option: {arg}");
            }
        }
        // Counts raw arguments, so even a repeated --install or an added --help is refused.
        if ((o.Install || o.Uninstall) && args.Count > 1)
            return (null, (o.Install ? "--install" : "--uninstall") + " is given alone: it changes this user's desktop and starts no game");
        if (autoplayKind != null)
        {
            if (!o.Headless) return (null, "--autoplay plays without a window: give --headless too");
            if (o.TourDir != null || o.Frames != null || o.DeepLink != null)
                return (null, "--autoplay runs until its matches are played; it cannot be combined with --tour, --frames or a link");
            // The kind passed this same parser in the loop, hence the null-forgiving mark; the
            // copy then takes the collected values.
            o.Autoplay = Lumo.Desktop.Autoplay.AutoplayRequest.Parse(autoplayKind)! with
            {
                Matches = matches ?? 1,
                WordBudget = words,
                PaceSeconds = pace ?? Lumo.Desktop.Autoplay.AutoplayRequest.DefaultPaceSeconds,
                StepTimeout = TimeSpan.FromSeconds(timeout ?? 120),
            };
        }
        else if (matches != null || words != null || pace != null || timeout != null)
        {
            // Reached only without a kind, where these values would otherwise be silently ignored.
            return (null, "--autoplay-matches, --autoplay-words, --autoplay-pace and --autoplay-timeout need --autoplay");
        }
        if (o.TourDir != null && o.DataDir != null) return (null, "--tour plays on a throwaway profile; it cannot be combined with --data-dir");
        return (o, null);
    }
}
