using System.Text.Json;
using Lumo.Core;
using Lumo.Game.Puzzle;

namespace Lumo.Tools.Commands;

/// <summary>
/// validate: runs the game's word-data validator over a document and prints its lines.
/// Exit codes: 0 when the last line is "valid", 1 when problems were found, 2 when the file is
/// missing, unreadable or not a word data document.
/// </summary>
internal static class ValidateCommand
{
    public const string USAGE = "validate [PATH]";

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count > 1) return Fail(stderr, "validate takes at most one path");
        var path = args.Count == 1 ? args[0] : RepoPaths.WordData();
        if (!File.Exists(path)) return Fail(stderr, $"word data file not found: {path}");

        string text;
        try
        {
            text = File.ReadAllText(path, System.Text.Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"cannot read {path}: {ex.Message}");
        }
        if (Malformed(text) is { } reason) return Fail(stderr, $"{path} is not a word data document: {reason}");

        IReadOnlyList<string> lines;
        Log.SetConsoleEnabled(false);
        try
        {
            lines = DataValidator.WordValidator(path);
        }
        catch (Exception ex)
        {
            return Fail(stderr, $"{path} could not be validated: {ex.Message}");
        }
        finally
        {
            Log.SetConsoleEnabled(true);
        }

        foreach (var line in lines) stdout.WriteLine(line);
        return lines.Count > 0 && lines[^1] == "valid" ? 0 : 1;
    }

    /// <summary>Why the text is not a JSON object with a "season" array, or null when it is one.</summary>
    private static string? Malformed(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            foreach (var p in doc.RootElement.EnumerateObject())
                if (string.Equals(p.Name, "season", StringComparison.OrdinalIgnoreCase))
                    return p.Value.ValueKind == JsonValueKind.Array ? null : "\"season\" is not an array";
            return "no \"season\" member";
        }
        catch (JsonException ex)
        {
            return "malformed JSON: " + ex.Message;
        }
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("error: " + message);
        return 2;
    }
}
