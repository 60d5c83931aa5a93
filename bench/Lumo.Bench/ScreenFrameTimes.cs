using System.Diagnostics;
using System.Text.RegularExpressions;
using Lumo.Desktop.Tour;

namespace Lumo.Bench;

/// <summary>
/// Frame time (update plus draw) of every screen of the tour with its animation running: the tour is
/// played as a new player plays it, and after each step the screen runs on for a few seconds while
/// its frames are timed (glows, twinkles and the lessons' pointing hand keep moving; a screen with
/// nothing moving costs only the comparison of its views). The share of the screen redrawn per frame
/// is printed beside the times. The win dialog's celebration (stars, confetti, coins flying to the
/// counter) is over by then, so its frames are also timed as the tour plays it, from the frame the
/// dialog opens to the end of the step. With LUMO_BENCH_TRACE set, the views found changed most often
/// on each screen are listed too; LUMO_BENCH_FRAMES=step (or "celebration") prints each frame of that
/// step: its time, the shares of the screen redrawn in the frame and in the bitmap kept below the top
/// window, the views that cost most to draw and what changed; LUMO_BENCH_SIZE=WxH times that size alone.
/// </summary>
internal static partial class ScreenFrameTimes
{
    private const int Frames = 240;

    public static async Task RunAsync()
    {
        // The first tour warms the frame loop up (tiered compilation, caches of glyphs and art).
        await TourAsync(540, 960, print: false);
        // LUMO_BENCH_SIZE=WxH: that size alone.
        var sizes = Environment.GetEnvironmentVariable("LUMO_BENCH_SIZE")?.Split('x') is [var sw, var sh] && int.TryParse(sw, out var w1) && int.TryParse(sh, out var h1)
            ? new[] { (w1, h1) }
            : new[] { (540, 960), (1080, 1920) };
        foreach (var (w, h) in sizes) await TourAsync(w, h, print: true);
    }

    private static async Task TourAsync(int w, int h, bool print)
    {
        using var game = await HeadlessGame.StartAsync(w, h, returningPlayer: false);
        var host = game.Host;
        var trace = print && Environment.GetEnvironmentVariable("LUMO_BENCH_TRACE") != null;
        // LUMO_BENCH_FRAMES=step (or "celebration"): each frame of that step on a line of its own.
        var framesOf = print ? Environment.GetEnvironmentVariable("LUMO_BENCH_FRAMES") : null;
        host.Frames.TraceChanges = trace || framesOf != null;
        host.Frames.ProfileViews = framesOf != null;
        if (print) Console.WriteLine($"  {w}x{h}, {Frames} frames per screen after it settled:");
        // The time from one drawn frame to the next is the later frame's time (the tour does next to nothing between frames).
        List<double>? celebration = null;
        var celebrationDrawn = 0.0;
        var celebrationBelow = 0.0;
        var celebrationChanges = new Dictionary<string, int>();
        var last = 0L;
        var celebrating = false;
        host.FrameDrawn += (_, _, _) =>
        {
            var now = Stopwatch.GetTimestamp();
            if (celebrating && celebration == null && PlayDriver.Game.UI.m_WinDialog.IsOpen) celebration = new List<double>();
            else if (celebration != null && celebrating)
            {
                celebration.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                celebrationDrawn += host.Frames.LastDrawnFraction;
                celebrationBelow += host.Frames.LastBelowFraction;
                if (trace) Count(celebrationChanges, host.Frames.LastChanges);
                if (framesOf == "celebration") PrintFrame(celebration.Count, celebration[^1], host.Frames);
            }
            last = now;
        };
        foreach (var step in TourSteps.All())
        {
            celebrating = step.Name == "win-dialog";
            step.Act(game.Driver);
            celebrating = false;
            if (print && step.Name == "win-dialog" && celebration is { Count: > 0 })
            {
                var n = celebration.Count;
                celebration.Sort();
                Console.WriteLine($"    {"win celebration",-22} median {Stats.Percentile(celebration, 0.5),6:0.00} ms, p95 {Stats.Percentile(celebration, 0.95),6:0.00} ms, largest {celebration[^1]:0.00} ms ({n} frames from the dialog opening to the end of the step)");
                Console.WriteLine($"      redrawn {celebrationDrawn / n * 100:0.0} % of the screen per frame, {celebrationBelow / n * 100:0.0} % of the screen kept below the top window");
                foreach (var (view, count) in celebrationChanges.OrderByDescending(c => c.Value).Take(6)) Console.WriteLine($"      {count,4}x {view}");
            }
            var times = new List<double>(Frames);
            var drawn = 0.0;
            var changed = new Dictionary<string, int>();
            for (var i = 0; i < Frames; i++)
            {
                var sw = Stopwatch.StartNew();
                host.RunFrame();
                sw.Stop();
                times.Add(sw.Elapsed.TotalMilliseconds);
                drawn += host.Frames.LastDrawnFraction;
                if (trace) Count(changed, host.Frames.LastChanges);
                if (framesOf == step.Name) PrintFrame(i + 1, times[^1], host.Frames);
            }
            if (!print) continue;
            times.Sort();
            Console.WriteLine($"    {step.Name,-22} median {Stats.Percentile(times, 0.5),6:0.00} ms, p95 {Stats.Percentile(times, 0.95),6:0.00} ms, redrawn {drawn / Frames * 100,5:0.0} % of the screen per frame");
            foreach (var (view, count) in changed.OrderByDescending(c => c.Value).Take(6)) Console.WriteLine($"      {count,4}x {view}");
        }
    }

    // One celebration frame: its time, the shares of the screen redrawn, the costliest views and what changed.
    private static void PrintFrame(int index, double ms, Lumo.Engine.Drawing.FrameRenderer frames)
    {
        var views = string.Join(", ", frames.LastViewTimes.OrderByDescending(v => v.Value).Take(5).Select(v => $"{v.Key} {v.Value:0.00}"));
        var changes = string.Join("; ", frames.LastChanges.Take(6));
        Console.WriteLine($"      #{index,-3} {ms,6:0.00} ms, drawn {frames.LastDrawnFraction * 100,5:0.0} %, below {frames.LastBelowFraction * 100,5:0.0} %, {frames.LastDrawnRegions.Count} rects | {views} | {frames.LastChanges.Count} changed: {changes}");
    }

    private static void Count(Dictionary<string, int> counts, List<string> changes)
    {
        foreach (var change in changes)
        {
            var key = Bounds().Replace(change, "");
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
    }

    // The rectangle a change was found in, left out so that one view's changes count together.
    [GeneratedRegex(@"\s*\{[^}]*\}\s*$")]
    private static partial Regex Bounds();
}
