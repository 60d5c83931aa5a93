using System.Globalization;
using Lumo.Core;
using Lumo.Game.Common;

namespace Lumo.Game.Shell;

/// <summary>
/// The game's string table: every user-facing text by upper-case key, one column per language
/// (index = <see cref="Language"/> value: 0 English, 1 Persian). Loaded from the shipped "Localization"
/// resource the first time it is used and kept for the process.
/// </summary>
public static class LocalizationDB
{
    public const string RESOURCE_NAME = "Localization";
    public const string MISSING_KEY_MESSAGE = "ui string key {0} not found";

    private static readonly Dictionary<string, string[]> s_Texts = new(StringComparer.Ordinal);
    private static bool s_Loaded;

    static LocalizationDB() => ProcessState.Register(Forget);

    /// <summary>Key → texts by language column. Keys compare exactly (case-sensitive, untrimmed).</summary>
    public static Dictionary<string, string[]> Text_Locals
    {
        get
        {
            EnsureLoaded();
            return s_Texts;
        }
    }

    /// <summary>Clears the table and reads the "Localization" resource again.</summary>
    public static void InitFromFile()
    {
        string csv;
        try
        {
            csv = Resources.LoadText(RESOURCE_NAME);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the table every lookup reports its key as missing; the game still runs.
            s_Texts.Clear();
            s_Loaded = true;
            Log.Error("the string table could not be read: " + ex.Message);
            return;
        }
        LoadFromText(csv);
    }

    /// <summary>Replaces the table with the rows of <paramref name="csv"/>.</summary>
    internal static void LoadFromText(string csv)
    {
        s_Texts.Clear();
        s_Loaded = true;
        foreach (var record in CsvHelper.SplitCsvToLines(csv, '\n'))
        {
            var cells = CsvHelper.SplitCsvLineToCells(record, ',');
            if (cells.Count < 2) continue;
            s_Texts[cells[0]] = cells.Skip(1).ToArray();
        }
    }

    /// <summary>
    /// The text of <paramref name="key"/> in <see cref="Constants.CurrentLanguage"/>, or the English text
    /// when that one is empty. A key not in the table logs a warning and yields null (a label shows nothing).
    /// </summary>
    public static string? GetString(string key)
    {
        EnsureLoaded();
        if (key == null || !s_Texts.TryGetValue(key, out var texts))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, MISSING_KEY_MESSAGE, key));
            return null;
        }
        var text = TextAt(texts, (int)Constants.CurrentLanguage);
        return string.IsNullOrEmpty(text) ? TextAt(texts, Constants.GetDefualtLanguage()) ?? "" : text;
    }

    /// <summary>
    /// <see cref="GetString"/> used as a composite format ("{0}", "{1}", ... with invariant digits).
    /// A missing key yields null; a text whose placeholders do not fit the arguments is logged and
    /// returned as it stands rather than breaking the caller.
    /// </summary>
    public static string? GetStringFormatted(string key, params object?[] args)
    {
        var template = GetString(key);
        if (template == null) return null;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, args);
        }
        catch (FormatException ex)
        {
            Log.Error("ui string " + key + " cannot be formatted with " + args.Length + " argument(s): " + ex.Message);
            return template;
        }
    }

    private static string? TextAt(string[] texts, int index) =>
        index >= 0 && index < texts.Length ? texts[index] : null;

    private static void EnsureLoaded()
    {
        if (!s_Loaded) InitFromFile();
    }

    private static void Forget()
    {
        s_Texts.Clear();
        s_Loaded = false;
    }
}
