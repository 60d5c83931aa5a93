using Lumo.Engine.Text;
using Lumo.Engine.UI;
using Lumo.Game.Shell;
using SkiaSharp;

namespace Lumo.Game.Screens.Ui;

/// <summary>Label presets of the game's style and the string-table shorthand the screens use.</summary>
public static class Texts
{
    /// <summary>The text of a string-table key, or the empty string when the key is missing (the lookup logs it).</summary>
    public static string L(string key) => LocalizationDB.GetString(key) ?? "";

    /// <summary>A string-table template filled with the arguments; the empty string when the key is missing.</summary>
    public static string Format(string key, params object?[] args) => LocalizationDB.GetStringFormatted(key, args) ?? "";

    /// <summary>A wrapped, centred paragraph that shrinks to fit its box.</summary>
    public static Label Body(string name, string text = "", SKColor? color = null, float size = Theme.BodySize) =>
        new(text, size, color ?? Theme.Ink, name) { Wrap = true, AutoFit = true, Align = TextAlign.Center, LineHeight = 1.15f };

    /// <summary>A one-line centred label that shrinks to fit.</summary>
    public static Label Line(string name, string text = "", SKColor? color = null, float size = Theme.BodySize, FontWeight weight = FontWeight.Regular) =>
        new(text, size, color ?? Theme.Ink, name) { AutoFit = true, Align = TextAlign.Center, Weight = weight };

    /// <summary>A bold white title with a dark outline, for the sky and ribbons.</summary>
    public static Label Title(string name, string text = "", float size = Theme.TitleSize, SKColor? outline = null) =>
        new(text, size, Theme.Light, name)
        {
            AutoFit = true,
            Align = TextAlign.Center,
            Weight = FontWeight.Bold,
            OutlineColor = outline ?? new SKColor(0x30, 0x18, 0x60, 0xC0),
            OutlineWidth = 3,
        };
}
