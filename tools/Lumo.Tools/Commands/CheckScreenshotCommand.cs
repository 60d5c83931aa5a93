using SkiaSharp;

namespace Lumo.Tools.Commands;

/// <summary>
/// check-screenshot: decides whether a PNG shows a drawn screen rather than a blank one: enough
/// distinct colours and enough spread in brightness. With --like REFERENCE it also compares the
/// picture region by region with a reference of the same size (the headless render of the same
/// scene) and names the regions that differ. Exit 0 drawn (and like the reference), 1 blank or
/// unlike, 2 missing, not a picture, or of another size.
/// </summary>
internal static class CheckScreenshotCommand
{
    public const string USAGE = "check-screenshot PATH [--like REFERENCE]";

    /// <summary>A drawn screen has at least this many distinct colours (on a 64-level grid)...</summary>
    public const int MIN_COLOURS = 16;

    /// <summary>...and at least this standard deviation of brightness (0..255).</summary>
    public const double MIN_BRIGHTNESS_SPREAD = 8;

    /// <summary>The side of a compared region, in pixels.</summary>
    public const int REGION_SIZE = 40;

    /// <summary>A region is like the reference's when its pixels differ by at most this much on average (0..255 per channel).</summary>
    public const double MAX_REGION_DIFFERENCE = 6;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        string? reference = null;
        if (args.Count == 3 && args[1] == "--like") reference = args[2];
        else if (args.Count != 1)
        {
            stderr.WriteLine("error: check-screenshot takes one PNG path, and optionally --like REFERENCE");
            return 2;
        }
        using var bitmap = Read(args[0], stderr);
        if (bitmap == null) return 2;
        var path = args[0];
        var (colours, spread) = Measure(bitmap);
        var drawn = colours >= MIN_COLOURS && spread >= MIN_BRIGHTNESS_SPREAD;
        stdout.WriteLine($"{path}: {bitmap.Width}x{bitmap.Height}, {colours} colours, brightness spread {spread:0.0}: {(drawn ? "drawn" : "BLANK")}");
        if (!drawn || reference == null) return drawn ? 0 : 1;

        using var like = Read(reference, stderr);
        if (like == null) return 2;
        if ((like.Width, like.Height) != (bitmap.Width, bitmap.Height))
        {
            stderr.WriteLine($"error: {reference} is {like.Width}x{like.Height}, {path} is {bitmap.Width}x{bitmap.Height}");
            return 2;
        }
        var regions = Compare(bitmap, like);
        var unlike = regions.Where(r => r.Difference > MAX_REGION_DIFFERENCE).ToList();
        stdout.WriteLine($"{path}: {regions.Count - unlike.Count} of {regions.Count} regions like {reference}");
        foreach (var r in unlike.Take(12))
            stdout.WriteLine($"  unlike at {r.Rect.Left},{r.Rect.Top} {r.Rect.Width}x{r.Rect.Height}: differs by {r.Difference:0.0}");
        return unlike.Count == 0 ? 0 : 1;
    }

    private static SKBitmap? Read(string path, TextWriter stderr)
    {
        if (!File.Exists(path))
        {
            stderr.WriteLine($"error: screenshot not found: {path}");
            return null;
        }
        var bitmap = SKBitmap.Decode(path);
        if (bitmap == null || bitmap.Width == 0 || bitmap.Height == 0)
        {
            bitmap?.Dispose();
            stderr.WriteLine($"error: {path} is not a readable picture");
            return null;
        }
        return bitmap;
    }

    /// <summary>The mean difference per channel of each region of two pictures of one size, row by row.</summary>
    internal static List<(SKRectI Rect, double Difference)> Compare(SKBitmap a, SKBitmap b)
    {
        var regions = new List<(SKRectI, double)>();
        for (var top = 0; top < a.Height; top += REGION_SIZE)
            for (var left = 0; left < a.Width; left += REGION_SIZE)
            {
                var rect = new SKRectI(left, top, Math.Min(a.Width, left + REGION_SIZE), Math.Min(a.Height, top + REGION_SIZE));
                double sum = 0;
                for (var y = rect.Top; y < rect.Bottom; y++)
                    for (var x = rect.Left; x < rect.Right; x++)
                    {
                        var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                        sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                    }
                regions.Add((rect, sum / (3.0 * rect.Width * rect.Height)));
            }
        return regions;
    }

    internal static (int Colours, double BrightnessSpread) Measure(SKBitmap bitmap)
    {
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        long n = 0;
        var step = Math.Max(1, Math.Min(bitmap.Width, bitmap.Height) / 200);
        for (var y = 0; y < bitmap.Height; y += step)
            for (var x = 0; x < bitmap.Width; x += step)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add((c.Red >> 2) << 12 | (c.Green >> 2) << 6 | (c.Blue >> 2));
                var luma = 0.2126 * c.Red + 0.7152 * c.Green + 0.0722 * c.Blue;
                sum += luma;
                sumSq += luma * luma;
                n++;
            }
        var mean = sum / n;
        return (colours.Count, Math.Sqrt(Math.Max(0, sumSq / n - mean * mean)));
    }
}
