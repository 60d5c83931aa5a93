using System.Diagnostics;
using Lumo.Desktop.Tour;
using Lumo.Game.Screens.Online;
using Lumo.Protocol;

namespace Lumo.Bench;

/// <summary>
/// Frame time (update plus draw) of a group game while its standings re-rank: a canned four-player
/// match on the real game screen, where every 0.8 s another player's word moves rows past each
/// other (the 0.7 s in-out-back move, the score bump, the score pop-up). Only frames with a row in
/// motion are counted. Targets are those of the offline game screen: 4 ms median, 10 ms p95.
/// </summary>
internal static class GroupReRankBench
{
    public const string Name = "group-rerank-frame-time";

    private const int ReRanks = 30;

    public static async Task RunAsync()
    {
        // The first run warms the frame loop up.
        await RunAtAsync(540, 960, print: false);
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) }) await RunAtAsync(w, h, print: true);
    }

    private static async Task RunAtAsync(int w, int h, bool print)
    {
        using var game = await HeadlessGame.StartAsync(w, h);
        var driver = game.Driver;
        driver.StartMatch(OnlineGameMode.FourUser, TimeSpan.FromMinutes(10));
        driver.Settle(1.0f);
        var overlay = PlayDriver.Game.Online;
        var times = new List<double>();
        var drawn = 0.0;
        var guessTime = 10;
        for (var i = 0; i < ReRanks; i++)
        {
            // The last opponent in the standings scores enough to go first: the rows between move down.
            var order = OnlineGameView.Order(overlay.m_PlayerStates).Where(s => s != PlayerType.PlayerOne).ToList();
            var gap = overlay.m_PlayerStates[order[0]].score - overlay.m_PlayerStates[order[^1]].score;
            driver.Match.OpponentScores(order[^1], gap / 2 + 3, guessTime += 5);
            for (var f = 0; f < 48; f++)
            {
                var moving = overlay.Moving > 0;
                var sw = Stopwatch.StartNew();
                game.Host.RunFrame();
                sw.Stop();
                if (!moving) continue;
                times.Add(sw.Elapsed.TotalMilliseconds);
                drawn += game.Host.Frames.LastDrawnFraction;
            }
        }
        if (!print) return;
        times.Sort();
        Console.WriteLine($"  {w}x{h}: median {Stats.Percentile(times, 0.5):0.00} ms, p95 {Stats.Percentile(times, 0.95):0.00} ms, largest {times[^1]:0.00} ms over {times.Count} frames of {ReRanks} re-ranks; redrawn {drawn / times.Count * 100:0.0} % of the screen per frame (targets: 4 ms median, 10 ms p95)");
    }
}
