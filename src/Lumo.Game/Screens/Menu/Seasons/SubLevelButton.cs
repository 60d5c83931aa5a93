using Lumo.Engine.Drawing;
using Lumo.Engine.Timing;
using Lumo.Engine.UI;
using Lumo.Game.Screens.Ui;
using SkiaSharp;

namespace Lumo.Game.Screens.Menu.Seasons;

/// <summary>
/// A sub-level's button on a level page: its number and one of three looks, named as their
/// triggers: "disable" (locked: grey with a lock), "enable" (completed: green with stars) and
/// "select" (the next one to play: glowing orange with a play mark). The face is kept as a bitmap per
/// look, and the selected button's glow as one bitmap copied at the pulse's size and strength each frame.
/// </summary>
[RepaintTracked]
public sealed class SubLevelButton : Button
{
    public const string Disable = "disable";
    public const string Enable = "enable";
    public const string Select = "select";

    private readonly Label m_Number;
    private readonly RasterCache m_Face = new();
    private readonly GlowCache m_Glow = new();

    public SubLevelButton(string? name = null) : base(null, null, 22, name ?? "SubLevel")
    {
        m_Number = Add(Texts.Title("Number", "", 36));
        m_Number.Stretch(6, 4, 6, 30);
        PressedScale = 0.92f;
    }

    public string Number
    {
        get => m_Number.Text;
        set => m_Number.Text = value;
    }

    /// <summary>The look: <see cref="Disable"/>, <see cref="Enable"/> or <see cref="Select"/>.</summary>
    public string State { get; private set => SetPaint(ref field, value); } = Disable;

    public Action? ClickAction { get; set; }

    /// <summary>Whether a selected button's glow pulses (on its page while that page is shown); otherwise it glows still.</summary>
    public bool Pulsing { get; set => SetPaint(ref field, value); } = true;

    public void SetState(string trigger)
    {
        State = trigger;
        if (trigger == Select) Animator.Play(Animator.Has("beat") ? "beat" : trigger);
    }

    protected override void OnClick() => ClickAction?.Invoke();

    protected override void OnUpdate(float deltaTime)
    {
        base.OnUpdate(deltaTime);
        // The glow pulses with the clock.
        if (State == Select && Pulsing) Repaint();
    }

    protected override void OnLayout()
    {
        if (State is Enable or Select) m_Number.Stretch(6, 2, 6, 34);
        else m_Number.Stretch(6, 4, 6, 16);
    }

    // The button only copies bitmaps: its face and its glow.
    protected override bool DefaultClipExact => true;

    // The selected button's glow reaches well beyond it.
    public override SKRect PaintBounds
    {
        get
        {
            var b = Bounds;
            if (State != Select) return Grown(b, 20);
            var r = GlowRadius(b, 1) + 2;
            var glow = new SKRect(b.MidX - r, b.MidY - r, b.MidX + r, b.MidY + r);
            glow.Union(Grown(b, 20));
            return glow;
        }
    }

    protected override void OnDraw(SKCanvas canvas)
    {
        var b = Bounds;
        if (State == Select)
        {
            var pulse = Pulsing ? 0.5f + 0.5f * MathF.Sin((float)FrameClock.Time * 4f) : 0.5f;
            m_Glow.Draw(canvas, new SKPoint(b.MidX, b.MidY), GlowRadius(b, pulse), GlowRadius(b, 1), Theme.Gold.WithAlpha((byte)(110 + 60 * pulse)));
        }
        m_Face.Draw(canvas, b, Renderer.OverdrawMargin, (b.Width, b.Height, State), PaintFace);
    }

    private static float GlowRadius(SKRect bounds, float pulse) => bounds.Width * (0.75f + 0.08f * pulse);

    private void PaintFace(SKCanvas canvas)
    {
        var b = Bounds;
        var (top, bottom) = State switch
        {
            Enable => (new SKColor(0x7A, 0xE0, 0x5A), new SKColor(0x2F, 0xA8, 0x3C)),
            Select => (new SKColor(0xFF, 0xBE, 0x4D), new SKColor(0xF0, 0x6E, 0x22)),
            _ => (new SKColor(0xB8, 0xB2, 0xCC), new SKColor(0x8A, 0x82, 0xA6)),
        };
        var depth = 6f;
        Shapes.Shadow(canvas, new SKRect(0, depth, b.Right, b.Bottom), 22, Theme.Shadow, 8, 0, 3);
        Shapes.RoundRect(canvas, new SKRect(0, depth, b.Right, b.Bottom), 22, Shapes.Lerp(bottom, SKColors.Black, 0.3f));
        var face = new SKRect(0, 0, b.Right, b.Bottom - depth);
        Shapes.RoundRect(canvas, face, 22, Fill.Linear(top, bottom));
        Shapes.RoundRect(canvas, new SKRect(10, 3, face.Right - 10, face.Height * 0.45f), 16, Fill.Linear(SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)));
        switch (State)
        {
            case Enable:
                for (var i = 0; i < 3; i++)
                {
                    var cx = face.MidX + (i - 1) * 24;
                    var cy = face.Bottom - 20 + (i == 1 ? -3 : 0);
                    using var star = Shapes.StarPath(new SKPoint(cx, cy), 11, 5);
                    Shapes.FillPath(canvas, star, Fill.Linear(new SKColor(0xFF, 0xE6, 0x6A), Theme.GoldDark));
                    Shapes.StrokePath(canvas, star, new SKColor(0xA0, 0x60, 0x00), 1.5f);
                }
                break;
            case Select:
                using (var ring = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(230) })
                    canvas.DrawCircle(face.MidX, face.Bottom - 18, 11, ring);
                Icons.Draw(canvas, "play", new SKRect(face.MidX - 7, face.Bottom - 25, face.MidX + 8, face.Bottom - 11), new SKColor(0xF0, 0x6E, 0x22));
                break;
            case Disable:
                Icons.Draw(canvas, "lock", new SKRect(face.Right - 30, face.Bottom - 30, face.Right - 10, face.Bottom - 10), SKColors.White.WithAlpha(210));
                break;
        }
    }
}
