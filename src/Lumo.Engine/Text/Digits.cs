using System.Globalization;
using System.Text;

namespace Lumo.Engine.Text;

/// <summary>Western digits (0-9) to Persian ones (۰-۹) and back, for numbers shown on screen.</summary>
public static class Digits
{
    private const char PersianZero = '\u06F0';
    private const char ArabicZero = '\u0660';

    /// <summary>The number in Persian digits (a minus sign stays in front).</summary>
    public static string ToPersian(long number) => ToPersian(number.ToString(CultureInfo.InvariantCulture));

    /// <summary>Every Western digit of <paramref name="text"/> replaced by its Persian digit.</summary>
    public static string ToPersian(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text) sb.Append(ch is >= '0' and <= '9' ? (char)(PersianZero + (ch - '0')) : ch);
        return sb.ToString();
    }

    /// <summary>Persian and Arabic-Indic digits of <paramref name="text"/> replaced by Western ones (what a typed number is parsed from).</summary>
    public static string ToWestern(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
            sb.Append(ch switch
            {
                >= PersianZero and <= (char)(PersianZero + 9) => (char)('0' + (ch - PersianZero)),
                >= ArabicZero and <= (char)(ArabicZero + 9) => (char)('0' + (ch - ArabicZero)),
                _ => ch,
            });
        return sb.ToString();
    }
}
