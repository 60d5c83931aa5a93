/*
 * Draws random bots from BotRoster and keeps those whose name no human or earlier bot has.
 */
using Lumo.Protocol;
using Lumo.Server.Bots;

namespace Lumo.Server.Lobby;

/// <summary>Bot opponents for the empty seats: distinct names, trophies near the first human's.</summary>
public static class BotProfiles
{
    private static readonly object s_Lock = new();
    private static readonly Random s_Random = new();

    public static IReadOnlyList<PlayerProfile> Create(string gameClass, OnlineGameMode mode, int count, IReadOnlyList<PlayerProfile> humans)
    {
        var taken = humans.Select(h => h.name).ToHashSet(StringComparer.Ordinal);
        var bots = new List<PlayerProfile>(count);
        // Random instances are not thread-safe, and concurrent callers share this one.
        lock (s_Lock)
        {
            // The cap ends the loop when unused names run short: 3 seats allow 60 draws, so the
            // list can hold fewer than count.
            for (var attempt = 0; bots.Count < count && attempt < count * 20; attempt++)
            {
                var bot = BotRoster.Create(gameClass, s_Random, nearTrophy: humans.Count > 0 ? humans[0].trophy : null);
                if (taken.Add(bot.name)) bots.Add(bot);
            }
        }
        return bots;
    }
}
