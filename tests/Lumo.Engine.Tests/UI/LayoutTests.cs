/*
 * Checks where the layout containers and anchors put views, by building a small tree in a
 * UiHarness, stepping it and comparing the resulting rectangles. Positions and sizes are read only
 * after ui.Step(), since that is when a changed tree is laid out, so a test that alters a view
 * steps again before asserting. The expected numbers assume the harness's default logical screen
 * of 540 by 960, with y growing downwards. AssertRect does the comparison where a whole rectangle
 * matters; the other tests read single edges, ContentSize or ColumnCount.
 */
using System.Numerics;
using Lumo.Engine.UI;

namespace Lumo.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Maps the view's own origin to root space, so nested views are compared in screen units and
    /// not relative to their parent. Rounding to two decimals absorbs float error from the matrix,
    /// and comparing one tuple shows all four numbers in a single failure.
    /// </summary>
    private static void AssertRect(View v, float x, float y, float w, float h)
    {
        var tl = v.LocalToRoot(Vector2.Zero);
        Assert.Equal((x, y, w, h), (MathF.Round(tl.X, 2), MathF.Round(tl.Y, 2), MathF.Round(v.Width, 2), MathF.Round(v.Height, 2)));
    }

    [Fact]
    public void Anchors_place_points_and_stretch_spans_with_margins()
    {
        var ui = new UiHarness();
        // The anchor fraction also acts as the view's own pivot: at 0.5 the panel's centre sits on
        // the screen's centre, then moves by the margin (10, -20), giving left 180 and top 410.
        var panel = ui.Add(new View("panel")).Place(0.5f, 0.5f, 200, 100, 10, -20);
        // With anchor 1 the view's right edge meets the screen's right edge, so its left is 540 -
        // 50 = 490 and it stays fully on screen.
        var topRight = ui.Add(new View("tr")).Place(1, 0, 50, 40);
        // Stretch takes left, top, right and bottom margins. The width is 540 - 20 - 40 = 480 and
        // the height 960 - 30 - 900 = 30.
        var bar = ui.Add(new View("bar")).Stretch(20, 30, 40, 900);
        var inner = panel.Add(new View("inner")).Stretch(10, 10, 10, 10);
        ui.Step();
        AssertRect(panel, 540 / 2f - 100 + 10, 480 - 50 - 20, 200, 100);
        AssertRect(topRight, 490, 0, 50, 40);
        AssertRect(bar, 20, 30, 480, 30);
        AssertRect(inner, 190, 420, 180, 80);
    }

    [Fact]
    public void A_wider_window_keeps_the_reference_height_and_widens_the_logical_screen()
    {
        var ui = new UiHarness(1920, 1080);
        var full = ui.Add(new View()).Stretch();
        ui.Step();
        // The scale comes from height alone: 1080 / 960 = 1.125. The logical width is then 1920 /
        // 1.125, about 1706.67, while the height stays 960.
        Assert.Equal(1080 / 960f, ui.Root.ScaleFactor, 4);
        Assert.Equal(1920 / (1080 / 960f), full.Width, 2);
        Assert.Equal(960, full.Height, 2);
    }

    /// <summary>
    /// Each child is 60 wide with a gap of 10, so lefts step by 70. Left to right starts at the
    /// padding, 10; right to left starts at 540 - 10 - 60 = 470 and steps down.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 10f, 80f, 150f })]
    [InlineData(true, new[] { 470f, 400f, 330f })]
    public void Horizontal_rows_run_in_reading_order_with_spacing_and_padding(bool rtl, float[] lefts)
    {
        var ui = new UiHarness();
        var row = ui.Add(new HorizontalLayout(10) { Padding = new Padding(10), RightToLeft = rtl, CrossAlign = Align.End });
        row.SetRect(0, 0, 540, 100);
        var kids = Enumerable.Range(0, 3).Select(i => row.Add(new View($"c{i}") { Size = new Vector2(60, 40 + i * 10) })).ToList();
        // Added after the three children with IgnoreLayout set, so the row must leave its size
        // alone.
        var ignored = row.Add(new View("free") { IgnoreLayout = true, Size = new Vector2(5, 5) });
        ui.Step();
        for (var i = 0; i < 3; i++)
        {
            var tl = kids[i].LocalToRoot(Vector2.Zero);
            Assert.Equal(lefts[i], tl.X, 2);
            Assert.Equal(90, tl.Y + kids[i].Height, 2); // bottom-aligned inside the padding
        }
        Assert.Equal(new Vector2(5, 5), new Vector2(ignored.Width, ignored.Height));
    }

    [Fact]
    public void Vertical_column_stretches_across_centres_its_block_and_fits_its_content()
    {
        var ui = new UiHarness();
        var col = ui.Add(new VerticalLayout(8) { Padding = new Padding(12, 6), CrossAlign = Align.Stretch, MainAlign = Align.Center });
        col.SetRect(0, 0, 300, 400);
        var a = col.Add(new View("a") { Size = new Vector2(50, 100) });
        // An inactive child must take neither its 500 units of height nor a gap; if it did, the
        // centred block below would start elsewhere.
        var hidden = col.Add(new View("hidden") { Size = new Vector2(50, 500), Active = false });
        var b = col.Add(new View("b") { Size = new Vector2(50, 60) });
        ui.Step();
        // Content 100 + 8 + 60 = 168 in an inner height of 388: starts at 6 + 110.
        AssertRect(a, 12, 116, 276, 100);
        AssertRect(b, 12, 224, 276, 60);
        // ContentSize is built from the children's own sizes plus padding: the width uses the 50
        // they asked for, not the 276 they are stretched to.
        Assert.Equal(new Vector2(24 + 50, 12 + 168), col.ContentSize);

        var fit = ui.Add(new VerticalLayout(4) { FitContent = true });
        // Placed with zero size, so the final size can come only from FitContent: the widest
        // child, 120, by 20 + 4 + 30 = 54.
        fit.Place(0.5f, 0.5f, 0, 0);
        fit.Add(new View { Size = new Vector2(80, 20) });
        fit.Add(new View { Size = new Vector2(120, 30) });
        ui.Step();
        Assert.Equal((120f, 54f), (fit.Width, fit.Height));
        Assert.False(hidden.ActiveInHierarchy);
    }

    /// <summary>
    /// Cells advance by 100 + 10 across and 100 + 15 down. Index 4 is row 1, column 1, hence (110,
    /// 115), and right to left mirrors only the columns, so index 3 lands at x 220.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0f, 0f)]
    [InlineData(false, 2, 220f, 0f)]
    [InlineData(false, 3, 0f, 115f)]
    [InlineData(true, 0, 220f, 0f)]
    [InlineData(true, 3, 220f, 115f)]
    [InlineData(true, 4, 110f, 115f)]
    public void Grid_fills_rows_of_fixed_columns_in_reading_order(bool rtl, int index, float x, float y)
    {
        var ui = new UiHarness();
        var grid = ui.Add(new GridLayout(new Vector2(100, 100), columns: 3) { Spacing = 10, RowSpacing = 15, RightToLeft = rtl });
        grid.SetRect(0, 0, 320, 400);
        var cells = Enumerable.Range(0, 5).Select(i => grid.Add(new View($"cell{i}"))).ToList();
        ui.Step();
        AssertRect(cells[index], x, y, 100, 100);
    }

    [Fact]
    public void Grid_without_a_column_count_fits_as_many_as_the_width_allows()
    {
        var ui = new UiHarness();
        var grid = ui.Add(new GridLayout(new Vector2(100, 50)) { Spacing = 10 });
        // Four columns would need 4 * 100 + 3 * 10 = 430, one unit more than the width, so three
        // fit. Nine cells then make three rows of 50; the height of 150 shows that Spacing alone
        // adds no gap between rows.
        grid.SetRect(0, 0, 429, 300);
        for (var i = 0; i < 9; i++) grid.Add(new View());
        ui.Step();
        Assert.Equal(3, grid.ColumnCount(9));
        Assert.Equal(new Vector2(320, 150), grid.ContentSize);
    }

    [Fact]
    public void A_row_follows_its_labels_text_and_a_child_position_nudges_it_from_its_cell()
    {
        var ui = new UiHarness();
        var row = ui.Add(new HorizontalLayout(10) { FitContent = true, RightToLeft = true });
        // The row is centred, so as it widens its two ends move apart equally. The label comes
        // first and sits on the right, which pushes the icon left by half of the growth; that is
        // why the limits below are 40 for the row and 20 for the icon.
        row.Place(0.5f, 0.5f, 0, 0);
        var count = row.Add(new Label("۵", 30));
        var icon = row.Add(new IconView("star") { Size = new Vector2(30, 30) });
        ui.Step();
        var narrow = row.Width;
        var iconRight = icon.LocalToRoot(new Vector2(icon.Width, 0)).X;
        count.Text = "۱۲۳۴۵۶";
        ui.Step();
        Assert.True(row.Width > narrow + 40, "the row widened with the number");
        Assert.True(icon.LocalToRoot(new Vector2(icon.Width, 0)).X < iconRight - 20, "the icon moved on to make room");
        count.Text = "۵";
        ui.Step();
        Assert.Equal(narrow, row.Width, 1);

        var before = icon.LocalToRoot(Vector2.Zero);
        // Inside a layout group Position acts as an offset from the assigned cell, so the icon
        // rises by 6 and the row still decides the rest.
        icon.Position = new Vector2(0, -6);
        ui.Step();
        Assert.Equal(before - new Vector2(0, 6), icon.LocalToRoot(Vector2.Zero));
        // Taken out of the group, the view is placed by its own anchors again.
        ui.Root.AddChild(icon);
        // Place also replaces the earlier (0, -6) nudge, as the view ends exactly at the root's
        // origin.
        icon.Place(0, 0, 30, 30);
        ui.Step();
        Assert.Equal(Vector2.Zero, icon.LocalToRoot(Vector2.Zero));
    }
}
