/*
 * Drives a TextField through a UiHarness with taps, typed text and key presses, then checks its
 * text, caret index and caret position. Tests start from Focused, which lays the field out and
 * taps it, since typing goes to the root and reaches the field through focus. Typing and key calls
 * also run a frame; assigning Text directly does not.
 */
using System.Numerics;
using Lumo.Engine.Input;
using Lumo.Engine.UI;

namespace Lumo.Engine.Tests.UI;

public class TextFieldTests
{
    /// <summary>
    /// The setup runs before the first Step, so the field is configured before it is laid out. That
    /// Step must precede the tap, because Center reads the laid-out size.
    /// </summary>
    private static (UiHarness Ui, TextField Field) Focused(Action<TextField>? setup = null)
    {
        var ui = new UiHarness();
        var f = ui.Add(new TextField("نام")).Place(0.5f, 0.3f, 360, 64);
        setup?.Invoke(f);
        ui.Step();
        ui.Tap(UiHarness.Center(f));
        Assert.True(f.IsFocused);
        return (ui, f);
    }

    [Fact]
    public void Persian_and_Latin_typing_inserts_at_the_caret_and_editing_keys_work_on_whole_letters()
    {
        var (ui, f) = Focused();
        var changes = new List<string>();
        f.Changed += changes.Add;
        ui.Type("سلام");
        ui.Type(" Ali ");
        ui.Type("۱۲3");
        Assert.Equal("سلام Ali ۱۲3", f.Text);
        // The caret index counts UTF-16 units, so at the end it equals Text.Length.
        Assert.Equal(f.Text.Length, f.Caret);
        ui.Key(Key.Home);
        ui.Type("«");
        ui.Key(Key.End);
        ui.Type("»");
        Assert.Equal("«سلام Ali ۱۲3»", f.Text);
        ui.Key(Key.Backspace);
        ui.Key(Key.Home);
        ui.Key(Key.Delete);
        Assert.Equal("سلام Ali ۱۲3", f.Text);
        // An emoji (two UTF-16 units) and a letter with a combining mark go in one keypress each.
        ui.Key(Key.End);
        ui.Type("😀");
        ui.Type("بِ");
        ui.Key(Key.Backspace);
        Assert.Equal("سلام Ali ۱۲3😀", f.Text);
        ui.Key(Key.Backspace);
        Assert.Equal("سلام Ali ۱۲3", f.Text);
        // Changed carries the whole text after the edit, not the piece typed or removed.
        Assert.Equal("سلام Ali ۱۲3", changes[^1]);
    }

    [Fact]
    public void Arrow_keys_move_in_reading_direction()
    {
        var (ui, f) = Focused();
        ui.Type("سلام");
        ui.Key(Key.Right);               // right to left text: Right goes towards the start
        Assert.Equal(3, f.Caret);
        ui.Key(Key.Left);
        ui.Key(Key.Left);                // already at the end
        Assert.Equal(4, f.Caret);
        // The caret stood at 4, beyond this shorter text. Ending at 2 after one Left means it was
        // at 3, and that Left goes towards the start in Latin text.
        f.Text = "abc";
        ui.Key(Key.Left);
        Assert.Equal(2, f.Caret);
    }

    [Fact]
    public void The_caret_is_drawn_after_the_last_letter_on_the_reading_side()
    {
        var (ui, f) = Focused();
        var emptyCaret = f.CaretPositionX;
        Assert.True(emptyCaret > f.Width * 0.8f, "an empty right-to-left field waits on the right");
        ui.Type("سلام");
        var persian = f.CaretPositionX;
        Assert.True(persian < emptyCaret - 20, "after Persian letters the caret has moved left");
        f.Text = "Hello";
        // No frame runs after the assignment, so the position must follow the new text at once.
        Assert.True(f.CaretPositionX > 30 && f.CaretPositionX < f.Width / 2, "after Latin letters it is right of the text on the left");
    }

    [Fact]
    public void Length_limit_control_characters_and_filter_are_enforced()
    {
        var (ui, f) = Focused(x => { x.MaxLength = 5; x.Filter = r => r.Value != '#'; });
        // The newline and tab are dropped and the filter refuses '#', leaving four letters. Of
        // "efg" only the "e" then fits the limit of 5.
        ui.Type("ab\n\tc#d");
        Assert.Equal("abcd", f.Text);
        ui.Type("efg");
        Assert.Equal("abcde", f.Text);
        ui.Type("z");
        Assert.Equal("abcde", f.Text);
        // Assigning Text obeys the limit too: eight digits are cut to the first five.
        f.Text = "۱۲۳۴۵۶۷۸";
        Assert.Equal("۱۲۳۴۵", f.Text);
    }

    [Fact]
    public void Password_mode_shows_one_dot_per_letter_and_enter_submits_the_real_text()
    {
        var (ui, f) = Focused(x => x.Password = true);
        string? submitted = null;
        f.Submitted += t => submitted = t;
        ui.Type("رمز😀1");
        // Three letters, one emoji and one digit give 5 dots, though the text holds 6 UTF-16
        // units.
        Assert.Equal(new string('\u2022', 5), f.DisplayText);
        ui.Key(Key.Enter);
        Assert.Equal("رمز😀1", submitted);
    }

    [Fact]
    public void A_disabled_field_takes_no_typing()
    {
        var (ui, f) = Focused();
        f.Interactable = false;
        var typed = new List<string>();
        // Text the field does not take must still arrive at the root's own event.
        ui.Root.TextTyped += e => typed.Add(e.Text);
        ui.Type("x");
        Assert.Equal("", f.Text);
        Assert.Equal(new[] { "x" }, typed);
    }

    [Fact]
    public void Tapping_a_letter_puts_the_caret_beside_it()
    {
        var (ui, f) = Focused();
        f.Text = "abcdefgh";
        ui.Step();
        var left = f.LocalToRoot(new Vector2(f.TextPadding + 2, f.Height / 2));
        ui.Tap(left);
        // Either side of "a" is accepted; a caret left at the end, 8, would fail.
        Assert.InRange(f.Caret, 0, 1);
    }
}
