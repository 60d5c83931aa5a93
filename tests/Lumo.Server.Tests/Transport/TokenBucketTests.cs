/*
 * Checks TokenBucket's arithmetic, thread safety and argument checks without waiting on real time.
 * The scripted cases and the threaded test pass the bucket a clock delegate and its ticks per
 * second, while one test goes through a TimeProvider instead. Since time moves only when a test
 * moves it, refills can be checked to the millisecond.
 */
using Lumo.Server.Transport;

namespace Lumo.Server.Tests.Transport;

public class TokenBucketTests
{
    /// <summary>
    /// Each case runs a script on a millisecond clock that moves only when told: "+N" moves it N ms,
    /// then each letter is one take that must succeed (T) or be refused (F).
    /// </summary>
    public static TheoryData<string, double, int, string> Scripts => new()
    {
        { "the burst is available at once, then takes are refused", 10, 3, "+0 TTTF" },
        { "a token comes back every 1/rate seconds", 10, 3, "+0 TTTF +99 F +1 TF +100 TF" },
        { "fractions of a token carry over", 10, 2, "+0 TTF +50 F +50 TF +30 F +30 F +40 TF" },
        { "refill stops at the burst however long it waits", 10, 3, "+0 TTTF +60000 TTTF" },
        { "refused takes cost nothing", 10, 1, "+0 TFFFFFFFFF +100 TF" },
        { "a slow rate refills slowly", 0.5, 1, "+0 TF +1000 F +1000 TF" },
        { "a burst above the rate", 2, 5, "+0 TTTTTF +500 TF +1500 TTTF" },
        { "rate 0 sets no limit, whatever the burst", 0, 0, "+0 TTTTTTTTTTTTTTTTTTTT +1 TTTT" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Takes_follow_the_burst_and_the_refill(string behaviour, double perSecond, int burst, string script)
    {
        long nowMs = 5_000;
        // At 1000 ticks per second a tick is one millisecond. With rate 10 a token takes 100
        // ticks, so in "+0 TTTF +99 F +1 TF" the take at 5099 is refused and the next one, at
        // 5100, succeeds.
        var bucket = new TokenBucket(perSecond, burst, () => nowMs, 1000);
        int step = 0;
        foreach (var part in script.Split(' '))
        {
            if (part.StartsWith('+'))
            {
                nowMs += long.Parse(part[1..], System.Globalization.CultureInfo.InvariantCulture);
                continue;
            }
            foreach (char expected in part)
            {
                // The left comparison is evaluated first, so this reads (expected == 'T') ==
                // TryTake(). Each letter makes exactly one take.
                Assert.True(expected == 'T' == bucket.TryTake(), $"{behaviour}: take {step} at {nowMs} ms should be {expected}");
                step++;
            }
        }
    }

    [Fact]
    public void On_a_time_provider_the_bucket_refills_with_its_timestamps()
    {
        var clock = new ManualTimeProvider();
        var bucket = new TokenBucket(4, 2, clock);

        Assert.Equal([true, true, false], new[] { bucket.TryTake(), bucket.TryTake(), bucket.TryTake() });
        // At 4 tokens per second one token takes 250 ms, so 249 ms is just too short. The refused
        // take must not lose that fraction, or the last millisecond would not complete the token.
        clock.Advance(TimeSpan.FromMilliseconds(249));
        Assert.False(bucket.TryTake());
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal([true, false], new[] { bucket.TryTake(), bucket.TryTake() });
    }

    [Fact]
    public void Threads_sharing_a_bucket_never_take_more_than_it_holds()
    {
        const int burst = 5_000;
        // The clock stands still, so nothing refills and the burst is all there is to take.
        var bucket = new TokenBucket(1, burst, () => 0, 1000);
        int taken = 0;

        // 16 workers try 1,000 takes each, 16,000 against 5,000 tokens, so the bucket is sure to
        // run out. The exact count then shows both tokens given twice and tokens lost.
        Parallel.For(0, 16, _ =>
        {
            for (int i = 0; i < 1_000; i++)
                if (bucket.TryTake()) Interlocked.Increment(ref taken);
        });

        Assert.Equal(burst, taken);
    }

    /// <summary>
    /// A burst of 0 is refused here because the rate is 10; with rate 0 the scripts above accept
    /// it. NaN has its own row because every ordering comparison with it is false, so a plain
    /// "below zero" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 1000, "perSecond")]
    [InlineData(double.NaN, 5, 1000, "perSecond")]
    [InlineData(double.PositiveInfinity, 5, 1000, "perSecond")]
    [InlineData(10, 0, 1000, "burst")]
    [InlineData(10, -3, 1000, "burst")]
    [InlineData(10, 5, 0, "ticksPerSecond")]
    public void Unusable_limits_are_refused_naming_the_argument(double perSecond, int burst, long ticksPerSecond, string argument)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new TokenBucket(perSecond, burst, () => 0, ticksPerSecond));
        Assert.Equal(argument, error.ParamName);
    }
}
