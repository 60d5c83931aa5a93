using SkiaSharp;
using Topten.RichTextKit;

namespace Lumo.Engine.Text;

public enum TextAlign
{
    /// <summary>Follows the text's direction: right for Persian, left for Latin.</summary>
    Auto,
    Left,
    Center,
    Right,
}

/// <summary>The direction a paragraph runs in before bidi orders its runs.</summary>
public enum BaseDirection
{
    /// <summary>From the first strong character: right to left for Persian, left to right otherwise.</summary>
    Auto,
    LeftToRight,
    RightToLeft,
}

/// <summary>
/// One laid-out text in the registered font (<see cref="Fonts"/>): shaping, bidi (Persian right to left with digits and
/// Latin in the right order), wrapping, a line limit with an ellipsis, digits drawn in a
/// <see cref="DigitStyle"/> (the text keeps them as written). The RichTextKit block is built on first
/// use and kept until a property changes, so an unchanged text costs no layout per frame.
/// </summary>
public sealed class TextLayout
{
    private TextBlock? m_Block;
    private string m_Text = "";
    private float m_FontSize = 28;
    private int m_Weight = (int)FontWeight.Regular;
    private SKColor m_Color = SKColors.White;
    private TextAlign m_Align = TextAlign.Center;
    private float? m_MaxWidth;
    private int? m_MaxLines;
    private bool m_Ellipsis = true;
    private float m_LineHeight = 1f;
    private SKColor m_OutlineColor = SKColors.Transparent;
    private float m_OutlineWidth;
    private DigitStyle m_Digits;
    private BaseDirection m_Direction;
    private string? m_Shown;

    /// <summary>Times the block has been laid out (tests check the cache).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The text as written; <see cref="ShownText"/> is what is drawn.</summary>
    public string Text { get => m_Text; set => Set(ref m_Text, value ?? ""); }

    /// <summary>How the digits 0-9 of <see cref="Text"/> are drawn.</summary>
    public DigitStyle Digits { get => m_Digits; set => Set(ref m_Digits, value); }

    /// <summary>The text as drawn: <see cref="Text"/> with its digits in <see cref="Digits"/>' shapes (code point for code point).</summary>
    public string ShownText => m_Shown ??= Lumo.Engine.Text.Digits.Shape(m_Text, m_Digits);

    /// <summary>The paragraph's base direction; <see cref="BaseDirection.Auto"/> follows the shown text.</summary>
    public BaseDirection Direction { get => m_Direction; set => Set(ref m_Direction, value); }

    /// <summary>True when the paragraph runs right to left (by <see cref="Direction"/>, else by the shown text).</summary>
    public bool RunsRightToLeft => m_Direction switch
    {
        BaseDirection.LeftToRight => false,
        BaseDirection.RightToLeft => true,
        _ => IsRightToLeft(ShownText),
    };

    public float FontSize { get => m_FontSize; set => Set(ref m_FontSize, Math.Max(1f, value)); }
    public int Weight { get => m_Weight; set => Set(ref m_Weight, value); }
    public SKColor Color { get => m_Color; set => Set(ref m_Color, value); }
    public TextAlign Align { get => m_Align; set => Set(ref m_Align, value); }

    /// <summary>Width to wrap (and align) within; null = one unbounded line.</summary>
    public float? MaxWidth { get => m_MaxWidth; set => Set(ref m_MaxWidth, value is { } w ? Math.Max(1f, w) : null); }

    public int? MaxLines { get => m_MaxLines; set => Set(ref m_MaxLines, value is { } n ? Math.Max(1, n) : null); }
    public bool Ellipsis { get => m_Ellipsis; set => Set(ref m_Ellipsis, value); }
    public float LineHeight { get => m_LineHeight; set => Set(ref m_LineHeight, Math.Max(0.5f, value)); }
    public SKColor OutlineColor { get => m_OutlineColor; set => Set(ref m_OutlineColor, value); }
    public float OutlineWidth { get => m_OutlineWidth; set => Set(ref m_OutlineWidth, Math.Max(0f, value)); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        m_Block = null;
        m_Shown = null;
    }

    /// <summary>The laid-out block (built when something changed).</summary>
    public TextBlock Block
    {
        get
        {
            if (m_Block != null) return m_Block;
            var block = new TextBlock
            {
                MaxWidth = m_MaxWidth,
                MaxLines = m_MaxLines,
                EllipsisEnabled = m_Ellipsis,
                Alignment = m_Align switch
                {
                    TextAlign.Left => TextAlignment.Left,
                    TextAlign.Right => TextAlignment.Right,
                    TextAlign.Center => TextAlignment.Center,
                    _ => TextAlignment.Auto,
                },
                BaseDirection = RunsRightToLeft ? TextDirection.RTL : TextDirection.LTR,
            };
            var style = new Style
            {
                FontFamily = Fonts.Family ?? "",
                FontSize = m_FontSize,
                FontWeight = m_Weight,
                TextColor = m_Color,
                LineHeight = m_LineHeight,
            };
            if (m_OutlineWidth > 0 && m_OutlineColor.Alpha > 0)
            {
                style.HaloColor = m_OutlineColor;
                style.HaloWidth = m_OutlineWidth;
            }
            Fonts.Load();
            if (m_Text.Length > 0) block.AddText(ShownText, style);
            block.Layout();
            LayoutCount++;
            m_Block = block;
            return block;
        }
    }

    /// <summary>Width of the widest line as laid out.</summary>
    public float MeasuredWidth => Block.MeasuredWidth;

    public float MeasuredHeight => Block.MeasuredHeight;

    public int LineCount => Block.LineCount;

    /// <summary>True when lines or characters were cut to fit the limits.</summary>
    public bool Truncated => Block.Truncated;

    /// <summary>Draws the block with its top-left corner at <paramref name="topLeft"/>.</summary>
    public void Paint(SKCanvas canvas, SKPoint topLeft) => Block.Paint(canvas, topLeft);

    /// <summary>The x of the caret before code point <paramref name="codePointIndex"/>, in the block's coordinates.</summary>
    public float CaretX(int codePointIndex)
    {
        var info = Block.GetCaretInfo(new CaretPosition(codePointIndex));
        return info.IsNone ? 0 : info.CaretXCoord;
    }

    /// <summary>
    /// The x where the glyph of code point <paramref name="codePointIndex"/> is drawn, in the block's
    /// coordinates (its leading edge in its run's direction); NaN when no glyph shows it.
    /// </summary>
    public float GlyphX(int codePointIndex)
    {
        foreach (var run in Block.FontRuns)
            if (codePointIndex >= run.Start && codePointIndex < run.End)
                return run.GetXCoordOfCodePointIndex(codePointIndex);
        return float.NaN;
    }

    /// <summary>True when the first strong character is right to left (Persian, Arabic, Hebrew).</summary>
    public static bool IsRightToLeft(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsRightToLeftCodePoint(rune.Value)) return true;
            if (System.Text.Rune.IsLetter(rune)) return false;
        }
        return false;
    }

    /// <summary>True for the code points of the Hebrew and Arabic blocks and their presentation forms.</summary>
    public static bool IsRightToLeftCodePoint(int codePoint) =>
        codePoint is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;
}
