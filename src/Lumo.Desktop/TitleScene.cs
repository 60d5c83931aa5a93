/*
 * Fills the root view with a static title picture. Load adds a stretched TitleView, whose
 * constructor places two labels and whose OnDraw paints the gradient and a ring of dots; Unload
 * takes that view out again.
 */
using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Hosting;
using Lumo.Engine.Scenes;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Desktop;

/// <summary>A scene that shows the game's name on its backdrop, so the window is never blank.</summary>
internal sealed class TitleScene : Scene
{
    private View? m_View;

    public override void Load()
    {
        var root = GameHost.Current?.Root;
        // With no host or root the scene stays empty and m_View null, which Unload tolerates.
        if (root == null) return;
        m_View = root.Add(new TitleView());
        m_View.Stretch();
    }

    public override void Unload() => m_View?.RemoveFromParent();

    private sealed class TitleView : View
    {
        public TitleView() : base("Title")
        {
            var title = Add(new Label("لومو", 120, SKColors.White) { Weight = FontWeight.Bold });
            title.AnchorMin = title.AnchorMax = new Vector2(0.5f, 0.38f);
            title.Size = new Vector2(480, 180);
            var subtitle = Add(new Label("بازی کلمات", 40, new SKColor(0xFF, 0xE3, 0x9A)));
            subtitle.AnchorMin = subtitle.AnchorMax = new Vector2(0.5f, 0.5f);
            subtitle.Size = new Vector2(480, 70);
        }

        protected override void OnDraw(SKCanvas canvas)
        {
            Shapes.RoundRect(canvas, Bounds, 0, Fill.Linear(new SKColor(0x3A, 0x1F, 0x7A), new SKColor(0x12, 0x6E, 0x9C)));
            var c = new SKPoint(Width / 2, Height * 0.74f);
            for (var i = 0; i < 7; i++)
            {
                // Seven equal steps round the circle, turned back a quarter so the first dot is on
                // top: i = 0 gives -π/2, hence (c.X, c.Y - 120).
                var a = i / 7f * MathF.Tau - MathF.PI / 2;
                var p = new SKPoint(c.X + MathF.Cos(a) * 120, c.Y + MathF.Sin(a) * 120);
                Shapes.Circle(canvas, p, 34, Fill.Linear(new SKColor(0xFF, 0xF4, 0xD6), new SKColor(0xFF, 0xC8, 0x5A)));
            }
            // Shares the dots' centre and radius 120, so the line passes through their middles.
            Shapes.StrokeCircle(canvas, c, 120, SKColors.White.WithAlpha(60), 4);
        }
    }
}
