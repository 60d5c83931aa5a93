using Lumo.Protocol;
using Lumo.Server.Game;
using Lumo.Server.Store;

namespace Lumo.Server.Lobby;

/// <summary>Game-server logins checked against the shared accounts; a banned account is refused.</summary>
public sealed class StoreAccountVerifier(IGameStore store, TimeProvider clock) : IAccountVerifier
{
    public async ValueTask<PlayerProfile?> VerifyAsync(string userId, string token)
    {
        if (!await store.VerifyTokenAsync(userId, token)) return null;
        return await store.GetAccountAsync(userId) is { Banned: false } account
            ? AccountProfiles.ToPublic(account, clock.GetUtcNow())
            : null;
    }
}
