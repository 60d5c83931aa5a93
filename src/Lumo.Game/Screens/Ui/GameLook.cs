using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Game.Screens.Ui;

/// <summary>
/// What the game sets in the engine before its first text or icon is drawn: the Vazirmatn font in
/// three weights, Persian digits on every label (the labels keep the digits as written; inside
/// Latin text they stay as written) and the game's own icons ("coin", "hint", "chest", "trophy").
/// The start-up applies it; applying it again changes nothing.
/// </summary>
public static class GameLook
{
    public const string FontFamily = "Vazirmatn";

    /// <summary>The faces, files in content/fonts (fetched by the build).</summary>
    public static readonly FontFace[] FontFaces =
    [
        new(FontWeight.Regular, "Vazirmatn-Regular.ttf"),
        new(FontWeight.Medium, "Vazirmatn-Medium.ttf"),
        new(FontWeight.Bold, "Vazirmatn-Bold.ttf"),
    ];

    /// <summary>Characters every face must draw: Persian letters and digits, and Latin.</summary>
    public const string RequiredGlyphs = "بپ۱a";

    public static void Apply()
    {
        Fonts.Register(FontFamily, FontFaces, RequiredGlyphs);
        Label.DefaultDigits = DigitStyle.Persian;
        Icons.Register("coin", Coin);
        Icons.Register("hint", Bulb);
        Icons.Register("chest", Chest);
        Icons.Register("trophy", Trophy);
    }

    // Every painter draws in a 100×100 box.

    private static void Bulb(SKCanvas c, SKColor col)
    {
        using var f = Icons.FillPaint(col);
        c.DrawCircle(50, 40, 29, f);
        using var neck = new SKPath();
        neck.MoveTo(34, 58); neck.LineTo(66, 58); neck.LineTo(62, 74); neck.LineTo(38, 74); neck.Close();
        c.DrawPath(neck, f);
        c.DrawRoundRect(new SKRect(38, 77, 62, 84), 3, 3, f);
        c.DrawRoundRect(new SKRect(42, 87, 58, 93), 3, 3, f);
        using var shine = Icons.Stroke(SKColors.White.WithAlpha(150), 5);
        c.DrawArc(new SKRect(33, 23, 67, 57), 200, 60, false, shine);
    }

    private static void Coin(SKCanvas c, SKColor col)
    {
        var rim = Shapes.Lerp(col, SKColors.Black, 0.25f);
        var face = Shapes.Lerp(col, SKColors.White, 0.15f);
        Shapes.Circle(c, new SKPoint(50, 50), 46, rim);
        Shapes.Circle(c, new SKPoint(50, 50), 38, Fill.Linear(face, col));
        Shapes.Star(c, new SKPoint(50, 52), 22, rim, 0.5f);
        using var shine = Icons.Stroke(SKColors.White.WithAlpha(170), 5);
        c.DrawArc(new SKRect(20, 20, 80, 80), 200, 70, false, shine);
    }

    private static void Chest(SKCanvas c, SKColor col)
    {
        var wood = col;
        var dark = Shapes.Lerp(col, SKColors.Black, 0.35f);
        var gold = new SKColor(0xFF, 0xC8, 0x3A);
        Shapes.RoundRect(c, new SKRect(8, 44, 92, 90), 8, Fill.Linear(wood, dark));
        using (var lid = new SKPath())
        {
            lid.MoveTo(8, 46); lid.LineTo(8, 32); lid.CubicTo(8, 10, 92, 10, 92, 32); lid.LineTo(92, 46); lid.Close();
            Shapes.FillPath(c, lid, Fill.Linear(Shapes.Lerp(wood, SKColors.White, 0.2f), wood));
        }
        using var band = Icons.FillPaint(gold);
        c.DrawRect(new SKRect(8, 42, 92, 50), band);
        c.DrawRect(new SKRect(22, 16, 30, 90), band);
        c.DrawRect(new SKRect(70, 16, 78, 90), band);
        c.DrawRoundRect(new SKRect(41, 40, 59, 62), 4, 4, band);
        using var hole = Icons.FillPaint(dark);
        c.DrawCircle(50, 50, 4, hole);
    }

    private static void Trophy(SKCanvas c, SKColor col)
    {
        var dark = Shapes.Lerp(col, SKColors.Black, 0.3f);
        using var handles = Icons.Stroke(dark, 8);
        c.DrawArc(new SKRect(8, 16, 40, 50), 90, 180, false, handles);
        c.DrawArc(new SKRect(60, 16, 92, 50), -90, 180, false, handles);
        using (var cup = new SKPath())
        {
            cup.MoveTo(22, 10); cup.LineTo(78, 10); cup.CubicTo(78, 50, 64, 62, 50, 62); cup.CubicTo(36, 62, 22, 50, 22, 10); cup.Close();
            Shapes.FillPath(c, cup, Fill.Linear(Shapes.Lerp(col, SKColors.White, 0.3f), col, 0));
        }
        using var f = Icons.FillPaint(dark);
        c.DrawRect(new SKRect(44, 60, 56, 76), f);
        c.DrawRoundRect(new SKRect(28, 76, 72, 90), 4, 4, f);
        Shapes.Star(c, new SKPoint(50, 32), 12, SKColors.White.WithAlpha(200));
    }
}
