/*
 * Exercises the string table from CSV text to looked-up string: quoting and line breaks, language
 * choice and fallback, formatting, caching, and what is logged for broken or absent data.
 * StringTableScope writes a table and resets process state, and it has to be open before the first
 * lookup, because the table is loaded then and kept until ProcessState.ResetAll. LogCapture
 * likewise has to be open before the call whose log lines are checked. The last tests cover
 * StringsDB, whose lookups use the same table while its own record comes from a JSON file.
 */
using Lumo.Core;
using Lumo.Game.Common;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Shell.Localization;

public class LocalizationDBTests
{
    /// <summary>
    /// Lines end in CRLF, and the MULTI row also has a CRLF inside its quotes. DUP occurs twice
    /// with another row between, and OKAY and okay differ only in letter case.
    /// </summary>
    private const string TABLE =
        "key,English,Persian\r\n" +
        "OKAY,OK,باشه\r\n" +
        "ONLY_EN,English only,\r\n" +
        "NO_EN,,فقط فارسی\r\n" +
        "TWO_CELLS,just two\r\n" +
        "COMMA,\"one, two\",\"یک، دو\"\r\n" +
        "QUOTES,\"the \"\"best\"\"\",\"«بهترین»\"\r\n" +
        "MULTI,\"first\r\nsecond\",\"اول\r\nدوم\"\r\n" +
        "DUP,old,قدیمی\r\n" +
        "FMT,{0} of {1},{0} از {1}\r\n" +
        "BAD_FMT,{1},{1}\r\n" +
        "DUP,new,تازه\r\n" +
        "okay,lower,کوچک\r\n";

    /// <summary>
    /// An absent Persian cell falls back just like an empty one. A CRLF inside quotes comes back as
    /// a single line feed, the later DUP row wins, and keys that differ in case are separate
    /// entries. The caption row is stored like the others, which is why looking up "key" gives
    /// "Persian".
    /// </summary>
    [Theory]
    [InlineData("OKAY", "باشه")]
    [InlineData("ONLY_EN", "English only")]
    [InlineData("NO_EN", "فقط فارسی")]
    [InlineData("TWO_CELLS", "just two")]
    [InlineData("COMMA", "یک، دو")]
    [InlineData("QUOTES", "«بهترین»")]
    [InlineData("MULTI", "اول\nدوم")]
    [InlineData("DUP", "تازه")]
    [InlineData("okay", "کوچک")]
    [InlineData("key", "Persian")]
    public void Persian_lookups_fall_back_to_English_when_empty(string key, string expected)
    {
        using var scope = new StringTableScope(TABLE);
        Assert.Equal(expected, LocalizationDB.GetString(key));
    }

    /// <summary>
    /// The fallback runs one way only: NO_EN has a Persian text, yet English yields the empty cell.
    /// </summary>
    [Theory]
    [InlineData("OKAY", "OK")]
    [InlineData("NO_EN", "")]
    [InlineData("QUOTES", "the \"best\"")]
    [InlineData("MULTI", "first\nsecond")]
    [InlineData("COMMA", "one, two")]
    public void English_lookups_read_the_first_column(string key, string expected)
    {
        using var scope = new StringTableScope(TABLE);
        Constants.CurrentLanguage = Language.English;
        Assert.Equal(expected, LocalizationDB.GetString(key));
    }

    [Fact]
    public void Rows_keep_their_cells_as_written()
    {
        using var scope = new StringTableScope(TABLE);
        // The file has a comma after this text, but the empty last cell is not kept, so the row
        // has one entry. Code that indexes the Persian column must check the length first. A
        // leading empty cell, as in NO_EN, is kept and holds the Persian text at index 1.
        Assert.Equal(new[] { "English only" }, LocalizationDB.Text_Locals["ONLY_EN"]);
        Assert.Equal(new[] { "", "فقط فارسی" }, LocalizationDB.Text_Locals["NO_EN"]);
        Assert.Equal(new[] { "new", "تازه" }, LocalizationDB.Text_Locals["DUP"]);
    }

    /// <summary>
    /// Keys are matched exactly: neither a trailing space nor different letter case is forgiven.
    /// </summary>
    [Theory]
    [InlineData("MISSING")]
    [InlineData("OKAY ")]
    [InlineData("Okay")]
    public void A_missing_key_logs_a_warning_and_yields_no_text(string key)
    {
        using var scope = new StringTableScope(TABLE);
        using var log = new LogCapture();

        Assert.Null(LocalizationDB.GetString(key));
        // The missing template must give null here as well, rather than reach string formatting
        // and throw.
        Assert.Null(LocalizationDB.GetStringFormatted(key, 1));
        Assert.Contains((LogLevel.Warning, "ui string key " + key + " not found"), log.Lines);
    }

    [Fact]
    public void Formatted_lookups_fill_the_placeholders_with_plain_digits()
    {
        using var scope = new StringTableScope(TABLE);
        var previous = Thread.CurrentThread.CurrentCulture;
        // Under this culture the output would change if formatting took its number style from the
        // thread. The culture belongs to a pooled thread that other tests may reuse, hence the
        // finally block.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("fa-IR");
        try
        {
            Assert.Equal("1234 از 5", LocalizationDB.GetStringFormatted("FMT", 1234, 5));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_template_that_does_not_fit_its_arguments_is_logged_and_returned_unformatted()
    {
        using var scope = new StringTableScope(TABLE);
        using var log = new LogCapture();

        // The template asks for {1} but gets a single argument, which string.Format rejects with
        // an exception. The caller sees the raw template, and the error line names the key.
        Assert.Equal("{1}", LocalizationDB.GetStringFormatted("BAD_FMT", "only one"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("BAD_FMT"));
    }

    [Fact]
    public void The_table_loads_once_and_again_after_a_restart()
    {
        using var scope = new StringTableScope("K,one,یک\n");
        Assert.Equal("یک", LocalizationDB.GetString("K"));

        // The table is already in memory, so the new file goes unnoticed until the reset below.
        // The content root outlives that reset, as the last lookup finds the new file without
        // setting it again.
        File.WriteAllText(Path.Combine(scope.ContentDir, "Localization.csv"), "K,two,دو\n");
        Assert.Equal("یک", LocalizationDB.GetString("K"));

        ProcessState.ResetAll();
        Assert.Equal("دو", LocalizationDB.GetString("K"));
    }

    [Fact]
    public void A_missing_resource_is_logged_and_every_key_is_then_missing()
    {
        using var scope = new StringTableScope(localizationCsv: null);
        using var log = new LogCapture();

        // Two separate log entries result: an error for the table that could not be loaded and a
        // warning for the key that is therefore missing.
        Assert.Null(LocalizationDB.GetString("OKAY"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("string table"));
        Assert.Contains((LogLevel.Warning, "ui string key OKAY not found"), log.Lines);
    }

    [Fact]
    public void A_broken_row_does_not_stop_the_rows_after_it()
    {
        // The quote in row B never closes. It must not swallow the line after it, so C has to be
        // found; for B itself only some text is required.
        using var scope = new StringTableScope("A,a,الف\nB,\"broken,ب\nC,c,پ\n");
        using var log = new LogCapture();

        Assert.Equal("الف", LocalizationDB.GetString("A"));
        Assert.Equal("پ", LocalizationDB.GetString("C"));
        Assert.NotNull(LocalizationDB.GetString("B"));
        Assert.True(log.Contains("unclosed quote"));
    }

    [Theory]
    [InlineData("B,\"broken,ب")]          // a quote that never closes
    [InlineData("\"B,b,ب")]                // the key itself opens a quote that never closes
    [InlineData("\"")]                     // a lone quote
    [InlineData("B,\"b\"x,ب")]            // text after a closing quote
    [InlineData("B,b\"x,ب")]              // a stray quote inside a cell
    [InlineData("B")]                     // a key without texts
    [InlineData(",b,ب")]                  // texts without a key
    [InlineData("B,\"\"\"\"\"")]             // quotes that pair up wrongly
    [InlineData("\u0000,\uFFFD\uD800,ب")]   // control and broken characters
    public void A_malformed_row_anywhere_never_stops_the_other_rows(string row)
    {
        // The bad row is tried in the middle, at the end without a line break after it, and at the
        // start with CRLF line ends, since an open quote can reach a different amount of text in
        // each place.
        foreach (var csv in new[] { $"A,a,الف\n{row}\nC,c,پ\n", $"A,a,الف\nC,c,پ\n{row}", $"{row}\r\nA,a,الف\r\nC,c,پ" })
        {
            using var scope = new StringTableScope(csv);
            Assert.Equal("الف", LocalizationDB.GetString("A"));
            Assert.Equal("پ", LocalizationDB.GetString("C"));
        }
    }

    [Fact]
    public void StringsDB_lookups_are_the_string_table_and_its_record_loads_from_content()
    {
        using var scope = new StringTableScope("OKAY,OK,باشه\n");
        // Written after the scope has created the folder and before Instance is first read.
        File.WriteAllText(Path.Combine(scope.ContentDir, "StringsDB.json"),
            "{\"strings\":[{\"key\":\"OKAY\",\"value\":\"not shown\"},{\"key\":\"X\",\"value\":\"1\"},{\"key\":\"X\",\"value\":\"2\"}]}");

        Assert.Equal("باشه", StringsDB.GetString("OKAY"));
        // The list keeps both entries for X, while RecordValue answers with the later one. The
        // record's value for OKAY plays no part in GetString.
        Assert.Equal(3, StringsDB.Instance.strings.Count);
        Assert.Equal("2", StringsDB.Instance.RecordValue("X"));
    }

    /// <summary>
    /// Null stands for no file at all. That, malformed JSON and a null list all end in an empty
    /// list, never a null one, and table lookups go on working.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("{\"strings\":null}")]
    public void StringsDB_without_a_readable_record_is_empty(string? json)
    {
        using var scope = new StringTableScope("OKAY,OK,باشه\n");
        if (json != null) File.WriteAllText(Path.Combine(scope.ContentDir, "StringsDB.json"), json);

        Assert.Empty(StringsDB.Instance.strings);
        Assert.Equal("باشه", StringsDB.GetString("OKAY"));
    }
}
