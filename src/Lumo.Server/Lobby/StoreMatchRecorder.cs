/*
 * Turns a finished match into a MatchRecord and hands it to the store, copying the outcomes seat
 * by seat.
 */
using Lumo.Server.Game;
using Lumo.Server.Store;

namespace Lumo.Server.Lobby;

/// <summary>Finished matches into the shared store: trophies and win/loss/draw counts of every human seat.</summary>
public sealed class StoreMatchRecorder(IGameStore store, TimeProvider clock) : IMatchResultRecorder
{
    /// <summary>
    /// Nothing is caught here, so a store failure reaches whoever awaits the task.
    /// </summary>
    public async Task RecordAsync(MatchResult result)
    {
        // EndedAt is the clock's time at recording, not a value from the result. Bot seats are
        // kept, marked by IsBot, and a kind other than Win or Loss becomes Draw.
        var record = new MatchRecord
        {
            Key = result.Key,
            Mode = result.Mode,
            GameClass = result.GameClass,
            EndedAt = clock.GetUtcNow(),
            Players = result.Outcomes.Select(o => new MatchPlayerResult
            {
                Seat = o.Seat,
                UserId = o.UserId,
                IsBot = o.IsBot,
                Score = o.Score,
                Place = o.Place,
                TrophyDelta = o.TrophyDelta,
                Outcome = o.Kind switch
                {
                    MatchOutcomeKind.Win => MatchOutcome.Win,
                    MatchOutcomeKind.Loss => MatchOutcome.Loss,
                    _ => MatchOutcome.Draw,
                },
            }).ToList(),
        };
        await store.RecordMatchAsync(record);
    }
}
