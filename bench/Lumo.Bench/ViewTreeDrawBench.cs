using System.Diagnostics;
using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Particles;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Bench;

/// <summary>
/// Frame time of a busy view tree (the widget gallery: labels in Persian, buttons, fields, a grid of
/// tiles, a scrolling list, images, a trail, live particles, a window in its own layer) updated,
/// laid out and drawn at 540×960 (and 1080×1920), against a bare clear of the same surface. Prints median and
/// 95th percentile of each and their ratio.
/// </summary>
public static class ViewTreeDrawBench
{
    private const int Warmup = 60;
    private const int Frames = 400;
    private const float Dt = 1f / 60f;

    public static void Run()
    {
        // The gallery's text in the game's font, as the game's start-up registers it.
        Lumo.Game.Screens.Ui.GameLook.Apply();
        Run(540, 960);
        Run(1080, 1920);
    }

    private static void Run(int width, int height)
    {
        using var surface = new FrameSurface(width, height);
        var root = new UIRoot();
        root.SetScreenSize(width, height);
        var parts = WidgetGallery.Build(root);

        // Frames of both kinds alternate, so a busy machine slows both alike and the ratio holds.
        var (tree, clear) = Measure(frame =>
        {
            // Keep the effects alive and the list moving, as a celebrating screen would.
            if (frame % 90 == 0) parts.Effects.Burst(ParticleBurst.Confetti, new Vector2(270, 700), 60);
            parts.List.ScrollTo(30 + frame % 400);
            root.Update(Dt);
            root.Layout();
            Renderer.Draw(surface.Canvas, root, SKColors.Black);
        }, () =>
        {
            surface.Canvas.ResetMatrix();
            surface.Canvas.Clear(SKColors.Black);
            surface.Canvas.Flush();
        });

        Console.WriteLine($"busy view tree {width}x{height}: median {tree.Median:F3} ms, p95 {tree.P95:F3} ms");
        Console.WriteLine($"bare clear     {width}x{height}: median {clear.Median:F3} ms, p95 {clear.P95:F3} ms");
        Console.WriteLine($"ratio (median tree / median clear): {tree.Median / clear.Median:F1}x");
    }

    private static ((double Median, double P95) A, (double Median, double P95) B) Measure(Action<int> a, Action b)
    {
        for (var i = 0; i < Warmup; i++)
        {
            a(i);
            b();
        }
        var ta = new double[Frames];
        var tb = new double[Frames];
        var sw = new Stopwatch();
        for (var i = 0; i < Frames; i++)
        {
            sw.Restart();
            a(Warmup + i);
            ta[i] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            b();
            tb[i] = sw.Elapsed.TotalMilliseconds;
        }
        return (Stats(ta), Stats(tb));
    }

    private static (double Median, double P95) Stats(double[] times)
    {
        Array.Sort(times);
        return (times[times.Length / 2], times[(int)(times.Length * 0.95)]);
    }
}
