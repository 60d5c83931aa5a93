/*
 * Pairs a float with a scrambled form of its bit pattern and lets it be used much like an ordinary
 * float. The constructor writes both copies together, and assigning a float goes through it.
 * Conversion to float, the NaN and infinity tests and the text methods start from the scrambled
 * copy, while comparison, equality, hashing and the IConvertible members work on the plain one.
 * The two groups therefore agree as long as IntegrityCheck is true, and Recover brings the plain
 * copy back in line.
 */
using System.Globalization;

namespace Lumo.Game.Storage;

/// <summary>
/// A single-precision float held twice: plainly and as its bit pattern scrambled. Every read decodes
/// the scrambled copy, so changing the plain copy in memory has no effect on the game.
/// </summary>
public struct safeFloat : IComparable, IComparable<safeFloat>, IEquatable<safeFloat>, IConvertible, IFormattable
{
    /// <summary>
    /// The limits are plain floats, and become guarded only when assigned to a safeFloat. Epsilon
    /// is the smallest positive float, about 1.4E-45, not a rounding tolerance.
    /// </summary>
    public const float MinValue = float.MinValue;
    public const float MaxValue = float.MaxValue;
    public const float Epsilon = float.Epsilon;
    public const float PositiveInfinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;
    public const float NaN = float.NaN;

    /// <summary>
    /// Both fields have to change together: IntegrityCheck recomputes the check from this one, and
    /// Recover overwrites this one from m_check.
    /// </summary>
    internal float m_value;
    internal int m_check;

    public safeFloat(float value)
    {
        m_value = value;
        m_check = ToCheck(value);
    }

    public static implicit operator safeFloat(float value) => new(value);

    /// <summary>
    /// With no operators declared here, a + b or a == b on two values converts each side through
    /// this decoding first. Hence == treats two NaNs as different, while Equals treats them as
    /// equal.
    /// </summary>
    public static implicit operator float(safeFloat value) =>
        BitConverter.Int32BitsToSingle(GuardBits.Unscramble(value.m_check));

    /// <summary>
    /// The comparison is between ints, so a NaN can still match its own check even though NaN ==
    /// NaN is false.
    /// </summary>
    public readonly bool IntegrityCheck() => ToCheck(m_value) == m_check;

    public readonly int GetValueCheck() => ToCheck(m_value);

    /// <summary>
    /// Scrambles the 32-bit pattern, not the numeric value: 1f goes in as 1065353216 (0x3F800000),
    /// and 0f and -0f go in as different bits.
    /// </summary>
    public static int ToCheck(float value) => GuardBits.Scramble(BitConverter.SingleToInt32Bits(value));

    /// <summary>
    /// Assigning the struct to a float field runs the implicit conversion, which is what decodes
    /// m_check here.
    /// </summary>
    public void Recover() => m_value = this;

    public static bool IsInfinity(safeFloat f) => float.IsInfinity(f);
    public static bool IsPositiveInfinity(safeFloat f) => float.IsPositiveInfinity(f);
    public static bool IsNegativeInfinity(safeFloat f) => float.IsNegativeInfinity(f);
    public static bool IsNaN(safeFloat f) => float.IsNaN(f);

    public override string ToString()
    {
        // Has to come before formatting, because m_value is what gets printed. Since this method
        // may write to the struct, a call on a readonly field runs on a copy: the text is decoded,
        // but the field itself stays as it was.
        Recover();
        return m_value.ToString(CultureInfo.CurrentCulture);
    }

    public string ToString(string? format)
    {
        Recover();
        return m_value.ToString(format, CultureInfo.CurrentCulture);
    }

    public string ToString(IFormatProvider? provider)
    {
        Recover();
        return m_value.ToString(provider);
    }

    public string ToString(string? format, IFormatProvider? provider)
    {
        Recover();
        return m_value.ToString(format, provider);
    }

    /// <summary>
    /// Thousands separators and exponents are both accepted: with English separators "1,234.5"
    /// gives 1234.5 and "1e3" gives 1000.
    /// </summary>
    private const NumberStyles DefaultStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>
    /// These return a plain float, which is encoded once it is stored in a safeFloat. Null or
    /// malformed text throws, unlike with TryParse.
    /// </summary>
    public static float Parse(string s) => float.Parse(s, DefaultStyle, CultureInfo.CurrentCulture);
    public static float Parse(string s, NumberStyles style) => float.Parse(s, style, CultureInfo.CurrentCulture);
    public static float Parse(string s, IFormatProvider? provider) => float.Parse(s, DefaultStyle, provider);
    public static float Parse(string s, NumberStyles style, IFormatProvider? provider) => float.Parse(s, style, provider);

    public static bool TryParse(string? s, out safeFloat result) =>
        TryParse(s, DefaultStyle, NumberFormatInfo.CurrentInfo, out result);

    /// <summary>
    /// Parses a float; when ordinary parsing fails, the trimmed text may still be the culture's
    /// positive-infinity, negative-infinity or NaN symbol. No text, or anything else, gives 0 and false.
    /// </summary>
    public static bool TryParse(string? s, NumberStyles style, NumberFormatInfo? info, out safeFloat result)
    {
        // Encoding 0 through the constructor first keeps both copies in step on every path that
        // returns false.
        result = new safeFloat(0f);
        if (s == null) return false;
        info ??= NumberFormatInfo.CurrentInfo;
        if (float.TryParse(s, style, info, out var value))
        {
            result = new safeFloat(value);
            return true;
        }
        // The match with the symbols is exact and case-sensitive; only surrounding white space is
        // ignored.
        var trimmed = s.Trim();
        if (trimmed == info.PositiveInfinitySymbol) value = float.PositiveInfinity;
        else if (trimmed == info.NegativeInfinitySymbol) value = float.NegativeInfinity;
        else if (trimmed == info.NaNSymbol) value = float.NaN;
        else return false;
        result = new safeFloat(value);
        return true;
    }

    /// <summary>Compares the plain copy; NaN sorts below every number and equal to NaN; null sorts first.</summary>
    public readonly int CompareTo(object? value) => value switch
    {
        null => 1,
        float f => CompareTo(f),
        safeFloat s => CompareTo(s.m_value),
        _ => throw new ArgumentException("Arg_MustBeSingle"),
    };

    /// <summary>
    /// The result is exactly -1, 0 or 1: a plain copy of 2.5 against 3 gives -1.
    /// </summary>
    public readonly int CompareTo(float value) => Math.Sign(m_value.CompareTo(value));

    public readonly int CompareTo(safeFloat other) => CompareTo(other.m_value);

    /// <summary>
    /// Only a boxed float or safeFloat can match; a boxed int or double is unequal even when it
    /// holds the same number.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj switch
    {
        float f => Equals(f),
        safeFloat s => Equals(s.m_value),
        _ => false,
    };

    /// <summary>Plain copy equals the float; two NaNs are equal.</summary>
    public readonly bool Equals(float obj) => m_value.Equals(obj);

    public readonly bool Equals(safeFloat other) => Equals(other.m_value);

    /// <summary>
    /// 0f and -0f are equal but differ in their sign bit, so both are given hash 0 to keep equal
    /// values on equal hashes.
    /// </summary>
    public override readonly int GetHashCode() => m_value == 0f ? 0 : BitConverter.SingleToInt32Bits(m_value);

    public readonly TypeCode GetTypeCode() => TypeCode.Single;

    /// <summary>
    /// Conversions to integer types round halves to the even neighbour, so 2.5 gives 2 and 3.5
    /// gives 4, and throw OverflowException when out of range. The char and DateTime conversions
    /// throw InvalidCastException, as they do for float.
    /// </summary>
    readonly bool IConvertible.ToBoolean(IFormatProvider? provider) => Convert.ToBoolean(m_value, provider);
    readonly byte IConvertible.ToByte(IFormatProvider? provider) => Convert.ToByte(m_value, provider);
    readonly char IConvertible.ToChar(IFormatProvider? provider) => ((IConvertible)m_value).ToChar(provider);
    readonly DateTime IConvertible.ToDateTime(IFormatProvider? provider) => ((IConvertible)m_value).ToDateTime(provider);
    readonly decimal IConvertible.ToDecimal(IFormatProvider? provider) => Convert.ToDecimal(m_value, provider);
    readonly double IConvertible.ToDouble(IFormatProvider? provider) => m_value;
    readonly short IConvertible.ToInt16(IFormatProvider? provider) => Convert.ToInt16(m_value, provider);
    readonly int IConvertible.ToInt32(IFormatProvider? provider) => Convert.ToInt32(m_value, provider);
    readonly long IConvertible.ToInt64(IFormatProvider? provider) => Convert.ToInt64(m_value, provider);
    readonly sbyte IConvertible.ToSByte(IFormatProvider? provider) => Convert.ToSByte(m_value, provider);
    readonly float IConvertible.ToSingle(IFormatProvider? provider) => m_value;
    readonly object IConvertible.ToType(Type conversionType, IFormatProvider? provider) =>
        ((IConvertible)m_value).ToType(conversionType, provider);
    readonly ushort IConvertible.ToUInt16(IFormatProvider? provider) => Convert.ToUInt16(m_value, provider);
    readonly uint IConvertible.ToUInt32(IFormatProvider? provider) => Convert.ToUInt32(m_value, provider);
    readonly ulong IConvertible.ToUInt64(IFormatProvider? provider) => Convert.ToUInt64(m_value, provider);
}
