/*
 * Compares pictures rendered with and without caching, and checks when a cached picture is painted
 * again. Scene builds the same view tree with caching on or off, and DifferentPerMille turns two
 * bitmaps into one number that the tests hold under a small limit. Exact equality is not asked
 * for, because a cached bitmap may round colours and edges a little differently. The last test
 * uses RasterCache directly on a surface and counts calls to its paint callback.
 */
using Lumo.Engine.Drawing;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Tests.UI;

public class RenderCacheTests
{
    /// <summary>Share of pixels (per thousand) whose colour differs by more than a rounding step or an edge's half-pixel shift.</summary>
    private static double DifferentPerMille(SKBitmap a, SKBitmap b)
    {
        // The loops run over a's size, so b must be at least as large. Alpha is not compared.
        var differ = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // Takes the largest difference of the three channels; bytes subtract as int, so a
                // negative result is kept for Abs. A pixel counts only above 48, so a difference
                // of exactly 48 still passes.
                if (Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue))) > 48) differ++;
            }
        // The 1000.0 makes the division floating point. On a 540 by 960 picture, a result of 2
        // means about 1,037 pixels differ.
        return differ * 1000.0 / (a.Width * a.Height);
    }

    private static UiHarness Scene(bool cached, float opacity = 1f)
    {
        var ui = new UiHarness();
        var card = ui.Add(new Panel(Fill.Linear(SKColors.Orange, SKColors.Purple), 24) { ShadowColor = SKColors.Black.WithAlpha(120), CacheFace = cached });
        // The fractional size and offset put the edges between pixels, where a cached bitmap drawn
        // at a rounded position would show a difference.
        card.Place(0.5f, 0.4f, 300.5f, 200.25f, 0.3f, 0);
        var bg = ui.Add(new View("bg") { CacheAsBitmap = cached, Opacity = opacity }).Stretch();
        // The background is added after the card and covers the whole screen, so without the lower
        // draw order it would hide the card.
        bg.DrawOrder = -1;
        bg.Add(new Panel(Fill.Radial(SKColors.White, SKColors.Teal))).Stretch();
        bg.Add(new Label("پس‌زمینه", 40, SKColors.Black, "Text")).Place(0.5f, 0.9f, 300, 60);
        ui.Step();
        return ui;
    }

    /// <summary>
    /// At 0.5 the label overlaps the panel inside the faded subtree. Fading each child separately
    /// would let the panel show through the text, unlike fading one finished bitmap, so this case
    /// checks that both paths blend alike.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Cached_faces_and_subtrees_look_the_same_as_drawn_directly(float opacity)
    {
        using var direct = Scene(false, opacity).Render();
        using var cached = Scene(true, opacity).Render();
        Assert.InRange(DifferentPerMille(direct, cached), 0, 2);
    }

    /// <summary>
    /// These names must match the switch cases below; an unmatched name would silently test a plain
    /// label.
    /// </summary>
    public static TheoryData<string> LabelKinds() => new() { "wrapped", "centred", "outlined", "shadowed", "fitted" };

    [Theory]
    [MemberData(nameof(LabelKinds))]
    public void Cached_text_looks_the_same_as_text_drawn_directly(string kind)
    {
        // Builds a fresh harness and label on each call, so the direct and cached pictures share
        // no state and differ only in CacheText.
        SKBitmap Render(bool cache)
        {
            var ui = new UiHarness();
            var label = new Label("کلمه‌های پنهان را با کشیدن انگشت روی حروف پیدا کن. مرحله ۱۲ از ۶۰۰ — Lumo 2.0", 26, SKColors.White) { CacheText = cache };
            switch (kind)
            {
                case "wrapped": label.Wrap = true; break;
                case "centred": label.Align = Lumo.Engine.Text.TextAlign.Center; label.Text = "سکه ۱۲۰"; break;
                case "outlined": label.OutlineColor = SKColors.Red; label.OutlineWidth = 4; label.Wrap = true; break;
                case "shadowed": label.ShadowColor = SKColors.Lime; label.ShadowOffset = new(3, 5); label.Text = "ستاره"; break;
                case "fitted": label.AutoFit = true; break;
            }
            ui.Add(label).Place(0.5f, 0.3f, 300, 200, 0.4f, 0.3f);
            ui.Step();
            return ui.Render();
        }
        using var direct = Render(false);
        using var cached = Render(true);
        Assert.InRange(DifferentPerMille(direct, cached), 0, 1);
    }

    [Fact]
    public void A_cached_subtree_is_painted_again_only_when_invalidated_or_resized()
    {
        var ui = Scene(true);
        var bg = ui.Root.Find("bg")!;
        var text = (Label)bg.Find("Text")!;
        // Rendering fills the cache with the old text; the picture itself is not needed and is
        // disposed at once. Without this render there would be nothing stale to show afterwards.
        using (var first = ui.Render()) { }
        text.Text = "تغییر";
        using var stale = ui.Render();
        bg.InvalidateCache();
        using var fresh = ui.Render();
        var reference = Scene(false);
        ((Label)reference.Root.Find("bg")!.Find("Text")!).Text = "تغییر";
        using var expected = reference.Render();
        // This lower limit proves that the cache was really used: had the text change repainted
        // it, stale would match expected.
        Assert.True(DifferentPerMille(stale, expected) > 0.5, "until invalidated the old text shows");
        Assert.InRange(DifferentPerMille(fresh, expected), 0, 2);
    }

    [Fact]
    public void The_raster_cache_redraws_for_a_new_key_or_scale_only()
    {
        using var cache = new RasterCache();
        using var surface = new FrameSurface(200, 200);
        var painted = 0;
        // Counts inside the callback, so painted rises only when the cache really paints. The
        // calls below give 1 for "a", still 1 for its repeat, 2 for "b", and 3 for "b" at double
        // scale.
        void Draw(object key) => cache.Draw(surface.Canvas, new SKRect(10, 10, 60, 60), 4, key, c => { painted++; c.DrawCircle(35, 35, 20, new SKPaint { Color = SKColors.Red }); });
        Draw("a");
        Draw("a");
        Assert.Equal(1, painted);
        Draw("b");
        surface.Canvas.Scale(2);
        Draw("b");
        surface.Canvas.ResetMatrix();
        Assert.Equal(3, painted);
        using var bmp = surface.Snapshot();
        // An unscaled circle, centred at (35, 35) with radius 20, does not reach this pixel, so
        // red here can come only from the scaled draw.
        Assert.Equal(SKColors.Red, bmp.GetPixel(70, 70)); // drawn at twice the size: centre (70, 70)
    }
}
