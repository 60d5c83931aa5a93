/*
 * Drives buttons, toggles, a text field and the root's key listeners with simulated input, and
 * checks who receives it. Pointer events pass through the harness or Root.Dispatch to the root,
 * which hit-tests on press and then keeps that pointer's id captured by the pressed view until
 * release or cancel. A click therefore needs press and release on the same view by the same
 * pointer. Layout must have run once before any input, so tests step the harness after building
 * the tree.
 */
using System.Numerics;
using Lumo.Engine.Input;
using Lumo.Engine.UI;

namespace Lumo.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Builds the shared scene: a 200 by 80 button in the middle of the screen, covering x 170 to
    /// 370 and y 440 to 520. The closing step lays it out, without which a press could not find it.
    /// Clicks are logged by button name, so a test can check both their number and their source.
    /// </summary>
    private static (UiHarness Ui, Button Button, List<string> Clicks) OneButton()
    {
        var ui = new UiHarness();
        var clicks = new List<string>();
        var b = ui.Add(new Button("بازی", name: "play"));
        b.Place(0.5f, 0.5f, 200, 80);
        b.Clicked += x => clicks.Add(x.Name);
        ui.Step();
        return (ui, b, clicks);
    }

    /// <summary>
    /// Centre of the 540 by 960 logical screen, and so of the button from OneButton.
    /// </summary>
    private static readonly Vector2 Mid = new(270, 480);

    [Fact]
    public void A_press_shrinks_the_button_and_a_release_over_it_clicks_once()
    {
        var (ui, b, clicks) = OneButton();
        ui.Down(Mid);
        Assert.True(b.IsPressed);
        // The shrink is animated, so several steps must pass before the scale is measured, and
        // again after release before it is back at 1.
        ui.Step(10);
        Assert.True(b.Width * b.WorldMatrix.ScaleX < 200 * 0.95f, "pressed button draws smaller");
        // This point is one unit inside the unshrunk corner. At under 95% the drawn face reaches
        // less than 95 units sideways from the centre, so a hit at 99 shows that hit-testing
        // ignores the press scale.
        Assert.Same(b, ui.Root.HitTest(Mid + new Vector2(99, 39))); // the shrink does not shorten the touch area
        ui.Up(Mid);
        ui.Step(10);
        Assert.Equal(new[] { "play" }, clicks);
        Assert.Equal(1f, b.WorldMatrix.ScaleX, 3);
    }

    [Fact]
    public void The_pressing_pointer_stays_captured_and_releasing_off_the_button_does_not_click()
    {
        var (ui, b, clicks) = OneButton();
        ui.Down(Mid);
        ui.Move(new Vector2(270, 900));
        // Capture and the pressed look are separate: off the button the pointer still belongs to
        // it, but IsPressed is false, and it is IsPressed that returns when the pointer does.
        Assert.Same(b, ui.Root.CaptureTarget(0));
        Assert.False(b.IsPressed);
        ui.Move(Mid);                       // back on: pressed again
        Assert.True(b.IsPressed);
        ui.Move(new Vector2(10, 10));
        ui.Up(new Vector2(10, 10));
        Assert.Empty(clicks);
        Assert.False(ui.Root.IsCaptured(0));
    }

    [Fact]
    public void Each_finger_is_tracked_on_its_own_and_a_second_finger_on_a_held_button_is_ignored()
    {
        var ui = new UiHarness();
        var clicks = new List<string>();
        var left = ui.Add(new Button("L", name: "left")).Place(0.25f, 0.5f, 100, 100);
        var right = ui.Add(new Button("R", name: "right")).Place(0.75f, 0.5f, 100, 100);
        ((Button)left).Clicked += b => clicks.Add(b.Name);
        ((Button)right).Clicked += b => clicks.Add(b.Name);
        ui.Step();
        var l = UiHarness.Center(left);
        var r = UiHarness.Center(right);
        ui.Down(l, id: 1);
        // Ids 1 and 2 hold different buttons at once and are released in the opposite order, so
        // the click log shows that each release reaches its own button.
        ui.Down(r, id: 2);
        ui.Down(l + new Vector2(10, 0), id: 3);   // a second finger on the left button
        ui.Up(l + new Vector2(10, 0), id: 3);      // ...does not click it
        Assert.Empty(clicks);
        ui.Up(r, id: 2);
        Assert.Equal(new[] { "right" }, clicks);
        // Neither the third finger's release nor the click on the other button may end the press
        // held by id 1.
        Assert.True(((Button)left).IsPressed);
        ui.Up(l, id: 1);
        Assert.Equal(new[] { "right", "left" }, clicks);
    }

    [Fact]
    public void Leaving_the_window_cancels_a_held_pointer_without_a_click()
    {
        var (ui, b, clicks) = OneButton();
        ui.Down(Mid);
        // The position lies outside the window, as x is -5, so the cancel has to reach the button
        // through capture and not through a hit test.
        ui.Root.Dispatch(new PointerInput(PointerPhase.Cancel, -5, 300));
        ui.Step();
        Assert.False(b.IsPressed);
        Assert.False(ui.Root.IsCaptured(0));
        ui.Up(Mid); // the late release reaches nobody
        Assert.Empty(clicks);
        // The same for every finger when the window loses focus.
        ui.Down(Mid, id: 4);
        ui.Root.CancelAllPointers();
        ui.Up(Mid, id: 4);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Hover must end in two ways: by moving off the button, and by a cancel, which brings no later
    /// move to clear it.
    /// </summary>
    [Fact]
    public void The_mouse_resting_on_a_button_lightens_it_until_it_moves_off_or_leaves_the_window()
    {
        var (ui, b, _) = OneButton();
        ui.Step(10);
        using var plain = ui.Render();
        ui.Move(Mid);                         // no button held: a hover move
        Assert.True(b.IsHovered);
        using var lit = ui.Render();
        // Pixel (176, 480) is six units inside the button's left edge at 170. The bytes widen to
        // int before 15 is added, so a bright channel cannot wrap round.
        Assert.True(lit.GetPixel(176, 480).Red > plain.GetPixel(176, 480).Red + 15, $"{plain.GetPixel(176, 480)} -> {lit.GetPixel(176, 480)}");
        ui.Move(new Vector2(10, 10));
        Assert.False(b.IsHovered);
        ui.Move(Mid);
        ui.Root.Dispatch(new PointerInput(PointerPhase.Cancel, 0, 0));
        Assert.False(b.IsHovered);
    }

    [Fact]
    public void A_disabled_button_ignores_input_and_clicks_from_code()
    {
        var (ui, b, clicks) = OneButton();
        b.Interactable = false;
        ui.Tap(Mid);
        // Click from code obeys Interactable just as a tap does. The same call after re-enabling
        // gives the single click, which shows that the flag was what blocked it.
        b.Click();
        Assert.Empty(clicks);
        Assert.False(b.IsPressed);
        b.Interactable = true;
        b.Click();
        Assert.Single(clicks);
    }

    [Fact]
    public void Hit_padding_widens_the_touch_area()
    {
        var (ui, b, clicks) = OneButton();
        // At x 380 this is 10 units beyond the button's right edge at 370. The first tap misses;
        // with a padding of 20 the area reaches 390 and the second hits, so one click covers both
        // cases.
        var outside = Mid + new Vector2(110, 0);
        ui.Tap(outside);
        b.HitPadding = 20;
        ui.Tap(outside);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_a_loaded_state_raises_nothing()
    {
        var ui = new UiHarness();
        var t = ui.Add(new Toggle());
        t.Place(0.5f, 0.5f, 90, 48);
        var changes = new List<bool>();
        t.Changed += changes.Add;
        // Sets the state on without raising Changed. The first tap then turns it off and the
        // second on, so the log holds exactly false, true.
        t.SetIsOn(true, notify: false);
        ui.Step();
        ui.Tap(UiHarness.Center(t));
        ui.Tap(UiHarness.Center(t));
        Assert.Equal(new[] { false, true }, changes);
        Assert.True(t.IsOn);
    }

    [Fact]
    public void Keys_go_to_the_focused_view_first_and_then_to_the_listeners_latest_first()
    {
        var ui = new UiHarness();
        var field = ui.Add(new TextField()).Place(0.5f, 0.2f, 300, 60);
        var heard = new List<string>();
        ui.Root.KeyDown += e => heard.Add("first:" + e.Key);
        // The later listener runs first. Marking Space as handled stops it from reaching the
        // earlier one, while Escape stays unhandled and is heard by both.
        ui.Root.KeyDown += e => { heard.Add("second:" + e.Key); e.Handled = e.Key == Key.Space; };
        ui.Root.TextTyped += e => heard.Add("text:" + e.Text);
        ui.Step();
        ui.Type("س");
        ui.Key(Key.Space);
        ui.Tap(UiHarness.Center(field));
        Assert.True(field.IsFocused);
        // The field has focus now, so this letter goes to it and no "text:" entry is logged for
        // the listener.
        ui.Type("ب");
        ui.Key(Key.Backspace);   // used by the field
        ui.Key(Key.Escape);      // the back key passes through to the listeners
        Assert.Equal(new[] { "text:س", "second:Space", "second:Escape", "first:Escape" }, heard);
        Assert.Equal("", field.Text);
        ui.Tap(new Vector2(270, 900)); // empty space takes the keyboard away
        Assert.False(field.IsFocused);
    }
}
