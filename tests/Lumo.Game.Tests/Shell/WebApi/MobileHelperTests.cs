/*
 * Checks how MobileHelper finds the game's version code, picks the page for rating and caches
 * which packages are installed. The headless platform services record opened URLs instead of
 * launching anything, and tests replace PackageLookup to play the device's package manager.
 * Platform is reset before and after each test because its services are static.
 */
using System.Reflection;
using Lumo.Core;
using Lumo.Engine.Platform;
using Lumo.Game.Shell;
using Lumo.Game.Tests.Storage;

namespace Lumo.Game.Tests.Shell.WebApi;

public sealed class MobileHelperTests : StoreTestBase
{
    private readonly HeadlessPlatformServices m_Services;

    /// <summary>
    /// The reset comes first, so m_Services is the same object that MobileHelper will reach through
    /// Platform during the test.
    /// </summary>
    public MobileHelperTests()
    {
        Platform.Reset();
        m_Services = (HeadlessPlatformServices)Platform.Services;
    }

    [Fact]
    public void The_version_code_is_the_one_the_build_stamped_on_the_game()
    {
        // Single fails the test if the stamp is missing or present twice.
        var stamped = typeof(MobileHelper).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == MobileHelper.VERSION_CODE_METADATA).Value;
        Assert.Equal(int.Parse(stamped!, System.Globalization.CultureInfo.InvariantCulture), MobileHelper.GetVersionCode());
        // Zero is the answer for an assembly without a stamp, so a real build has to be above it.
        Assert.True(MobileHelper.GetVersionCode() > 0);
    }

    [Fact]
    public void An_assembly_without_a_version_code_gives_0_and_says_so()
    {
        using var log = new LogCapture();
        Assert.Equal(0, MobileHelper.ReadVersionCode(typeof(MobileHelperTests).Assembly));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(MobileHelper.VERSION_CODE_METADATA));
    }

    [Fact]
    public void Without_the_market_app_rating_opens_the_market_web_page_in_the_browser()
    {
        // No lookup is set here, so the market app counts as not installed and the web page is
        // used.
        MobileHelper.RateGame();
        Assert.Equal(new[] { Constants.UpdateUrl }, m_Services.OpenedUrls);
        Assert.False(MobileHelper.IsCafebazaarInstalled());
    }

    [Fact]
    public void With_the_market_app_rating_opens_its_page_of_the_game()
    {
        // Only the market package is reported as installed, which is enough to switch from the web
        // page to the app's own link.
        MobileHelper.PackageLookup = id => id == Constants.MARKET_PACKAGE;
        MobileHelper.RateGame();
        Assert.Equal(new[] { "bazaar://details?id=ir.lumo.game" }, m_Services.OpenedUrls);
    }

    [Fact]
    public void Package_answers_are_cached_and_a_failing_lookup_is_no()
    {
        // Records the lookups that really happen. The second round of questions must not add to
        // it: a failure is cached as false just like a normal answer, so "b" is not looked up
        // again.
        var asked = new List<string>();
        MobileHelper.PackageLookup = id =>
        {
            asked.Add(id);
            return id == "a" ? true : throw new InvalidOperationException("package manager gone");
        };
        using var log = new LogCapture();
        Assert.True(MobileHelper.IsAppInstalled("a"));
        Assert.False(MobileHelper.IsAppInstalled("b"));
        Assert.True(MobileHelper.IsAppInstalled("a"));
        Assert.False(MobileHelper.IsAppInstalled("b"));
        Assert.Equal(new[] { "a", "b" }, asked);
        Assert.Equal(new Dictionary<string, bool> { ["a"] = true, ["b"] = false }, MobileHelper.AppInstallCache);
        Assert.Contains(log.Lines, l => l.Message.Contains("exception package manager gone"));
    }

    protected override void TearDown() => Platform.Reset();
}
