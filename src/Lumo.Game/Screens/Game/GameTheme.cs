using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>
/// The playing surface's colours on top of the game's <see cref="Theme"/>: warm gold for what the
/// player has found, a cool blue for hinted letters, glassy tiles and a wheel of cream letters.
/// </summary>
public static class GameTheme
{
    public static readonly SKColor Glow = new(0x9B, 0x6B, 0xFF, 0x55);
    public static readonly SKColor Gold = Theme.Gold;
    public static readonly SKColor GoldDeep = new(0xF5, 0x9A, 0x23);
    public static readonly SKColor Ink = new(0x3B, 0x1F, 0x05);
    public static readonly SKColor InkViolet = new(0x2E, 0x1A, 0x5E);
    public static readonly SKColor Shadow = Theme.Shadow;

    public static readonly SKColor TileEmpty = new(0xFF, 0xFF, 0xFF, 0x24);
    public static readonly SKColor TileEmptyBorder = new(0xFF, 0xFF, 0xFF, 0x40);
    public static readonly SKColor TileHint = new(0x7E, 0xE3, 0xFF);

    public static readonly SKColor WheelRim = new(0xFF, 0xFF, 0xFF, 0x33);
    public static readonly SKColor LetterFace = new(0xFF, 0xFB, 0xF2);
    public static readonly SKColor LetterFaceShade = new(0xE5, 0xDA, 0xFF);
}

/// <summary>The colours of the wheel's feedback: results, the selection line and the word being formed.</summary>
public sealed class CommonUISettings
{
    public SKColor GreenColor { get; init; } = new(0x3C, 0xCB, 0x7F);
    public SKColor RedColor { get; init; } = new(0xF0, 0x54, 0x6A);
    public SKColor YellowColor { get; init; } = new(0xF5, 0xC5, 0x42);
    public SKColor LineSelectionColor { get; init; } = new(0xFF, 0xC8, 0x4A, 0xE6);
    public SKColor GuessedTextColor { get; init; } = Theme.Gold;
}
