using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Game.Screens.Game;

/// <summary>The bubble above the wheel that shows the word being formed.</summary>
public sealed class WordBubble : View
{
    private readonly Label m_Text;

    public WordBubble() : base("TextGuessedViewRoot")
    {
        HitTestEnabled = false;
        m_Text = Add(new Label("", 34, GameTheme.Ink, "TextGuessed") { Weight = FontWeight.Bold, Align = TextAlign.Center });
        m_Text.Stretch(0, -3, 0, 3);
    }

    public SKColor Background { get; set; } = GameTheme.Gold;
    public string Text
    {
        get => m_Text.Text;
        set => m_Text.Text = value;
    }

    public SKColor TextColor { get => m_Text.Color; set => m_Text.Color = value; }

    protected override void OnUpdate(float deltaTime)
    {
        // The pill hugs the word: at least a letter's width, at most the screen's.
        var textWidth = m_Text.Text.Length == 0 ? 0 : m_Text.Layout.MeasuredWidth;
        Size = new Vector2(Math.Clamp(textWidth + 44, 64, 500), Size.Y);
    }

    protected override void OnDraw(SKCanvas canvas)
    {
        if (m_Text.Text.Length == 0) return;
        var r = Height / 2;
        Shapes.Shadow(canvas, Bounds, r, GameTheme.Shadow, 10, 0, 4);
        Shapes.RoundRect(canvas, Bounds, r, Fill.Linear(Shapes.Lerp(Background, SKColors.White, 0.25f), Background));
        var inset = Bounds;
        inset.Inflate(-1.5f, -1.5f);
        Shapes.StrokeRoundRect(canvas, inset, r, SKColors.White.WithAlpha(0x80), 2);
    }
}
