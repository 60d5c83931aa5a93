using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Drawing;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Game.Screens.Ui;

/// <summary>
/// The game's chunky button: an engine <see cref="Button"/> whose gradient face sits on a darker
/// base, with a shine, a bold outlined caption and an optional icon (right of a Persian caption, or
/// alone in the middle). <see cref="ClickAction"/> is the button's one action, replaced (never
/// stacked) each time a screen sets it.
/// </summary>
[RepaintTracked]
public class GameButton : Button
{
    private readonly IconView m_Icon;

    public GameButton(string? name = null, string caption = "", ButtonStyle style = ButtonStyle.Green)
        : base(caption, null, Theme.ButtonRadius, name ?? "Button:" + caption)
    {
        m_Icon = Add(new IconView("play", SKColors.White, "Icon") { Visible = false });
        Style = style;
        Label!.FontSize = Theme.ButtonTextSize;
        Label.OutlineWidth = 2.5f;
        PressedScale = 0.94f;
    }

    public string Caption
    {
        get => Label!.Text;
        set => Label!.Text = value ?? "";
    }

    public ButtonStyle Style { get; set => SetPaint(ref field, value); }

    /// <summary>An engine icon name drawn on the button; null for none.</summary>
    public string? Icon { get; set; }

    public SKColor IconColor { get => m_Icon.Color; set => m_Icon.Color = value; }

    /// <summary>Turns the icon alone (an arrow pointing the other way), not the button.</summary>
    public float IconRotation { get => m_Icon.Rotation; set => m_Icon.Rotation = value; }

    public float FontSize { get => Label!.FontSize; set => Label!.FontSize = value; }

    /// <summary>What a tap does. Setting it replaces the previous action.</summary>
    public Action? ClickAction { get; set; }

    protected override void OnClick()
    {
        if (ClickAction == null) return;
        try { ClickAction(); }
        catch (Exception ex) { Log.Error($"[GameButton] {Name} action failed: {ex}"); }
    }

    // The base and its hard shadow reach a few units below the face.
    public override SKRect PaintBounds => Grown(Bounds, 6);

    private float Depth => Style == ButtonStyle.Glass ? 0f : Math.Min(6f, Height * 0.09f);

    protected override void OnLayout()
    {
        // Caption and icon sit on the face, above the base.
        var depth = Depth;
        var hasIcon = !string.IsNullOrEmpty(Icon);
        var hasCaption = Caption.Length > 0;
        var faceH = Height - depth;
        m_Icon.Visible = hasIcon;
        if (hasIcon) m_Icon.Icon = Icon!;
        if (hasIcon && !hasCaption)
        {
            var s = faceH * 0.56f;
            m_Icon.SetRect((Width - s) / 2, (faceH - s) / 2, s, s);
            Label!.Visible = false;
            return;
        }
        Label!.Visible = hasCaption;
        var iconSize = faceH * 0.5f;
        var right = hasIcon ? iconSize + 18 : 14;
        Label.SetRect(14, 2, Width - 14 - right, faceH - 4);
        if (hasIcon) m_Icon.SetRect(Width - 12 - iconSize, (faceH - iconSize) / 2, iconSize, iconSize);
    }

    protected override void OnDraw(SKCanvas canvas)
    {
        var (top, bottom) = Theme.ButtonColors(Style);
        var glass = Style == ButtonStyle.Glass;
        var depth = Depth;
        var radius = Math.Min(CornerRadius, (Height - depth) / 2);
        var face = new SKRect(0, 0, Width, Height - depth);
        if (!glass)
        {
            // A hard, soft-edged shadow without a blur filter: blurs are costly on the CPU every frame.
            Shapes.RoundRect(canvas, new SKRect(1, depth + 3, Width - 1, Height + 3), radius, Theme.Shadow.WithAlpha(60));
            Shapes.RoundRect(canvas, new SKRect(0, depth, Width, Height), radius, Shapes.Lerp(bottom, SKColors.Black, 0.3f));
        }
        Shapes.RoundRect(canvas, face, radius, Fill.Linear(top, bottom));
        var shine = new SKRect(face.Left + radius * 0.5f, face.Top + 3, face.Right - radius * 0.5f, face.Top + face.Height * 0.45f);
        if (shine.Width > 0 && shine.Height > 0)
            Shapes.RoundRect(canvas, shine, Math.Min(radius, shine.Height / 2), Fill.Linear(SKColors.White.WithAlpha(glass ? (byte)40 : (byte)90), SKColors.White.WithAlpha(0)));
        if (glass) Shapes.StrokeRoundRect(canvas, face, radius, SKColors.White.WithAlpha(110), 2.5f);
        Label!.OutlineColor = Shapes.Lerp(bottom, SKColors.Black, 0.35f).WithAlpha(150);
    }

    /// <summary>The centre of the button in root coordinates (where a tap lands).</summary>
    public Vector2 CenterInRoot => LocalToRoot(new Vector2(Width / 2, Height / 2));
}
