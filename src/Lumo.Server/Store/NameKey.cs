using System.Globalization;
using System.Text;
using Lumo.Core;

namespace Lumo.Server.Store;

/// <summary>
/// The form in which player names are compared: two names are the same name when their keys are
/// equal. The key ignores what a reader cannot see or tell apart: case, "آ" against "ا", the Arabic
/// kaf and yeh against the Persian ones, compatibility and presentation forms, the digits of the
/// three scripts, invisible format characters (ZWNJ, ZWJ, bidirectional marks), combining marks
/// and the kashida, runs of white space, and a few Cyrillic and Greek letters drawn like Latin ones.
/// </summary>
public static class NameKey
{
    public static string Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var text = name.IsNormalized(NormalizationForm.FormKC) ? name : name.Normalize(NormalizationForm.FormKC);
        var key = new StringBuilder(text.Length);
        var space = false;
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c))
            {
                space = key.Length > 0;
                continue;
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
                or UnicodeCategory.Control || c == Kashida)
                continue;
            if (space) key.Append(' ');
            space = false;
            key.Append(Fold(c));
        }
        return key.ToString();
    }

    /// <summary>The key without spaces, "_" and "-": what a blocked word is searched in.</summary>
    public static string Compact(string name)
    {
        var key = Of(name);
        var compact = new StringBuilder(key.Length);
        foreach (var c in key)
            if (c is not (' ' or '_' or '-')) compact.Append(c);
        return compact.ToString();
    }

    private const char Kashida = '\u0640';

    private static char Fold(char c)
    {
        c = WordNormalizer.Normalize(c);
        switch (c)
        {
            case '\u0643': return '\u06A9'; // Arabic kaf → Persian keheh
            case '\u064A' or '\u0649' or '\u06D2': return '\u06CC'; // Arabic yeh, alef maksura, yeh barree → Persian yeh
            case '\u06C1' or '\u06D5': return '\u0647'; // heh goal, ae → heh
            case >= '\u0660' and <= '\u0669': return (char)('0' + (c - '\u0660'));
            case >= '\u06F0' and <= '\u06F9': return (char)('0' + (c - '\u06F0'));
        }
        var lower = char.ToLowerInvariant(c);
        return s_LookAlikes.TryGetValue(lower, out var latin) ? latin : lower;
    }

    /// <summary>Lower-case Cyrillic and Greek letters drawn like a Latin one.</summary>
    private static readonly Dictionary<char, char> s_LookAlikes = new()
    {
        ['а'] = 'a', ['е'] = 'e', ['о'] = 'o', ['р'] = 'p', ['с'] = 'c', ['у'] = 'y', ['х'] = 'x',
        ['і'] = 'i', ['ј'] = 'j', ['ѕ'] = 's', ['һ'] = 'h', ['ԁ'] = 'd', ['ԛ'] = 'q', ['ԝ'] = 'w',
        ['ο'] = 'o', ['α'] = 'a', ['ν'] = 'v', ['ι'] = 'i', ['κ'] = 'k', ['τ'] = 't', ['ρ'] = 'p',
    };
}
