using System.Diagnostics;
using System.Globalization;
using Lumo.Game.Common;

namespace Lumo.Bench;

/// <summary>
/// Resident memory while playing: the game started headless at 540×960 plays ten sub-levels in a
/// row (every word found by drags, on through the win dialog's "next" button); the resident set is
/// read after each (after a full collection). Targets: under 200 MB, and no growth from one
/// sub-level to the next. Run it alone for a clean figure (other benchmarks add to the process).
/// </summary>
public static class MemoryBench
{
    // Ten by default; LUMO_BENCH_SUBLEVELS plays a longer run to see whether the resident set levels off.
    private static readonly int SubLevels =
        int.TryParse(Environment.GetEnvironmentVariable("LUMO_BENCH_SUBLEVELS"), out var n) && n >= 2 ? n : 10;

    private static double ResidentMb()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64 / 1048576.0;
    }

    public static async Task RunAsync()
    {
        using var game = await HeadlessGame.StartAsync(540, 960);
        var driver = game.Driver;
        var atMenu = ResidentMb();
        driver.OpenSubLevel(new OfflineGameContext(0, 0, 0));
        var after = new List<double>();
        for (var i = 0; i < SubLevels; i++)
        {
            driver.FinishSubLevel();
            driver.NextSubLevel();
            after.Add(ResidentMb());
        }
        var managed = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        // Growth per sub-level: the slope over the second half (the first ones still fill caches).
        // A least-squares line, so one sub-level that happens to end on a collection does not decide it.
        var half = after.Skip(SubLevels / 2).ToList();
        var meanX = (half.Count - 1) / 2.0;
        var meanY = half.Average();
        var slope = half.Select((y, x) => (x - meanX) * (y - meanY)).Sum() / Math.Max(1e-9, half.Select((_, x) => (x - meanX) * (x - meanX)).Sum());
        Console.WriteLine($"  resident memory: menu {atMenu:0} MB, after {SubLevels} sub-levels {after[^1]:0} MB (target < 200 MB); managed heap {managed:0} MB");
        Console.WriteLine($"  per sub-level: {string.Join(" ", after.Select(m => m.ToString("0", CultureInfo.InvariantCulture)))} MB; growth over the last {half.Count}: {slope:+0.0;-0.0;0.0} MB per sub-level (target ~0)");
    }
}
