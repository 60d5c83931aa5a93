/*
 * Colours, sizes and gradients are held here as static values that views read directly while they
 * are built and drawn, so nothing has to be set up first. Plain colours are fixed fields, while
 * the sky, panel and header fills are built from those fields on each read. Button faces take
 * another route: GameButton passes its ButtonStyle to ButtonColors on every draw and derives its
 * base and caption outline from the bottom colour it gets back.
 */
using Lumo.Engine.Drawing;
using SkiaSharp;

namespace Lumo.Game.Screens.Ui;

/// <summary>The game's look in one place: colours, gradients, corner radii and text sizes every screen draws with.</summary>
public static class Theme
{
    // Night sky of the backgrounds.
    public static readonly SKColor SkyTop = new(0x2A, 0x1B, 0x5E);
    public static readonly SKColor SkyMid = new(0x3B, 0x2A, 0x7E);
    public static readonly SKColor SkyBottom = new(0x12, 0x3A, 0x6E);

    // Panels.
    public static readonly SKColor PanelTop = new(0xFF, 0xFA, 0xEE);
    public static readonly SKColor PanelBottom = new(0xF6, 0xE7, 0xC8);
    public static readonly SKColor PanelEdge = new(0xD9, 0xB9, 0x7E);
    public static readonly SKColor HeaderTop = new(0xFF, 0xA9, 0x4D);
    public static readonly SKColor HeaderBottom = new(0xF0, 0x6B, 0x2C);

    // Text.
    public static readonly SKColor Ink = new(0x3B, 0x2A, 0x5C);
    public static readonly SKColor InkSoft = new(0x6E, 0x5D, 0x8A);
    public static readonly SKColor Light = SKColors.White;
    /// <summary>
    /// The alpha here (0x70, 112 of 255) is only the default strength: PanelView and GameButton
    /// swap in their own with WithAlpha, while the dialog ribbon uses it as it stands.
    /// </summary>
    public static readonly SKColor Shadow = new(0x10, 0x08, 0x30, 0x70);

    // Accents.
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x3A);
    public static readonly SKColor GoldDark = new(0xE0, 0x92, 0x10);
    public static readonly SKColor Locked = new(0x8E, 0x86, 0xA8);
    public static readonly SKColor Dim = new(0x08, 0x04, 0x1C, 0xB0);

    public const float PanelRadius = 28f;
    public const float ButtonRadius = 22f;

    /// <summary>
    /// TitleSize and BodySize are default parameter values in Texts, which the language allows only
    /// for constants, so they can't become readonly fields or properties.
    /// </summary>
    public const float TitleSize = 30f;
    public const float BodySize = 25f;
    public const float ButtonTextSize = 27f;
    public const float SmallSize = 20f;

    /// <summary>
    /// One stop per colour in Sky, in the same order: the middle colour sits at 45% of the
    /// gradient, so the upper blend is slightly shorter than the lower. Adding a sky colour needs a
    /// stop here too.
    /// </summary>
    private static readonly float[] s_SkyStops = { 0f, 0.45f, 1f };

    public static Fill Sky => Fill.Linear(new[] { SkyTop, SkyMid, SkyBottom }, s_SkyStops);
    public static Fill Panel => Fill.Linear(PanelTop, PanelBottom);
    public static Fill Header => Fill.Linear(HeaderTop, HeaderBottom);

    /// <summary>The top and bottom colours of a button face in each style.</summary>
    public static (SKColor Top, SKColor Bottom) ButtonColors(ButtonStyle style) => style switch
    {
        ButtonStyle.Green => (new SKColor(0x7A, 0xE0, 0x5A), new SKColor(0x2F, 0xA8, 0x3C)),
        ButtonStyle.Blue => (new SKColor(0x5C, 0xB8, 0xFF), new SKColor(0x2C, 0x6B, 0xE0)),
        ButtonStyle.Orange => (new SKColor(0xFF, 0xB8, 0x4D), new SKColor(0xF0, 0x74, 0x20)),
        ButtonStyle.Red => (new SKColor(0xFF, 0x80, 0x80), new SKColor(0xD8, 0x3C, 0x4C)),
        ButtonStyle.Purple => (new SKColor(0xB4, 0x7C, 0xFF), new SKColor(0x6C, 0x3C, 0xD0)),
        ButtonStyle.Gold => (new SKColor(0xFF, 0xDE, 0x6A), new SKColor(0xF0, 0xA0, 0x18)),
        ButtonStyle.Glass => (new SKColor(0xFF, 0xFF, 0xFF, 0x40), new SKColor(0xFF, 0xFF, 0xFF, 0x18)),
        _ => (new SKColor(0xC8, 0xC2, 0xD8), new SKColor(0x98, 0x90, 0xB0)),
    };
}

public enum ButtonStyle
{
    Green,
    Blue,
    Orange,
    Red,
    Purple,
    Gold,
    /// <summary>
    /// Grey has no arm of its own in ButtonColors and gets its colours from the discard arm, as
    /// would a new style added here without an arm.
    /// </summary>
    Grey,
    /// <summary>Translucent white, for round icon buttons on the sky.</summary>
    Glass,
}
