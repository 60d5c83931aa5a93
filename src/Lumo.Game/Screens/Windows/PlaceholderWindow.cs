/*
 * Builds its whole content once, in the constructor: a gold glow holding the icon at the top of
 * the body, the message in the middle and a button at the bottom that closes the window.
 */
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Windows;

/// <summary>A window that stands in for a feature still to come: its icon, a title, a short note and an OK button.</summary>
public class PlaceholderWindow : DialogWindow
{
    public PlaceholderWindow(string name, string title, string icon, string message) : base(name, 470, 430, closeButton: true)
    {
        Title = title;
        var glow = Body.Add(new Drawn((c, b) => Lumo.Engine.Drawing.Shapes.Glow(c, new SKPoint(b.MidX, b.MidY), b.Width / 2, Theme.Gold.WithAlpha(120)), "Glow"));
        glow.AnchorMin = glow.AnchorMax = glow.Pivot = new System.Numerics.Vector2(0.5f, 0);
        glow.Size = new System.Numerics.Vector2(150, 150);
        // Anchored at the top centre and raised 18 above the body's edge, so the 150-high glow
        // ends at 132, about where the message begins.
        glow.Position = new System.Numerics.Vector2(0, -18);
        var iconView = glow.Add(new IconView(icon, Theme.GoldDark, "Icon"));
        iconView.Stretch(30, 30, 30, 30);
        Message = Body.Add(Texts.Body("Message", message));
        // The bottom inset of 86 clears the 72-high button and leaves a gap of 14.
        Message.Stretch(0, 130, 0, 86);
        OkButton = Body.Add(new GameButton("OkButton", Texts.L("OKAY"), ButtonStyle.Green));
        OkButton.AnchorMin = OkButton.AnchorMax = OkButton.Pivot = new System.Numerics.Vector2(0.5f, 1);
        OkButton.Size = new System.Numerics.Vector2(200, 72);
        OkButton.ClickAction = Close;
    }

    public Label Message { get; }
    public GameButton OkButton { get; }
}
