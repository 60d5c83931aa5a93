/*
 * Pairs an int with its scrambled form from GuardBits and converts implicitly both ways, so it can
 * stand where an int is expected. Assigning an int builds a new value with both copies written;
 * reading it as an int, or formatting it, starts from the scrambled copy. Comparison, equality,
 * hashing and the IConvertible members use the plain copy, so they match the decoded value while
 * IntegrityCheck holds. Recover rewrites the plain copy from the scrambled one.
 */
using System.Globalization;

namespace Lumo.Game.Storage;

/// <summary>
/// A 32-bit integer held twice: plainly and scrambled. Every read decodes the scrambled copy, so
/// changing the plain copy in memory has no effect on the game.
/// </summary>
public struct safeInt : IComparable, IComparable<safeInt>, IEquatable<safeInt>, IConvertible, IFormattable
{
    public const int MaxValue = int.MaxValue;
    public const int MinValue = int.MinValue;

    /// <summary>
    /// A change to this field alone does not alter what the int conversion returns, and the next
    /// Recover overwrites it. To change the number, assign a whole new safeInt.
    /// </summary>
    internal int m_value;
    internal int m_check;

    public safeInt(int value)
    {
        m_value = value;
        m_check = GuardBits.Scramble(value);
    }

    public static implicit operator safeInt(int value) => new(value);

    /// <summary>
    /// Arithmetic and == pass through here, as no operators are declared. For x += 1 the value is
    /// decoded, added to as an int, then encoded again by the conversion from int.
    /// </summary>
    public static implicit operator int(safeInt value) => GuardBits.Unscramble(value.m_check);

    /// <summary>True when the scrambled copy matches the plain copy.</summary>
    public readonly bool IntegrityCheck() => GuardBits.Scramble(m_value) == m_check;

    /// <summary>The scrambled form of the plain copy.</summary>
    public readonly int GetValueCheck() => GuardBits.Scramble(m_value);

    public static int ToCheck(int value) => GuardBits.Scramble(value);

    /// <summary>Rewrites the plain copy from the scrambled copy.</summary>
    public void Recover() => m_value = GuardBits.Unscramble(m_check);

    public override string ToString()
    {
        // Refreshes the plain copy that the next line prints. On a readonly field the call works
        // on a copy of the struct, so the text is decoded but the field is not rewritten.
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
    /// These return a plain int and throw on null, malformed or out-of-range text; use TryParse
    /// when the input may be bad.
    /// </summary>
    public static int Parse(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.CurrentCulture);
    public static int Parse(string s, NumberStyles style) => int.Parse(s, style, CultureInfo.CurrentCulture);
    public static int Parse(string s, IFormatProvider? provider) => int.Parse(s, NumberStyles.Integer, provider);
    public static int Parse(string s, NumberStyles style, IFormatProvider? provider) => int.Parse(s, style, provider);

    public static bool TryParse(string? s, out safeInt result) =>
        TryParse(s, NumberStyles.Integer, CultureInfo.CurrentCulture, out result);

    public static bool TryParse(string? s, NumberStyles style, IFormatProvider? provider, out safeInt result)
    {
        // Out-of-range text counts as a failure too: "2147483648", one above MaxValue, gives false
        // and an encoded 0. A result of 0 therefore needs the return value to tell it from a
        // parsed "0".
        var ok = int.TryParse(s, style, provider, out var value);
        result = new safeInt(ok ? value : 0);
        return ok;
    }

    /// <summary>Compares the plain copy; null sorts first; only an int or a <see cref="safeInt"/> can be compared.</summary>
    public readonly int CompareTo(object? value) => value switch
    {
        null => 1,
        int i => CompareTo(i),
        safeInt s => CompareTo(s.m_value),
        _ => throw new ArgumentException("Arg_MustBeInt32"),
    };

    /// <summary>
    /// Compares instead of subtracting, because a difference can overflow: int.MinValue - 1 wraps
    /// to a positive number and would reverse the order.
    /// </summary>
    public readonly int CompareTo(int value) => m_value < value ? -1 : m_value > value ? 1 : 0;

    public readonly int CompareTo(safeInt other) => CompareTo(other.m_value);

    /// <summary>
    /// The type must match as well as the number: a boxed long 5 is not equal to a safeInt holding
    /// 5.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj switch
    {
        int i => m_value == i,
        safeInt s => m_value == s.m_value,
        _ => false,
    };

    public readonly bool Equals(int obj) => m_value == obj;

    public readonly bool Equals(safeInt other) => m_value == other.m_value;

    /// <summary>
    /// The same hash an int gives, so equal plain copies have equal hashes. Recover can change it
    /// if the copies differed.
    /// </summary>
    public override readonly int GetHashCode() => m_value;

    public readonly TypeCode GetTypeCode() => TypeCode.Int32;

    /// <summary>
    /// Narrowing conversions throw OverflowException instead of wrapping: 300 does not fit ToByte,
    /// and -1 does not fit the unsigned types.
    /// </summary>
    readonly bool IConvertible.ToBoolean(IFormatProvider? provider) => Convert.ToBoolean(m_value, provider);
    readonly byte IConvertible.ToByte(IFormatProvider? provider) => Convert.ToByte(m_value, provider);
    /// <summary>
    /// Takes the number as a UTF-16 code, so 65 gives 'A'; values outside 0 to 65535 throw.
    /// </summary>
    readonly char IConvertible.ToChar(IFormatProvider? provider) => Convert.ToChar(m_value, provider);
    readonly DateTime IConvertible.ToDateTime(IFormatProvider? provider) => ((IConvertible)m_value).ToDateTime(provider);
    readonly decimal IConvertible.ToDecimal(IFormatProvider? provider) => Convert.ToDecimal(m_value, provider);
    readonly double IConvertible.ToDouble(IFormatProvider? provider) => Convert.ToDouble(m_value, provider);
    readonly short IConvertible.ToInt16(IFormatProvider? provider) => Convert.ToInt16(m_value, provider);
    readonly int IConvertible.ToInt32(IFormatProvider? provider) => m_value;
    readonly long IConvertible.ToInt64(IFormatProvider? provider) => m_value;
    readonly sbyte IConvertible.ToSByte(IFormatProvider? provider) => Convert.ToSByte(m_value, provider);
    /// <summary>
    /// A float holds whole numbers exactly only up to 16777216; 16777217 comes out as 16777216.
    /// </summary>
    readonly float IConvertible.ToSingle(IFormatProvider? provider) => Convert.ToSingle(m_value, provider);
    readonly object IConvertible.ToType(Type conversionType, IFormatProvider? provider) =>
        ((IConvertible)m_value).ToType(conversionType, provider);
    readonly ushort IConvertible.ToUInt16(IFormatProvider? provider) => Convert.ToUInt16(m_value, provider);
    readonly uint IConvertible.ToUInt32(IFormatProvider? provider) => Convert.ToUInt32(m_value, provider);
    readonly ulong IConvertible.ToUInt64(IFormatProvider? provider) => Convert.ToUInt64(m_value, provider);
}
