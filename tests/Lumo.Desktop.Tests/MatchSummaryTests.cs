using Lumo.Desktop.Autoplay;
using Lumo.Protocol;

namespace Lumo.Desktop.Tests;

public class MatchSummaryTests
{
    private static Models.GameEndResult End(bool noWinner, PlayerType winner, params (int Score, int LastGuess)[] seats) => new()
    {
        noWinner = noWinner,
        winner = winner,
        playerSpecifics = seats.Select((s, i) => (s, i)).ToDictionary(x => (PlayerType)x.i, x => new Models.PlayerState { score = x.s.Score, lassGuessTime = x.s.LastGuess }),
    };

    public static TheoryData<Models.GameEndResult, PlayerType, OnlineGameMode, string, string> Cases => new()
    {
        // A duel from either seat: the player's own score first.
        { End(false, PlayerType.PlayerTwo, (30, 5), (45, 9)), PlayerType.PlayerTwo, OnlineGameMode.Normal, "45-30", "win" },
        { End(false, PlayerType.PlayerTwo, (30, 5), (45, 9)), PlayerType.PlayerOne, OnlineGameMode.Normal, "30-45", "loss" },
        // A draw names seat one as its winner; it is still a draw.
        { End(true, PlayerType.PlayerOne, (12, 3), (12, 8)), PlayerType.PlayerOne, OnlineGameMode.Normal, "12-12", "draw" },
        // Group: higher score first, at equal score the earlier last word; then the other seats in seat order.
        { End(false, PlayerType.PlayerThree, (20, 9), (20, 4), (50, 1), (0, 0)), PlayerType.PlayerOne, OnlineGameMode.FourUser, "20-20-50-0", "place 3" },
        { End(false, PlayerType.PlayerThree, (20, 9), (20, 4), (50, 1), (0, 0)), PlayerType.PlayerTwo, OnlineGameMode.FourUser, "20-20-50-0", "place 2" },
        // Standings that are equal in every way keep the seat order, as the server ranks them.
        { End(false, PlayerType.PlayerOne, (0, 0), (0, 0), (0, 0), (0, 0)), PlayerType.PlayerFour, OnlineGameMode.FourUser, "0-0-0-0", "place 4" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_line_reads_the_result_from_the_players_seat(Models.GameEndResult end, PlayerType seat, OnlineGameMode mode, string scores, string result)
    {
        var (read, outcome) = MatchSummary.Read(end, seat, mode);
        Assert.Equal((scores, result), (string.Join('-', read), outcome));
    }

    [Fact]
    public void The_line_has_the_documented_shape()
    {
        var line = new MatchSummary("duel:A", PlayerType.PlayerOne, [120, 80], "win", 170, 220, 0, 12);
        Assert.Equal("autoplay duel:A seat 0 score 120-80 result win coins 170 -> 220 trophies 0 -> 12", line.ToString());
        Assert.Equal("autoplay group failed: cannot connect to the server", MatchSummary.Failed("group", "cannot connect to the server"));
    }
}
