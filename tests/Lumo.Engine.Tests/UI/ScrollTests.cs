/*
 * Exercises scroll views through drags, flicks, paging, row recycling and the mouse wheel. Each
 * test places a view, steps once to lay it out, sends input and then steps many more times,
 * because gliding, springing back and page turns are spread over steps. Offset counts from the
 * start of the content and grows towards its end; it may go below zero only while a drag stretches
 * the view. The wheel tests also check the return value of DispatchWheel, which tells whether a
 * scroll view made use of the notch.
 */
using System.Numerics;
using Lumo.Engine.UI;

namespace Lumo.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>
    /// Makes a 400 by 600 view centred on the screen, covering x 70 to 470 and y 180 to 780, so
    /// drags must start inside that area. The default length of 3000 leaves 3000 - 600 = 2400 units
    /// to scroll.
    /// </summary>
    private static (UiHarness Ui, ScrollView Scroll) Vertical(float contentLength = 3000)
    {
        var ui = new UiHarness();
        var s = ui.Add(new ScrollView(ScrollAxis.Vertical));
        s.Place(0.5f, 0.5f, 400, 600);
        s.ContentLength = contentLength;
        ui.Step();
        return (ui, s);
    }

    [Fact]
    public void A_flick_glides_on_slows_down_and_stops_inside_the_content()
    {
        var (ui, s) = Vertical();
        // Moving the finger up by 300 scrolls towards the end of the content. The few steps make
        // it fast enough to leave speed at release.
        ui.Drag(new Vector2(270, 700), new Vector2(270, 400), steps: 6);
        var afterRelease = s.Offset;
        Assert.True(s.Velocity > 500, $"released with speed, got {s.Velocity}");
        ui.Step(10);
        Assert.True(s.Offset > afterRelease + 50, "keeps gliding after the finger lifts");
        ui.Step(600);
        Assert.Equal(0, s.Velocity);
        Assert.InRange(s.Offset, afterRelease, s.MaxOffset);
        // A second run of steps from rest shows that the offset has truly settled and does not
        // creep on after the velocity reads zero.
        var rest = s.Offset;
        ui.Step(30);
        Assert.Equal(rest, s.Offset);
    }

    [Fact]
    public void Dragging_past_the_start_stretches_less_than_the_finger_and_springs_back()
    {
        var (ui, s) = Vertical();
        // The finger stays down, so the stretch can be measured before the spring starts. It
        // travels 400 down from the start of the content, yet the offset must stay short of -396
        // and within the view's length times Elasticity.
        ui.Drag(new Vector2(270, 300), new Vector2(270, 700), steps: 10, release: false);
        Assert.InRange(s.Offset, -400f * 0.99f, -1f);
        Assert.True(s.Offset > -600 * s.Elasticity - 1, $"stretch is bounded, got {s.Offset}");
        ui.Up(new Vector2(270, 700));
        ui.Step(120);
        Assert.Equal(0, s.Offset);
    }

    [Fact]
    public void A_drag_starting_on_a_button_becomes_a_scroll_and_the_button_does_not_click()
    {
        var (ui, s) = Vertical();
        var clicks = 0;
        var b = s.Content.Add(new Button("x"));
        b.Place(0.5f, 0, 300, 100, 0, 100);
        b.Clicked += _ => clicks++;
        ui.Step();
        var start = UiHarness.Center(b);
        ui.Down(start);
        // Four units are too few to count as a drag, so the button keeps the pointer. The next
        // move, 60 units along the scroll axis, hands the capture to the scroll view and ends the
        // press without a click.
        ui.Move(start + new Vector2(0, -4));      // under the threshold: still the button's
        Assert.Same(b, ui.Root.CaptureTarget(0));
        ui.Move(start + new Vector2(0, -60));
        Assert.Same(s, ui.Root.CaptureTarget(0));
        Assert.False(b.IsPressed);
        ui.Up(start + new Vector2(0, -60));
        Assert.Equal(0, clicks);
        // The limit is under the finger's 60 units, which leaves room for travel used up before
        // the scroll took over.
        Assert.True(s.Offset > 40);
        // A sideways drag is not the vertical scroll's: the button keeps it.
        ui.Step(200);
        // The steps before this let the glide die out, and the jump to 0 brings the button back to
        // a known place before its centre is read again.
        s.ScrollTo(0);
        ui.Step();
        var c = UiHarness.Center(b);
        ui.Down(c);
        // The movement is mostly sideways, across the scroll axis, and stays inside the 300-wide
        // button, so the release still clicks. That is the only click counted in the whole test.
        ui.Move(c + new Vector2(40, 2));
        Assert.Same(b, ui.Root.CaptureTarget(0));
        ui.Move(c);
        ui.Up(c);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Both distance and speed decide. With pages 400 wide, -300 passes half a page even when slow;
    /// -120 does not, and turns the page only when done in 2 steps (60 units each) and not in 30 (4
    /// units each).
    /// </summary>
    [Theory]
    [InlineData(-300f, 30, 1)]  // a slow drag of most of a page turns it
    [InlineData(-120f, 30, 0)]  // a slow short drag falls back
    [InlineData(-120f, 2, 1)]   // a quick short flick turns a page
    [InlineData(-1500f, 3, 1)]  // a huge flick still turns one page only
    [InlineData(100f, 3, 0)]    // dragging back from page 0 stays on page 0
    public void Paging_rests_on_a_page_at_most_one_away(float dx, int steps, int expectedPage)
    {
        var ui = new UiHarness();
        var s = ui.Add(new ScrollView(ScrollAxis.Horizontal) { Paging = true, ContentLength = 400 * 5 });
        s.Place(0.5f, 0.5f, 400, 300);
        var pages = new List<int>();
        s.PageChanged += pages.Add;
        ui.Step();
        var from = new Vector2(300, 480);
        ui.Drag(from, from + new Vector2(dx, 0), steps);
        ui.Step(120);
        Assert.Equal(expectedPage, s.CurrentPage);
        Assert.Equal(expectedPage * 400f, s.Offset);
        // PageChanged is raised only for a real change, so falling back to page 0 must leave the
        // list empty.
        Assert.Equal(expectedPage == 0 ? Array.Empty<int>() : new[] { expectedPage }, pages);
    }

    [Fact]
    public void A_right_to_left_pager_starts_at_the_right_end_and_turns_by_dragging_right()
    {
        var ui = new UiHarness();
        var s = ui.Add(new ScrollView(ScrollAxis.Horizontal) { Paging = true, RightToLeft = true, ContentLength = 1200 });
        s.Place(0.5f, 0.5f, 400, 300);
        // Anchored to the right end, this view fills content x 800 to 1200. Page 0 of a
        // right-to-left pager shows that part, so its left edge meets the view's left edge at 70;
        // one page turn moves it right by 400, to 470.
        var first = s.Content.Add(new View("first")).Place(1, 0.5f, 400, 300);
        ui.Step();
        Assert.Equal(70, first.LocalToRoot(Vector2.Zero).X, 1); // the right end's page is in view
        ui.Drag(new Vector2(100, 480), new Vector2(400, 480), 8);
        ui.Step(120);
        Assert.Equal(1, s.CurrentPage);
        Assert.Equal(470, first.LocalToRoot(Vector2.Zero).X, 1);
    }

    [Fact]
    public void Without_a_set_length_the_content_is_as_long_as_its_fitted_column()
    {
        var ui = new UiHarness();
        var s = ui.Add(new ScrollView());
        s.Place(0.5f, 0.5f, 400, 600);
        var column = s.Content.Add(new VerticalLayout(10) { FitContent = true });
        column.Place(0.5f, 0, 0, 0);
        for (var i = 0; i < 20; i++) column.Add(new View { Size = new Vector2(300, 90) });
        ui.Step();
        Assert.Equal(20 * 90 + 19 * 10, s.EffectiveContentLength);
        // Far past the end on purpose: the offset must be clamped to the content length minus the
        // view's, 1990 - 600 = 1390, which puts the last row's bottom on the view's bottom edge.
        s.ScrollTo(10_000);
        ui.Step();
        Assert.Equal(1990 - 600, s.Offset);
        var last = column.Children[^1];
        Assert.Equal(s.LocalToRoot(new Vector2(0, 600)).Y, last.LocalToRoot(new Vector2(0, 90)).Y, 1);
    }

    [Fact]
    public void A_recycling_list_keeps_only_the_rows_in_sight_and_binds_the_right_index()
    {
        var ui = new UiHarness();
        // The first function creates a row and the second fills it for an index, so a reused row
        // must be bound again or it would show its old number. Rows repeat every 50 + 10 = 60
        // units, so about ten fill the 600-unit view.
        var list = ui.Add(new RecyclingList(() => new Label("", 20), (v, i) => ((Label)v).Text = "row " + i, itemExtent: 50) { Spacing = 10 });
        list.Place(0.5f, 0.5f, 400, 600);
        list.ItemCount = 1000;
        ui.Step();
        Assert.InRange(list.CreatedCount, 10, 14);
        list.ScrollToItem(500);
        ui.Step();
        list.ScrollTo(list.Offset + 1234);
        ui.Step();
        // CreatedCount is a running total, so staying at 16 or below after two long jumps shows
        // that rows are reused and not built anew.
        Assert.InRange(list.CreatedCount, 10, 16);
        foreach (var (index, view) in list.VisibleItems)
        {
            Assert.Equal("row " + index, ((Label)view).Text);
            // Row i starts at i * 60 in the content. At an offset of 31,234, for example, row 520
            // starts at 31,200 and so sits 34 units above the view's top edge.
            Assert.Equal(list.Offset * -1 + index * 60, view.LocalToRoot(Vector2.Zero).Y - list.LocalToRoot(Vector2.Zero).Y, 1);
        }
        var top = (int)(list.Offset / 60);
        Assert.Contains(top, list.VisibleItems.Keys);
        // Shrinking the list drops the rows past its end and pulls the view back.
        list.ItemCount = 5;
        ui.Step();
        // Five rows take 5 * 50 + 4 * 10 = 290 units, less than the view's 600, so there is
        // nothing left to scroll and the offset must return to 0.
        Assert.Equal(0, list.Offset);
        Assert.True(list.VisibleItems.Keys.All(i => i < 5));
        // Counts only active children, since spare rows may remain in the content as long as they
        // are switched off.
        Assert.Equal(5, list.Content.Children.Count(c => c.Active));
    }
}

public class WheelTests
{
    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_and_turns_pages_one_notch_at_a_time()
    {
        var ui = new UiHarness();
        var list = ui.Add(new ScrollView(ScrollAxis.Vertical) { ContentLength = 2000 });
        // The list fills the left half of the screen and the pager the right half, both from y 180
        // to 780, so the pointer's x alone picks which one gets the wheel.
        list.Place(0, 0.5f, 270, 600);
        var pager = ui.Add(new ScrollView(ScrollAxis.Horizontal) { Paging = true, ContentLength = 270 * 4 });
        pager.Place(1, 0.5f, 270, 600);
        var button = list.Content.Add(new Button("x")).Place(0.5f, 0, 200, 80, 0, 50);
        ui.Step();
        // Down over a button inside the list: the button has no use for it, the list scrolls.
        ui.Root.Dispatch(new Lumo.Engine.Input.WheelInput(135, 250, 0, -2));
        ui.Step(60);
        // Two notches down move the list by 160, so one is worth 80. The five notches up that
        // follow would go far past the start and must stop at exactly 0.
        Assert.Equal(160, list.Offset, 1);
        Assert.True(ui.Root.DispatchWheel(new Vector2(135, 480), new Vector2(0, 5)));
        ui.Step(60);
        Assert.Equal(0, list.Offset);
        Assert.False(ui.Root.DispatchWheel(new Vector2(135, 480), new Vector2(0, 1)), "nothing to scroll at the top");
        // The second notch arrives before the first page turn has had any step, and it must still
        // count: the pager ends on page 2, at 2 * 270 = 540.
        ui.Root.DispatchWheel(new Vector2(400, 480), new Vector2(0, -1));
        ui.Root.DispatchWheel(new Vector2(400, 480), new Vector2(0, -1));
        ui.Step(60);
        Assert.Equal(2, pager.CurrentPage);
        Assert.Equal(540, pager.Offset, 1);
        Assert.False(ui.Root.DispatchWheel(new Vector2(400, 100), new Vector2(0, -1)), "no scroll view there");
        Assert.False(button.IsPressed);
    }
}
