/*
 * Checks the two guarded number types, safeInt and safeFloat, which hold a number twice: plainly
 * in m_value and in scrambled form in m_check. Reads are taken from the scrambled copy, so the
 * tests write to one field directly and then look at what the value reads as and what
 * IntegrityCheck reports. ToString brings the plain copy back in line, so the order of assertions
 * around it matters. The remaining tests hold both types to the parsing, comparison, equality and
 * hashing behaviour of int and float.
 */
using System.Globalization;
using Lumo.Game.Storage;

namespace Lumo.Game.Tests.Storage;

public sealed class GuardedNumberTests
{
    public static TheoryData<int> Ints => new() { 0, 1, -1, 45, 120, 1 << 20, safeInt.MaxValue, safeInt.MinValue, 0x5555_5555 };

    [Theory]
    [MemberData(nameof(Ints))]
    public void IntRoundTripsAndIsNotStoredPlainlyTwice(int value)
    {
        safeInt guarded = value;

        Assert.Equal(value, (int)guarded);
        Assert.True(guarded.IntegrityCheck());
        Assert.Equal(safeInt.ToCheck(value), guarded.GetValueCheck());
        // Zero is exempt because a default instance, with zero in both fields, has to read as a
        // valid 0, so there the two copies may be equal.
        if (value != 0) Assert.NotEqual(value, guarded.m_check);
    }

    [Fact]
    public void DefaultReadsAsZero()
    {
        var guarded = default(safeInt);
        Assert.Equal(0, (int)guarded);
        Assert.True(guarded.IntegrityCheck());
        Assert.Equal(0f, (float)default(safeFloat));
    }

    [Fact]
    public void ChangingThePlainCopyHasNoEffectAndToStringRepairsIt()
    {
        safeInt coins = 120;
        // Direct assignment skips the conversion from int, so m_check still encodes 120. The sum
        // below is therefore 120 + 1 = 121, not 1,000,000.
        coins.m_value = 999_999;

        Assert.Equal(120, (int)coins);
        Assert.Equal(121, coins + 1);
        Assert.False(coins.IntegrityCheck());

        // ToString writes the decoded 120 back to m_value, so the failing integrity check has to
        // be asserted before this call.
        Assert.Equal("120", coins.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(120, coins.m_value);
        Assert.True(coins.IntegrityCheck());
    }

    [Fact]
    public void ChangingTheScrambledCopyIsDetected()
    {
        safeInt value = 45;
        // One flipped bit is enough: m_value still holds 45, but the number read is decoded from
        // m_check and so comes out different.
        value.m_check ^= 1;
        Assert.False(value.IntegrityCheck());
        Assert.NotEqual(45, (int)value);
    }

    [Theory]
    [InlineData("42", true, 42)]
    [InlineData("-7", true, -7)]
    [InlineData(" 15 ", true, 15)]
    [InlineData("2147483648", false, 0)]
    [InlineData("12a", false, 0)]
    [InlineData("", false, 0)]
    [InlineData(null, false, 0)]
    public void TryParseSetsBothCopies(string? text, bool ok, int expected)
    {
        // A failed parse must still hand back a consistent zero in both copies. "2147483648" is
        // int.MaxValue + 1 and is refused without an exception; the spaces around 15 are allowed
        // by NumberStyles.Integer.
        Assert.Equal(ok, safeInt.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var result));
        Assert.Equal(expected, (int)result);
        Assert.Equal(expected, result.m_value);
        Assert.True(result.IntegrityCheck());
    }

    [Fact]
    public void ComparisonsFollowTheIntegerOrder()
    {
        safeInt five = 5;
        Assert.Equal(1, five.CompareTo((object?)null));
        Assert.Equal(-1, five.CompareTo((object)6));
        Assert.Equal(0, five.CompareTo((object)5));
        Assert.Equal(1, five.CompareTo(4));
        // The object overload goes by the boxed type and not by the numeric value, so a long 5
        // throws here, while Equals below answers false for it.
        var error = Assert.Throws<ArgumentException>(() => five.CompareTo((object)5L));
        Assert.Equal("Arg_MustBeInt32", error.Message);

        Assert.True(five.Equals((object)5));
        Assert.False(five.Equals((object)5L));
        Assert.True(five.Equals((object)five));
        Assert.Equal(5, five.GetHashCode());
        Assert.Equal(TypeCode.Int32, five.GetTypeCode());
        Assert.Equal(5.0, Convert.ToDouble(five));

        var sorted = new List<safeInt> { 3, -2, 9 };
        sorted.Sort();
        Assert.Equal(new[] { -2, 3, 9 }, sorted.Select(s => (int)s));
    }

    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 1.5f, -3.25e-20f, safeFloat.MinValue, safeFloat.MaxValue, safeFloat.Epsilon,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatRoundTripsBitForBit(float value)
    {
        safeFloat guarded = value;
        // Raw bits are compared because value equality treats 0f and -0f as equal and would miss a
        // lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(guarded));
        Assert.True(guarded.IntegrityCheck());
    }

    [Fact]
    public void FloatPlainCopyTamperingHasNoEffect()
    {
        safeFloat speed = 2.5f;
        speed.m_value = 100f;
        Assert.Equal(2.5f, (float)speed);
        Assert.False(speed.IntegrityCheck());
        Assert.Equal("2.5", speed.ToString(CultureInfo.InvariantCulture));
        Assert.True(speed.IntegrityCheck());
    }

    [Theory]
    [InlineData("  Infinity  ", float.PositiveInfinity, true)]
    [InlineData("-Infinity", float.NegativeInfinity, true)]
    [InlineData(" NaN", float.NaN, true)]
    [InlineData("1.25", 1.25f, true)]
    [InlineData("", 0f, false)]
    [InlineData(null, 0f, false)]
    [InlineData("fast", 0f, false)]
    public void FloatTryParseAcceptsTheCultureSymbols(string? text, float expected, bool ok)
    {
        Assert.Equal(ok, safeFloat.TryParse(text, NumberStyles.Float, NumberFormatInfo.InvariantInfo, out var result));
        // Assert.Equal compares floats through Equals, which holds NaN equal to itself, so the NaN
        // row can pass. Failed parses must give 0.
        Assert.Equal(expected, (float)result);
    }

    [Fact]
    public void FloatTryParseUsesTheGivenCulturesSymbols()
    {
        var info = new NumberFormatInfo { PositiveInfinitySymbol = "بی‌نهایت", NaNSymbol = "نامعلوم" };
        // The symbols come from the supplied format info, and the spaces around the infinity
        // symbol must not stop it matching.
        Assert.True(safeFloat.TryParse(" بی‌نهایت ", NumberStyles.Float, info, out var inf));
        Assert.True(safeFloat.IsPositiveInfinity(inf));
        Assert.True(safeFloat.TryParse("نامعلوم", NumberStyles.Float, info, out var nan));
        Assert.True(safeFloat.IsNaN(nan));
    }

    [Fact]
    public void FloatComparisonsOrderNaNFirstAndEqualToItself()
    {
        safeFloat nan = float.NaN;
        Assert.Equal(0, nan.CompareTo(float.NaN));
        // NaN sorts below even negative infinity, which gives sorting a total order although the <
        // and > operators are false for NaN.
        Assert.Equal(-1, nan.CompareTo(float.NegativeInfinity));
        Assert.Equal(1, ((safeFloat)0f).CompareTo(float.NaN));
        Assert.True(nan.Equals(float.NaN));
        Assert.True(nan.Equals((object)float.NaN));
        var error = Assert.Throws<ArgumentException>(() => nan.CompareTo((object)1.0));
        Assert.Equal("Arg_MustBeSingle", error.Message);
        // The raw bits of -0f are not zero, but it equals 0f, so both need the same hash. Other
        // values, such as 1.5f, hash to their bits.
        Assert.Equal(0, ((safeFloat)(-0f)).GetHashCode());
        Assert.Equal(BitConverter.SingleToInt32Bits(1.5f), ((safeFloat)1.5f).GetHashCode());
        Assert.Equal(TypeCode.Single, nan.GetTypeCode());
    }
}
