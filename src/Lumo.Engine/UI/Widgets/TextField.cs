using System.Globalization;
using System.Text;
using Lumo.Engine.Drawing;
using Lumo.Engine.Input;
using Lumo.Engine.Text;
using SkiaSharp;

namespace Lumo.Engine.UI;

/// <summary>
/// A one-line text field. A tap focuses it (and puts the caret at the tapped letter); typed text
/// (any keyboard layout: Persian, Latin, digits) is inserted at the caret; Backspace and Delete
/// remove the letter before or after it; Left/Right move it in reading direction, Home/End to the
/// ends; Enter raises <see cref="Submitted"/>. Escape is left to the back key. Control characters
/// are dropped, <see cref="MaxLength"/> letters at most are kept, and <see cref="Filter"/> can
/// refuse characters. <see cref="Password"/> shows dots instead of the letters.
/// <para>The caret is an index into <see cref="Text"/> (UTF-16), always between whole characters.</para>
/// </summary>
public class TextField : Panel
{
    private const char PasswordDot = '\u2022';
    private readonly TextLayout m_Layout = new() { Align = TextAlign.Left };
    private string m_Text = "";
    private float m_Blink;
    private float m_ScrollX;

    public TextField(string placeholder = "", string? name = null)
        : base(Fill.Solid(SKColors.White), 14, name ?? "TextField")
    {
        Placeholder = placeholder;
        BlocksTouches = true;
        BorderColor = new SKColor(0xC9, 0xC3, 0xD9);
        BorderWidth = 2;
    }

    public string Text
    {
        get => m_Text;
        set => Replace(Clean(value ?? ""), notify: true, caretAtEnd: true);
    }

    /// <summary>Caret position in <see cref="Text"/> (0..Text.Length).</summary>
    public int Caret { get; private set; }

    public string Placeholder { get; set; }

    /// <summary>Most letters (Unicode characters) the field holds; 0 = no limit.</summary>
    public int MaxLength { get; set; }

    public bool Password { get; set; }

    /// <summary>Accepts or refuses each typed character; null accepts all printable ones.</summary>
    public Func<Rune, bool>? Filter { get; set; }

    /// <summary>Where an empty field's caret waits and neutral text (digits only) aligns: right when true.</summary>
    public bool RightToLeft { get; set; } = true;

    public float FontSize { get; set; } = 26;
    public SKColor TextColor { get; set; } = new(0x33, 0x2B, 0x4A);
    public SKColor PlaceholderColor { get; set; } = new(0x9C, 0x96, 0xAE);
    public SKColor CaretColor { get; set; } = new(0x6A, 0x4C, 0xD6);
    public SKColor FocusedBorderColor { get; set; } = new(0x6A, 0x4C, 0xD6);
    public float TextPadding { get; set; } = 14;

    /// <summary>Raised with the new text after every change.</summary>
    public event Action<string>? Changed;

    /// <summary>Raised with the text when Enter is pressed.</summary>
    public event Action<string>? Submitted;

    public override bool Focusable => true;
    public override bool HandlesPointer => true;
    public override bool DimWhenDisabled => true;

    /// <summary>What the field shows: the text, or dots in password mode.</summary>
    public string DisplayText => Password ? new string(PasswordDot, RuneCount(m_Text)) : m_Text;

    private static int RuneCount(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private string Clean(string input)
    {
        var sb = new StringBuilder(input.Length);
        foreach (var rune in input.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || rune.Value is 0x2028 or 0x2029) continue;
            if (Filter != null && !Filter(rune)) continue;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    private void Replace(string text, bool notify, bool caretAtEnd, int caret = 0)
    {
        if (MaxLength > 0 && RuneCount(text) > MaxLength)
        {
            var cut = 0;
            var n = 0;
            foreach (var r in text.EnumerateRunes())
            {
                if (n++ == MaxLength) break;
                cut += r.Utf16SequenceLength;
            }
            text = text[..cut];
        }
        var changed = text != m_Text;
        m_Text = text;
        Caret = Math.Clamp(caretAtEnd ? text.Length : caret, 0, text.Length);
        m_Blink = 0;
        if (changed && notify) Changed?.Invoke(text);
    }

    /// <summary>Inserts <paramref name="typed"/> at the caret (what typing does); false when nothing could be added.</summary>
    public bool Insert(string typed)
    {
        var clean = Clean(typed ?? "");
        if (clean.Length == 0) return false;
        if (MaxLength > 0)
        {
            var room = MaxLength - RuneCount(m_Text);
            if (room <= 0) return false;
            if (RuneCount(clean) > room)
            {
                var cut = 0;
                var n = 0;
                foreach (var r in clean.EnumerateRunes())
                {
                    if (n++ == room) break;
                    cut += r.Utf16SequenceLength;
                }
                clean = clean[..cut];
            }
        }
        Replace(m_Text.Insert(Caret, clean), notify: true, caretAtEnd: false, caret: Caret + clean.Length);
        return true;
    }

    public void SetCaret(int index) => Caret = SnapToCharacter(Math.Clamp(index, 0, m_Text.Length));

    // The caret never sits inside a surrogate pair or before a combining mark.
    private int SnapToCharacter(int index)
    {
        if (index <= 0 || index >= m_Text.Length) return index;
        var info = StringInfo.ParseCombiningCharacters(m_Text);
        var best = 0;
        foreach (var start in info)
            if (start <= index) best = start;
        return best;
    }

    private int PreviousBoundary(int index)
    {
        var prev = 0;
        foreach (var start in StringInfo.ParseCombiningCharacters(m_Text))
        {
            if (start >= index) break;
            prev = start;
        }
        return prev;
    }

    private int NextBoundary(int index)
    {
        foreach (var start in StringInfo.ParseCombiningCharacters(m_Text))
            if (start > index) return start;
        return m_Text.Length;
    }

    public override bool OnText(TextEvent e)
    {
        Insert(e.Text);
        return true;
    }

    public override bool OnKey(KeyEvent e)
    {
        if (!e.IsDown) return e.Key is not Key.Escape;
        var rtl = IsDisplayRightToLeft;
        switch (e.Key)
        {
            case Key.Backspace:
                if (Caret > 0)
                {
                    var from = PreviousBoundary(Caret);
                    Replace(m_Text.Remove(from, Caret - from), true, false, from);
                }
                return true;
            case Key.Delete:
                if (Caret < m_Text.Length)
                {
                    var to = NextBoundary(Caret);
                    Replace(m_Text.Remove(Caret, to - Caret), true, false, Caret);
                }
                return true;
            case Key.Left:
                Caret = rtl ? NextBoundary(Caret) : PreviousBoundary(Caret);
                m_Blink = 0;
                return true;
            case Key.Right:
                Caret = rtl ? PreviousBoundary(Caret) : NextBoundary(Caret);
                m_Blink = 0;
                return true;
            case Key.Home:
                Caret = 0;
                return true;
            case Key.End:
                Caret = m_Text.Length;
                return true;
            case Key.Enter:
                Submitted?.Invoke(m_Text);
                return true;
            case Key.Escape:
                return false;
            default:
                // Letter keys arrive as text; swallowing their key presses keeps shortcuts from firing while typing.
                return e.Key is >= Key.A and <= Key.Z or >= Key.D0 and <= Key.D9 or Key.Space;
        }
    }

    private bool IsDisplayRightToLeft
    {
        get
        {
            foreach (var rune in m_Text.EnumerateRunes())
                if (Rune.IsLetter(rune)) return TextLayout.IsRightToLeft(m_Text);
            return RightToLeft;
        }
    }

    public override void OnPointerDown(PointerEvent e)
    {
        Root?.SetFocus(this);
        var local = e.LocalPosition;
        UpdateLayout();
        var origin = TextOriginX();
        if (m_Text.Length == 0) return;
        var hit = m_Layout.Block.HitTest(local.X - origin, m_Layout.MeasuredHeight / 2);
        var codePoint = Math.Clamp(hit.ClosestCodePointIndex, 0, RuneCount(m_Text));
        SetCaret(Utf16Index(codePoint));
    }

    private int Utf16Index(int codePoint)
    {
        var i = 0;
        var n = 0;
        foreach (var r in m_Text.EnumerateRunes())
        {
            if (n++ == codePoint) break;
            i += r.Utf16SequenceLength;
        }
        return i;
    }

    private int CodePointIndex(int utf16) => RuneCount(m_Text[..Math.Clamp(utf16, 0, m_Text.Length)]);

    public override void OnFocusChanged(bool focused) => m_Blink = 0;

    protected internal override void OnUpdate(float deltaTime) => m_Blink = (m_Blink + deltaTime) % 1.0f;

    private void UpdateLayout()
    {
        m_Layout.FontSize = FontSize;
        m_Layout.Color = TextColor;
        m_Layout.Text = DisplayText;
    }

    // Left edge of the shown text in view coordinates, scrolled so the caret stays in sight.
    private float TextOriginX()
    {
        var inner = Width - 2 * TextPadding;
        var measured = m_Layout.MeasuredWidth;
        var rtl = IsDisplayRightToLeft;
        var x = rtl ? Width - TextPadding - measured : TextPadding;
        if (measured <= inner) { m_ScrollX = 0; return x; }
        var caretX = m_Layout.CaretX(CodePointIndex(Caret));
        var shown = x + m_ScrollX + caretX;
        if (shown < TextPadding) m_ScrollX += TextPadding - shown;
        if (shown > Width - TextPadding) m_ScrollX -= shown - (Width - TextPadding);
        // Never scroll the text's ends further in than the field's edges.
        m_ScrollX = rtl ? Math.Clamp(m_ScrollX, 0, measured - inner) : Math.Clamp(m_ScrollX, inner - measured, 0);
        return x + m_ScrollX;
    }

    /// <summary>Where the caret is drawn, in the view's coordinates.</summary>
    public float CaretPositionX
    {
        get
        {
            UpdateLayout();
            var origin = TextOriginX();
            if (m_Text.Length == 0) return RightToLeft ? Width - TextPadding : TextPadding;
            // At the ends of the text the caret sits on its reading-side edge, whatever the last run's direction.
            var rtl = IsDisplayRightToLeft;
            if (Caret == m_Text.Length) return rtl ? origin : origin + m_Layout.MeasuredWidth;
            if (Caret == 0) return rtl ? origin + m_Layout.MeasuredWidth : origin;
            return origin + m_Layout.CaretX(CodePointIndex(Caret));
        }
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        var focused = IsFocused;
        var border = BorderColor;
        if (focused) BorderColor = FocusedBorderColor;
        base.OnDraw(canvas);
        BorderColor = border;
        UpdateLayout();
        canvas.Save();
        canvas.ClipRect(new SKRect(TextPadding / 2, 0, Width - TextPadding / 2, Height));
        var y = (Height - m_Layout.MeasuredHeight) / 2;
        if (m_Text.Length == 0)
        {
            if (Placeholder.Length > 0 && !focused)
            {
                var ph = new TextLayout { Text = Placeholder, FontSize = FontSize, Color = PlaceholderColor, Align = TextAlign.Left };
                var px = RightToLeft ? Width - TextPadding - ph.MeasuredWidth : TextPadding;
                ph.Paint(canvas, new SKPoint(px, (Height - ph.MeasuredHeight) / 2));
            }
        }
        else
        {
            m_Layout.Paint(canvas, new SKPoint(TextOriginX(), y));
        }
        if (focused && m_Blink < 0.55f)
        {
            var cx = CaretPositionX;
            var h = FontSize * 1.2f;
            Shapes.Line(canvas, new SKPoint(cx, (Height - h) / 2), new SKPoint(cx, (Height + h) / 2), CaretColor, 2.5f);
        }
        canvas.Restore();
    }
}
