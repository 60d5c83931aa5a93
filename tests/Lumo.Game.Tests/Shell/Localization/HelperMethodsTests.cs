/*
 * Checks the shell's helper functions: duration and ordinal texts, guest names, timestamp
 * conversion, shuffling and picking, a delayed action and an alpha fade. Tests that read texts
 * open a StringTableScope, which installs a small table and resets process state before and after.
 * Randomness is steered by a Random that is either passed in or put in the static
 * HelperMethods.Random, and tests that replace the static set it back to Random.Shared. The delay
 * and fade tests step the returned enumerator by hand, and the interpolation test also moves the
 * shared FrameClock.
 */
using Lumo.Core;
using Lumo.Engine.Timing;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Shell.Localization;

public class HelperMethodsTests
{
    /// <summary>
    /// Columns are key, English and Persian, and the expected texts in the tests are the Persian
    /// ones. ORDINAL_NAME_3 has no row, which the missing-key test relies on.
    /// </summary>
    private const string UNITS =
        "DAY_S,day,روز\nHOUR_S,hour,ساعت\nMINUTE_S,minute,دقیقه\nSECOND_S,second,ثانیه\nAND,and,و\n" +
        "ORDINAL_NAME_1,first,اول\nORDINAL_NAME_2,second,دوم\nORDINAL_NAME_12,twelfth,دوازدهم\n";

    /// <summary>
    /// Units are cut off, not rounded: 59.9 gives 59 seconds and 3599 gives 59 minutes. Below an
    /// hour one unit stands alone, so 61 drops its odd second; from 3600 on, two units are joined
    /// by the AND text even when the second is 0. The two formatters differ only for spans of zero
    /// or less, where one gives an empty string and the other a text that is not in UNITS. 0.5
    /// shows that this case is chosen by the span itself, not by its whole seconds.
    /// </summary>
    [Theory]
    [InlineData(-5, "", "نا معلوم")]
    [InlineData(0, "", "نا معلوم")]
    [InlineData(0.5, "0 ثانیه", "0 ثانیه")]
    [InlineData(1, "1 ثانیه", "1 ثانیه")]
    [InlineData(45, "45 ثانیه", "45 ثانیه")]
    [InlineData(59.9, "59 ثانیه", "59 ثانیه")]
    [InlineData(60, "1 دقیقه", "1 دقیقه")]
    [InlineData(61, "1 دقیقه", "1 دقیقه")]
    [InlineData(3599, "59 دقیقه", "59 دقیقه")]
    [InlineData(3600, "1 ساعت و 0 دقیقه", "1 ساعت و 0 دقیقه")]
    [InlineData(7800, "2 ساعت و 10 دقیقه", "2 ساعت و 10 دقیقه")]
    [InlineData(86399, "23 ساعت و 59 دقیقه", "23 ساعت و 59 دقیقه")]
    [InlineData(86400, "1 روز و 0 ساعت", "1 روز و 0 ساعت")]
    [InlineData(86400 + 5 * 3600 + 3 * 60 + 7, "1 روز و 5 ساعت", "1 روز و 5 ساعت")]
    [InlineData(40 * 86400 + 23 * 3600, "40 روز و 23 ساعت", "40 روز و 23 ساعت")]
    public void Durations_show_their_two_largest_units(double seconds, string pretty, string remaining)
    {
        using var scope = new StringTableScope(UNITS);
        var span = TimeSpan.FromSeconds(seconds);
        Assert.Equal(pretty, HelperMethods.GetPrettyDaysTime(span));
        Assert.Equal(remaining, HelperMethods.GetFormattedRemainingTime(span));
    }

    /// <summary>
    /// The argument counts from zero while the keys count from one, so 11 looks up ORDINAL_NAME_12.
    /// </summary>
    [Theory]
    [InlineData(0, "اول")]
    [InlineData(1, "دوم")]
    [InlineData(11, "دوازدهم")]
    public void Ordinal_names_are_numbered_from_one(int seasonIndex, string expected)
    {
        using var scope = new StringTableScope(UNITS);
        Assert.Equal(expected, HelperMethods.GetOrdinalName(seasonIndex));
    }

    [Fact]
    public void An_ordinal_without_a_row_is_a_missing_key()
    {
        using var scope = new StringTableScope(UNITS);
        using var log = new LogCapture();
        // Index 2 asks for ORDINAL_NAME_3, so the result is null and the warning names the key
        // that was built.
        Assert.Null(HelperMethods.GetOrdinalName(2));
        Assert.True(log.Contains("ui string key ORDINAL_NAME_3 not found"));
    }

    /// <summary>
    /// Null and empty names both turn into the guest text plus the id, but a single space counts as
    /// a name and is returned as it is. A null id simply leaves the guest text with its trailing
    /// space.
    /// </summary>
    [Theory]
    [InlineData("", "123", "مهمان 123")]
    [InlineData(null, "7", "مهمان 7")]
    [InlineData("", null, "مهمان ")]
    [InlineData("سارا", "123", "سارا")]
    [InlineData(" ", "123", " ")]
    public void Players_without_a_name_are_guests(string? name, string? userId, string expected)
    {
        Assert.Equal(expected, HelperMethods.GetPlayerName(name, userId));
    }

    /// <summary>
    /// Pairs of Unix seconds and the expected wall time. -12600 is three and a half hours before
    /// the epoch (3.5 * 3600), so it lands exactly on local midnight and covers negative input.
    /// </summary>
    public static TheoryData<long, DateTime> IranTimes => new()
    {
        { 0, new DateTime(1970, 1, 1, 3, 30, 0) },
        { -12600, new DateTime(1970, 1, 1, 0, 0, 0) },
        // 2023-12-31 20:29:59 UTC is still New Year's Eve in Tehran; 21:00 UTC is already 00:30 on 1 January.
        { 1704054599, new DateTime(2023, 12, 31, 23, 59, 59) },
        { 1704056400, new DateTime(2024, 1, 1, 0, 30, 0) },
        // Summer: no daylight saving, still +3:30 (22:45 UTC on 21 June).
        { 1719009900, new DateTime(2024, 6, 22, 2, 15, 0) },
    };

    [Theory]
    [MemberData(nameof(IranTimes))]
    public void Iran_time_is_a_fixed_three_and_a_half_hours_ahead(long timestamp, DateTime expected)
    {
        var iran = HelperMethods.GetIranDateTimeFromTimestamp(timestamp);
        Assert.Equal(expected, iran);
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own check. An Iran
        // time marked as Utc would be shifted again by a later ToLocalTime.
        Assert.NotEqual(DateTimeKind.Utc, iran.Kind);

        var utc = HelperMethods.GetDateFromTimestamp(timestamp);
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        Assert.Equal(expected - new TimeSpan(3, 30, 0), utc);
    }

    /// <summary>
    /// 400,000,000,000 seconds is over 12,000 years, past the year 9999 where DateTime ends,
    /// although the number itself is far from the limits of long.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(400_000_000_000L)]
    public void Timestamps_beyond_the_calendar_are_logged_and_pinned(long timestamp)
    {
        using var log = new LogCapture();
        var expected = timestamp < 0 ? DateTime.MinValue : DateTime.MaxValue;

        Assert.Equal(expected, HelperMethods.GetDateFromTimestamp(timestamp));
        // The offset is applied after pinning: DateTime.MinValue has room for 3.5 more hours,
        // while DateTime.MaxValue has none and stays as it is.
        Assert.Equal(timestamp < 0 ? expected.AddHours(3.5) : expected, HelperMethods.GetIranDateTimeFromTimestamp(timestamp));
        Assert.True(log.Contains("out of the range"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ToBool_treats_no_value_as_false(bool? value, bool expected)
    {
        Assert.Equal(expected, HelperMethods.ToBool(value));
    }

    /// <summary>Answers Next(max) from a script, and records every max it was asked for.</summary>
    private sealed class ScriptedRandom : Random
    {
        /// <summary>
        /// Answers are handed out in draw order. Dequeue throws once the script runs out, so one
        /// draw too many fails the test.
        /// </summary>
        private readonly Queue<int> m_Answers;
        public ScriptedRandom(params int[] answers) => m_Answers = new Queue<int>(answers);
        public List<int> Asked { get; } = new();

        public override int Next(int maxValue)
        {
            Asked.Add(maxValue);
            return m_Answers.Dequeue();
        }

        /// <summary>
        /// Throws so that a shuffle that picks from a sub-range, such as i to the end, is caught
        /// instead of passing by luck.
        /// </summary>
        public override int Next(int minValue, int maxValue) =>
            throw new InvalidOperationException("the shuffle draws from the whole list");
    }

    [Fact]
    public void Shuffle_swaps_each_position_with_any_position_in_order()
    {
        var list = new List<char> { 'a', 'b', 'c' };
        var random = new ScriptedRandom(2, 2, 0);

        HelperMethods.Shuffle(list, random);

        // i=0 swaps with 2: c b a; i=1 with 2: c a b; i=2 with 0: b a c.
        Assert.Equal(new[] { 'b', 'a', 'c' }, list);
        // One draw per position, each over all 3 elements. A shuffle that narrows its range as it
        // goes would ask for 3, then 2.
        Assert.Equal(new[] { 3, 3, 3 }, random.Asked);
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_can_bring_any_element_to_any_position()
    {
        // One letter occurs twice, so an element that is lost or doubled during a swap shows up in
        // the sorted comparison.
        var original = new[] { "ب", "ا", "ر", "ا", "ن", "ی" };
        var seen = new HashSet<(int Position, string Letter)>();
        var moved = new bool[original.Length];
        // Shuffle without a Random argument draws from this static. The fixed seed makes the 300
        // rounds identical on each run.
        HelperMethods.Random = new Random(20261223);

        for (var round = 0; round < 300; round++)
        {
            var list = original.ToList();
            HelperMethods.Shuffle(list);

            Assert.Equal(original.OrderBy(s => s, StringComparer.Ordinal), list.OrderBy(s => s, StringComparer.Ordinal));
            for (var i = 0; i < list.Count; i++)
            {
                seen.Add((i, list[i]));
                // Compares letters, so exchanging the two equal ones does not count as a move.
                if (list[i] != original[i]) moved[i] = true;
            }
        }

        Assert.All(moved, Assert.True);
        // Five distinct letters in six positions make 30 pairs that must have turned up.
        foreach (var letter in original.Distinct())
            for (var i = 0; i < original.Length; i++)
                Assert.Contains((i, letter), seen);
        HelperMethods.Random = Random.Shared;
    }

    [Fact]
    public void Shuffle_of_nothing_or_one_element_is_harmless()
    {
        HelperMethods.Shuffle(new List<int>());
        var one = new List<int> { 5 };
        HelperMethods.Shuffle(one);
        Assert.Equal(new[] { 5 }, one);
    }

    [Fact]
    public void PickRandom_takes_the_drawn_index_from_the_whole_collection()
    {
        var random = new ScriptedRandom(2);
        HelperMethods.Random = random;
        // The scripted Random is empty after one draw, so it must leave the static even when an
        // assertion fails, or later users of the static would throw.
        try
        {
            Assert.Equal("c", HelperMethods.PickRandom(new[] { "a", "b", "c", "d" }));
            Assert.Equal(new[] { 4 }, random.Asked);
        }
        finally
        {
            HelperMethods.Random = Random.Shared;
        }
    }

    [Fact]
    public void PickRandom_of_an_empty_collection_is_logged_and_yields_nothing()
    {
        using var log = new LogCapture();
        Assert.Null(HelperMethods.PickRandom(Array.Empty<string>()));
        Assert.True(log.Contains("empty"));
    }

    [Fact]
    public void ExecuteWithDelay_waits_the_delay_and_then_runs_once()
    {
        var runs = 0;
        // The first step only yields the wait object; the action runs when the enumerator is
        // resumed, which the scheduler does after the delay.
        var task = HelperMethods.ExecuteWithDelay(() => runs++, 1.5f);

        Assert.True(task.MoveNext());
        var wait = Assert.IsType<WaitForSeconds>(task.Current);
        Assert.Equal(1.5f, wait.Seconds);
        Assert.Equal(0, runs);

        Assert.False(task.MoveNext());
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Second row traced: alpha covers 0.8 in 0.4 s, so after 0.1 s it is 0.2 + 0.8 * 0.25 = 0.4,
    /// after 0.2 s it is 0.6, and 0.45 s overshoots and is held at 1. The third row has nothing to
    /// cover but still runs until its 2 s are over.
    /// </summary>
    public static TheoryData<float, float, float, float[], float[]> Fades => new()
    {
        // start, target, duration, frame times after the first frame, alpha after each step
        { 1f, 0f, 1f, new[] { 0.25f, 0.5f, 0.5f }, new[] { 1f, 0.75f, 0.25f, 0f } },
        { 0.2f, 1f, 0.4f, new[] { 0.1f, 0.1f, 0.25f }, new[] { 0.2f, 0.4f, 0.6f, 1f } },
        { 0.5f, 0.5f, 2f, new[] { 3f }, new[] { 0.5f, 0.5f } },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void Fades_interpolate_linearly_and_end_exactly_on_the_target(
        float start, float target, float duration, float[] frames, float[] expected)
    {
        FrameClock.Reset();
        var alpha = start;
        var task = HelperMethods.FadeAlpha(() => alpha, a => alpha = a, target, duration);

        var observed = new List<float>();
        // The first step takes no time, so alpha is still the start value.
        Assert.True(task.MoveNext());
        observed.Add(alpha);
        for (var i = 0; i < frames.Length; i++)
        {
            // The clock moves before the step because the fade reads the elapsed frame time when
            // it is resumed.
            FrameClock.Advance(frames[i]);
            var running = task.MoveNext();
            observed.Add(alpha);
            Assert.Equal(i < frames.Length - 1, running);
        }

        Assert.Equal(expected, observed, (a, b) => Math.Abs(a - b) < 1e-5f);
        // Exact, unlike the tolerance above: the last step must land on the target itself, not on
        // a rounded interpolation.
        Assert.Equal(target, alpha);
        FrameClock.Reset();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_fade_without_duration_sets_the_target_at_once(float duration)
    {
        var alpha = 1f;
        var task = HelperMethods.FadeAlpha(() => alpha, a => alpha = a, 0.3f, duration);
        // Finishes without yielding a frame, so the target is set within the first step.
        Assert.False(task.MoveNext());
        Assert.Equal(0.3f, alpha);
    }
}
