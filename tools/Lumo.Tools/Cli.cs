/*
 * Turns the command line into one command's run and a process exit code. Run takes the first
 * argument as the command, hands the remaining ones and both writers to that command's class, and
 * returns its code unchanged. Requests for help are answered before any command starts, on stdout
 * with 0, while a missing or unknown command gets the usage on stderr with 2.
 */
using Lumo.Tools.Commands;

namespace Lumo.Tools;

/// <summary>Command dispatch: the first argument names the command.</summary>
internal static class Cli
{
    /// <summary>
    /// Synopses come from each command's USAGE constant, but the descriptions, most defaults and
    /// the exit codes are typed here and must be changed together with the command. The closing
    /// empty string makes the text end in a newline, which is why it is printed with Write.
    /// </summary>
    public static readonly string Usage = string.Join('\n',
        "usage: Lumo.Tools <command> [options]",
        "",
        "commands:",
        "  " + BuildContentCommand.USAGE,
        "      build the puzzle catalogue from the curated word lists and the dictionary",
        "      --words FILE...  curated lists, one word per line, # comments (default: content/words/*.txt)",
        "      --dic PATH       dictionary of acceptable words for the extras (default: " + RepoPaths.DICTIONARY + ")",
        "      --out PATH       where to write the word data (default: content/words_data.json)",
        "      --seed N         seed of every shuffle and choice (default: " + Content.CatalogueOptions.DEFAULT_SEED + ")",
        "      exit 0 written, 1 the lists cannot fill the catalogue, 2 bad arguments or inputs",
        "  " + ValidateCommand.USAGE,
        "      check a word data file (default: content/words_data.json) and print the validator's lines",
        "      exit 0 valid, 1 problems found, 2 missing, unreadable or malformed file",
        "  " + SynthSoundsCommand.USAGE,
        "      render the sound effects and music loops to WAV files (default: content/sounds)",
        "      exit 0 written, 2 bad arguments or the folder cannot be written",
        "  " + CheckScreenshotCommand.USAGE,
        "      tell a drawn screen from a blank one (the window smoke test)",
        "      exit 0 drawn, 1 blank, 2 missing or not a picture",
        "  --help",
        "      show this text",
        "");

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0)
        {
            stderr.Write(Usage);
            return 2;
        }
        var rest = args.Skip(1).ToList();
        // "--help" counts anywhere, so "build-content --seed 5 --help" prints the usage and builds
        // nothing; "-h" and "help" count only as the first argument.
        if (rest.Contains("--help") || args[0] is "--help" or "-h" or "help")
        {
            stdout.Write(Usage);
            return 0;
        }
        switch (args[0])
        {
            case "build-content": return BuildContentCommand.Run(rest, stdout, stderr);
            case "validate": return ValidateCommand.Run(rest, stdout, stderr);
            case "synth-sounds": return SynthSoundsCommand.Run(rest, stdout, stderr);
            case "check-screenshot": return CheckScreenshotCommand.Run(rest, stdout, stderr);
            default:
                stderr.WriteLine($"unknown command: {args[0]}");
                stderr.Write(Usage);
                return 2;
        }
    }
}
