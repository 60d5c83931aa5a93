using Lumo.Server.Game;

namespace Lumo.Server.Lobby;

/// <summary>The game server of this process as a host of the matches the lobby makes.</summary>
public sealed class RegistryMatchHost(MatchRegistry registry, ILogger<RegistryMatchHost>? log = null) : IMatchHost
{
    public ValueTask<bool> TryHostAsync(MatchSetup setup, CancellationToken ct)
    {
        try
        {
            registry.CreateMatch(setup);
            return ValueTask.FromResult(true);
        }
        catch (ArgumentException ex)
        {
            log?.LogWarning("game: match refused: {Reason}", ex.Message);
            return ValueTask.FromResult(false);
        }
    }
}
