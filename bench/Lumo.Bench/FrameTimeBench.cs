using System.Diagnostics;
using System.Numerics;
using Lumo.Desktop.Tour;
using Lumo.Engine.Hosting;

namespace Lumo.Bench;

/// <summary>
/// Frame time (update plus draw) of the game screen while a drag is in progress, headless at 540×960
/// and 1080×1920 (targets: median under 4 ms, 95th percentile under 10 ms), and as a ratio to a bare
/// clear-and-draw of an empty tree on the same surface (target at most 3×). Frames are drawn only
/// where they changed; the bare frame still clears and presents the whole surface every frame (an
/// empty tree never changes, so it is drawn whole on purpose), and the share of the screen the game's
/// frames redrew is printed beside the figures.
/// </summary>
public static class FrameTimeBench
{
    // Long enough for the runtime to finish optimising the frame loop (tiered compilation waits for a quiet moment).
    private const int Warmup = 1200;
    private const int Frames = 600;

    public static async Task RunAsync()
    {
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
        {
            var bare = Bare(w, h);
            var game = await GameWithDragAsync(w, h);
            Console.WriteLine($"  {w}x{h}: game screen, drag held: median {game.Median:0.00} ms, p95 {game.P95:0.00} ms | bare frame: median {bare.Median:0.00} ms, p95 {bare.P95:0.00} ms | ratio {game.Median / bare.Median:0.0}x (median), {game.P95 / bare.P95:0.0}x (p95)");
        }
        await ScreenFrameTimes.RunAsync();
    }

    private static (double Median, double P95) Time(HeadlessHost host, Action<int> beforeFrame)
    {
        var times = new List<double>(Frames);
        for (var i = 0; i < Warmup + Frames; i++)
        {
            beforeFrame(i);
            var sw = Stopwatch.StartNew();
            host.RunFrame();
            sw.Stop();
            if (i >= Warmup) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return (Stats.Percentile(times, 0.5), Stats.Percentile(times, 0.95));
    }

    private static (double Median, double P95) Bare(int w, int h)
    {
        Lumo.Engine.Hosting.GameHost.ResetEngineState();
        var host = new HeadlessHost(w, h) { DrawEveryFrame = true };
        host.Frames.Incremental = false;
        try
        {
            return Time(host, _ => { });
        }
        finally
        {
            host.Shutdown();
        }
    }

    private static async Task<(double Median, double P95)> GameWithDragAsync(int w, int h)
    {
        using var game = await HeadlessGame.StartAsync(w, h);
        var driver = game.Driver;
        // A full board: the first sub-level with twelve words or more.
        driver.OpenSubLevel(PlayDriver.SubLevelWithWords(12));
        driver.Settle(2f);
        var word = PlayDriver.Game.Controller.AllWords.OrderByDescending(x => x.Length).First();
        var path = PlayDriver.PathOf(word);
        game.Host.Drag(path.Take(3).ToList(), stepsPerLeg: 3, release: false);
        // The finger wanders around the third letter, so the line and the held letters redraw every frame.
        var anchor = path[2];
        var drawn = new List<double>();
        var result = Time(game.Host, i =>
        {
            if (i > Warmup) drawn.Add(game.Host.Frames.LastDrawnFraction);
            game.Host.PointerMove(anchor + new Vector2(MathF.Cos(i * 0.3f), MathF.Sin(i * 0.3f)) * 6);
        });
        Console.WriteLine($"  {w}x{h}: share of the screen redrawn per frame: mean {drawn.Average() * 100:0.0} %, largest {drawn.Max() * 100:0.0} %");
        // Where the time goes: the frame without drawing, and drawing a whole frame (as the first frame of a screen is drawn).
        game.Host.DrawEveryFrame = false;
        var update = Time(game.Host, i => game.Host.PointerMove(anchor + new Vector2(MathF.Cos(i * 0.3f), MathF.Sin(i * 0.3f)) * 6));
        var draws = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            game.Host.Frames.Invalidate();
            var sw = Stopwatch.StartNew();
            game.Host.Render();
            draws.Add(sw.Elapsed.TotalMilliseconds);
        }
        draws.Sort();
        game.Host.DrawEveryFrame = true;
        Console.WriteLine($"  {w}x{h}: of which update and layout: median {update.Median:0.00} ms; a whole frame's draw: median {Stats.Percentile(draws, 0.5):0.00} ms");
        if (!PlayDriver.Game.View.IsHolding) Console.WriteLine("  (the drag was lost during the run; figures are not of a held drag)");
        return result;
    }
}
