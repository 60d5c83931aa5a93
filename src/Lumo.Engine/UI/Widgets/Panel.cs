using System.Numerics;
using Lumo.Engine.Drawing;
using SkiaSharp;

namespace Lumo.Engine.UI;

/// <summary>
/// A rounded rectangle drawn in code: a fill (colour or gradient), an optional border and an
/// optional soft drop shadow. The building block of cards, windows, tiles and button faces.
/// </summary>
[RepaintTracked]
public class Panel : View, IDisposable
{
    private readonly record struct FaceKey(SKRect Rect, Fill? Fill, float Radius, SKColor Border, float BorderWidth, SKColor Shadow, float Blur, Vector2 Offset);

    private RasterCache? m_Face;

    public Panel(Fill? fill = null, float cornerRadius = 0, string? name = null) : base(name)
    {
        Fill = fill;
        CornerRadius = cornerRadius;
    }

    public Fill? Fill { get; set => SetPaint(ref field, value); }
    public float CornerRadius { get; set => SetPaint(ref field, value); }
    public SKColor BorderColor { get; set => SetPaint(ref field, value); } = SKColors.Transparent;
    public float BorderWidth { get; set => SetPaint(ref field, value); }

    /// <summary>Shadow colour; transparent = none.</summary>
    public SKColor ShadowColor { get; set => SetPaint(ref field, value); } = SKColors.Transparent;
    public float ShadowBlur { get; set => SetPaint(ref field, value); } = 8;
    public Vector2 ShadowOffset { get; set => SetPaint(ref field, value); } = new(0, 4);

    /// <summary>The face with its shadow (a subclass's own drawing gets the general margin).</summary>
    public override SKRect PaintBounds =>
        DrawsAs(typeof(Panel), typeof(View)) || DrawsAs(typeof(Panel), typeof(Button)) || DrawsAs(typeof(Toggle), typeof(Button))
            ? Grown(Bounds, (ShadowColor.Alpha > 0 ? ShadowBlur * 1.5f + Math.Max(Math.Abs(ShadowOffset.X), Math.Abs(ShadowOffset.Y)) : 0) + 3)
            : base.PaintBounds;

    /// <summary>
    /// Keeps a gradient or shadowed face as a bitmap at the current pixel scale and redraws it from
    /// there while nothing about it changes (gradients and blurs are slow on the CPU). On by default.
    /// </summary>
    public bool CacheFace { get; set => SetPaint(ref field, value); } = true;

    /// <summary>True when the face is drawn from its cached bitmap (a gradient or a shadow).</summary>
    protected bool FaceCached => CacheFace && (Fill is { IsGradient: true } || ShadowColor.Alpha > 0);

    protected override bool DefaultClipExact => FaceCached && DrawsAs(typeof(Panel), typeof(View));

    protected internal override void OnDraw(SKCanvas canvas) => DrawFace(canvas, Bounds);

    /// <summary>Draws the shadow, fill and border into <paramref name="rect"/> (from the cached bitmap when it can).</summary>
    protected void DrawFace(SKCanvas canvas, SKRect rect)
    {
        if (!CacheFace || !(Fill is { IsGradient: true } || ShadowColor.Alpha > 0))
        {
            PaintFace(canvas, rect);
            return;
        }
        var margin = ShadowColor.Alpha > 0 ? ShadowBlur * 1.5f + Math.Max(Math.Abs(ShadowOffset.X), Math.Abs(ShadowOffset.Y)) + 2 : 2;
        // A plain full rectangle of opaque colours covers every pixel: the fastest copy.
        var opaque = CornerRadius <= 0 && ShadowColor.Alpha == 0 && Fill!.IsOpaque;
        var key = new FaceKey(rect, Fill, CornerRadius, BorderColor, BorderWidth, ShadowColor, ShadowBlur, ShadowOffset);
        (m_Face ??= new RasterCache()).Draw(canvas, rect, margin, key, c => PaintFace(c, rect), opaque);
    }

    /// <summary>Lets go of the cached face bitmap (it is rebuilt when next drawn).</summary>
    public void Dispose()
    {
        m_Face?.Dispose();
        m_Face = null;
        GC.SuppressFinalize(this);
    }

    private void PaintFace(SKCanvas canvas, SKRect rect)
    {
        var r = Math.Min(CornerRadius, Math.Min(rect.Width, rect.Height) / 2);
        if (ShadowColor.Alpha > 0) Shapes.Shadow(canvas, rect, r, ShadowColor, ShadowBlur, ShadowOffset.X, ShadowOffset.Y);
        if (Fill != null) Shapes.RoundRect(canvas, rect, r, Fill);
        if (BorderWidth > 0 && BorderColor.Alpha > 0)
        {
            var inset = rect;
            inset.Inflate(-BorderWidth / 2, -BorderWidth / 2);
            Shapes.StrokeRoundRect(canvas, inset, Math.Max(0, r - BorderWidth / 2), BorderColor, BorderWidth);
        }
    }
}

/// <summary>A view that clips its children to its (rounded) rectangle: drawing and touches alike.</summary>
public class Mask : View
{
    public Mask(float cornerRadius = 0, string? name = null) : base(name)
    {
        ClipChildren = true;
        ClipCornerRadius = cornerRadius;
    }
}

/// <summary>
/// Draws whatever the given painter draws into the view's rectangle (code-drawn art: chests, stars,
/// avatars). The painter may read anything, so an uncached one is drawn again every frame unless
/// <see cref="View.RepaintEveryFrame"/> is turned off (then call <see cref="View.Repaint"/> when
/// what it draws changes); a cached one shows its bitmap until <see cref="Invalidate"/>.
/// </summary>
[RepaintTracked]
public class Drawn : View, IDisposable
{
    private RasterCache? m_Cache;

    public Drawn(Action<SKCanvas, SKRect>? painter = null, string? name = null) : base(name) => Painter = painter;

    /// <summary>Called with the canvas (in the view's coordinates) and the view's bounds.</summary>
    public Action<SKCanvas, SKRect>? Painter { get; set => SetPaint(ref field, value); }

    /// <summary>
    /// Keeps the painting as a bitmap while the size and painter stay the same (for static art such as
    /// a decorated background); call <see cref="Invalidate"/> when what the painter draws changes.
    /// </summary>
    public bool Cached { get; set => SetPaint(ref field, value); }

    protected override bool DefaultRepaintEveryFrame => !Cached || !DrawsAs(typeof(Drawn), typeof(View));

    protected override bool DefaultClipExact => Cached && DrawsAs(typeof(Drawn), typeof(View));

    public void Invalidate()
    {
        m_Cache?.Invalidate();
        Repaint();
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        if (Painter is not { } painter) return;
        var bounds = Bounds;
        if (!Cached)
        {
            painter(canvas, bounds);
            return;
        }
        (m_Cache ??= new RasterCache()).Draw(canvas, bounds, Drawing.Renderer.OverdrawMargin, (bounds, painter), c => painter(c, bounds));
    }

    public void Dispose()
    {
        m_Cache?.Dispose();
        m_Cache = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>One of the code-drawn <see cref="Icons"/> by name, in a colour.</summary>
[RepaintTracked]
public class IconView : View
{
    public IconView(string icon, SKColor? color = null, string? name = null) : base(name ?? "Icon:" + icon)
    {
        Icon = icon;
        Color = color ?? SKColors.White;
    }

    public string Icon { get; set => SetPaint(ref field, value); }
    public SKColor Color { get; set => SetPaint(ref field, value); }

    public override SKRect PaintBounds => DrawsAs(typeof(IconView), typeof(View)) ? Grown(Bounds, 3) : base.PaintBounds;

    protected override bool DefaultClipExact => DrawsAs(typeof(IconView), typeof(View));

    private RasterCache? m_Cache;

    protected internal override void OnDraw(SKCanvas canvas)
    {
        var bounds = Bounds;
        var icon = Icon;
        var color = Color;
        // Icons are many small paths: drawn once per size and colour, then copied.
        (m_Cache ??= new RasterCache()).Draw(canvas, bounds, 2, (icon, color, bounds), c => Icons.Draw(c, icon, bounds, color));
    }
}
