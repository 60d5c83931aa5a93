using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// The game screen's palette: a deep violet night with warm gold for what the player has found.
/// <see cref="CommonUISettings"/> holds the five colours of the wheel's feedback.
/// </summary>
public static class GameTheme
{
    public static readonly SKColor BackgroundTop = new(0x3A, 0x27, 0x7A);
    public static readonly SKColor BackgroundBottom = new(0x14, 0x1B, 0x47);
    public static readonly SKColor Glow = new(0x9B, 0x6B, 0xFF, 0x55);

    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x4A);
    public static readonly SKColor GoldDeep = new(0xF5, 0x9A, 0x23);
    public static readonly SKColor Ink = new(0x3B, 0x1F, 0x05);
    public static readonly SKColor InkViolet = new(0x2E, 0x1A, 0x5E);
    public static readonly SKColor Text = SKColors.White;
    public static readonly SKColor TextSoft = new(0xE6, 0xDD, 0xFF);

    public static readonly SKColor TileEmpty = new(0xFF, 0xFF, 0xFF, 0x24);
    public static readonly SKColor TileEmptyBorder = new(0xFF, 0xFF, 0xFF, 0x40);
    public static readonly SKColor TileHint = new(0x7E, 0xE3, 0xFF);

    public static readonly SKColor WheelDisc = new(0xFF, 0xFF, 0xFF, 0x1C);
    public static readonly SKColor WheelRim = new(0xFF, 0xFF, 0xFF, 0x33);
    public static readonly SKColor LetterFace = new(0xFF, 0xFB, 0xF2);
    public static readonly SKColor LetterFaceShade = new(0xE5, 0xDA, 0xFF);

    public static readonly SKColor ButtonViolet = new(0x8E, 0x5C, 0xF7);
    public static readonly SKColor ButtonVioletDeep = new(0x5B, 0x34, 0xD6);
    public static readonly SKColor ButtonOrange = new(0xFF, 0xA7, 0x3A);
    public static readonly SKColor ButtonOrangeDeep = new(0xE8, 0x6A, 0x1A);
    public static readonly SKColor ButtonGreen = new(0x3C, 0xCB, 0x7F);
    public static readonly SKColor ButtonGreenDeep = new(0x1F, 0x9A, 0x5B);
    public static readonly SKColor Panel = new(0xFF, 0xFF, 0xFF, 0x1E);
    public static readonly SKColor Shadow = new(0x08, 0x04, 0x20, 0x70);

    public static readonly SKColor DialogTop = new(0x4B, 0x33, 0x96);
    public static readonly SKColor DialogBottom = new(0x2A, 0x1C, 0x66);
    public static readonly SKColor Dim = new(0x06, 0x03, 0x18, 0xB0);
}

/// <summary>The colours of the wheel's feedback: results, the selection line and the word being formed.</summary>
public sealed class CommonUISettings
{
    public SKColor GreenColor { get; init; } = new(0x3C, 0xCB, 0x7F);
    public SKColor RedColor { get; init; } = new(0xF0, 0x54, 0x6A);
    public SKColor YellowColor { get; init; } = new(0xF5, 0xC5, 0x42);
    public SKColor LineSelectionColor { get; init; } = new(0xFF, 0xC8, 0x4A, 0xE6);
    public SKColor GuessedTextColor { get; init; } = new(0xFF, 0xC8, 0x4A);
}
