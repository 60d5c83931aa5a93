/*
 * Lays out the JSON by hand, so the line breaks are decided here, and leaves the serializer just
 * the quoting of strings. ToJson walks seasons, levels and sub-levels in list order, ToBytes
 * encodes that text, and Write puts the bytes on disk. The names of the season, level and word
 * members must stay in step with those DataValidator looks up.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumo.Tools.Content;

/// <summary>
/// Writes the catalogue as the word data document: one sub-level per line and one extra word per
/// line, Persian kept readable, "\n" line ends whatever the machine, UTF-8 without a byte-order mark.
/// </summary>
public static class WordDataWriter
{
    private static readonly JsonSerializerOptions s_Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson(Catalogue catalogue)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"season\": [\n");
        for (var s = 0; s < catalogue.Seasons.Count; s++)
        {
            var season = catalogue.Seasons[s];
            sb.Append("    {\n      \"name\": ").Append(Quote(season.Name)).Append(",\n      \"Levels\": [\n");
            for (var l = 0; l < season.Levels.Count; l++)
            {
                var level = season.Levels[l];
                sb.Append("        {\n          \"name\": ").Append(Quote(level.Name)).Append(",\n          \"subLevels\": [\n");
                for (var p = 0; p < level.SubLevels.Count; p++)
                {
                    var puzzle = level.SubLevels[p];
                    // JSON allows no trailing comma, so the last item gets a bare line end: with 3
                    // sub-levels, p = 0 and 1 end in a comma and p = 2 does not.
                    sb.Append("            { \"data\": { \"words\": ").Append(QuoteAll(puzzle.Words))
                      .Append(", \"letters\": ").Append(QuoteAll(puzzle.Letters)).Append(" } }")
                      .Append(p + 1 < level.SubLevels.Count ? ",\n" : "\n");
                }
                sb.Append("          ]\n        }").Append(l + 1 < season.Levels.Count ? ",\n" : "\n");
            }
            sb.Append("      ],\n      \"extras\": [");
            // An empty list closes at once, giving "extras": [] on one line.
            if (season.Extras.Count == 0) sb.Append(']');
            else
            {
                sb.Append('\n');
                for (var e = 0; e < season.Extras.Count; e++)
                    sb.Append("        ").Append(Quote(season.Extras[e])).Append(e + 1 < season.Extras.Count ? ",\n" : "\n");
                sb.Append("      ]");
            }
            sb.Append("\n    }").Append(s + 1 < catalogue.Seasons.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    public static byte[] ToBytes(Catalogue catalogue) => new UTF8Encoding(false).GetBytes(ToJson(catalogue));

    /// <summary>Writes through a temporary file beside the target, so a failed write never leaves half a document.</summary>
    public static void Write(Catalogue catalogue, string path)
    {
        var full = Path.GetFullPath(path);
        // The path was made absolute first because a bare file name has no folder part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, ToBytes(catalogue));
        // Both names share a folder, so this is a rename that replaces the old document.
        File.Move(temp, full, overwrite: true);
    }

    private static string Quote(string text) => JsonSerializer.Serialize(text, s_Options);

    private static string QuoteAll(IEnumerable<string> items) => "[" + string.Join(", ", items.Select(Quote)) + "]";
}
