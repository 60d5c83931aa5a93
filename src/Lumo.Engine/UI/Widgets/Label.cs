using System.Numerics;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using SkiaSharp;

namespace Lumo.Engine.UI;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text in the registered font (<see cref="Fonts"/>, through RichTextKit): Persian right to left with
/// digits and Latin in the right order. <see cref="Text"/> holds the text as written; its digits are
/// drawn in <see cref="Digits"/> (by default <see cref="DefaultDigits"/>, which a game sets once at
/// start-up: plain unless it says otherwise). The text sits in the view's rectangle by <see cref="Align"/> and
/// <see cref="VerticalAlign"/>; with <see cref="Wrap"/> it breaks into lines at the width; with
/// <see cref="AutoFit"/> the font shrinks (down to <see cref="MinFontSize"/>) until the text fits the
/// box. Outline and drop shadow are optional. A label with no size set takes its text's size
/// (<see cref="PreferredSize"/>), which layout groups use.
/// </summary>
[RepaintTracked]
public class Label : View
{
    private readonly TextLayout m_Layout = new();
    private float m_FontSize = 28;
    private float m_FittedFor = -1;
    private float m_FittedWidth = -1;
    private float m_FittedHeight = -1;

    public Label(string text = "", float fontSize = 28, SKColor? color = null, string? name = null) : base(name)
    {
        Text = text;
        FontSize = fontSize;
        Color = color ?? SKColors.White;
    }

    /// <summary>
    /// How every label that sets no <see cref="Digits"/> of its own draws digits. Set it once at
    /// start-up, before labels draw; the engine's default is <see cref="DigitStyle.Plain"/>.
    /// </summary>
    public static DigitStyle DefaultDigits { get; set; } = DigitStyle.Plain;

    /// <summary>How this label draws the digits of its text; null = <see cref="DefaultDigits"/>.</summary>
    public DigitStyle? Digits { get; set { if (field != value) { field = value; Refit(); } } }

    /// <summary>The digit style the text is drawn in.</summary>
    public DigitStyle DrawnDigits => Digits ?? DefaultDigits;

    /// <summary>The paragraph's base direction; <see cref="BaseDirection.Auto"/> follows the drawn text.</summary>
    public BaseDirection Direction { get => m_Layout.Direction; set { if (m_Layout.Direction != value) { m_Layout.Direction = value; Refit(); } } }

    /// <summary>The text as written (its digits are drawn in <see cref="DrawnDigits"/>); setting the same text again (every frame, say) costs nothing.</summary>
    public string Text { get => m_Layout.Text; set { if (m_Layout.Text != (value ?? "")) { m_Layout.Text = value ?? ""; Refit(); } } }

    /// <summary>The wanted font size (logical units); <see cref="AutoFit"/> may draw smaller.</summary>
    public float FontSize { get => m_FontSize; set { var v = Math.Max(1f, value); if (v != m_FontSize) { m_FontSize = v; Refit(); } } }

    /// <summary>The size the text is drawn at after auto-fit.</summary>
    public float DrawnFontSize { get { Fit(); return m_Layout.FontSize; } }

    public FontWeight Weight { get => (FontWeight)m_Layout.Weight; set { if (m_Layout.Weight != (int)value) { m_Layout.Weight = (int)value; Refit(); } } }
    public SKColor Color { get => m_Layout.Color; set { if (m_Layout.Color != value) { m_Layout.Color = value; Repaint(); } } }

    /// <summary>Horizontal placement; <see cref="TextAlign.Auto"/> follows the text (right for Persian).</summary>
    public TextAlign Align { get => m_Layout.Align; set { if (m_Layout.Align != value) { m_Layout.Align = value; Repaint(); } } }

    public VerticalAlign VerticalAlign { get; set => SetPaint(ref field, value); } = VerticalAlign.Middle;

    /// <summary>Breaks lines at the view's width.</summary>
    public bool Wrap { get; set { if (field != value) { field = value; Refit(); } } }

    /// <summary>At most this many lines (the last one ends with an ellipsis when cut); null = no limit.</summary>
    public int? MaxLines { get => m_MaxLines; set { var v = value is { } n ? Math.Max(1, n) : (int?)null; if (m_MaxLines != v) { m_MaxLines = v; Refit(); } } }

    private int? m_MaxLines;

    /// <summary>Shrinks the font until the text fits the box (width, and height when the box has one).</summary>
    public bool AutoFit { get; set { if (field != value) { field = value; Refit(); } } }

    public float MinFontSize { get; set { var v = Math.Max(1f, value); if (field != v) { field = v; Refit(); } } } = 10;

    public float LineHeight { get => m_Layout.LineHeight; set { if (m_Layout.LineHeight != value) { m_Layout.LineHeight = value; Refit(); } } }

    private void Refit()
    {
        m_FittedFor = -1;
        Repaint();
    }

    public SKColor OutlineColor { get => m_Layout.OutlineColor; set { if (m_Layout.OutlineColor != value) { m_Layout.OutlineColor = value; Repaint(); } } }
    public float OutlineWidth { get => m_Layout.OutlineWidth; set { if (m_Layout.OutlineWidth != value) { m_Layout.OutlineWidth = value; Repaint(); } } }

    /// <summary>Drop shadow colour; transparent = none.</summary>
    public SKColor ShadowColor { get; set => SetPaint(ref field, value); } = SKColors.Transparent;
    public Vector2 ShadowOffset { get; set => SetPaint(ref field, value); } = new(0, 2);
    public float ShadowBlur { get; set => SetPaint(ref field, value); } = 2;

    /// <summary>The laid-out text (measures, caret positions).</summary>
    public TextLayout Layout { get { Fit(); return m_Layout; } }

    /// <summary>The text's own size at <see cref="FontSize"/> (wrapped at the width when <see cref="Wrap"/> and a width is set).</summary>
    public override Vector2 PreferredSize
    {
        get
        {
            if (Size.X > 0 && Size.Y > 0) return Size;
            // Measured on a layout of its own, so asking (layout groups do, every frame) never
            // disturbs the drawn, possibly shrunk, layout and its cached picture.
            var m = m_Measure ??= new TextLayout();
            m.Text = m_Layout.Text;
            m.Digits = DrawnDigits;
            m.Direction = m_Layout.Direction;
            m.FontSize = m_FontSize;
            m.Weight = m_Layout.Weight;
            m.LineHeight = m_Layout.LineHeight;
            m.MaxLines = m_MaxLines;
            m.OutlineWidth = m_Layout.OutlineWidth;
            m.MaxWidth = Wrap && Size.X > 0 ? Size.X : null;
            var w = Size.X > 0 ? Size.X : MathF.Ceiling(m.MeasuredWidth);
            var h = Size.Y > 0 ? Size.Y : MathF.Ceiling(m.MeasuredHeight);
            return new Vector2(w, h);
        }
    }

    private TextLayout? m_Measure;

    /// <summary>Lays the text out for the current box, shrinking it when <see cref="AutoFit"/> asks.</summary>
    private void Fit()
    {
        var width = Width;
        var height = Height;
        if (m_Layout.Digits != DrawnDigits)
        {
            m_Layout.Digits = DrawnDigits;
            m_FittedFor = -1;
        }
        if (m_FittedFor == m_FontSize && m_FittedWidth == width && m_FittedHeight == height) return;
        m_FittedFor = m_FontSize;
        m_FittedWidth = width;
        m_FittedHeight = height;
        m_Layout.MaxWidth = Wrap && width > 0 ? width : null;
        m_Layout.MaxLines = m_MaxLines;
        m_Layout.FontSize = m_FontSize;
        if (!AutoFit || width <= 0 || m_Layout.Text.Length == 0) return;
        // Halve the gap between a size that fits and one that does not, a few times.
        if (Fits(width, height)) return;
        float lo = MinFontSize, hi = m_FontSize;
        m_Layout.FontSize = lo;
        if (!Fits(width, height))
        {
            // Too long even at the smallest size: cut to the box with an ellipsis rather than spill out.
            m_Layout.MaxWidth = width;
            if (!Wrap) m_Layout.MaxLines = 1;
            else if (height > 0) m_Layout.MaxLines = Math.Max(1, (int)(height / (m_Layout.MeasuredHeight / Math.Max(1, m_Layout.LineCount))));
            return;
        }
        for (var i = 0; i < 7 && hi - lo > 0.25f; i++)
        {
            var mid = (lo + hi) / 2;
            m_Layout.FontSize = mid;
            if (Fits(width, height)) lo = mid; else hi = mid;
        }
        m_Layout.FontSize = lo;
    }

    private bool Fits(float width, float height) =>
        m_Layout.MeasuredWidth <= width + 0.5f && (height <= 0 || m_Layout.MeasuredHeight <= height + 0.5f) && !m_Layout.Truncated;

    /// <summary>Where the text's top-left corner sits in the view.</summary>
    public SKPoint TextOrigin
    {
        get
        {
            Fit();
            float x = 0;
            if (m_Layout.MaxWidth == null)
            {
                var align = Align == TextAlign.Auto ? (m_Layout.RunsRightToLeft ? TextAlign.Right : TextAlign.Left) : Align;
                var spare = Width - m_Layout.MeasuredWidth;
                x = align switch { TextAlign.Right => spare, TextAlign.Center => spare / 2, _ => 0 };
            }
            var spareY = Height - m_Layout.MeasuredHeight;
            var y = VerticalAlign switch { VerticalAlign.Top => 0, VerticalAlign.Bottom => spareY, _ => spareY / 2 };
            return new SKPoint(x, y);
        }
    }

    /// <summary>
    /// Keeps the drawn text as a bitmap at the current pixel scale until the text or its look changes
    /// (shaped text costs far more to draw than a bitmap copy). On by default.
    /// </summary>
    public bool CacheText { get; set => SetPaint(ref field, value); } = true;

    protected override bool DefaultClipExact => CacheText && DrawsAs(typeof(Label), typeof(View));

    private RasterCache? m_Cache;

    private readonly record struct CacheKey(object Block, SKPoint Origin, SKColor Shadow, Vector2 Offset, float Blur);

    private float Margin => OutlineWidth + 2 + (ShadowColor.Alpha > 0 ? ShadowBlur * 2 + Math.Max(Math.Abs(ShadowOffset.X), Math.Abs(ShadowOffset.Y)) : 0);

    // Wrapped lines are aligned across the whole wrapping width, not just the widest line.
    private SKRect TextArea(SKPoint origin) => SKRect.Create(origin.X, origin.Y, m_Layout.MaxWidth ?? m_Layout.MeasuredWidth, m_Layout.MeasuredHeight);

    /// <summary>The text's box (it may run past the view's rectangle) with the outline, shadow and glyph overhangs.</summary>
    public override SKRect PaintBounds
    {
        get
        {
            if (!DrawsAs(typeof(Label), typeof(View))) return base.PaintBounds;
            if (Text.Length == 0) return SKRect.Empty;
            var area = TextArea(TextOrigin);
            area.Union(Bounds);
            return Grown(area, Margin + FontSize * 0.25f + 2);
        }
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        if (Text.Length == 0) return;
        var origin = TextOrigin;
        var block = m_Layout.Block;
        var margin = Margin;
        var area = TextArea(origin);
        if (!CacheText)
        {
            Paint(canvas, origin, area, margin);
            return;
        }
        // RichTextKit may draw a little outside the measured box (overhangs, outline): keep a margin.
        var key = new CacheKey(block, origin, ShadowColor, ShadowOffset, ShadowBlur);
        (m_Cache ??= new RasterCache()).Draw(canvas, area, margin + FontSize * 0.25f, key, c => Paint(c, origin, area, margin));
    }

    private void Paint(SKCanvas canvas, SKPoint origin, SKRect area, float margin)
    {
        if (ShadowColor.Alpha > 0)
        {
            using var paint = new SKPaint
            {
                ImageFilter = SKImageFilter.CreateDropShadow(ShadowOffset.X, ShadowOffset.Y, ShadowBlur / 2, ShadowBlur / 2, ShadowColor),
            };
            // The layer covers the text and its shadow only.
            area.Inflate(margin, margin);
            canvas.SaveLayer(area, paint);
            m_Layout.Paint(canvas, origin);
            canvas.Restore();
            return;
        }
        m_Layout.Paint(canvas, origin);
    }
}
