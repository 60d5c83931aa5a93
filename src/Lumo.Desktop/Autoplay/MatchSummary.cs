using System.Globalization;
using Lumo.Protocol;

namespace Lumo.Desktop.Autoplay;

/// <summary>
/// One played match as autoplay reports it, on one line:
/// <c>autoplay duel:A seat 0 score 120-80 result win coins 170 -> 220 trophies 0 -> 12</c>. The score
/// is the player's own first, then the other seats in seat order; a duel's result is win, loss or draw,
/// a group game's the player's place ("place 1" to "place 4").
/// </summary>
internal sealed record MatchSummary(string Kind, PlayerType Seat, IReadOnlyList<int> Scores, string Result, long CoinsBefore, long CoinsAfter, long TrophiesBefore, long TrophiesAfter)
{
    /// <summary>What the player at <paramref name="seat"/> got of <paramref name="end"/>: the scores, mine first, and the result.</summary>
    public static (IReadOnlyList<int> Scores, string Result) Read(Models.GameEndResult end, PlayerType seat, OnlineGameMode mode)
    {
        ArgumentNullException.ThrowIfNull(end);
        var seats = end.playerSpecifics.OrderBy(p => p.Key).ToList();
        var scores = new List<int> { end.playerSpecifics.TryGetValue(seat, out var mine) ? mine.score : 0 };
        scores.AddRange(seats.Where(p => p.Key != seat).Select(p => p.Value.score));
        if (mode == OnlineGameMode.FourUser)
        {
            // Equal standings keep the seat order, as the server ranks them.
            var standings = seats.OrderBy(p => p.Value, Comparer<Models.PlayerState>.Create(Models.PlayerState.CompareStanding)).Select(p => p.Key).ToList();
            var place = mine is null ? -1 : standings.IndexOf(seat);
            return (scores, place < 0 ? "unplaced" : "place " + (place + 1).ToString(CultureInfo.InvariantCulture));
        }
        return (scores, end.noWinner ? "draw" : end.winner == seat ? "win" : "loss");
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"autoplay {Kind} seat {(int)Seat} score {string.Join('-', Scores)} result {Result} coins {CoinsBefore} -> {CoinsAfter} trophies {TrophiesBefore} -> {TrophiesAfter}");

    /// <summary>The line of a run that could not play its match.</summary>
    public static string Failed(string kind, string reason) => $"autoplay {kind} failed: {reason}";
}
