using System.Text;

namespace Lumo.Engine.Text;

/// <summary>How the digits 0-9 of a text are drawn; the text itself keeps them as written.</summary>
public enum DigitStyle
{
    /// <summary>As written.</summary>
    Plain,

    /// <summary>
    /// Persian digits (۰-۹), except inside left-to-right text: a digit that follows a Latin (or other
    /// left-to-right) letter, with no right-to-left letter between them, keeps its own shape. So
    /// "Version 1.0" stays as written while "مرحله 12", "+7" and "0/10" draw ۱۲, ۷ and ۰/۱۰.
    /// </summary>
    Persian,
}

/// <summary>Digit shapes: the text a <see cref="DigitStyle"/> draws, and typed digits read back as 0-9.</summary>
public static class Digits
{
    private const char PersianZero = '\u06F0';
    private const char ArabicZero = '\u0660';

    /// <summary>The text as <paramref name="style"/> draws it (the same length, code point for code point).</summary>
    public static string Shape(string text, DigitStyle style)
    {
        if (style == DigitStyle.Plain || string.IsNullOrEmpty(text) || !text.AsSpan().ContainsAnyInRange('0', '9')) return text ?? "";
        var sb = new StringBuilder(text.Length);
        var afterLeftToRight = false;
        foreach (var ch in text)
        {
            if (char.IsLetter(ch)) afterLeftToRight = !TextLayout.IsRightToLeftCodePoint(ch);
            sb.Append(ch is >= '0' and <= '9' && !afterLeftToRight ? (char)(PersianZero + (ch - '0')) : ch);
        }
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
