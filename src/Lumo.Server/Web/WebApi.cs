using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Lumo.Server.Lobby;
using Microsoft.Extensions.Options;

namespace Lumo.Server.Web;

/// <summary>
/// The plain HTTP API the game asks before it connects: where the lobby is, the server's time,
/// the supported app versions, a region probe, the download redirect and the web purchase page.
/// The client versions, their update link and maintenance follow edits of the settings; the
/// addresses and markets are those read at start.
/// </summary>
public static partial class WebApi
{
    public static IEndpointRouteBuilder MapWebApi(this IEndpointRouteBuilder routes)
    {
        var services = routes.ServiceProvider;
        var settings = services.GetRequiredService<IOptions<ServerOptions>>().Value;
        var live = services.GetRequiredService<IOptionsMonitor<ServerOptions>>();
        var maintenance = services.GetRequiredService<SharedMaintenance>();
        var clock = services.GetRequiredService<TimeProvider>();
        var log = ServerServices.ClientLoggers(services).CreateLogger(typeof(WebApi).FullName!);
        IResult UnknownMarket(string? market)
        {
            log.LogWarning("web api: request for an unknown market");
            return Results.Json(new { error = "unknown market" }, statusCode: 404);
        }

        routes.MapGet("/api/v1/serverAddress", (HttpRequest request, string? market, string? version) =>
        {
            if (!IsKnownMarket(settings, market)) return UnknownMarket(market);
            if (!int.TryParse(version, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
                return Results.Json(new { error = "version must be the app's integer version code" }, statusCode: 400);
            return Results.Json(new ServerAddressResponse(
                updateNeeded: code < live.CurrentValue.MinClientVersion,
                maintenance: maintenance.InMaintenance,
                serverAddress: LobbyAddress(settings, request)));
        });

        routes.MapGet("/api/v1/gettime", () =>
            Results.Json(new TimeResponse(clock.GetUtcNow().ToUnixTimeSeconds())));

        routes.MapGet("/api/v1/version/{market}", (string market) =>
        {
            if (!IsKnownMarket(settings, market)) return UnknownMarket(market);
            var versions = live.CurrentValue;
            return Results.Json(new VersionResponse(versions.MinClientVersion, versions.LatestClientVersion, versions.UpdateUrl));
        });

        routes.MapGet("/api/v2/region", (string? hourOffset, string? minutesOffset) =>
        {
            if (!int.TryParse(hourOffset, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var hours)
                || !int.TryParse(minutesOffset, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var minutes)
                || Math.Abs(hours) > 14 || Math.Abs(minutes) > 59)
                return Results.Text("bad offset", statusCode: 400);
            return Results.Text(RegionOf(hours, minutes));
        });

        routes.MapGet("/api/v1/applicationRedirect", (string? market) =>
        {
            if (!IsKnownMarket(settings, market)) return UnknownMarket(market);
            if (string.IsNullOrEmpty(settings.MarketAppUrl))
                return Results.Content(Page("Lumo", "The download page is not configured on this server."), "text/html; charset=utf-8");
            return Results.Redirect(settings.MarketAppUrl);
        });

        routes.MapGet("/purchase/{userId}", (string userId, string? sku, string? offerId, string? store) =>
        {
            if (!SafeId().IsMatch(userId) || sku is null || !SafeId().IsMatch(sku)
                || (offerId is not null && !SafeId().IsMatch(offerId)) || !IsKnownMarket(settings, store))
                return Results.Content(Page("Lumo", "This purchase link is not valid."), "text/html; charset=utf-8", statusCode: 400);
            if (!string.IsNullOrEmpty(settings.PurchasePageUrl))
            {
                var target = settings.PurchasePageUrl
                    + (settings.PurchasePageUrl.Contains('?') ? "&" : "?")
                    + "user=" + Uri.EscapeDataString(userId) + "&sku=" + Uri.EscapeDataString(sku)
                    + (offerId is null ? "" : "&offerId=" + Uri.EscapeDataString(offerId))
                    + "&store=" + Uri.EscapeDataString(store!);
                return Results.Redirect(target);
            }
            return Results.Content(Page("Lumo", $"Web purchases are not open yet. Product: {sku}."), "text/html; charset=utf-8");
        });

        return routes;
    }

    /// <summary>
    /// The lobby address handed to the game: the configured public address, else the one it asked.
    /// Never with a trailing "/": the client appends "/socket.io/" to it.
    /// </summary>
    internal static string LobbyAddress(ServerOptions settings, HttpRequest request)
        => !string.IsNullOrWhiteSpace(settings.PublicAddress)
            ? settings.PublicAddress.Trim().TrimEnd('/')
            : $"{request.Scheme}://{request.Host.ToUriComponent()}";

    /// <summary>
    /// The answer to the region probe: "IR" for the offsets of Iran's clock (+3:30, and +4:30 where a
    /// device still keeps the old summer time), else "OTHER". The game keeps the text and reads nothing else.
    /// </summary>
    internal static string RegionOf(int hours, int minutes)
        => (hours, minutes) is (3, 30) or (4, 30) ? "IR" : "OTHER";

    private static bool IsKnownMarket(ServerOptions settings, string? market)
        => market is not null && settings.Markets.Contains(market, StringComparer.Ordinal);

    private static string Page(string title, string text)
        => $"<!doctype html><html lang=\"fa\"><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(title)}</title></head>"
         + $"<body><p>{WebUtility.HtmlEncode(text)}</p></body></html>";

    [GeneratedRegex("^[A-Za-z0-9_.\\-]{1,64}$")]
    private static partial Regex SafeId();

    internal sealed record ServerAddressResponse(bool updateNeeded, bool maintenance, string serverAddress);
    internal sealed record TimeResponse(long timestamp);
    internal sealed record VersionResponse(int minVersion, int maxVersion, string updateUrl);
}
