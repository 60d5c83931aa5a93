using Lumo.Engine.Drawing;
using SkiaSharp;

namespace Lumo.Engine.Tests.UI;

public class GlowCacheTests
{
    /// <summary>
    /// A pulsing glow copied from one bitmap looks like the glow drawn directly at each size and
    /// strength (within a few levels of a channel), and the bitmap is painted once for all of them;
    /// a new pixel scale paints it again.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.75f, 110)]
    [InlineData(1f, 0.83f, 170)]
    [InlineData(2f, 0.79f, 140)]
    [InlineData(0.5f, 0.8f, 255)]
    public void A_cached_glow_matches_the_glow_drawn_directly(float pixelScale, float radiusShare, byte alpha)
    {
        using var cache = new GlowCache();
        using var direct = new FrameSurface(400, 400);
        using var cached = new FrameSurface(400, 400);
        using var blank = new FrameSurface(400, 400);
        blank.Canvas.Clear(SKColors.Black);
        var center = new SKPoint(90.5f, 100.25f);
        const float maxRadius = 83;
        var color = new SKColor(0xFF, 0xC8, 0x3C, alpha);
        for (var pass = 0; pass < 2; pass++)
        {
            direct.Canvas.Clear(SKColors.Black);
            cached.Canvas.Clear(SKColors.Black);
            direct.Canvas.ResetMatrix();
            cached.Canvas.ResetMatrix();
            direct.Canvas.Scale(pixelScale);
            cached.Canvas.Scale(pixelScale);
            var radius = maxRadius * (pass == 0 ? radiusShare : radiusShare * 0.95f);
            Shapes.Glow(direct.Canvas, center, radius, color);
            cache.Draw(cached.Canvas, center, radius, maxRadius, color);
            var d = cached.Difference(direct);
            Assert.True(d == null || d.Value.MaxChannelDifference <= 6, $"differs by {d?.MaxChannelDifference} in {d?.Region}");
            // The glow showed at all (the comparison is not between two empty pictures).
            Assert.NotNull(cached.Difference(blank));
        }
        Assert.Equal(1, cache.Renders);
        cached.Canvas.ResetMatrix();
        cached.Canvas.Scale(pixelScale * 1.5f);
        cache.Draw(cached.Canvas, center, maxRadius * 0.8f, maxRadius, color);
        Assert.Equal(2, cache.Renders);
    }
}
