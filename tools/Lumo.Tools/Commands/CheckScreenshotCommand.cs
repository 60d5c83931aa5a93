using SkiaSharp;

namespace Lumo.Tools.Commands;

/// <summary>
/// check-screenshot: decides whether a PNG shows a drawn screen rather than a blank one: enough
/// distinct colours and enough spread in brightness. Exit 0 drawn, 1 blank, 2 missing or not a picture.
/// </summary>
internal static class CheckScreenshotCommand
{
    public const string USAGE = "check-screenshot PATH";

    /// <summary>A drawn screen has at least this many distinct colours (on a 64-level grid)...</summary>
    public const int MIN_COLOURS = 16;

    /// <summary>...and at least this standard deviation of brightness (0..255).</summary>
    public const double MIN_BRIGHTNESS_SPREAD = 8;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Count != 1)
        {
            stderr.WriteLine("error: check-screenshot takes one PNG path");
            return 2;
        }
        var path = args[0];
        if (!File.Exists(path))
        {
            stderr.WriteLine($"error: screenshot not found: {path}");
            return 2;
        }
        using var bitmap = SKBitmap.Decode(path);
        if (bitmap == null || bitmap.Width == 0 || bitmap.Height == 0)
        {
            stderr.WriteLine($"error: {path} is not a readable picture");
            return 2;
        }
        var (colours, spread) = Measure(bitmap);
        var drawn = colours >= MIN_COLOURS && spread >= MIN_BRIGHTNESS_SPREAD;
        stdout.WriteLine($"{path}: {bitmap.Width}x{bitmap.Height}, {colours} colours, brightness spread {spread:0.0}: {(drawn ? "drawn" : "BLANK")}");
        return drawn ? 0 : 1;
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
