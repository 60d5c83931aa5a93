/*
 * Pins down the two steps of CSV parsing in CsvHelper: SplitCsvToLines cuts text into records, and
 * SplitCsvLineToCells cuts one record into cells. Both must respect quotes, so separators inside a
 * quoted cell stay part of it, and both must recover from an unclosed quote with a logged message.
 */
using Lumo.Core;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Shell.Localization;

public class CsvHelperTests
{
    // Cells are written with "|" between them in the expectations.
    [Theory]
    [InlineData("KEY,English,فارسی", "KEY|English|فارسی")]
    [InlineData("KEY,,فارسی", "KEY||فارسی")]
    [InlineData("KEY,English,", "KEY|English")]
    [InlineData("KEY,\"a, b\",c", "KEY|a, b|c")]
    [InlineData("KEY,\"say \"\"hi\"\"\",c", "KEY|say \"hi\"|c")]
    [InlineData("KEY,\"\"\"quoted\"\"\",c", "KEY|\"quoted\"|c")]
    [InlineData("KEY,\"\",c", "KEY||c")]
    [InlineData("KEY,en,\"\"", "KEY|en|")]
    [InlineData("KEY,5\"\" screen,c", "KEY|5\" screen|c")]
    [InlineData("KEY,\"line1\nline2\",c", "KEY|line1\nline2|c")]
    [InlineData(" KEY , en ,fa ", " KEY | en |fa ")]
    [InlineData("KEY,en,fa,extra,more", "KEY|en|fa|extra|more")]
    [InlineData("KEY,en,\"last, quoted\"", "KEY|en|last, quoted")]
    [InlineData("LONE", "LONE")]
    [InlineData("\"LONE, QUOTED\"", "LONE, QUOTED")]
    [InlineData("\"", "\"")]
    public void Splits_a_record_into_cells(string record, string expected)
    {
        // Split keeps a trailing empty string, so "KEY|en|" means three cells. That separates a
        // quoted empty last cell, which counts, from a bare trailing comma, which adds none.
        Assert.Equal(expected.Split('|'), CsvHelper.SplitCsvLineToCells(record, ','));
    }

    [Fact]
    public void An_empty_record_has_no_cells()
    {
        Assert.Empty(CsvHelper.SplitCsvLineToCells("", ','));
    }

    /// <summary>
    /// A carriage return next to a line feed is dropped, but one on its own stays in the text.
    /// Blank lines are kept as empty records, and a final line break adds none.
    /// </summary>
    [Theory]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\r\nb\r\n", new[] { "a", "b" })]
    [InlineData("a\n\rb", new[] { "a", "b" })]
    [InlineData("a\rb\nc", new[] { "a\rb", "c" })]
    [InlineData("a\n\nb", new[] { "a", "", "b" })]
    [InlineData("k,\"x\r\ny\"\r\nz", new[] { "k,\"x\ny\"", "z" })]
    [InlineData("k,\"x\"\"\ny\"\nz", new[] { "k,\"x\"\"\ny\"", "z" })]
    [InlineData("", new string[0])]
    public void Splits_text_into_records(string csv, string[] expected)
    {
        Assert.Equal(expected, CsvHelper.SplitCsvToLines(csv, '\n'));
    }

    [Fact]
    public void An_unclosed_quote_in_a_record_costs_only_that_record()
    {
        using var log = new LogCapture();
        // The quote opened in B could pair with the one before "ok" in D and swallow C; the split
        // has to stop at the end of B.
        var lines = CsvHelper.SplitCsvToLines("A,one,1\nB,\"broken,2\nC,three,3\nD,\"ok\",4", '\n');

        Assert.Equal(new[] { "A,one,1", "B,\"broken,2", "C,three,3", "D,\"ok\",4" }, lines);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("unclosed quote"));
    }

    [Fact]
    public void An_unclosed_quote_on_the_last_line_ends_the_text()
    {
        using var log = new LogCapture();
        var lines = CsvHelper.SplitCsvToLines("A,one\nB,\"never closed", '\n');

        Assert.Equal(new[] { "A,one", "B,\"never closed" }, lines);
        Assert.True(log.Contains("unclosed quote"));
    }

    [Fact]
    public void An_unclosed_quoted_cell_runs_to_the_end_of_the_record()
    {
        using var log = new LogCapture();
        // The opening quote is removed, and the comma after it is text rather than a separator.
        var cells = CsvHelper.SplitCsvLineToCells("KEY,\"open, still open", ',');

        Assert.Equal(new[] { "KEY", "open, still open" }, cells);
        Assert.True(log.Contains("unclosed quote"));
    }
}
