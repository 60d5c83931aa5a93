/*
 * Holds the shipped string table and the game's source to the same list of keys. RequiredKeys,
 * kept by hand, feeds one theory case per key, and a scan of the source checks that literal keys
 * passed to the lookups are in that list, so a new key has to be added both here and in the table.
 * The constructor and Dispose point the static resource root at the content beside the binaries
 * and clear it again. The scan and the file layout test instead read the repository, found by
 * climbing to the solution file.
 */
using System.Text.RegularExpressions;
using Lumo.Core;
using Lumo.Game.Common;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Shell.Localization;

/// <summary>The shipped "Localization" table holds every key the game looks up, in both languages.</summary>
public sealed class StringTableContentTests : IDisposable
{
    /// <summary>Every key the game looks up, with the placeholders its callers fill.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> RequiredKeys = BuildRequiredKeys();

    /// <summary>
    /// Runs in a static initializer, so an exception here fails all tests of the class, not a
    /// single case.
    /// </summary>
    private static Dictionary<string, string[]> BuildRequiredKeys()
    {
        var plain = new[]
        {
            // durations and ordinals
            "DAY_S", "HOUR_S", "MINUTE_S", "SECOND_S", "AND",
            // puzzle, board and game screen
            "KEY_CONGRATS", "DUPLICATE_EXTRA_MESSAGE", "WORD_TOO_SHORT",
            "AFARIN", "AHSANT", "AWLIE", "BARIKALLA", "MARHABA",
            "HINT_FINISHED", "NOT_ENOUGH_COINS", "MARKET_NOT_AVAILABLE_MESSAGE", "NO", "OKAY", "ERROR",
            "GAME_NEXT_LEVEL", "GAME_PAUSE_TITLE", "GAME_RESUME", "GAME_LEVELS", "GAME_MAIN_MENU",
            // online
            "KEY_WAIT", "GAME_ENDED",
            // account windows
            "USERNAME_ALREADY_TAKEN", "SHORT_NAME", "USERNAME_FIELD_DESC", "SHORT_PASSWORD",
            "ERROR_MATH_CONFIRM_PASSWORD", "INVALID_EMAIL", "INVALID_PHONE", "REGISTER_ACCOUNT_TITLE",
            "REGISTER_ACCOUNT_SUCCESS", "REGISTER_PASSWORD_ERROR", "RECOVERY", "INVALID_USER_OR_PASSWORD",
            "FILL_FIELDS_CORRECTLY", "INVALID_USERNAME",
            // daily reward, adverts, referral
            "DAILY_REWARD_TITLE", "DAILY_REWARD_MESSAGE", "NO_INTERNET_CONNECTION",
            "AD_MESSAGE_SUCCESS", "AD_MESSAGE_NO_AD_AVAILABLE", "AD_MESSAGE_NO_NETWORK", "AD_MESSAGE_UNKNOWN_ERROR",
            "FREE_COIN", "SHOW_AD_MESSAGE", "WATCH", "CANCEL", "INVALID_REFERRAL",
            // menu, season selection, updates, tutorials
            "ALERT", "PLEASE_SET_PASSWORD", "KEY_CONNECTING_DESC", "KEY_CONNECT_FAILED", "KEY_SERVER_MAINT",
            "KEY_TRY_AGAIN", "KEY_DISCONNECTED", "EXIT_MESSAGE", "RATE_MESSAGE",
            "SEASON", "COMING_SOON", "COMPLETE_PREV_SEASON", "RATE_TITLE", "RATE_DESC", "NOT_NOW",
            "UPDATE", "UPDATE_DESC",
            "TRAINING", "TUTORIAL_1", "TUTORIAL_2", "TUTORIAL_3", "TUTORIAL_4",
        };
        // ToDictionary throws on a repeated key, so a key may be listed only once above. The
        // assignments that follow use the indexer, which would silently overwrite.
        var keys = plain.ToDictionary(k => k, _ => Array.Empty<string>());
        // Twelve names serve season indexes 0 to 11, because GetOrdinalName adds one to its
        // argument.
        for (var n = 1; n <= 12; n++) keys["ORDINAL_NAME_" + n] = Array.Empty<string>();
        keys["KEY_SEASON_END_REWARD"] = new[] { "{0}" };  // the season's ordinal name
        keys["GAME_LEVEL_TITLE"] = new[] { "{0}" };       // the sub-level's number in its season
        keys["GAME_SEASON_TITLE"] = new[] { "{0}" };      // the season's ordinal name
        keys["GAME_WIN_DESCRIPTION"] = new[] { "{0}", "{1}" }; // the sub-level's number, the season's ordinal name
        keys["GAME_SCORE_WORD_LENGTH"] = new[] { "{0}" }; // the word's length
        keys["GAME_SCORE_CHANGE"] = new[] { "{0}" };      // the points won
        keys["ONLINE_SEASON_DESC"] = new[] { "{0}" };     // the trophy threshold
        keys["RECOVERY_DESC"] = new[] { "{0}", "{1}" };   // the account's name and trophies
        return keys;
    }

    /// <summary>
    /// Only names travel as theory data; the test looks up the placeholders itself. Sorting keeps
    /// the order of the cases stable.
    /// </summary>
    public static TheoryData<string> RequiredKeyNames => new(RequiredKeys.Keys.OrderBy(k => k, StringComparer.Ordinal));

    /// <summary>
    /// Matches bare numbers in braces only. A form such as {0:N0} or {name} is left in the text,
    /// and its braces then fail the stray-brace check.
    /// </summary>
    private static readonly Regex s_Placeholder = new(@"\{\d+\}", RegexOptions.Compiled);

    /// <summary>
    /// xUnit creates a new instance per test, so this runs before each case and drops a table that
    /// an earlier test may have loaded from elsewhere.
    /// </summary>
    public StringTableContentTests()
    {
        // The shipped table, as the game finds it beside its binaries.
        ProcessState.ResetAll();
        Resources.SetContentRoot(Path.Combine(AppContext.BaseDirectory, "content"));
    }

    public void Dispose()
    {
        Resources.SetContentRoot(null);
        ProcessState.ResetAll();
    }

    [Theory]
    [MemberData(nameof(RequiredKeyNames))]
    public void Each_key_has_both_texts_with_the_placeholders_its_callers_fill(string key)
    {
        // Reads the raw cells instead of calling GetString, whose fallback to English would hide a
        // missing Persian text.
        Assert.True(LocalizationDB.Text_Locals.TryGetValue(key, out var texts), key + " is missing");
        // The loader drops an empty last cell, so a blank Persian column shows up as a row that is
        // too short. This check also guards the indexing below.
        Assert.True(texts!.Length >= 2, key + " has no Persian column");
        // The Language values double as column indexes, counted after the key cell, so reordering
        // the enum or the columns would swap the texts.
        var english = texts[(int)Language.English];
        var persian = texts[(int)Language.Persian];
        Assert.False(string.IsNullOrWhiteSpace(english), key + " has no English text");
        Assert.False(string.IsNullOrWhiteSpace(persian), key + " has no Persian text");

        var expected = RequiredKeys[key].OrderBy(p => p, StringComparer.Ordinal);
        Assert.Equal(expected, Placeholders(english));
        Assert.Equal(expected, Placeholders(persian));
        // A brace that is not a placeholder would break formatting.
        Assert.DoesNotMatch("[{}]", s_Placeholder.Replace(persian, ""));
        Assert.DoesNotMatch("[{}]", s_Placeholder.Replace(english, ""));

        // Persian spelling: Persian yeh and keheh, never the Arabic letters that look alike.
        Assert.DoesNotContain('\u064A', persian);
        Assert.DoesNotContain('\u0643', persian);
        // At least one character of the Arabic block is needed, which catches an English text
        // copied into the Persian column.
        Assert.Matches(@"\p{IsArabic}", persian);
    }

    /// <summary>
    /// Sorted and without repeats, so a translation may reorder or repeat its placeholders: "{1}
    /// {0} {1}" counts as {0} and {1}.
    /// </summary>
    private static IEnumerable<string> Placeholders(string text) =>
        s_Placeholder.Matches(text).Select(m => m.Value).Distinct().OrderBy(p => p, StringComparer.Ordinal);

    [Fact]
    public void Every_key_the_source_looks_up_is_required()
    {
        var src = Path.Combine(RepositoryRoot(), "src");
        // Captures a string literal that directly follows the opening parenthesis, also when it
        // sits on the next line. Keys passed as constants do not match, so the five unit keys are
        // checked on their own below.
        var lookup = new Regex(@"(?:LocalizationDB|StringsDB)\.GetString(?:Formatted)?\(\s*""([^""]+)""");
        var used = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .SelectMany(f => lookup.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct();

        Assert.All(used, key => Assert.Contains(key, RequiredKeys.Keys));
        Assert.All(new[] { HelperMethods.DAY_KEY, HelperMethods.HOUR_KEY, HelperMethods.MINUTE_KEY,
            HelperMethods.SECOND_KEY, HelperMethods.AND_KEY }, key => Assert.Contains(key, RequiredKeys.Keys));
    }

    [Fact]
    public void The_file_has_its_caption_row_first_and_no_key_twice()
    {
        // Reads the raw file, because the loaded table keeps only the last of several rows with
        // one key and could not reveal a repeat.
        var text = File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "Localization.csv"));
        var keys = CsvHelper.SplitCsvToLines(text, '\n')
            .Select(r => CsvHelper.SplitCsvLineToCells(r, ','))
            .Where(cells => cells.Count > 1)
            .Select(cells => cells[0])
            .ToList();

        Assert.Equal("key", keys[0]);
        // Ordinal comparison matches the lookup, where keys that differ only in case are different
        // keys.
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(new[] { "key", "English", "Persian" }, CsvHelper.SplitCsvLineToCells(CsvHelper.SplitCsvToLines(text)[0]));
    }

    [Fact]
    public void The_shipped_table_reads_naturally_through_the_helpers()
    {
        Assert.Equal("1 روز و 5 ساعت", HelperMethods.GetPrettyDaysTime(new TimeSpan(1, 5, 3, 0)));
        Assert.Equal("فصل اول", LocalizationDB.GetString("SEASON") + " " + HelperMethods.GetOrdinalName(0));
        // Index 5 reads ORDINAL_NAME_6, and its text must appear where the template has {0}.
        Assert.Contains("ششم", LocalizationDB.GetStringFormatted("KEY_SEASON_END_REWARD", HelperMethods.GetOrdinalName(5)));
    }

    /// <summary>
    /// Starts at the test binaries and climbs until a folder holds the solution file. Outside a
    /// checkout it throws, so the tests that read the repository fail with a clear message instead
    /// of checking nothing.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lumo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Lumo.slnx above " + AppContext.BaseDirectory);
    }
}
