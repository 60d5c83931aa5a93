using Lumo.Core;
using Lumo.Server.Game;

namespace Lumo.Server.Lobby;

/// <summary>The game server of this process as a host of the matches the lobby makes.</summary>
public sealed class RegistryMatchHost(MatchRegistry registry) : IMatchHost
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
            Log.Warning($"game: match refused: {ex.Message}");
            return ValueTask.FromResult(false);
        }
    }
}
