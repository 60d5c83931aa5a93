/*
 * Tests how digits are shaped for display, and how icons and font families are registered and then
 * looked up. Most checks compare pictures: a label or icon is rendered through a UiHarness and its
 * pixels are matched against a reference drawing or a known colour. Label.DefaultDigits and the
 * Fonts registration are static, so tests that change them restore them in a finally block. Keep
 * that pattern in new tests, or a failure in one would spread to others.
 */
using Lumo.Core;
using Lumo.Engine.Drawing;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Tests.UI;

public class DigitStyleTests
{
    /// <summary>
    /// Digits change when they stand alone or follow right-to-left text, and stay when they follow
    /// a Latin word. In the row with both, 12 and 3 are shaped while the 2.0 after the Latin name
    /// is kept. Digits already Persian pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("12", DigitStyle.Persian, "۱۲")]
    [InlineData("+7", DigitStyle.Persian, "+۷")]
    [InlineData("0/10", DigitStyle.Persian, "۰/۱۰")]
    [InlineData("00:00", DigitStyle.Persian, "۰۰:۰۰")]
    [InlineData("مرحله 12 از 600", DigitStyle.Persian, "مرحله ۱۲ از ۶۰۰")]
    [InlineData("Version: 1.0.0", DigitStyle.Persian, "Version: 1.0.0")]
    [InlineData("مرحله 12 — Lumo 2.0 و 3", DigitStyle.Persian, "مرحله ۱۲ — Lumo 2.0 و ۳")]
    [InlineData("R2D2", DigitStyle.Persian, "R2D2")]
    [InlineData("۱۲ and 12", DigitStyle.Persian, "۱۲ and 12")]
    [InlineData("مرحله 12", DigitStyle.Plain, "مرحله 12")]
    [InlineData("", DigitStyle.Persian, "")]
    public void A_digit_style_shapes_the_digits_outside_left_to_right_words(string text, DigitStyle style, string shown)
    {
        Assert.Equal(shown, Digits.Shape(text, style));
        var layout = new TextLayout { Text = text, Digits = style };
        // The text as written must survive; only ShownText carries the shaped digits.
        Assert.Equal(text, layout.Text);
        Assert.Equal(shown, layout.ShownText);
    }

    // The label sits in the top-left 400×120 of a full-size screen, where the pixels are compared.

    private static SKBitmap Draw(Label label)
    {
        var ui = new UiHarness();
        // The label covers 20 to 380 across and 20 to 100 down, so it lies wholly inside the area
        // that Differing and Lit scan. A larger or moved label would need larger loops there.
        ui.Add(label).Place(0, 0, 360, 80, 20, 20);
        ui.Step();
        return ui.Render();
    }

    /// <summary>
    /// Counts pixels that are not exactly equal, so 0 means the same picture within the scanned
    /// area.
    /// </summary>
    private static int Differing(SKBitmap a, SKBitmap b)
    {
        var n = 0;
        for (var y = 0; y < 120; y++)
            for (var x = 0; x < 400; x++)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) n++;
        return n;
    }

    /// <summary>
    /// Counts bright pixels of white text on the black screen; faint edge pixels fall below the
    /// threshold.
    /// </summary>
    private static int Lit(SKBitmap bmp)
    {
        var n = 0;
        for (var y = 0; y < 120; y++)
            for (var x = 0; x < 400; x++)
                if (bmp.GetPixel(x, y).Red > 128) n++;
        return n;
    }

    /// <summary>
    /// Draws each text three ways: plain digits with the Persian style, Persian digits typed in,
    /// and plain digits left as written. The first two must match to the pixel and the third must
    /// differ.
    /// </summary>
    [Theory]
    [InlineData("12", "۱۲", TextAlign.Center)]
    [InlineData("0/10", "۰/۱۰", TextAlign.Center)]
    [InlineData("00:00", "۰۰:۰۰", TextAlign.Right)]
    [InlineData("+7", "+۷", TextAlign.Center)]
    [InlineData("مرحله 12 از 600", "مرحله ۱۲ از ۶۰۰", TextAlign.Auto)]
    public void A_label_holding_plain_digits_draws_the_Persian_glyphs(string plain, string persian, TextAlign align)
    {
        var styled = new Label(plain, 40, SKColors.White) { Digits = DigitStyle.Persian, Align = align, Weight = FontWeight.Bold };
        var given = new Label(persian, 40, SKColors.White) { Digits = DigitStyle.Plain, Align = align, Weight = FontWeight.Bold };
        var asWritten = new Label(plain, 40, SKColors.White) { Digits = DigitStyle.Plain, Align = align, Weight = FontWeight.Bold };
        using var a = Draw(styled);
        using var b = Draw(given);
        using var c = Draw(asWritten);

        Assert.Equal(plain, styled.Text);
        // Guards the next check, since two empty pictures would also differ by 0.
        Assert.True(Lit(a) > 100, "the text was drawn");
        Assert.Equal(0, Differing(a, b));
        // Measuring must use the shaped digits too, or layout would reserve the wrong width.
        Assert.Equal(given.PreferredSize, styled.PreferredSize);
        // The Persian glyphs are other shapes than the digits as written.
        Assert.True(Differing(a, c) > 50, "the plain label draws other glyphs");
    }

    [Theory]
    [InlineData("Version: 1.0.0")]
    [InlineData("Lumo 2.0")]
    public void Latin_text_keeps_its_digits_under_the_Persian_style(string text)
    {
        using var persian = Draw(new Label(text, 36, SKColors.White) { Digits = DigitStyle.Persian });
        using var plain = Draw(new Label(text, 36, SKColors.White) { Digits = DigitStyle.Plain });
        // Covers 0, 1 and 2, the digits found in the rows above; a row with another digit needs
        // another Replace.
        using var shapedEverywhere = Draw(new Label(text.Replace('1', '۱').Replace('2', '۲').Replace('0', '۰'), 36, SKColors.White));
        Assert.Equal(0, Differing(persian, plain));
        // Proves that the comparison above could have failed: shaped digits would have changed the
        // picture.
        Assert.True(Differing(persian, shapedEverywhere) > 50, "Persian digits would look different");
    }

    [Fact]
    public void Labels_without_a_style_of_their_own_follow_the_default_which_starts_plain()
    {
        Assert.Equal(DigitStyle.Plain, Label.DefaultDigits);
        var following = new Label("45", 40, SKColors.White);
        var plain = new Label("45", 40, SKColors.White) { Digits = DigitStyle.Plain };
        // Drawn before the default changes, so the label already has a layout; the new default
        // must still reach it.
        using var before = Draw(following);
        Assert.Equal("45", following.Layout.ShownText);
        try
        {
            Label.DefaultDigits = DigitStyle.Persian;
            Assert.Equal(DigitStyle.Persian, following.DrawnDigits);
            Assert.Equal("۴۵", following.Layout.ShownText);
            // A style set on the label itself wins over the default.
            Assert.Equal("45", plain.Layout.ShownText);
            using var after = Draw(following);
            using var given = Draw(new Label("۴۵", 40, SKColors.White) { Digits = DigitStyle.Plain });
            Assert.Equal(0, Differing(after, given));
            Assert.True(Differing(after, before) > 50);
        }
        finally
        {
            // The default is shared by labels in other tests, so it must go back even when an
            // assertion fails.
            Label.DefaultDigits = DigitStyle.Plain;
        }
    }

    [Fact]
    public void A_left_to_right_label_keeps_a_leading_sign_in_front_of_Persian_digits()
    {
        // A right-to-left paragraph puts the sign after the number; a left-to-right mark keeps it in front.
        using var marked = Draw(new Label("\u200E+۳۰۰", 40, SKColors.White));
        // The same text without and with an explicit direction; under the Persian style, the first
        // is laid out from right to left.
        using var rightToLeft = Draw(new Label("+300", 40, SKColors.White) { Digits = DigitStyle.Persian });
        using var leftToRight = Draw(new Label("+300", 40, SKColors.White) { Digits = DigitStyle.Persian, Direction = BaseDirection.LeftToRight });
        Assert.Equal(0, Differing(marked, leftToRight));
        Assert.True(Differing(rightToLeft, leftToRight) > 50);
        var layout = new TextLayout { Text = "+300", Digits = DigitStyle.Persian, FontSize = 40 };
        // The index counts characters of the text: 0 is the sign, 1 the first digit.
        var plus = layout.GlyphX(0);
        var firstDigit = layout.GlyphX(1);
        Assert.True(plus > firstDigit, "right to left: the sign sits right of the digits");
        // Set after positions have been read, so the layout must be worked out anew.
        layout.Direction = BaseDirection.LeftToRight;
        Assert.True(layout.GlyphX(0) < layout.GlyphX(1), "left to right: the sign sits in front");
    }
}

public class RegisteredArtTests
{
    [Fact]
    public void A_registered_icon_draws_by_name_and_an_unknown_one_draws_nothing()
    {
        const string name = "test-square";
        static SKBitmap Draw(string icon)
        {
            var ui = new UiHarness();
            ui.Add(new IconView(icon, SKColors.Red)).Place(0, 0, 60, 60, 20, 20);
            ui.Step();
            return ui.Render();
        }
        // The name must still be unknown here, or the empty drawing below would prove nothing.
        Assert.False(Icons.Exists(name));
        using (var unknown = Draw(name))
            Assert.Equal(SKColors.Black, unknown.GetPixel(50, 50));

        // The drawing code works in a 100-unit box, whatever size the view has, and gets the
        // colour from the view.
        Icons.Register(name, (c, col) => { using var p = Icons.FillPaint(col); c.DrawRect(10, 10, 80, 80, p); });
        Assert.Contains(name, Icons.Names);
        using var drawn = Draw(name);
        // The 100-unit box fills the 60-unit square: the shape covers 26..74.
        Assert.Equal(SKColors.Red, drawn.GetPixel(50, 50));
        // Near the lower left corner of the shape: 20 + 10 × 0.6 = 26 and 20 + 90 × 0.6 = 74.
        Assert.Equal(SKColors.Red, drawn.GetPixel(28, 72));
        // Inside the view, which starts at 20, but left of the shape, so the margin is scaled too.
        Assert.Equal(SKColors.Black, drawn.GetPixel(23, 50));

        Assert.Throws<ArgumentException>(() => Icons.Register("", (_, _) => { }));
        Assert.Throws<ArgumentNullException>(() => Icons.Register("x", null!));
    }

    [Fact]
    public void A_registered_family_serves_each_weight_from_the_nearest_face_at_or_below_it()
    {
        try
        {
            Fonts.Register("Two weights", [new(FontWeight.Regular, TestFont.Faces[0].File), new(FontWeight.Bold, TestFont.Faces[2].File)]);
            Assert.Equal("Two weights", Fonts.Family);
            // Registering only notes the files; the faces come later, and Get below works without
            // a call to Load.
            Assert.False(Fonts.IsLoaded);
            var regular = Fonts.Get(FontWeight.Regular);
            var bold = Fonts.Get(FontWeight.Bold);
            Assert.NotSame(regular, bold);
            // Medium has no face of its own and falls back to Regular, not up to Bold.
            Assert.Same(regular, Fonts.Get(FontWeight.Medium));
            // Nothing lies at or below 100, so the lightest face serves instead.
            Assert.Same(regular, Fonts.Get(100));
            Assert.Same(bold, Fonts.Get(900));
            Assert.True(bold.FontWeight > regular.FontWeight);

            // The same family again keeps its loaded faces.
            Fonts.Register("Two weights", [new(FontWeight.Regular, TestFont.Faces[0].File), new(FontWeight.Bold, TestFont.Faces[2].File)]);
            Assert.Same(bold, Fonts.Get(FontWeight.Bold));

            Assert.Throws<ArgumentException>(() => Fonts.Register("None", []));
            Assert.Throws<ArgumentException>(() => Fonts.Register("Twice", [new(FontWeight.Bold, "a.ttf"), new(FontWeight.Bold, "b.ttf")]));
            // Both refused calls, one with no faces and one with a weight given twice, must leave
            // the current family in place.
            Assert.Equal("Two weights", Fonts.Family);
        }
        finally
        {
            // Register comes first, because Load reads whichever family is registered at that
            // moment.
            TestFont.Register();
            Fonts.Load();
        }
    }

    [Fact]
    public void A_face_without_the_required_characters_is_refused_by_name()
    {
        try
        {
            // Vazirmatn draws no Hiragana.
            Fonts.Register("Needs kana", [new(FontWeight.Regular, TestFont.Faces[0].File)], "あ");
            // Registering accepted the family; the required characters are checked when the face
            // is loaded, and the error names both the file and the family.
            var wrong = Assert.Throws<ContentMissingException>(() => Fonts.Load());
            Assert.EndsWith(TestFont.Faces[0].File, wrong.Path);
            Assert.Contains("not a usable Needs kana font", wrong.Message);
        }
        finally
        {
            TestFont.Register();
            Fonts.Load();
        }
    }
}
