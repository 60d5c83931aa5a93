using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>The bubble above the wheel that shows the word being formed.</summary>
[RepaintTracked]
public sealed class WordBubble : View
{
    private readonly Label m_Text;

    public WordBubble() : base("TextGuessedViewRoot")
    {
        HitTestEnabled = false;
        m_Text = Add(new Label("", 34, GameTheme.Ink, "TextGuessed") { Weight = FontWeight.Bold, Align = TextAlign.Center });
        m_Text.Stretch(0, -3, 0, 3);
    }

    public SKColor Background { get; set => SetPaint(ref field, value); } = GameTheme.Gold;
    public string Text
    {
        get => m_Text.Text;
        set
        {
            // The pill is drawn only under a word.
            if ((value ?? "").Length == 0 != (m_Text.Text.Length == 0)) Repaint();
            m_Text.Text = value ?? "";
        }
    }

    public SKColor TextColor { get => m_Text.Color; set => m_Text.Color = value; }

    protected override void OnUpdate(float deltaTime)
    {
        // The pill hugs the word: at least a letter's width, at most the screen's.
        var textWidth = m_Text.Text.Length == 0 ? 0 : m_Text.Layout.MeasuredWidth;
        Size = new Vector2(Math.Clamp(textWidth + 44, 64, 500), Size.Y);
    }

    // The shadow's blur and drop.
    public override SKRect PaintBounds => Grown(Bounds, 24);

    // The pill is kept as a bitmap (its shadow is a blur) while its size and colour stay.
    private readonly RasterCache m_Face = new();

    protected override bool DefaultClipExact => true;

    protected override void OnDraw(SKCanvas canvas)
    {
        if (m_Text.Text.Length == 0) return;
        var bounds = Bounds;
        var background = Background;
        m_Face.Draw(canvas, bounds, 20, (bounds, background), c => Paint(c, bounds, background));
    }

    private static void Paint(SKCanvas canvas, SKRect bounds, SKColor background)
    {
        var r = bounds.Height / 2;
        Shapes.Shadow(canvas, bounds, r, GameTheme.Shadow, 10, 0, 4);
        Shapes.RoundRect(canvas, bounds, r, Fill.Linear(Shapes.Lerp(background, SKColors.White, 0.25f), background));
        var inset = bounds;
        inset.Inflate(-1.5f, -1.5f);
        Shapes.StrokeRoundRect(canvas, inset, r, SKColors.White.WithAlpha(0x80), 2);
    }
}
