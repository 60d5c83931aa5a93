using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Lumo.Server;

/// <summary>
/// The addresses of this process once it listens: those bound (port 0 resolved), and the one players
/// reach its game server at — the configured game-server address; else, in one process with the
/// lobby, the public address; else the first address bound (a wildcard host is named as loopback,
/// with a warning).
/// </summary>
public sealed class GameServerEndpoint(IServer server, IOptions<ServerOptions> options, ILogger<GameServerEndpoint>? log = null)
{
    private readonly Lazy<string> m_Address = new(() => Choose(server, options.Value, log));

    public IReadOnlyList<string> Addresses => BoundAddresses(server);

    /// <summary>The game server's address; first asked once the server listens.</summary>
    public string Address => m_Address.Value;

    /// <summary>The address if it was chosen already, else null.</summary>
    public string? AddressIfChosen => m_Address.IsValueCreated ? m_Address.Value : null;

    private static IReadOnlyList<string> BoundAddresses(IServer server) =>
        server.Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    private static string Choose(IServer server, ServerOptions settings, ILogger? log)
    {
        if (!string.IsNullOrWhiteSpace(settings.GameServerAddress)) return settings.GameServerAddress.TrimEnd('/');
        if (settings.ParsedRole == ServerRole.All && !string.IsNullOrWhiteSpace(settings.PublicAddress)) return settings.PublicAddress.TrimEnd('/');
        var addresses = BoundAddresses(server);
        var bound = addresses.FirstOrDefault(a => a.StartsWith("http://", StringComparison.Ordinal)) ?? (addresses.Count > 0 ? addresses[0] : null)
            ?? settings.FirstUrl;
        var uri = new Uri(bound);
        if (uri.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*")
        {
            log?.LogWarning("game server bound to {Bound}; players are sent to loopback. Set GameServerAddress (LUMO_GAME_SERVER_ADDRESS).", bound);
            return $"{uri.Scheme}://127.0.0.1:{uri.Port}";
        }
        return bound.TrimEnd('/');
    }
}
