/*
 * Builds the shared dialog frame once, in the constructor, as a small tree: the card and ribbon
 * hang on the window's Panel, the title on the ribbon and the body on the card. The offsets depend
 * on each other through RibbonHeight, because the ribbon straddles the card's top edge. Subclasses
 * such as MessageDialog add their content to Body after this constructor has run. The optional
 * close button finds its window by walking from itself, so it needs no reference to the dialog.
 */
using Lumo.Engine.Drawing;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Windows;

/// <summary>
/// The look every card-shaped window shares: a cream card with an orange title ribbon across its top,
/// a body area and an optional round close button. Subclasses fill <see cref="Body"/>.
/// </summary>
public class DialogWindow : WindowBase
{
    public const float RibbonHeight = 74f;

    public DialogWindow(string? name = null, float width = 470, float height = 400, bool closeButton = false) : base(name)
    {
        Panel.Size = new System.Numerics.Vector2(width, height);
        Card = Panel.Add(new PanelView("Card"));
        // The card starts 37 units (half of 74) below the panel's top, so the ribbon lies half
        // above it and half over it, and the visible card is 37 units shorter than the height
        // passed in.
        Card.Stretch(0, RibbonHeight / 2, 0, 0);
        // The picture can be cached because DrawRibbon depends only on its bounds and fixed theme
        // colours; painting anything that changes over time there would leave a stale image.
        Ribbon = Panel.Add(new Drawn(DrawRibbon, "Ribbon") { Cached = true });
        Ribbon.AnchorMin = Ribbon.AnchorMax = Ribbon.Pivot = new System.Numerics.Vector2(0.5f, 0);
        // The ribbon stops growing at 360: the default width of 470 gives 360, while a width of
        // 300 gives 280.
        Ribbon.Size = new System.Numerics.Vector2(Math.Min(width - 20, 360), RibbonHeight);
        m_TitleText = Ribbon.Add(Texts.Title("Title", "", Theme.TitleSize, new SKColor(0xA0, 0x3A, 0x10, 0xC0)));
        m_TitleText.Stretch(40, 0, 40, 8);
        Body = Card.Add(new View("Body"));
        // The ribbon's lower half covers the card's first 37 units, so a top inset of 53 leaves a
        // 16-unit gap below it.
        Body.Stretch(28, RibbonHeight / 2 + 16, 28, 24);
        if (closeButton)
        {
            CloseButton = Panel.Add(new CloseButton());
            CloseButton.AnchorMin = CloseButton.AnchorMax = CloseButton.Pivot = new System.Numerics.Vector2(1, 0);
            CloseButton.Size = new System.Numerics.Vector2(62, 62);
            // Measured from the panel's top right corner: the button sticks out 12 units to the
            // right, and its top is at 19, which is 18 above the card's edge.
            CloseButton.Position = new System.Numerics.Vector2(12, RibbonHeight / 2 - 18);
        }
    }

    public PanelView Card { get; }
    public View Ribbon { get; }
    public View Body { get; }
    public CloseButton? CloseButton { get; }

    protected readonly Label m_TitleText;

    public string Title
    {
        get => m_TitleText.Text;
        set => m_TitleText.Text = value;
    }

    /// <summary>The title label (tests read what it shows).</summary>
    public Label TitleText => m_TitleText;

    private static void DrawRibbon(SKCanvas canvas, SKRect bounds)
    {
        var w = bounds.Width;
        // The band is 10 units shorter than the view, leaving room for the tails below it: at
        // height 74 the band ends at 64 and the tails at 72.
        var h = bounds.Height - 10;
        // Folded tails behind the band.
        var tail = Shapes.Lerp(Theme.HeaderBottom, SKColors.Black, 0.3f);
        using (var left = new SKPath())
        {
            // The last point cuts the notch halfway down the tail: with h = 64 it is at 45, midway
            // between 18 and 72. The inner edge at 26 runs under the band, which starts at 6.
            left.MoveTo(-14, 18); left.LineTo(26, 18); left.LineTo(26, h + 8); left.LineTo(-14, h + 8); left.LineTo(2, h / 2 + 13); left.Close();
            Shapes.FillPath(canvas, left, tail);
        }
        using (var right = new SKPath())
        {
            right.MoveTo(w + 14, 18); right.LineTo(w - 26, 18); right.LineTo(w - 26, h + 8); right.LineTo(w + 14, h + 8); right.LineTo(w - 2, h / 2 + 13); right.Close();
            Shapes.FillPath(canvas, right, tail);
        }
        var band = new SKRect(6, 0, w - 6, h);
        Shapes.Shadow(canvas, band, 18, Theme.Shadow, 10, 0, 4);
        Shapes.RoundRect(canvas, band, 18, Theme.Header);
        Shapes.RoundRect(canvas, new SKRect(band.Left + 10, 4, band.Right - 10, h * 0.45f), 12, Fill.Linear(SKColors.White.WithAlpha(80), SKColors.White.WithAlpha(0)));
        Shapes.StrokeRoundRect(canvas, band, 18, new SKColor(0xFF, 0xE0, 0xA8, 0xC0), 2.5f);
    }
}

/// <summary>A round button that closes the window it sits in.</summary>
public sealed class CloseButton : GameButton
{
    public CloseButton() : base("CloseButton", "", ButtonStyle.Red)
    {
        Icon = "close";
        // Larger than the button can use on purpose: GameButton caps the radius at half the face
        // height, about 28 at a height of 62, which rounds the ends fully.
        CornerRadius = 100;
        ClickAction = OnClicked;
    }

    /// <summary>Closes the nearest window that contains this button.</summary>
    public void OnClicked() => WindowBase.Of(this)?.Close();
}
