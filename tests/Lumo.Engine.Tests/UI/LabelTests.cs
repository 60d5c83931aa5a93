/*
 * Tests text from font loading through shaping, right-to-left layout, alignment, wrapping and
 * shrinking to the drawn pixels. Some tests ask a TextLayout for caret and glyph positions
 * directly; others put a Label on a fresh harness with Screen, then read its layout or render it
 * and measure the lit pixels with Ink. The expected pixel ranges depend on where Screen puts the
 * label. The last test counts layouts, so that a label whose text stays the same costs no new
 * layout per frame.
 */
using System.Numerics;
using Lumo.Core;
using Lumo.Engine.Text;
using Lumo.Engine.UI;
using SkiaSharp;

namespace Lumo.Engine.Tests.UI;

public class LabelTests
{
    /// <summary>Left and right x, and the count, of the pixels whose red channel is lit, between rows <paramref name="top"/> and <paramref name="bottom"/>.</summary>
    private static (int Left, int Right, int Count) Ink(SKBitmap bmp, int top, int bottom)
    {
        // With no lit pixel the result stays (int.MaxValue, -1, 0), so a range check on Left or
        // Right fails on an empty picture. The bottom row is exclusive, and rows outside the
        // bitmap are skipped.
        int left = int.MaxValue, right = -1, count = 0;
        for (var y = Math.Max(0, top); y < Math.Min(bmp.Height, bottom); y++)
            for (var x = 0; x < bmp.Width; x++)
            {
                if (bmp.GetPixel(x, y).Red < 128) continue;
                count++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        return (left, right, count);
    }

    /// <summary>
    /// Puts the label at (20, 20), so the default box spans x 20 to 420 and y 20 to 100; the Ink
    /// rows and expected edges in the tests follow from these numbers. The Step must run before the
    /// label's layout or drawn size is read.
    /// </summary>
    private static UiHarness Screen(Label label, float w = 400, float h = 80)
    {
        var ui = new UiHarness();
        ui.Add(label).Place(0, 0, w, h, 20, 20);
        ui.Step();
        return ui;
    }

    [Fact]
    public void The_registered_font_is_the_one_RichTextKit_lays_out_with()
    {
        Fonts.Load();
        Assert.Equal("Vazirmatn", Fonts.Get(FontWeight.Bold).FamilyName);
        // The family name matches no bundled font, yet the mapper must return the very same bold
        // typeface object that Fonts holds, chosen by weight 700.
        var style = new Topten.RichTextKit.Style { FontFamily = "anything", FontWeight = 700 };
        Assert.Same(Fonts.Get(FontWeight.Bold), Topten.RichTextKit.FontMapper.Default.TypefaceFromStyle(style, false));
    }

    [Fact]
    public void Persian_is_shaped_and_laid_out_right_to_left_with_the_first_letter_on_the_right()
    {
        var layout = new TextLayout { Text = "سلام", FontSize = 40 };
        // Joined letters are narrower than the same letters standing alone.
        var isolated = new[] { "س", "ل", "ا", "م" }.Sum(l => new TextLayout { Text = l, FontSize = 40 }.MeasuredWidth);
        Assert.True(layout.MeasuredWidth < isolated * 0.9f, $"shaped {layout.MeasuredWidth} vs isolated {isolated}");
        Assert.True(layout.CaretX(0) > layout.CaretX(1), "the caret before the first letter is right of the one after it");
        // Index 4 is the position after the last of the four letters, so the carets run leftwards
        // over the whole word.
        Assert.True(layout.CaretX(1) > layout.CaretX(4));

        // Pixels: a Persian word alone on a line hugs the right edge of its box.
        var label = new Label("سلام", 40, SKColors.White) { Align = TextAlign.Auto };
        using var bmp = Screen(label).Render();
        var ink = Ink(bmp, 20, 100);
        Assert.True(ink.Count > 200, "text was drawn");
        // The box ends at x 420, and the 20 pixels of slack leave room for the blank margin beside
        // the last glyph.
        Assert.InRange(ink.Right, 400, 420);
        Assert.True(ink.Left > 250);
    }

    [Fact]
    public void Digits_and_Latin_inside_Persian_keep_their_own_left_to_right_order()
    {
        // "level 12 of Lumo": the number and the name read left to right, sitting left of the word before them.
        const string text = "مرحله 12 از Lumo";
        var layout = new TextLayout { Text = text, FontSize = 30 };
        // Gives positions in reading order: the first word starts at 0, the number at 6, the next
        // word at 9 and the name at 12. The x values must come out in the reverse order, except
        // inside the number and the name.
        int At(string part) => text.IndexOf(part, StringComparison.Ordinal);
        float X(int index) => layout.GlyphX(index);
        Assert.True(X(At("م")) > X(At("12")), "the first word is rightmost");
        Assert.True(X(At("12")) < X(At("12") + 1), "1 is left of 2");
        Assert.True(X(At("Lumo")) < X(At("Lumo") + 2), "L is left of m");
        Assert.True(X(At("Lumo")) < X(At("12")), "the last word is leftmost");
        Assert.True(X(At("از")) < X(At("12")) && X(At("از")) > X(At("Lumo")), "the words between keep their places");
        // A Latin text keeps to the left.
        var latin = new Label("Score 12", 40, SKColors.White) { Align = TextAlign.Auto };
        using var bmp = Screen(latin).Render();
        var ink = Ink(bmp, 20, 100);
        Assert.InRange(ink.Left, 20, 30);
    }

    [Theory]
    [InlineData(TextAlign.Left, 20, 200)]
    [InlineData(TextAlign.Center, 150, 290)]
    [InlineData(TextAlign.Right, 240, 420)]
    public void Alignment_places_the_text_in_its_box(TextAlign align, int minLeft, int maxRight)
    {
        var label = new Label("بازی", 40, SKColors.White) { Align = align };
        using var bmp = Screen(label).Render();
        var ink = Ink(bmp, 20, 100);
        // Both edges are held to the same span, so text that is misplaced, too wide or missing
        // fails.
        Assert.InRange(ink.Left, minLeft, maxRight);
        Assert.InRange(ink.Right, minLeft, maxRight);
        // The box centre is 20 + 400 / 2 = 220, and the midpoint of the ink may be off by 10
        // pixels.
        if (align == TextAlign.Center) Assert.InRange((ink.Left + ink.Right) / 2, 210, 230);
    }

    [Fact]
    public void Wrapping_breaks_at_the_width_and_auto_fit_shrinks_to_the_box()
    {
        const string sentence = "کلمه‌های پنهان را با کشیدن انگشت روی حروف پیدا کن تا مرحله تمام شود";
        var wrapped = new Label(sentence, 28) { Wrap = true };
        Screen(wrapped, 300, 300);
        Assert.True(wrapped.Layout.LineCount >= 3);
        // The half pixel above 300 tolerates rounding in the measured width.
        Assert.True(wrapped.Layout.MeasuredWidth <= 300.5f);

        var fitted = new Label(sentence, 40) { AutoFit = true, MinFontSize = 8 };
        Screen(fitted, 300, 60);
        // Shrinking must bring the sentence within 300 without falling to the minimum of 8, which
        // the check for more than 10 rules out.
        Assert.True(fitted.DrawnFontSize < 40);
        Assert.True(fitted.Layout.MeasuredWidth <= 300.5f);
        Assert.True(fitted.DrawnFontSize > 10, "shrinks only as far as needed");

        // Too long even at the smallest size: cut with an ellipsis inside the box.
        var overlong = new Label(sentence + " " + sentence, 40) { AutoFit = true, MinFontSize = 16 };
        Screen(overlong, 300, 60);
        // At the floor of 16 the doubled sentence still does not fit, so the size stops there and
        // the text is cut on one line instead of wrapping.
        Assert.Equal(16, overlong.DrawnFontSize);
        Assert.True(overlong.Layout.Truncated);
        Assert.Equal(1, overlong.Layout.LineCount);
        Assert.True(overlong.Layout.MeasuredWidth <= 300.5f);

        var shortText = new Label("سکه", 40) { AutoFit = true };
        Screen(shortText, 300, 80);
        // Text that already fits keeps its requested size.
        Assert.Equal(40, shortText.DrawnFontSize);
    }

    [Fact]
    public void Colour_outline_and_shadow_are_drawn()
    {
        var plain = new Label("ستاره", 48, new SKColor(255, 0, 0));
        using var a = Screen(plain).Render();
        // White has a full red channel and lime has none, so Ink counts the fill and the outline
        // but not the shadow; the growth measured below comes from the outline alone.
        var outlined = new Label("ستاره", 48, new SKColor(255, 0, 0)) { OutlineColor = SKColors.White, OutlineWidth = 4, ShadowColor = SKColors.Lime, ShadowOffset = new Vector2(0, 6) };
        using var b = Screen(outlined).Render();
        var redA = Ink(a, 0, 300);
        var redB = Ink(b, 0, 300);
        Assert.True(redB.Count > redA.Count * 1.2, "the white outline widens the lit area");
        var green = 0;
        for (var y = 0; y < b.Height; y++)
            for (var x = 0; x < b.Width; x++)
            {
                var p = b.GetPixel(x, y);
                // Low red keeps out the white outline, and high green keeps out the red fill,
                // which leaves the shadow.
                if (p.Green > 150 && p.Red < 100) green++;
            }
        Assert.True(green > 50, "the shadow shows");
    }

    [Fact]
    public void A_missing_or_corrupt_font_file_is_reported_by_name()
    {
        var dir = Directory.CreateTempSubdirectory("lumo-fonts-").FullName;
        try
        {
            // The folder is empty, so each face is missing; the error must name Regular, which
            // shows that it is looked for first.
            var missing = Assert.Throws<ContentMissingException>(() => Fonts.Load(dir));
            Assert.EndsWith("Vazirmatn-Regular.ttf", missing.Path);
            Assert.Contains("Vazirmatn-Regular.ttf", missing.Message);

            var shipped = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
            // With a good Regular in place, loading gets as far as Medium, so the next two
            // failures must name that file.
            File.Copy(Path.Combine(shipped, "Vazirmatn-Regular.ttf"), Path.Combine(dir, "Vazirmatn-Regular.ttf"));
            File.WriteAllBytes(Path.Combine(dir, "Vazirmatn-Medium.ttf"), new byte[] { 0, 1, 0, 0, 9, 9, 9, 9 });
            var corrupt = Assert.Throws<ContentMissingException>(() => Fonts.Load(dir));
            Assert.EndsWith("Vazirmatn-Medium.ttf", corrupt.Path);

            // A download cut short: the first part of a real face.
            var medium = File.ReadAllBytes(Path.Combine(shipped, "Vazirmatn-Medium.ttf"));
            // Keeping the first third leaves a genuine beginning with data missing behind it, a
            // different failure from the eight junk bytes above.
            File.WriteAllBytes(Path.Combine(dir, "Vazirmatn-Medium.ttf"), medium[..(medium.Length / 3)]);
            var truncated = Assert.Throws<ContentMissingException>(() => Fonts.Load(dir));
            Assert.EndsWith("Vazirmatn-Medium.ttf", truncated.Path);
            // The faces already loaded stay in use.
            Assert.Equal("Vazirmatn", Fonts.Get(FontWeight.Regular).FamilyName);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_unchanged_label_is_not_laid_out_again_each_frame()
    {
        var label = new Label("امتیاز ۱۲۰", 30);
        var ui = Screen(label);
        using (ui.Render()) { }
        // The baseline is taken after the first render, so later checks compare against it and do
        // not depend on how many layouts the setup took.
        var count = label.Layout.LayoutCount;
        for (var i = 0; i < 5; i++) using (ui.Render()) { }
        Assert.Equal(count, label.Layout.LayoutCount);
        label.Text = "امتیاز ۱۳۰";
        using (ui.Render()) { }
        // Changing one digit must cost exactly one new layout, which also proves that the counter
        // reacts to real changes.
        Assert.Equal(count + 1, label.Layout.LayoutCount);

        // Inside a row that asks for its size every frame, a shrunk label is not laid out again either.
        var row = ui.Add(new HorizontalLayout(8) { FitContent = true });
        row.Place(0.5f, 0.8f, 0, 0);
        // A width of 120 is too narrow for this sentence at size 30, so the label has to shrink
        // while the row keeps asking for its size.
        var fitted = row.Add(new Label("یک جملهٔ بلند برای جای کوچک", 30) { AutoFit = true, Size = new System.Numerics.Vector2(120, 0) });
        row.Add(new Label("۱۲", 30));
        ui.Step();
        using (ui.Render()) { }
        var fittedCount = fitted.Layout.LayoutCount;
        for (var i = 0; i < 5; i++)
        {
            fitted.Text = "یک جملهٔ بلند برای جای کوچک"; // a screen setting the same text each frame
            ui.Step();
            using (ui.Render()) { }
        }
        // Confirms that shrinking took place; otherwise the unchanged count would say nothing
        // about shrunk labels.
        Assert.True(fitted.DrawnFontSize < 30);
        Assert.Equal(fittedCount, fitted.Layout.LayoutCount);
    }
}
