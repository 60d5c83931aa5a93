using Lumo.Game.Online;
using Lumo.Server;

namespace Lumo.Desktop;

/// <summary>
/// The game's own server inside the game's process, for online play with no deployment configured: all
/// roles on 127.0.0.1, the embedded SQLite store in the given folder (the game's profile), bots on. The
/// shipped server settings beside the binaries apply, then the LUMO_ environment; the address, the folder,
/// the store, the bots and the signing secret (the game's, <see cref="Lumo.Game.Shell.Constants.SigningSecret"/>)
/// are fixed here. Its log shows warnings and errors only.
/// </summary>
internal sealed class InProcessServerLauncher : ILocalServerLauncher
{
    public async Task<IAsyncDisposable> StartAsync(int port, string dataDirectory, CancellationToken ct)
    {
        var configuration = ServerConfiguration.Build([], overrides: Settings(port, dataDirectory));
        var host = await ServerHost.CreateAsync(configuration, ct: ct).ConfigureAwait(false);
        try
        {
            await host.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return host;
    }

    /// <summary>The settings the in-process server is given above the shipped ones.</summary>
    internal static Dictionary<string, string?> Settings(int port, string dataDirectory) => new()
    {
        ["Urls"] = Lumo.Game.Shell.Constants.LocalServerUrl(port),
        ["Role"] = "all",
        ["DataDir"] = dataDirectory,
        ["Db"] = "",
        ["Bots:Enabled"] = "true",
        // The install's own secret (kept in the profile), so this server never signs with the published development one.
        ["SigningSecret"] = Lumo.Game.Shell.Constants.SigningSecret,
        ["Logging:LogLevel:Default"] = "Warning",
        ["Logging:LogLevel:Lumo"] = "Warning",
        ["Logging:LogLevel:Microsoft"] = "Warning",
        ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
    };
}
