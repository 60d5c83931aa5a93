/*
 * Checks the limit on new accounts per remote address at two levels. The unit tests drive
 * AddressBuckets with a manual clock, so refills happen only when a test advances time, and Takes
 * counts how many attempts are granted. The last test starts a real server on IPv4 and IPv6
 * loopback, floods it from one address over several connections, and then registers from the
 * other.
 */
using System.Net;
using Lumo.Server.Lobby;
using Lumo.Server.Tests.Transport;

namespace Lumo.Server.Tests.Lobby;

/// <summary>Accounts per remote address over time: the bucket table on its own, then a real server under a flood.</summary>
public sealed class RegistrationLimitTests
{
    private static readonly IPAddress s_Home = IPAddress.Parse("203.0.113.7");

    /// <summary>
    /// The first row is one IPv4 address and its IPv6-mapped form. The two IPv6 rows differ in
    /// whether the first four groups match: 2001:db8:1:2 with any ending is one bucket,
    /// 2001:db8:1:3 is another.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "::ffff:203.0.113.7", true)]
    [InlineData("2001:db8:1:2:aaaa::1", "2001:db8:1:2:ffff:1:2:3", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("203.0.113.7", "203.0.113.8", false)]
    public void Addresses_of_one_line_share_a_bucket_and_others_do_not(string first, string second, bool shared)
    {
        // Two takes empty the first address's bucket and the clock stands still, so the third take
        // succeeds only if the second address has a bucket of its own.
        var buckets = new AddressBuckets(perSecond: 0.001, burst: 2, capacity: 100, new ManualTimeProvider());
        Assert.True(buckets.TryTake(IPAddress.Parse(first)));
        Assert.True(buckets.TryTake(IPAddress.Parse(first)));

        Assert.Equal(!shared, buckets.TryTake(IPAddress.Parse(second)));
    }

    [Fact]
    public void An_empty_bucket_refills_at_its_rate_and_never_above_its_burst()
    {
        var clock = new ManualTimeProvider();
        // Three per minute is 0.05 tokens a second, or one token every 20 seconds.
        var buckets = new AddressBuckets(perSecond: 3.0 / 60, burst: 20, capacity: 100, clock);
        Assert.Equal(20, Takes(buckets, s_Home, 100));

        clock.Advance(TimeSpan.FromSeconds(19));
        // After 19 seconds the bucket holds 0.95 of a token, so nothing is granted. These refused
        // attempts must not cost that fraction, or the next second would not complete the token.
        Assert.Equal(0, Takes(buckets, s_Home, 10));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, Takes(buckets, s_Home, 10));

        // Five hours would earn 900 tokens at this rate; the burst caps them at 20.
        clock.Advance(TimeSpan.FromHours(5));
        Assert.Equal(20, Takes(buckets, s_Home, 100));
    }

    [Fact]
    public void Rotating_addresses_cannot_grow_the_table_or_win_more_than_one_allowance()
    {
        var clock = new ManualTimeProvider();
        var buckets = new AddressBuckets(perSecond: 1.0 / 60, burst: 3, capacity: 50, clock);
        // Takes one of the 50 entries and leaves it empty, which the later check on this address
        // depends on.
        Assert.Equal(3, Takes(buckets, s_Home, 10));

        int granted = 0;
        // The addresses are all distinct and time stands still. The first 49 fill the table, and
        // the other 9,951 compete for the three tokens of the shared bucket.
        for (var i = 0; i < 10_000; i++)
            if (buckets.TryTake(new IPAddress(0x0A000000u + (uint)i))) granted++;

        Assert.Equal(50, buckets.Count);
        // 49 addresses found room, three takes each at most came from their first take; the rest shared one bucket.
        Assert.Equal(49 + 3, granted);
        Assert.False(buckets.TryTake(s_Home), "the address already in the table keeps its own, empty bucket");

        // Once the buckets in the table are full again, their entries make room for new addresses.
        clock.Advance(TimeSpan.FromMinutes(3));
        // Three minutes at one token a minute restores the full burst of three in each bucket.
        Assert.True(buckets.TryTake(IPAddress.Parse("198.51.100.1")));
        Assert.True(buckets.Count <= 50);
    }

    [Fact]
    public void No_rate_sets_no_limit()
    {
        // Burst and capacity are both one, so an enforced limit would show at the second take. The
        // zero count shows that no entry is even stored.
        var buckets = new AddressBuckets(perSecond: 0, burst: 1, capacity: 1, new ManualTimeProvider());
        Assert.Equal(500, Takes(buckets, s_Home, 500));
        Assert.Equal(0, buckets.Count);
    }

    /// <summary>
    /// Goes on after a refusal, so the result is the number granted out of all attempts.
    /// </summary>
    private static int Takes(AddressBuckets buckets, IPAddress address, int attempts)
        => Enumerable.Range(0, attempts).Count(_ => buckets.TryTake(address));

    [Fact]
    public async Task A_flood_from_one_address_over_many_connections_is_cut_at_its_bucket_and_another_address_still_registers()
    {
        const int Burst = 12;
        using var log = new ServerLogCapture();
        // At 0.001 accounts a minute a new token takes 1,000 minutes, so the flood gets the burst
        // and nothing more. The log capture is declared before the server and is therefore
        // disposed after it.
        await using var server = await TestServer.StartAsync(new()
        {
            ["Urls"] = "http://127.0.0.1:0;http://[::1]:0",
            ["Registrations:PerAddressBurst"] = Burst.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Registrations:PerAddressPerMinute"] = "0.001",
            ["Bots:Enabled"] = "false",
        });
        var v4 = server.Host.Addresses.First(a => a.Contains("127.0.0.1", StringComparison.Ordinal));
        var v6 = server.Host.Addresses.First(a => a.Contains("[::1]", StringComparison.Ordinal));
        // Each connection asks exactly as often as its own limit allows, so the refusals counted
        // below come from the address's bucket.
        var perConnection = server.Settings.MaxRegistrationsPerConnection;

        int made = 0, refused = 0;
        for (var c = 0; c < 8; c++)
        {
            await using var client = await LobbyTestClient.ConnectAsync(v4);
            for (var i = 0; i < perConnection; i++)
            {
                var reply = await client.CallAsync("register", new { dummy = "1" });
                if (reply.GetProperty("ok").GetBoolean()) made++;
                else
                {
                    Assert.Equal("too many registrations", reply.GetProperty("message").GetString());
                    refused++;
                }
            }
        }
        // The total holds across connections: if the connection limit were 5, 40 requests would
        // give 12 accounts and 28 refusals.
        Assert.Equal((Burst, 8 * perConnection - Burst), (made, refused));

        await using var other = await LobbyTestClient.ConnectAsync(v6);
        var fresh = await other.CallAsync("register", new { dummy = "1" });
        Assert.True(fresh.GetProperty("ok").GetBoolean(), fresh.ToString());

        // The refusals are summarised, not written one line each.
        var refusalLines = log.Messages.Count(m => m.Contains("asked for too many accounts", StringComparison.Ordinal));
        Assert.InRange(refusalLines, 1, LogLimiter.DefaultLinesPerWindow);
    }
}
