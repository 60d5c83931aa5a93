/*
 * Checks the web API by sending HTTP requests and comparing status codes, JSON fields, plain text
 * and redirect targets. xUnit creates a new instance for each test case, so InitializeAsync and
 * DisposeAsync give every case its own TestServer and client. Tests that need a setting which is
 * read only at start run a second server through StartWithAsync. Redirect tests build their own
 * client, because they examine the redirect itself and not the page behind it.
 */
using System.Net;
using System.Text.Json;
using Lumo.Server.Tests.Lobby;

namespace Lumo.Server.Tests.Web;

public sealed class WebApiTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by all cases, so StartWithAsync copies it before setting a key. The version tests
    /// expect the numbers 42 and 45 from here.
    /// </summary>
    private static readonly Dictionary<string, string?> s_Settings = new()
    {
        ["MinClientVersion"] = "42",
        ["LatestClientVersion"] = "45",
        ["UpdateUrl"] = "https://example.invalid/update",
    };

    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body; null! only satisfies the
    /// nullable check until then.
    /// </summary>
    private TestServer m_Server = null!;
    private HttpClient m_Http = null!;

    /// <summary>Settings read only at start: a server of its own with <paramref name="key"/> set.</summary>
    private static async Task<TestServer> StartWithAsync(string key, string value)
        => await TestServer.StartAsync(new Dictionary<string, string?>(s_Settings) { [key] = value });

    public async Task InitializeAsync()
    {
        m_Server = await TestServer.StartAsync(s_Settings);
        m_Http = m_Server.CreateHttpClient();
    }

    public async Task DisposeAsync()
    {
        m_Http.Dispose();
        await m_Server.DisposeAsync();
    }

    private async Task<JsonElement> GetJsonAsync(string path, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var response = await m_Http.GetAsync(path);
        // Checked before parsing, so an unexpected error page fails as a wrong status and not as a
        // JSON error.
        Assert.Equal(expected, response.StatusCode);
        // Clone gives the caller an element that does not depend on the lifetime of its
        // JsonDocument.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// The minimum itself is accepted: with 42 configured, 41 must update and 42 need not. 50 shows
    /// that a version above the latest, 45, asks for nothing either.
    /// </summary>
    [Theory]
    [InlineData(41, true)]
    [InlineData(42, false)]
    [InlineData(50, false)]
    public async Task Server_address_asks_for_an_update_below_the_minimum_version(int version, bool updateNeeded)
    {
        var body = await GetJsonAsync($"/api/v1/serverAddress?market=cafebazaar&version={version}");

        Assert.Equal(updateNeeded, body.GetProperty("updateNeeded").GetBoolean());
        Assert.False(body.GetProperty("maintenance").GetBoolean());
        // No PublicAddress is set in s_Settings, so the server is expected to name its own base
        // address.
        Assert.Equal(m_Server.BaseUrl, body.GetProperty("serverAddress").GetString());
    }

    [Fact]
    public async Task Server_address_reports_maintenance_while_switched_on()
    {
        // Changes the running server: the next request must see the new value without a restart,
        // and the second half checks that switching back works too.
        m_Server.Change("Maintenance", "true");
        var body = await GetJsonAsync("/api/v1/serverAddress?market=cafebazaar&version=44");
        Assert.True(body.GetProperty("maintenance").GetBoolean());

        m_Server.Change("Maintenance", "false");
        body = await GetJsonAsync("/api/v1/serverAddress?market=cafebazaar&version=44");
        Assert.False(body.GetProperty("maintenance").GetBoolean());
    }

    [Theory]
    [InlineData("https://lobby.example.invalid:8443")]
    // The client appends "/socket.io/": a trailing slash in the setting would make it ask for "//socket.io/".
    [InlineData("https://lobby.example.invalid:8443/")]
    public async Task Server_address_names_the_configured_public_address(string configured)
    {
        await using var server = await StartWithAsync("PublicAddress", configured);
        using var http = server.CreateHttpClient();
        // GetStringAsync throws on an error status, so no separate status check is needed. Both
        // inputs must yield the same address without a trailing slash.
        var body = JsonDocument.Parse(await http.GetStringAsync("/api/v1/serverAddress?market=cafebazaar&version=44")).RootElement;
        Assert.Equal("https://lobby.example.invalid:8443", body.GetProperty("serverAddress").GetString());
    }

    /// <summary>
    /// Missing, malformed or out-of-range values give 400, while a well-formed request for an
    /// unknown market gives 404. An hour offset of 99 parses as a number and is refused for its
    /// range.
    /// </summary>
    [Theory]
    [InlineData("/api/v1/serverAddress?market=cafebazaar", HttpStatusCode.BadRequest)]
    [InlineData("/api/v1/serverAddress?market=cafebazaar&version=4x", HttpStatusCode.BadRequest)]
    [InlineData("/api/v1/serverAddress?market=nowhere&version=44", HttpStatusCode.NotFound)]
    [InlineData("/api/v1/version/nowhere", HttpStatusCode.NotFound)]
    [InlineData("/api/v2/region?hourOffset=3", HttpStatusCode.BadRequest)]
    [InlineData("/api/v2/region?hourOffset=99&minutesOffset=0", HttpStatusCode.BadRequest)]
    [InlineData("/api/v1/applicationRedirect?market=nowhere", HttpStatusCode.NotFound)]
    [InlineData("/purchase/u1?sku=<script>&store=cafebazaar", HttpStatusCode.BadRequest)]
    [InlineData("/purchase/u1?store=cafebazaar", HttpStatusCode.BadRequest)]
    public async Task Bad_requests_get_an_error_status(string path, HttpStatusCode expected)
    {
        using var response = await m_Http.GetAsync(path);
        Assert.Equal(expected, response.StatusCode);
        // Counts for the row whose sku is a script tag: the error body must not repeat that
        // markup.
        Assert.DoesNotContain("<script>", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Time_is_the_current_unix_second()
    {
        // The two readings bracket the call, so the test still passes when the second changes
        // during the request: with 100 before and 101 after, either answer is accepted.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var body = await GetJsonAsync("/api/v1/gettime");
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(body.GetProperty("timestamp").GetInt64(), before, after);
    }

    [Fact]
    public async Task Version_reports_the_configured_limits()
    {
        var body = await GetJsonAsync("/api/v1/version/cafebazaar");
        Assert.Equal(42, body.GetProperty("minVersion").GetInt32());
        Assert.Equal(45, body.GetProperty("maxVersion").GetInt32());
        Assert.Equal("https://example.invalid/update", body.GetProperty("updateUrl").GetString());
    }

    /// <summary>
    /// Hours and minutes carry the same sign, so four and a half hours behind is sent as -4 and
    /// -30. Of these rows only 3:30 is answered with IR.
    /// </summary>
    [Theory]
    [InlineData(3, 30, "IR")]
    [InlineData(-4, -30, "OTHER")]
    [InlineData(0, 0, "OTHER")]
    public async Task Region_probe_answers_plain_text(int hours, int minutes, string expected)
    {
        var text = await m_Http.GetStringAsync($"/api/v2/region?hourOffset={hours}&minutesOffset={minutes}");
        Assert.Equal(expected, text);
    }

    [Fact]
    public async Task Application_redirect_sends_the_visitor_to_the_market()
    {
        // Following the redirect would hide the 302 and send the client to a host under .invalid,
        // a name reserved never to resolve.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(m_Server.BaseUrl) };
        using var response = await http.GetAsync("/api/v1/applicationRedirect?market=cafebazaar");
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        Assert.Equal("https://market.invalid/app/ir.lumo.game/?l=fa", response.Headers.Location!.ToString()); // the shipped MarketAppUrl
    }

    /// <summary>
    /// The path segment becomes user, and offerId is forwarded only when the request has one. The
    /// whole address is compared as text, so the order of the parameters counts as well.
    /// </summary>
    [Theory]
    [InlineData("/purchase/12345?sku=coins_1&store=cafebazaar", "user=12345&sku=coins_1&store=cafebazaar")]
    [InlineData("/purchase/12345?sku=coins_1&offerId=off.7&store=cafebazaar", "user=12345&sku=coins_1&offerId=off.7&store=cafebazaar")]
    public async Task Purchase_page_forwards_to_the_configured_shop(string path, string expectedQuery)
    {
        await using var server = await StartWithAsync("PurchasePageUrl", "https://shop.example.invalid/buy");
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(server.BaseUrl) };
        using var response = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        Assert.Equal("https://shop.example.invalid/buy?" + expectedQuery, response.Headers.Location!.ToString());
    }

    [Fact]
    public async Task Purchase_page_without_a_shop_is_a_page_naming_the_product()
    {
        // s_Settings has no PurchasePageUrl, so the server answers with a page of its own instead
        // of a redirect.
        using var response = await m_Http.GetAsync("/purchase/12345?sku=coins_1&store=cafebazaar");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // MediaType leaves out parameters such as the charset, so the check holds with or without
        // one.
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        Assert.Contains("coins_1", await response.Content.ReadAsStringAsync());
    }
}
