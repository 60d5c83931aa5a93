using System.Text;
using Lumo.Core;

namespace Lumo.Game.Shell;

/// <summary>
/// The string table's own small CSV reader. Cells may be wrapped in double quotes; inside a quoted
/// cell (and also in an unquoted one) a doubled quote stands for one quote character, and a quoted
/// cell may hold the delimiter and line breaks. Malformed input (a quote that never closes) is read
/// to the end with a warning; it never throws and never stops the rows around it from loading.
/// </summary>
public static class CsvHelper
{
    private const char QUOTE = '"';
    private const string DOUBLED_QUOTE = "\"\"";
    private const string SINGLE_QUOTE = "\"";

    /// <summary>
    /// Splits <paramref name="csv"/> into records at every <paramref name="delimeter"/> that lies outside
    /// double quotes. Line ends are normalised first ("\r\n" and then "\n\r" become "\n"). Empty records
    /// between two delimiters are kept; an empty tail is not.
    /// </summary>
    public static List<string> SplitCsvToLines(string csv, char delimeter = '\n')
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(csv)) return lines;
        var text = csv.Replace("\r\n", "\n").Replace("\n\r", "\n");

        var start = 0;
        while (start < text.Length)
        {
            var resumeAt = SplitFrom(text, start, delimeter, lines);
            if (resumeAt < 0) break;

            // The record that began at resumeAt opened a quote that never closed. Everything from there
            // to the end would otherwise be one record and every later row lost; instead the broken record
            // ends at its first delimiter and reading starts again after it.
            var end = text.IndexOf(delimeter, resumeAt);
            var broken = end < 0 ? text[resumeAt..] : text[resumeAt..end];
            Log.Warning("CSV: unclosed quote in record \"" + Preview(broken) + "\"; the record ends at its line break");
            lines.Add(broken);
            if (end < 0) break;
            start = end + 1;
        }
        return lines;
    }

    /// <summary>
    /// Adds the records of text[start..] to <paramref name="lines"/>. Returns -1 when the text ended
    /// outside quotes, else the start of the record whose quote was still open at the end.
    /// </summary>
    private static int SplitFrom(string text, int start, char delimeter, List<string> lines)
    {
        var inQuotes = false;
        var recordStart = start;
        var buffer = new StringBuilder();
        for (var i = start; i < text.Length; i++)
        {
            var c = text[i];
            if (c != delimeter)
            {
                buffer.Append(c);
                if (c == QUOTE) inQuotes = !inQuotes;
            }
            else if (inQuotes)
            {
                buffer.Append(c);
            }
            else
            {
                lines.Add(buffer.ToString());
                buffer.Clear();
                recordStart = i + 1;
            }
        }
        if (inQuotes) return recordStart;
        if (buffer.Length > 0) lines.Add(buffer.ToString());
        return -1;
    }

    /// <summary>
    /// Splits one record into cells at <paramref name="delimeter"/>. A cell that starts with a quote runs
    /// to its closing quote (doubled quotes inside it are skipped over); cells are never trimmed and a
    /// trailing delimiter yields no empty last cell. A record without any delimiter is one cell.
    /// </summary>
    public static List<string> SplitCsvLineToCells(string line, char delimeter = ',')
    {
        var cells = new List<string>();
        var rest = line ?? "";
        if (rest.IndexOf(delimeter) < 0)
        {
            // Nothing to split: the record is a single (possibly quoted) cell.
            if (rest.Length > 0) cells.Add(LastCell(rest));
            return cells;
        }

        do
        {
            if (rest.Length > 0 && rest[0] == QUOTE)
            {
                var body = rest[1..];
                var close = FindClosingQuote(body);
                if (close < 0)
                {
                    Log.Warning("CSV: unclosed quote in cell \"" + Preview(body) + "\"; the cell runs to the end of the record");
                    cells.Add(Unescape(body));
                    rest = "";
                    break;
                }
                cells.Add(Unescape(body[..close]));
                rest = close + 2 < body.Length ? body[(close + 2)..] : "";
            }
            else
            {
                var at = rest.IndexOf(delimeter);
                cells.Add(Unescape(rest[..at]));
                rest = rest[(at + 1)..];
            }
        } while (rest.Contains(delimeter));

        if (rest.Length > 0) cells.Add(LastCell(rest));
        return cells;
    }

    /// <summary>
    /// The index in <paramref name="body"/> of the quote that closes a quoted cell: the first quote that is
    /// not the start of a doubled quote. -1 when the cell never closes.
    /// </summary>
    private static int FindClosingQuote(string body)
    {
        var pos = body.IndexOf(QUOTE);
        while (pos >= 0)
        {
            var q = body.IndexOf(QUOTE, pos);
            if (q < 0) return -1;
            if (q + 1 < body.Length && body[q + 1] == QUOTE) pos = q + 2;
            else return q;
        }
        return -1;
    }

    private static string LastCell(string rest)
    {
        if (rest.Length >= 2 && rest[0] == QUOTE && rest[^1] == QUOTE) rest = rest[1..^1];
        return Unescape(rest);
    }

    private static string Unescape(string cell) => cell.Replace(DOUBLED_QUOTE, SINGLE_QUOTE);

    private static string Preview(string text)
    {
        var oneLine = text.Replace('\n', ' ');
        return oneLine.Length <= 40 ? oneLine : oneLine[..40] + "...";
    }
}
