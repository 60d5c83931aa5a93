/*
 * Checks that MarketRegionChecker sends the time zone's offset to the region endpoint and keeps
 * the answer in static state. Each test gives the checker a made-up zone, calls Start and runs
 * frames until the region or a log line shows the outcome. A stored answer blocks later probes,
 * while a failure leaves the region null so that Start asks again.
 */
using Lumo.Core;
using Lumo.Game.Shell;

namespace Lumo.Game.Tests.Shell.WebApi;

public sealed class MarketRegionCheckerTests : WebApiTestBase
{
    /// <summary>
    /// A custom zone without daylight saving rules has the same offset on any date, whatever zone
    /// the machine is in.
    /// </summary>
    private static TimeZoneInfo Zone(int hours, int minutes) =>
        TimeZoneInfo.CreateCustomTimeZone("test", new TimeSpan(hours, minutes, 0), "test", "test");

    /// <summary>
    /// A negative offset carries its sign in both parts: minus four and a half hours is -4 and -30,
    /// not -5 and 30.
    /// </summary>
    [Theory]
    [InlineData(3, 30, "/api/v2/region?hourOffset=3&minutesOffset=30")]
    [InlineData(-4, -30, "/api/v2/region?hourOffset=-4&minutesOffset=-30")]
    [InlineData(0, 0, "/api/v2/region?hourOffset=0&minutesOffset=0")]
    [InlineData(5, 45, "/api/v2/region?hourOffset=5&minutesOffset=45")]
    [InlineData(-10, 0, "/api/v2/region?hourOffset=-10&minutesOffset=0")]
    public async Task The_probe_sends_the_zone_offset_and_keeps_the_answer(int hours, int minutes, string path)
    {
        await using var peer = RawHttpPeer.Answering(200, "OTHER");
        UseServer(peer.BaseUrl);
        var checker = new MarketRegionChecker(() => new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc), Zone(hours, minutes));
        Assert.Equal((hours, minutes), checker.Offset());
        checker.Start();
        RunUntil(() => MarketRegionChecker.RecievedRegion != null);
        Assert.Equal(path, Assert.Single(peer.Paths));
        Assert.Equal("OTHER", MarketRegionChecker.RecievedRegionValue);
    }

    [Fact]
    public async Task A_failed_probe_is_logged_and_tried_again_and_an_answered_one_never_again()
    {
        // The peer's handler reads this on each request, so changing it between probes changes the
        // next answer.
        var fail = true;
        await using var peer = new RawHttpPeer((_, stream) => RawHttpPeer.WriteAsync(stream,
            fail ? RawHttpPeer.Response(400, "Bad Request", "bad offset") : RawHttpPeer.Response(200, "OK", "IR")));
        UseServer(peer.BaseUrl);
        using var log = new LogCapture();
        var checker = new MarketRegionChecker(zone: Zone(3, 30));
        checker.Start();
        // Waiting for the log line as well as the count makes sure the failure has been handled
        // before the next Start.
        RunUntil(() => HttpRequestHandler.Instance.InFlight == 0 && log.Lines.Any(l => l.Message.StartsWith("MarketRegionChecker Error", StringComparison.Ordinal)));
        Assert.Contains(log.Lines, l => l.Message == "MarketRegionChecker Error region check: HTTP/1.1 400 Bad Request bad offset");
        Assert.Null(MarketRegionChecker.RecievedRegion);

        fail = false;
        checker.Start();
        RunUntil(() => MarketRegionChecker.RecievedRegion != null);
        Assert.Equal("IR", MarketRegionChecker.RecievedRegion);
        Assert.Contains(log.Lines, l => l.Message == "MarketRegionChecker, OnDone: IR");

        // With a region stored, this Start must send nothing: the peer still has two paths, one
        // failed and one answered.
        checker.Start();
        Host.RunFrames(5);
        Assert.Equal(2, peer.Paths.Count);
    }
}
