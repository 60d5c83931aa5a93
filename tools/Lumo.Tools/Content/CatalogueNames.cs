namespace Lumo.Tools.Content;

/// <summary>The Persian names of seasons and levels.</summary>
public static class CatalogueNames
{
    private static readonly string[] s_Ordinals =
        { "اول", "دوم", "سوم", "چهارم", "پنجم", "ششم", "هفتم", "هشتم", "نهم", "دهم" };

    /// <summary>"فصل اول", "فصل دوم", ... for a zero-based season index.</summary>
    public static string Season(int index) =>
        "فصل " + (index < s_Ordinals.Length ? s_Ordinals[index] : PersianDigits(index + 1));

    /// <summary>"مرحله ۱", "مرحله ۲", ... for a zero-based level index within its season.</summary>
    public static string Level(int index) => "مرحله " + PersianDigits(index + 1);

    public static string PersianDigits(int number) =>
        string.Concat(number.ToString(System.Globalization.CultureInfo.InvariantCulture)
            .Select(c => char.IsAsciiDigit(c) ? (char)('۰' + (c - '0')) : c));
}
